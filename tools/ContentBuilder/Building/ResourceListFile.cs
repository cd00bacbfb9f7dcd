using System.Security.Cryptography;
using Formats.ResourceLists;

namespace ContentBuilder.Building;

/// <summary>
/// A resource list file as the builder writes and reads it: "version,V" then one "path,md5" line per
/// file in ordinal path order. Reading takes the launcher's rules (a repeated name or a line without
/// a digest is refused), so a list the builder accepts is one every client accepts.
/// </summary>
public sealed class ResourceListFile
{
    public const string FileName = "Version.txt";

    public ResourceListFile(string version, IEnumerable<KeyValuePair<string, string>> entries)
    {
        Version = version;
        Entries = new SortedDictionary<string, string>(entries.ToDictionary(StringComparer.Ordinal), StringComparer.Ordinal);
    }

    public string Version { get; }

    /// <summary>Path to lowercase MD5, in ordinal path order.</summary>
    public SortedDictionary<string, string> Entries { get; }

    public string ToText() => ResourceList.Format(Version, Entries);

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
        return new ResourceListFile(version, list.Entries.Select(e => KeyValuePair.Create(e.Name, e.Digest)));
    }

    public static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
