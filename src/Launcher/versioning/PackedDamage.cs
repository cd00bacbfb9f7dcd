using System.Text;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// Packed files that failed to load, kept in the data directory ("packed_damage.txt") with the packed
/// digest they had then: while the package still lists that digest, the packed copy counts as not
/// current, so the server's copy of the same digest is downloaded into the data directory and used
/// instead. An App update that packs another digest ends the record by itself. One line per file:
/// the name, a comma and the packed digest.
/// </summary>
internal sealed class PackedDamage
{
    public const string FileName = "packed_damage.txt";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _path;
    private readonly Dictionary<string, string> _damaged;

    private PackedDamage(string path, Dictionary<string, string> damaged)
    {
        _path = path;
        _damaged = damaged;
    }

    public int Count => _damaged.Count;

    /// <summary>The records under <paramref name="root"/>; an unreadable file gives none (the files fail and are recorded again).</summary>
    public static PackedDamage Load(string root)
    {
        string path = Path.Combine(root, FileName);
        var damaged = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path))
            {
                foreach (string line in File.ReadAllLines(path, s_utf8NoBom))
                {
                    int comma = line.LastIndexOf(',');
                    if (comma > 0 && comma < line.Length - 1)
                    {
                        damaged[line[..comma]] = line[(comma + 1)..];
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The packed damage records '{path}' could not be read ({e.Message}).");
        }

        return new PackedDamage(path, damaged);
    }

    /// <summary>True when the packed copy of <paramref name="name"/> with <paramref name="packedDigest"/> failed to load before.</summary>
    public bool Has(string name, string? packedDigest) =>
        packedDigest is not null && _damaged.TryGetValue(name, out string? digest) && digest == packedDigest;

    /// <summary>Records a packed copy that failed; written at once, so a restart downloads the server's copy too.</summary>
    public void Add(string name, string packedDigest)
    {
        _damaged[name] = packedDigest;
        var text = new StringBuilder();
        foreach ((string damagedName, string digest) in _damaged)
        {
            text.Append(damagedName).Append(',').Append(digest).Append('\n');
        }

        try
        {
            AtomicFile.WriteAllBytes(_path, s_utf8NoBom.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // This process still knows; only a restart would load the packed copy once more.
            Debug.LogWarning($"The packed damage records '{_path}' could not be written ({e.Message}).");
        }
    }
}
