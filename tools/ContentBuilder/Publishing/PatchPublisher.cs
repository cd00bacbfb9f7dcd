using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using ContentBuilder.Building;
using Engine.Bundles;
using Engine.Storage;
using Formats.Patches;
using Formats.ResourceLists;

namespace ContentBuilder.Publishing;

/// <summary>How a publish makes patches: from the files of at most <paramref name="Versions"/> kept versions, each kept only when smaller than <paramref name="SharePercent"/> % of its file.</summary>
public sealed record PatchChoices(int Versions = 3, int SharePercent = 50)
{
    public static PatchChoices None { get; } = new(0);
}

/// <summary>The patches of one base version: files that have one, their bytes whole and as patches.</summary>
public sealed record PatchSaving(string BaseVersion, int Files, long WholeBytes, long PatchBytes)
{
    /// <summary>"1.0.4: 3 files by patch, 71.2 MB -> 0.9 MB" (with "(from BASE)" after the version when the base is not the version before).</summary>
    public string Describe(string version, bool fromTheVersionBefore)
    {
        string from = fromTheVersionBefore ? "" : $" (from {BaseVersion})";
        string files = Files.ToString("N0", CultureInfo.InvariantCulture) + (Files == 1 ? " file" : " files");
        return $"{version}{from}: {files} by patch, {Size(WholeBytes)} -> {Size(PatchBytes)}";
    }

    // "71.2 MB"; below a tenth of that, "36.5 kB", so a small patch does not read as nothing.
    private static string Size(long bytes) => bytes >= 100_000
        ? (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
        : (bytes / 1e3).ToString("0.0", CultureInfo.InvariantCulture) + " kB";
}

/// <summary>
/// Makes the patches of a new version against the kept versions before it and writes them into its
/// folder: "patches/BASE-RESULT.patch" (named by the two files' digests) and the index
/// <see cref="PatchIndex.FileName"/>. The root serves the same, switched before the list.
/// </summary>
internal static class PatchPublisher
{
    public const string PatchesFolder = "patches";

    // Each patch made holds two plaintexts and a match finder: a few at a time.
    private static ParallelOptions FewAtATime => new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };

    /// <summary>Makes the patches into <paramref name="folder"/> (the new version's staging folder); returns the savings per base version, newest first.</summary>
    public static IReadOnlyList<PatchSaving> Make(
        ServedFolder served, string folder, IReadOnlyDictionary<string, string> entries, string filesFrom, byte[] bundleKey, PatchChoices choices)
    {
        var entriesOut = new List<PatchIndexEntry>();
        var savings = new List<PatchSaving>();
        if (choices.Versions > 0)
        {
            // Each base digest of a file once, from the newest version that holds it.
            var jobs = new Dictionary<(string Path, string Base), (string BaseFile, string Result)>();
            var byVersion = new List<(string Version, List<(string Path, string Base)> Files)>();
            foreach (string version in served.KeptVersions().Take(choices.Versions))
            {
                string kept = served.VersionPath(version);
                var files = new List<(string Path, string Base)>();
                foreach ((string path, string md5) in ResourceListFile.Read(Path.Combine(kept, ResourceListFile.FileName)).Entries)
                {
                    ContentFolder.CheckRelative(path, "a resource list entry");
                    if (entries.TryGetValue(path, out string? result) && result != md5 && File.Exists(Path.Combine(kept, path)))
                    {
                        jobs.TryAdd((path, md5), (Path.Combine(kept, path), result));
                        files.Add((path, md5));
                    }
                }

                byVersion.Add((version, files));
            }

            var made = new ConcurrentDictionary<(string Path, string Base), PatchIndexEntry>();
            string patches = Path.Combine(folder, PatchesFolder);
            Directory.CreateDirectory(patches);
            Parallel.ForEach(jobs, FewAtATime, job =>
            {
                ((string path, string baseMd5), (string baseFile, string result)) = job;
                string newFile = Path.Combine(filesFrom, path);
                if (PatchWorthServing(baseFile, newFile, new FileInfo(newFile).Length, bundleKey, choices.SharePercent) is not { } patch)
                {
                    return;
                }

                string name = $"{PatchesFolder}/{baseMd5}-{result}.patch";
                File.WriteAllBytes(Path.Combine(folder, name), patch);
                made[(path, baseMd5)] = new PatchIndexEntry(path, result, baseMd5, patch.Length, name);
            });

            entriesOut.AddRange(made.Values);
            foreach ((string version, List<(string Path, string Base)> files) in byVersion)
            {
                var patched = files.Where(made.ContainsKey).ToList();
                savings.Add(new PatchSaving(
                    version,
                    patched.Count,
                    patched.Sum(f => new FileInfo(Path.Combine(filesFrom, f.Path)).Length),
                    patched.Sum(f => made[f].Size)));
            }
        }

        File.WriteAllBytes(Path.Combine(folder, PatchIndex.FileName), new UTF8Encoding(false).GetBytes(PatchIndex.Format(entriesOut)));
        return savings;
    }

