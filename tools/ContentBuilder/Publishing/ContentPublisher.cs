using System.Security.Cryptography;
using ContentBuilder.Building;
using Engine.Storage;
using Formats.ResourceLists;

namespace ContentBuilder.Publishing;

/// <summary>What a publishing command did; <see cref="NothingChanged"/> when it left the folder as it was.</summary>
public sealed record PublishResult(string Version, string? PreviousVersion, int CopiedFiles, long CopiedBytes, long Sequence, bool NothingChanged = false);

/// <summary>How a publish or rollback signs the list it serves.</summary>
public sealed record ListSigning(ECDsa SigningKey, TimeSpan Expiry, DateTimeOffset? Now = null)
{
    public static readonly TimeSpan DefaultExpiry = TimeSpan.FromDays(30);

    public DateTimeOffset SignedAt => Now ?? DateTimeOffset.UtcNow;
}

/// <summary>
/// Publishes builds into the folder the content server serves, serves an earlier version again and
/// prunes old ones. Clients only move forward: every change is served under a resource version
/// higher than the served one and a list signature whose sequence is higher than any before.
/// </summary>
public static class ContentPublisher
{
    /// <summary>
    /// Puts a build into <paramref name="destination"/> after checking that it belongs to the deployed
    /// content (<paramref name="keys"/>). Into an empty folder the build's own version is published;
    /// otherwise the served version with its last number one higher (or the build's, when higher), or
    /// <paramref name="version"/>. A build whose files equal the served ones changes nothing.
    /// </summary>
    public static PublishResult Publish(string build, string destination, string? version, DeploymentKeys keys, ListSigning signing, IProgress<(string Name, int Done, int Total)>? progress = null)
    {
        string source = ContentDiff.ServerRoot(ContentPaths.Folder(build));
        ResourceListFile built = ResourceListFile.Read(Path.Combine(source, ResourceListFile.FileName));
        if (!keys.IsPairedWith(signing.SigningKey))
        {
            throw new ContentException("The signing key is not the private half of the deployed public key: clients would refuse every list it signs.");
        }

        IReadOnlyList<string> problems = BuildCheck.Problems(source, built.Entries, keys);
        if (problems.Count > 0)
        {
            throw new ContentException("The build does not belong to the deployed content; nothing was published:\n  " + string.Join("\n  ", problems));
        }

        using ServedFolder served = ServedFolder.Open(destination);
        ResourceListFile? deployed = served.ServedList();
        if (served.ServedSignature(keys.PublicKey, out bool signed) is null && signed)
        {
            throw new ContentException($"The list served from '{destination}' is not signed with the deployed public key: this folder belongs to another deployment.");
        }

        if (deployed is not null && SameFiles(deployed, built))
        {
            return new PublishResult(deployed.Version, deployed.Version, 0, 0, served.HighestSequence(), NothingChanged: true);
        }

        string next = version ?? (deployed is null ? built.Version : Max(ContentVersion.Next(deployed.Version), built.Version));
        ContentVersion.Parse(next);
        if (deployed is not null && ContentVersion.Compare(next, deployed.Version) <= 0)
        {
            throw new ContentException($"The version {next} is not higher than the deployed {deployed.Version}; clients would not update.");
        }

        return KeepAndServe(served, next, deployed?.Version, built.Entries, source, signing, progress);
    }

    /// <summary>
    /// Serves the files of the kept version <paramref name="toVersion"/> again, under a version one
    /// higher than the served one and a newly signed list, so every client returns to them on its next start.
    /// </summary>
    public static PublishResult Rollback(string destination, string toVersion, ListSigning signing, IProgress<(string Name, int Done, int Total)>? progress = null)
    {
        ContentVersion.Parse(toVersion);
        using ServedFolder served = ServedFolder.Open(destination);
        ResourceListFile deployed = served.ServedList() ?? throw new ContentException($"Nothing is published in '{destination}' yet.");
        string kept = served.VersionPath(toVersion);
        if (!File.Exists(Path.Combine(kept, ResourceListFile.FileName)))
        {
            string known = string.Join(", ", served.KeptVersions());
            throw new ContentException($"The version {toVersion} is not kept in '{destination}' (kept: {(known.Length == 0 ? "none" : known)}).");
        }

        if (served.ServedSignature(signing.SigningKey, out bool signed) is null && signed)
        {
            throw new ContentException("The signing key did not sign the served list; rolling back with it would lock every client out.");
        }

        ResourceListFile earlier = ResourceListFile.Read(Path.Combine(kept, ResourceListFile.FileName));
        foreach ((string path, string md5) in earlier.Entries)
        {
            ContentFolder.CheckRelative(path, "a resource list entry");
            string file = Path.Combine(kept, path);
            if (!File.Exists(file) || ResourceListFile.Md5OfFile(file) != md5)
            {
                throw new ContentException($"The kept file '{Path.Combine(ServedFolder.VersionsFolder, toVersion, path)}' is missing or damaged; version {toVersion} cannot be served again.");
            }
        }

        if (SameFiles(deployed, earlier))
        {
            return new PublishResult(deployed.Version, deployed.Version, 0, 0, served.HighestSequence(), NothingChanged: true);
        }

        return KeepAndServe(served, ContentVersion.Next(deployed.Version), deployed.Version, earlier.Entries, kept, signing, progress);
    }

