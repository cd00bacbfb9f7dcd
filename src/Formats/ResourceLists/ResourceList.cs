using System.Text;

namespace Formats.ResourceLists;

/// <summary>
/// The resource list (server, packed and local copies): "version,V" and one "name,digest" line per
/// file, in the server list "name,digest,size". Read: the last version line's value (or none) and
/// the file entries in file order, each name once. Lines are cut at line feeds only, empty lines are
/// skipped, fields are cut at ",", and fields after the second are ignored but for a byte count in
/// the third, kept as the entry's size. Every reader and writer of the format uses this class.
/// </summary>
public sealed class ResourceList
{
    /// <summary>First field of the version line.</summary>
    public const string VersionKey = "version";

    private ResourceList(string? version, IReadOnlyList<ResourceListEntry> entries)
    {
        Version = version;
        Entries = entries;
    }

    /// <summary>The resource version of the last version line, unchanged (not trimmed); none without one.</summary>
    public string? Version { get; }

    public IReadOnlyList<ResourceListEntry> Entries { get; }

    /// <summary>Reads a list; a line of fewer than two fields or a repeated name throws <see cref="FormatException"/>.</summary>
    public static ResourceList Parse(string text, ResourceListKind kind)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!TryParse(text, kind, out ResourceList? list, out string? error))
        {
            throw new FormatException(error);
        }

        return list;
    }

    public static bool TryParse(
        string text,
        ResourceListKind kind,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ResourceList? list,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool stripDigests = kind != ResourceListKind.Local;
        string? version = null;
        var entries = new List<ResourceListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lineNumber = 0;

        ReadOnlySpan<char> all = text.AsSpan();
        foreach (Range range in all.Split('\n'))
        {
            ReadOnlySpan<char> line = all[range];
            lineNumber++;
            if (line.IsEmpty)
            {
                continue;
            }

            int comma = line.IndexOf(',');
            if (comma < 0)
            {
                list = null;
                error = $"Line {lineNumber} of the {Describe(kind)} has fewer than two fields.";
                return false;
            }

            string first = line[..comma].ToString();
            ReadOnlySpan<char> rest = line[(comma + 1)..];
            int secondEnd = rest.IndexOf(',');
            string second = (secondEnd < 0 ? rest : rest[..secondEnd]).ToString();
            long? size = secondEnd < 0 ? null : ReadSize(rest[(secondEnd + 1)..]);

            if (first == VersionKey)
            {
                version = second;
                continue;
            }

            if (!seen.Add(first))
            {
                list = null;
                error = $"Line {lineNumber} of the {Describe(kind)} repeats the name \"{first}\".";
                return false;
            }

            entries.Add(new ResourceListEntry(first, stripDigests ? StripLineBreaks(second) : second, size));
        }

        list = new ResourceList(version, entries);
        error = null;
        return true;
    }

    /// <summary>A list's exact text: the version line, then one line per file in the order given, every line ended by a line feed.</summary>
    public static string Format(string version, IEnumerable<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder();
        text.Append(VersionKey).Append(',').Append(version).Append('\n');
        foreach ((string name, string digest) in entries)
        {
            text.Append(name).Append(',').Append(digest).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The server list's text: the version line, then "name,digest,size" per file in the order given (the size left out where unknown).</summary>
    public static string Format(string version, IEnumerable<ResourceListEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder();
        text.Append(VersionKey).Append(',').Append(version).Append('\n');
        foreach (ResourceListEntry entry in entries)
        {
            text.Append(entry.Name).Append(',').Append(entry.Digest);
            if (entry.Size is long size)
            {
                text.Append(',').Append(size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    // The third field is a hint for downloaders: anything but a plain byte count is ignored, as
    // readers that know only two fields ignore it all.
    private static long? ReadSize(ReadOnlySpan<char> fields)
    {
        int end = fields.IndexOf(',');
        ReadOnlySpan<char> field = (end < 0 ? fields : fields[..end]).TrimEnd('\r');
        if (field.IsEmpty || field.Length > 18)
        {
            return null;
        }

        long size = 0;
        foreach (char c in field)
        {
            if (c is < '0' or > '9')
            {
                return null;
            }

            size = (size * 10) + (c - '0');
        }

        return size;
    }

    private static string StripLineBreaks(string digest) =>
        digest.Contains('\r') || digest.Contains('\n') ? digest.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal) : digest;

    private static string Describe(ResourceListKind kind) => kind switch
    {
        ResourceListKind.Server => "server list",
        ResourceListKind.Packed => "packed list",
        _ => "local list",
    };
}