    /// <summary>
    /// What players of the build at <paramref name="oldServer"/> would fetch of the build at
    /// <paramref name="newServer"/> by patch (both server folders), measured without writing a patch.
    /// </summary>
    public static PatchSaving Measure(string oldServer, string newServer, byte[] bundleKey, int sharePercent)
    {
        ResourceListFile old = ResourceListFile.Read(Path.Combine(oldServer, ResourceListFile.FileName));
        ResourceListFile built = ResourceListFile.Read(Path.Combine(newServer, ResourceListFile.FileName));
        var changed = new List<(string Path, long Whole, string OldFile)>();
        foreach ((string path, string md5) in built.Entries)
        {
            ContentFolder.CheckRelative(path, "a resource list entry");
            if (old.Entries.TryGetValue(path, out string? before) && before != md5 && File.Exists(Path.Combine(oldServer, path)))
            {
                changed.Add((path, new FileInfo(Path.Combine(newServer, path)).Length, Path.Combine(oldServer, path)));
            }
        }

        var sizes = new ConcurrentBag<(long Whole, long Patch)>();
        Parallel.ForEach(changed, FewAtATime, file =>
        {
            if (PatchWorthServing(file.OldFile, Path.Combine(newServer, file.Path), file.Whole, bundleKey, sharePercent) is { } patch)
            {
                sizes.Add((file.Whole, patch.Length));
            }
        });

        return new PatchSaving(old.Version, sizes.Count, sizes.Sum(s => s.Whole), sizes.Sum(s => s.Patch));
    }

    /// <summary>
    /// Serves the kept version's patches at the root (each a link to the kept file) and then its
    /// index, before the list is switched: a client that reads the new index with the old list finds
    /// no patch for its digests, and fetches whole files, as before.
    /// </summary>
    public static void Serve(ServedFolder served, string version)
    {
        string kept = served.VersionPath(version);
        string index = Path.Combine(kept, PatchIndex.FileName);
        if (!File.Exists(index))
        {
            // A version kept without patches (a rollback's): no index of an earlier version stays at the root.
            File.Delete(Path.Combine(served.Root, PatchIndex.FileName));
            return;
        }

        foreach (PatchIndexEntry entry in ReadIndex(index))
        {
            string target = Path.Combine(served.Root, entry.PatchName);
            if (!File.Exists(target))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                HardLink.Replace(Path.Combine(kept, entry.PatchName), target);
            }
        }

        AtomicFile.Copy(index, Path.Combine(served.Root, PatchIndex.FileName));
    }

    /// <summary>Deletes the root's patches that no kept version's index names any more; returns how many.</summary>
    public static int Prune(ServedFolder served)
    {
        string folder = Path.Combine(served.Root, PatchesFolder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (string version in served.KeptVersions())
        {
            string index = Path.Combine(served.VersionPath(version), PatchIndex.FileName);
            if (File.Exists(index))
            {
                named.UnionWith(ReadIndex(index).Select(e => e.PatchName));
            }
        }

        int deleted = 0;
        foreach (string file in Directory.EnumerateFiles(folder))
        {
            if (!named.Contains(PatchesFolder + "/" + Path.GetFileName(file)))
            {
                File.Delete(file);
                deleted++;
            }
        }

        return deleted;
    }

    // The patch from one file to the next when it is served: both are bundles of this key, and it is
    // smaller than the share of the new file (<paramref name="whole"/> bytes); none: the file is fetched whole.
    private static byte[]? PatchWorthServing(string baseFile, string newFile, long whole, byte[] bundleKey, int sharePercent)
    {
        byte[] patch;
        try
        {
            patch = BundlePatchMaker.Make(baseFile, newFile, bundleKey);
        }
        catch (InvalidDataException)
        {
            // Not a bundle of this key (an older build's, or another kind of file).
            return null;
        }

        return patch.Length * 100L < whole * sharePercent ? patch : null;
    }

    private static IEnumerable<PatchIndexEntry> ReadIndex(string path) => PatchIndex.Parse(File.ReadAllText(path)).Entries;
}
