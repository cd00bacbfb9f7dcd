using System.Security.Cryptography;
using System.Text;
using ContentBuilder.Building;
using Engine.Storage;
using Formats.ResourceLists;

namespace ContentBuilder.Publishing;

/// <summary>
/// The folder a content server (nginx, a CDN origin, the game server's own) serves at the resource
/// base address. "versions/&lt;version&gt;/" holds every published version whole (list, signature,
/// files) and never changes once it is in place, so a cache may keep its files for good; a file that
/// several versions share is stored once (hard links). A version's patches from the versions kept
/// before it lie in its "patches/" with their index "Patches.txt". The root holds a copy of the served version,
/// "Version.txt", "Version.txt.sig" and the files, for clients with a fixed address. Only the
/// publishing commands write here, one at a time (a lock file); every file goes through a temporary
/// name and a rename, and the served list and its signature are switched last.
/// </summary>
public sealed class ServedFolder : IDisposable
{
    public const string VersionsFolder = "versions";
    private const string LockFile = ".publish.lock";
    private const string StagingMark = ".staging-";
    private const string UnfinishedMark = ".unfinished-";

    private readonly FileStream _lock;

    private ServedFolder(string root, FileStream lockStream)
    {
        Root = root;
        _lock = lockStream;
    }

    public string Root { get; }

    public string ListPath => Path.Combine(Root, ResourceListFile.FileName);

    public string SignaturePath => Path.Combine(Root, ListSignature.FileName);

    /// <summary>
    /// Opens (creating it when missing) and locks the folder against a second publishing command.
    /// A folder inside "versions/" of a served folder, or a build output, is refused: writing there
    /// would change a kept version or turn a build into a served folder.
    /// </summary>
    public static ServedFolder Open(string folder)
    {
        string root = ContentPaths.Folder(folder);
        if (File.Exists(root))
        {
            throw new ContentException($"The content folder '{folder}' is a file.");
        }

        if (Refusal(root) is { } refusal)
        {
            throw new ContentException(refusal);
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

    /// <summary>Why <paramref name="root"/> cannot be a served folder, or none when it can.</summary>
    public static string? Refusal(string root)
    {
        for (DirectoryInfo? folder = new(root); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, ContentBuild.PackedFolder, "VersionFile", ResourceListFile.FileName)))
            {
                return $"'{root}' is a build folder (or inside one: '{folder.FullName}'); publish into the folder the content server serves, outside every build.";
            }

            if (folder.Name == VersionsFolder && folder.Parent is { } parent
                && (File.Exists(Path.Combine(parent.FullName, ResourceListFile.FileName)) || File.Exists(Path.Combine(parent.FullName, LockFile))))
            {
                return $"'{root}' is inside the kept versions of the served folder '{parent.FullName}'; a kept version never changes: name '{parent.FullName}' instead.";
            }
        }