    /// <summary>
    /// Signs the served list again, unchanged, with a new expiry and a higher sequence: a deployment
    /// that publishes nothing for longer than the expiry keeps its clients. The list's bytes stay the
    /// same, so the old and the new signature both verify it while the new one is switched in.
    /// </summary>
    public static PublishResult Resign(string destination, ListSigning signing)
    {
        using ServedFolder served = ServedFolder.Open(destination);
        ResourceListFile deployed = served.ServedList() ?? throw new ContentException($"Nothing is published in '{destination}' yet.");
        if (served.ServedSignature(signing.SigningKey, out bool signed) is null && signed)
        {
            throw new ContentException("The signing key did not sign the served list; a list signed with it would lock every client out.");
        }

        long sequence = ServedFolder.NextSequence(served.HighestSequence(), signing.SignedAt);
        byte[] signature = ListSignature.Sign(File.ReadAllBytes(served.ListPath), sequence, signing.SignedAt + signing.Expiry, signing.SigningKey).ToBytes();
        string kept = Path.Combine(served.VersionPath(deployed.Version), ListSignature.FileName);
        if (File.Exists(kept))
        {
            AtomicFile.WriteAllBytes(kept, signature);
        }

        AtomicFile.WriteAllBytes(served.SignaturePath, signature);
        return new PublishResult(deployed.Version, deployed.Version, 0, 0, sequence);
    }

    /// <summary>
    /// Deletes all but the <paramref name="keep"/> highest kept versions (the served one always stays)
    /// and the served folder's files that only the deleted versions named.
    /// </summary>
    public static (IReadOnlyList<string> Deleted, int Files) Prune(string destination, int keep)
    {
        if (keep < 1)
        {
            throw new ContentException("--keep takes a number of versions of at least 1.");
        }

        using ServedFolder served = ServedFolder.Open(destination);
        ResourceListFile? deployed = served.ServedList();
        IReadOnlyList<string> versions = served.KeptVersions();
        var kept = versions.Take(keep).ToHashSet(StringComparer.Ordinal);
        if (deployed is not null)
        {
            kept.Add(deployed.Version);
        }

        List<string> deleted = versions.Where(v => !kept.Contains(v)).ToList();
        var stillNamed = new HashSet<string>(deployed is null ? [] : deployed.Entries.Keys, StringComparer.Ordinal);
        foreach (string version in kept.Where(v => versions.Contains(v)))
        {
            stillNamed.UnionWith(ResourceListFile.Read(Path.Combine(served.VersionPath(version), ResourceListFile.FileName)).Entries.Keys);
        }

        int files = 0;
        foreach (string version in deleted)
        {
            foreach (string path in ResourceListFile.Read(Path.Combine(served.VersionPath(version), ResourceListFile.FileName)).Entries.Keys)
            {
                ContentFolder.CheckRelative(path, "a resource list entry");
                string file = Path.Combine(served.Root, path);
                if (!stillNamed.Contains(path) && File.Exists(file))
                {
                    File.Delete(file);
                    files++;
                }
            }

            Directory.Delete(served.VersionPath(version), recursive: true);
        }

        // Staging folders of publishes that were killed before they finished.
        string versionsFolder = Path.Combine(served.Root, ServedFolder.VersionsFolder);
        if (Directory.Exists(versionsFolder))
        {
            foreach (string leftover in Directory.EnumerateDirectories(versionsFolder, ".*"))
            {
                Directory.Delete(leftover, recursive: true);
            }
        }

        return (deleted, files);
    }

    private static PublishResult KeepAndServe(ServedFolder served, string version, string? previous, IReadOnlyDictionary<string, string> entries, string filesFrom, ListSigning signing, IProgress<(string Name, int Done, int Total)>? progress)
    {
        long sequence = ServedFolder.NextSequence(served.HighestSequence(), signing.SignedAt);
        // Sizes of the files served, whose digests were checked: the list's third field.
        Dictionary<string, long> sizes = entries.ToDictionary(e => e.Key, e => new FileInfo(Path.Combine(filesFrom, e.Key)).Length, StringComparer.Ordinal);
        (byte[] list, byte[] signature) = ServedFolder.SignedList(version, entries, sizes, signing.SigningKey, sequence, signing.SignedAt + signing.Expiry);
        served.Keep(version, entries, filesFrom, list, signature, progress);
        (int files, long bytes) = served.Serve(version, entries);
        return new PublishResult(version, previous, files, bytes, sequence);
    }

    private static bool SameFiles(ResourceListFile a, ResourceListFile b) =>
        a.Entries.Count == b.Entries.Count && a.Entries.All(e => b.Entries.TryGetValue(e.Key, out string? md5) && md5 == e.Value);

    private static string Max(string a, string b) => ContentVersion.Compare(a, b) >= 0 ? a : b;
}
