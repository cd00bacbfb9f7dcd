using System.Globalization;

namespace ContentBuilder.Building;

/// <summary>A resource version: two to four non-negative integers joined by ".".</summary>
public static class ResourceVersion
{
    public static int[] Parse(string text)
    {
        string[] parts = (text ?? "").Split('.');
        if (parts.Length is < 2 or > 4)
        {
            throw new ContentError($"'{text}' is not a resource version (two to four numbers joined by '.').");
        }

        var numbers = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.None | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw new ContentError($"'{text}' is not a resource version (two to four numbers joined by '.').");
            }
        }

        return numbers;
    }

    /// <summary>Orders versions as clients do: a missing component is lower than any present one.</summary>
    public static int Compare(string a, string b)
    {
        int[] x = Parse(a);
        int[] y = Parse(b);
        for (int i = 0; i < 4; i++)
        {
            int left = i < x.Length ? x[i] : -1;
            int right = i < y.Length ? y[i] : -1;
            if (left != right)
            {
                return left < right ? -1 : 1;
            }
        }

        return 0;
    }

    /// <summary>The version with its last component one higher.</summary>
    public static string Next(string text)
    {
        int[] numbers = Parse(text);
        numbers[^1] = checked(numbers[^1] + 1);
        return string.Join('.', numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
    }
}
