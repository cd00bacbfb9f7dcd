using Formats.ResourceLists;

namespace ContentBuilder.Building;

/// <summary>Resource versions as the builder's commands use them: a text that is no version is a <see cref="ContentException"/>.</summary>
public static class ContentVersion
{
    public static ResourceVersion Parse(string? text)
    {
        if (!ResourceVersion.TryParse(text, out ResourceVersion version, out _))
        {
            throw new ContentException($"'{text}' is not a resource version (two to four numbers joined by '.').");
        }

        return version;
    }

    /// <summary>Orders versions as clients do: a missing component is lower than any present one.</summary>
    public static int Compare(string a, string b) => Parse(a).CompareTo(Parse(b));

    /// <summary>The version with its last component one higher.</summary>
    public static string Next(string text)
    {
        Parse(text);
        return ResourceVersion.Next(text);
    }
}
