using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Formats.ResourceLists;

/// <summary>
/// A resource version: two to four components joined by "."; each a non-negative decimal number of
/// at most 32 bits, optionally with a leading "+", with white space (space, tab, line feed, vertical
/// tab, form feed, carriage return) tolerated at either end. A missing third or fourth component is
/// lower than any present one, so "1.0" sorts below "1.0.0".
/// </summary>
public readonly record struct ResourceVersion : IComparable<ResourceVersion>
{
    private const int Undefined = -1;
    private const string WhiteSpace = " \t\n\v\f\r";

    private ResourceVersion(int major, int minor, int build, int revision)
    {
        Major = major;
        Minor = minor;
        Build = build;
        Revision = revision;
    }

    public int Major { get; }

    public int Minor { get; }

    /// <summary>The third component, or -1 when the version has two.</summary>
    public int Build { get; }

    /// <summary>The fourth component, or -1 when the version has fewer than four.</summary>
    public int Revision { get; }

    /// <summary>How many components the text had: two to four.</summary>
    public int ComponentCount => Revision != Undefined ? 4 : Build != Undefined ? 3 : 2;

    /// <summary>Reads a version; throws <see cref="FormatException"/> with a message that quotes the text.</summary>
    public static ResourceVersion Parse(string? text) =>
        TryParse(text, out ResourceVersion version, out string? error) ? version : throw new FormatException(error);

    public static bool TryParse(string? text, out ResourceVersion version, [NotNullWhen(false)] out string? error)
    {
        version = default;
        if (text is null)
        {
            error = "The version is missing.";
            return false;
        }

        string[] parts = text.Split('.');
        if (parts.Length is < 2 or > 4)
        {
            error = $"The version \"{text}\" does not have two to four components.";
            return false;
        }

        int[] values = [Undefined, Undefined, Undefined, Undefined];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!TryParseComponent(parts[i], out values[i]))
            {
                error = $"The version \"{text}\" has a component that is not a non-negative 32-bit number.";
                return false;
            }
        }

        version = new ResourceVersion(values[0], values[1], values[2], values[3]);
        error = null;
        return true;
    }

    /// <summary>1 when <paramref name="a"/> is the higher version, -1 when it is the lower, 0 when equal; throws <see cref="FormatException"/> for a text that is no version.</summary>
    public static int Compare(string? a, string? b) => Parse(a).CompareTo(Parse(b));

    /// <summary>The version text with its last component one higher, written in plain decimal.</summary>
    public static string Next(string? text)
    {
        ResourceVersion version = Parse(text);
        int[] values = [version.Major, version.Minor, version.Build, version.Revision];
        int count = version.ComponentCount;
        values[count - 1] = checked(values[count - 1] + 1);
        return Join(values, count);
    }

    public int CompareTo(ResourceVersion other)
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

    public static bool operator <(ResourceVersion left, ResourceVersion right) => left.CompareTo(right) < 0;

    public static bool operator <=(ResourceVersion left, ResourceVersion right) => left.CompareTo(right) <= 0;

    public static bool operator >(ResourceVersion left, ResourceVersion right) => left.CompareTo(right) > 0;

    public static bool operator >=(ResourceVersion left, ResourceVersion right) => left.CompareTo(right) >= 0;

    /// <summary>The components in plain decimal joined by ".".</summary>
    public override string ToString() => Join([Major, Minor, Build, Revision], ComponentCount);

    private static bool TryParseComponent(string part, out int value)
    {
        ReadOnlySpan<char> span = part.AsSpan().Trim(WhiteSpace);
        if (span.Length > 0 && span[0] == '+')
        {
            span = span[1..];
        }

        // NumberStyles.None: digits only, so no second sign and no white space between "+" and the digits.
        return int.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    private static string Join(int[] values, int count) =>
        string.Join('.', values.Take(count).Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
