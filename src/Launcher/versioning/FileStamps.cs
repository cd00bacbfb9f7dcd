using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The size and last write time each downloaded file had when its digest was last computed, kept
/// beside the local list ("version.stamps"). A start-up check then reads a file's stamp instead of
/// hashing it again; a file whose size or time changed is hashed anew, a missing one has no digest.
/// One line per file: digest, size, write time (UTC ticks) and name, separated by tabs, the name last.
/// </summary>
internal sealed class FileStamps
{
    /// <summary>The file beside the local list.</summary>
    public const string FileName = "version.stamps";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _root;
    private readonly Dictionary<string, Stamp> _stamps;

    private FileStamps(string root, Dictionary<string, Stamp> stamps)
    {
        _root = root;
        _stamps = stamps;
    }

    /// <summary>The stamps recorded under <paramref name="root"/>; an unreadable or missing file gives none (every file is hashed then).</summary>
    public static FileStamps Load(string root)
    {
        var stamps = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        string path = Path.Combine(root, FileName);
        try
        {
            if (File.Exists(path))
            {
                foreach (string line in File.ReadAllLines(path, s_utf8NoBom))
                {
                    if (TryParse(line, out string? name, out Stamp stamp))
                    {
                        stamps[name] = stamp;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The file stamps '{path}' could not be read ({e.Message}); the downloaded files are hashed again.");
        }

        return new FileStamps(root, stamps);
    }

    /// <summary>
    /// The MD5 (lowercase hex) of the downloaded file <paramref name="name"/>: the recorded one while the
    /// file's size and write time are unchanged, else computed and recorded; none when the file is missing.
    /// </summary>
    public string? DigestOf(string name) => DigestOf(name, out _);

    /// <summary>The same; <paramref name="present"/> tells whether a file exists under that name (it may still be unreadable).</summary>
    public string? DigestOf(string name, out bool present)
    {
        string path = PathOf(name);
        FileInfo file = new(path);
        present = file.Exists;
        if (!present)
        {
            _stamps.Remove(name);
            return null;
        }

        long size = file.Length;
        long ticks = file.LastWriteTimeUtc.Ticks;
        if (_stamps.TryGetValue(name, out Stamp known) && known.Size == size && known.WriteTicks == ticks)
        {
            return known.Digest;
        }

        string digest;
        try
        {
            digest = VersionHelper.GetMd5Val(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stamps.Remove(name);
            Debug.LogWarning($"The downloaded file '{path}' cannot be read ({e.Message}); it counts as not downloaded.");
            return null;
        }

        _stamps[name] = new Stamp(digest, size, ticks);
        return digest;
    }

    /// <summary>Records a file just written whose bytes are known to carry <paramref name="digest"/>.</summary>
    public void Record(string name, string digest)
    {
        FileInfo file = new(PathOf(name));
        if (file.Exists)
        {
            _stamps[name] = new Stamp(digest.ToLowerInvariant(), file.Length, file.LastWriteTimeUtc.Ticks);
        }
        else
        {
            _stamps.Remove(name);
        }
    }

    public void Forget(string name) => _stamps.Remove(name);

    /// <summary>
    /// Replaces the stamp file with the stamps of the <paramref name="recorded"/> names. A stamp file
    /// that cannot be written costs the next start a hash of each file, never this launch its answer.
    /// </summary>
    public void Save(IEnumerable<string> recorded) => Write(_root, Encode(recorded));

    /// <summary>The stamp file's bytes for the <paramref name="recorded"/> names, to be written by <see cref="Write"/> on any thread.</summary>
    public byte[] Encode(IEnumerable<string> recorded)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        var text = new StringBuilder();
        foreach (string name in recorded)
        {
            if (_stamps.TryGetValue(name, out Stamp stamp))
            {
                text.Append(stamp.Digest).Append('\t')
                    .Append(stamp.Size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(stamp.WriteTicks.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(name).Append('\n');
            }
        }

        return s_utf8NoBom.GetBytes(text.ToString());
    }

    /// <summary>
    /// Replaces the stamp file under <paramref name="root"/>. A stamp file that cannot be written costs
    /// the next start a hash of each file, never this launch its answer.
    /// </summary>
    public static void Write(string root, byte[] encoded)
    {
        string path = Path.Combine(root, FileName);
        try
        {
            // The list is the durable record; the stamps only save work, so they need no sync to the device.
            AtomicFile.WriteAllBytes(path, encoded, flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The file stamps '{path}' could not be written ({e.Message}); the next start hashes the downloaded files again.");
        }
    }

    private string PathOf(string name) => _root + "/" + name;

    private static bool TryParse(string line, out string name, out Stamp stamp)
    {
        name = "";
        stamp = default;
        string[] fields = line.Split('\t', 4);
        if (fields.Length != 4 || fields[3].Length == 0
            || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
            || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks))
        {
            return false;
        }

        name = fields[3];
        stamp = new Stamp(fields[0], size, ticks);
        return true;
    }

    private readonly record struct Stamp(string Digest, long Size, long WriteTicks);
}
