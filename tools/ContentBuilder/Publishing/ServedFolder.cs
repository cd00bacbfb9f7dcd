using System.Security.Cryptography;
using System.Text;
using ContentBuilder.Building;
using Engine.Storage;
using Formats.ResourceLists;

namespace ContentBuilder.Publishing;

/// <summary>
/// The folder a content server (nginx, a CDN origin, the game server's own) serves at the resource
/// base address. Its root holds the served version: "Version.txt", "Version.txt.sig" and the files
/// the list names. "versions/&lt;version&gt;/" keeps every published version whole (list, signature,
/// files), so an earlier one can be served again. Only the publishing commands write here, one at a
/// time (a lock file); every file goes through a temporary file and a rename, and the served list
/// and its signature are switched last, so a client never reads a list whose files are not in place.
/// </summary>
public sealed class ServedFolder : IDisposable
{
    public const string VersionsFolder = "versions";
    private const string LockFile = ".publish.lock";

    private readonly FileStream _lock;

    private ServedFolder(string root, FileStream lockStream)
    {
        Root = root;
        _lock = lockStream;
    }

    public string Root { get; }

    public string ListPath => Path.Combine(Root, ResourceListFile.FileName);

    public string SignaturePath => Path.Combine(Root, ListSignature.FileName);

    /// <summary>Opens (creating it when missing) and locks the folder against a second publishing command.</summary>
    public static ServedFolder Open(string folder)
    {
        string root = ContentPaths.Folder(folder);
        if (File.Exists(root))
        {
            throw new ContentException($"The content folder '{folder}' is a file.");
        }

        Directory.CreateDirectory(root);
        try
        {
            var stream = new FileStream(Path.Combine(root, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            return new ServedFolder(root, stream);
        }
        catch (IOException)
        {
            throw new ContentException($"Another publishing command is working on '{folder}'; wait for it to finish.");
        }
    }

    /// <summary>The served list, or none when nothing was published yet.</summary>
    public ResourceListFile? ServedList() => File.Exists(ListPath) ? ResourceListFile.Read(ListPath) : null;

    /// <summary>The served list's signature when it has one that the key verifies; none for an unsigned folder.</summary>
    public ListSignature? ServedSignature(ECDsa publicKey, out bool present)
    {
        present = File.Exists(SignaturePath);
        if (!present || !File.Exists(ListPath))
        {
            return null;
        }

        ListSignature? signature = ListSignature.TryParse(File.ReadAllBytes(SignaturePath));
        return signature is not null && signature.Verifies(File.ReadAllBytes(ListPath), publicKey) ? signature : null;
    }

    /// <summary>The highest sequence this folder has signed: the served one or any kept version's.</summary>
    public long HighestSequence()
    {
        long highest = 0;
        foreach (string file in KeptVersions().Select(v => Path.Combine(VersionPath(v), ListSignature.FileName)).Append(SignaturePath))
        {
            if (File.Exists(file) && ListSignature.TryParse(File.ReadAllBytes(file)) is { } signature)
            {
                highest = Math.Max(highest, signature.Sequence);
            }
        }

        return highest;
    }

    public string VersionPath(string version) => Path.Combine(Root, VersionsFolder, version);

    /// <summary>The versions kept under "versions/", highest first.</summary>
    public IReadOnlyList<string> KeptVersions()
    {
        string folder = Path.Combine(Root, VersionsFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var versions = new List<string>();
        foreach (string dir in Directory.EnumerateDirectories(folder))
        {
            string name = Path.GetFileName(dir);
            if (ResourceVersion.TryParse(name, out _, out _) && File.Exists(Path.Combine(dir, ResourceListFile.FileName)))
            {
                versions.Add(name);
            }
        }

        versions.Sort((a, b) => ContentVersion.Compare(b, a));
        return versions;
    }

    /// <summary>
    /// Writes "versions/&lt;version&gt;/" whole (files copied from <paramref name="filesFrom"/>, the list
    /// and its signature) into a staging folder and renames it into place, so a kept version is never partial.
    /// </summary>
    public void Keep(string version, IReadOnlyDictionary<string, string> entries, string filesFrom, byte[] list, byte[] signature, IProgress<(string Name, int Done, int Total)>? progress)
    {
        string target = VersionPath(version);
        string parent = Path.Combine(Root, VersionsFolder);
        Directory.CreateDirectory(parent);
        if (Directory.Exists(target))
        {
            // Only a version above the served one is ever kept anew, so one that exists already was
            // kept by a publish that ended before it switched the list: no client has seen it.
            string? served = ServedList()?.Version;
            if (served is not null && ContentVersion.Compare(version, served) <= 0)
            {
                throw new ContentException($"'{Path.Combine(VersionsFolder, version)}' exists already in the content folder; publish under a higher version.");
            }

            string stale = Path.Combine(parent, "." + version + ".unfinished-" + Guid.NewGuid().ToString("N"));
            Directory.Move(target, stale);
            Directory.Delete(stale, recursive: true);
        }

        string staging = Path.Combine(parent, "." + version + ".staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            int done = 0;
            foreach ((string path, string md5) in entries)
            {
                string file = Path.Combine(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.Copy(Path.Combine(filesFrom, path), file);
                if (ResourceListFile.Md5OfFile(file) != md5)
                {
                    throw new ContentException($"'{path}' changed while it was copied; publish again.");
                }

                progress?.Report((path, ++done, entries.Count));
            }

            File.WriteAllBytes(Path.Combine(staging, ListSignature.FileName), signature);
            File.WriteAllBytes(Path.Combine(staging, ResourceListFile.FileName), list);
            Directory.Move(staging, target);
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>
    /// Serves a kept version: its files that differ from the root's are replaced one by one, then the
    /// signature and the list. Files of earlier versions stay in place (a client that read the earlier
    /// list may still be downloading them) until <c>prune</c>. Returns the count and bytes replaced.
    /// </summary>
    public (int Files, long Bytes) Serve(string version, IReadOnlyDictionary<string, string> entries)
    {
        string kept = VersionPath(version);
        int files = 0;
        long bytes = 0;
        foreach ((string path, string md5) in entries)
        {
            string target = Path.Combine(Root, path);
            if (File.Exists(target) && ResourceListFile.Md5OfFile(target) == md5)
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Copy(Path.Combine(kept, path), target);
            files++;
            bytes += new FileInfo(target).Length;
        }

        // The pair is switched in two renames; a client that reads between them sees a list its
        // signature does not verify, refuses it and gets the new pair on its retry.
        AtomicFile.Copy(Path.Combine(kept, ListSignature.FileName), SignaturePath);
        AtomicFile.Copy(Path.Combine(kept, ResourceListFile.FileName), ListPath);
        return (files, bytes);
    }

    /// <summary>The list text of <paramref name="entries"/> (with their sizes) under <paramref name="version"/> and its signature.</summary>
    public static (byte[] List, byte[] Signature) SignedList(string version, IReadOnlyDictionary<string, string> entries, IReadOnlyDictionary<string, long> sizes, ECDsa signingKey, long sequence, DateTimeOffset expires)
    {
        byte[] list = new UTF8Encoding(false).GetBytes(new ResourceListFile(version, entries, sizes).ToText());
        return (list, ListSignature.Sign(list, sequence, expires, signingKey).ToBytes());
    }

    /// <summary>The next sequence: above every one signed before, and at least the current Unix time, so that separate folders signed later still count as newer.</summary>
    public static long NextSequence(long highest, DateTimeOffset now) => Math.Max(checked(highest + 1), now.ToUnixTimeSeconds());

    public void Dispose() => _lock.Dispose();
}