        return null;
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
    /// Writes "versions/&lt;version&gt;/" whole (the list, its signature and the files: linked to a kept
    /// version's file of the same digest, else copied from <paramref name="filesFrom"/>) into a staging
    /// folder and renames it into place, so a kept version is never partial. Returns what was linked and what stored anew.
    /// </summary>
    public KeepCounts Keep(string version, IReadOnlyDictionary<string, string> entries, string filesFrom, byte[] list, byte[] signature, IProgress<(string Name, int Done, int Total)>? progress, Action<string>? addToStaging = null)
    {
        string target = VersionPath(version);
        string parent = Path.Combine(Root, VersionsFolder);
        Directory.CreateDirectory(parent);
        RemoveStaleStaging();
        if (Directory.Exists(target))
        {
            // Only a version above every kept one is ever kept anew, so one that exists already was
            // kept by a publish that ended before it switched the list: no client has seen it.
            string? served = ServedList()?.Version;
            if (served is not null && ContentVersion.Compare(version, served) <= 0)
            {
                throw new ContentException($"'{Path.Combine(VersionsFolder, version)}' exists already in the content folder; publish under a higher version.");
            }

            string stale = Path.Combine(parent, "." + version + UnfinishedMark + Guid.NewGuid().ToString("N"));
            Directory.Move(target, stale);
            Directory.Delete(stale, recursive: true);
        }

        Dictionary<string, string> kept = KeptFilesByDigest();
        string staging = Path.Combine(parent, "." + version + StagingMark + Guid.NewGuid().ToString("N"));
        var counts = new KeepCounts(0, 0, 0);
        try
        {
            int done = 0;
            foreach ((string path, string md5) in entries)
            {
                string file = Path.Combine(staging, path);
                string source = Path.Combine(filesFrom, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                if (kept.TryGetValue(md5, out string? same) && new FileInfo(same).Length == new FileInfo(source).Length && HardLink.TryCreate(same, file))
                {
                    counts = counts with { Linked = counts.Linked + 1 };
                }
                else
                {
                    File.Copy(source, file);
                    if (ResourceListFile.Md5OfFile(file) != md5)
                    {
                        throw new ContentException($"'{path}' changed while it was copied; publish again.");
                    }

                    counts = counts with { Stored = counts.Stored + 1, StoredBytes = counts.StoredBytes + new FileInfo(file).Length };
                }

                progress?.Report((path, ++done, entries.Count));
            }

            // Whatever else the version holds (its patches) goes in before the rename, like its files.
            addToStaging?.Invoke(staging);
            File.WriteAllBytes(Path.Combine(staging, ListSignature.FileName), signature);
            File.WriteAllBytes(Path.Combine(staging, ResourceListFile.FileName), list);
            Directory.Move(staging, target);
            return counts;
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>What keeping <paramref name="entries"/> would take: files a kept version holds already (linked), and the rest (stored anew).</summary>
    public KeepCounts PlanKeep(IReadOnlyDictionary<string, string> entries, string filesFrom)
    {
        Dictionary<string, string> kept = KeptFilesByDigest();
        var counts = new KeepCounts(0, 0, 0);
        foreach ((string path, string md5) in entries)
        {
            counts = kept.ContainsKey(md5)
                ? counts with { Linked = counts.Linked + 1 }
                : counts with { Stored = counts.Stored + 1, StoredBytes = counts.StoredBytes + new FileInfo(Path.Combine(filesFrom, path)).Length };
        }

        return counts;
    }

    /// <summary>The served root's files that serving <paramref name="entries"/> would replace, with their bytes.</summary>
    public (int Files, long Bytes) PlanServe(IReadOnlyDictionary<string, string> entries, string filesFrom)
    {
        int files = 0;
        long bytes = 0;
        foreach ((string path, string md5) in entries)
        {
            string target = Path.Combine(Root, path);
            if (!File.Exists(target) || ResourceListFile.Md5OfFile(target) != md5)
            {
                files++;
                bytes += new FileInfo(Path.Combine(filesFrom, path)).Length;
            }
        }

        return (files, bytes);
    }

    /// <summary>
    /// Staging folders of publishes that were killed before they renamed them into place. The lock is
    /// held, so no publish is writing one now; they are removed before the next one is made.
    /// </summary>
    public int RemoveStaleStaging()
    {
        string parent = Path.Combine(Root, VersionsFolder);
        if (!Directory.Exists(parent))
        {
            return 0;
        }

        int removed = 0;
        foreach (string leftover in Directory.EnumerateDirectories(parent, ".*"))
        {
            string name = Path.GetFileName(leftover);
            if (name.Contains(StagingMark, StringComparison.Ordinal) || name.Contains(UnfinishedMark, StringComparison.Ordinal))
            {
                Directory.Delete(leftover, recursive: true);
                removed++;
            }
        }

        return removed;
    }

    /// <summary>One kept file per digest (of the highest version that has it), to link new versions' equal files to.</summary>
    private Dictionary<string, string> KeptFilesByDigest()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string version in KeptVersions())
        {
            string folder = VersionPath(version);
            foreach ((string path, string md5) in ResourceListFile.Read(Path.Combine(folder, ResourceListFile.FileName)).Entries)
            {
                ContentFolder.CheckRelative(path, "a resource list entry");
                string file = Path.Combine(folder, path);
                if (!files.ContainsKey(md5) && File.Exists(file))
                {
                    files[md5] = file;
                }
            }
        }

        return files;
    }

    /// <summary>
    /// Serves a kept version at the root: its files that differ from the root's are replaced one by one
    /// (each a link to the kept file, renamed into place), then the signature and the list. Files of earlier versions stay in place (a client that read the earlier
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
            HardLink.Replace(Path.Combine(kept, path), target);
            files++;
            bytes += new FileInfo(target).Length;
        }

        // The pair is switched in two renames; a client that reads between them sees a list its
        // signature does not verify, refuses it and gets the new pair on its retry.
        // The root's pair are copies: a resign rewrites the root's signature and each kept one apart.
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

/// <summary>How a version was kept: files linked to a kept version's equal file, and files stored anew with their bytes.</summary>
public sealed record KeepCounts(int Linked, int Stored, long StoredBytes);
