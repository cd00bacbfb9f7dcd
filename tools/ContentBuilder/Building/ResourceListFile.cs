using System.Security.Cryptography;
using Formats.ResourceLists;

namespace ContentBuilder.Building;

/// <summary>
/// A resource list file as the builder writes and reads it: "version,V" then one "path,md5,size"
/// line per file in ordinal path order (the size, a third field clients may ignore, lets them show
/// the download's size, cut off over-long bodies and check the free space first). Reading takes
/// the launcher's rules (a repeated name or a line without a digest is refused), so a list the
/// builder accepts is one every client accepts.
/// </summary>
public sealed class ResourceListFile
{
    public const string FileName = "Version.txt";

    public ResourceListFile(string version, IEnumerable<KeyValuePair<string, string>> entries, IReadOnlyDictionary<string, long>? sizes = null)
    {
        Version = version;
        Entries = new SortedDictionary<string, string>(entries.ToDictionary(StringComparer.Ordinal), StringComparer.Ordinal);
        Sizes = sizes ?? new Dictionary<string, long>(StringComparer.Ordinal);
    }

    public string Version { get; }

    /// <summary>Path to lowercase MD5, in ordinal path order.</summary>
    public SortedDictionary<string, string> Entries { get; }

    /// <summary>Path to size in bytes, where known (a list written before sizes were listed has none).</summary>
    public IReadOnlyDictionary<string, long> Sizes { get; }

    public string ToText() =>
        ResourceList.Format(Version, Entries.Select(e => new ResourceListEntry(e.Key, e.Value, Sizes.TryGetValue(e.Key, out long size) ? size : null)));

    /// <summary>Reads a served list; a list clients would refuse, or one without a version line, is a <see cref="ContentException"/>.</summary>
    public static ResourceListFile Read(string file)
    {
        if (!File.Exists(file))
        {
            throw new ContentException($"There is no resource list at '{file}'.");
        }

        if (!ResourceList.TryParse(File.ReadAllText(file), ResourceListKind.Server, out ResourceList? list, out string? error))
        {
            throw new ContentException($"'{file}': {error}");
        }

        string version = list.Version ?? throw new ContentException($"'{file}' has no version line.");
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (ResourceListEntry entry in list.Entries)
        {
            if (entry.Size is long size)
            {
                sizes[entry.Name] = size;
            }
        }

        return new ResourceListFile(version, list.Entries.Select(e => KeyValuePair.Create(e.Name, e.Digest)), sizes);
    }

    public static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
