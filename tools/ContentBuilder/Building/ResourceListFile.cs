using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder.Building;

/// <summary>The resource list: "version,V" then one "path,md5" line per file, every line ended by a line feed.</summary>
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

    public string ToText()
    {
        var text = new StringBuilder();
        text.Append("version,").Append(Version).Append('\n');
        foreach ((string path, string md5) in Entries)
        {
            text.Append(path).Append(',').Append(md5).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Reads a list written by <see cref="ToText"/> (or by hand in the same format).</summary>
    public static ResourceListFile Read(string file)
    {
        if (!File.Exists(file))
        {
            throw new ContentError($"There is no resource list at '{file}'.");
        }

        string? version = null;
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllText(file).Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }

            string[] fields = line.Split(',');
            if (fields.Length < 2)
            {
                throw new ContentError($"The line '{line}' of '{file}' has no digest.");
            }

            if (fields[0] == "version")
            {
                version = fields[1].Trim('\r');
            }
            else
            {
                entries[fields[0]] = fields[1].Trim('\r');
            }
        }

        return new ResourceListFile(version ?? throw new ContentError($"'{file}' has no version line."), entries);
    }

    public static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
