/*
 * Turns dotted version text into a value that can be ordered. Parse splits the text and passes
 * each piece to ParseComponent, which returns a number or throws FormatException, so bad text
 * never yields a partial version. CompareTo orders two versions by their first differing
 * component.
 */
using System.Globalization;

namespace AssetBundleFramework;

/// <summary>
/// A resource version of two to four non-negative decimal components; a missing third or fourth
/// component is lower than any present one, so "1.0" sorts below "1.0.0".
/// </summary>
internal readonly record struct ResVersion(int Major, int Minor, int Build, int Revision) : IComparable<ResVersion>
{
    /// <summary>
    /// Below zero, the least a parsed component can be, so CompareTo needs no special case for a
    /// missing one.
    /// </summary>
    private const int Undefined = -1;

    public static ResVersion Parse(string? text)
    {
        if (text is null)
        {
            throw new FormatException("The version is missing.");
        }

        string[] parts = text.Split('.');
        if (parts.Length < 2 || parts.Length > 4)
        {
            throw new FormatException($"The version \"{text}\" does not have two to four components.");
        }

        // Slots the text does not fill keep Undefined: "1.2" becomes 1, 2, -1, -1.
        int[] values = [Undefined, Undefined, Undefined, Undefined];
        for (int i = 0; i < parts.Length; i++)
        {
            values[i] = ParseComponent(parts[i], text);
        }

        return new ResVersion(values[0], values[1], values[2], values[3]);
    }

    public int CompareTo(ResVersion other)
    {
        int c = Major.CompareTo(other.Major);
        if (c == 0)
        {
            c = Minor.CompareTo(other.Minor);
        }

        if (c == 0)
        {
            c = Build.CompareTo(other.Build);
        }

        if (c == 0)
        {
            c = Revision.CompareTo(other.Revision);
        }

        return Math.Sign(c);
    }

    private static int ParseComponent(string part, string whole)
    {
        ReadOnlySpan<char> span = part.AsSpan().Trim(" \t\n\v\f\r");
        // NumberStyles.None would refuse a sign, so one leading plus is dropped first: "+5" gives
        // 5, while "++5" fails the digit check.
        if (span.Length > 0 && span[0] == '+')
        {
            span = span[1..];
        }

        // Digits alone can still overflow: 2147483648 passes IsDigits but fails TryParse.
        if (span.Length == 0 || !IsDigits(span)
            || !int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
        {
            throw new FormatException($"The version \"{whole}\" has a component that is not a non-negative 32-bit number.");
        }

        return value;
    }

    private static bool IsDigits(ReadOnlySpan<char> span)
    {
        foreach (char c in span)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
