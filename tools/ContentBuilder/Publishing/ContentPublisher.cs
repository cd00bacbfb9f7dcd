using System.Security.Cryptography;
using ContentBuilder.Building;
using Engine.Storage;
using Formats.ResourceLists;

namespace ContentBuilder.Publishing;

/// <summary>
/// What a publishing command did (or, with <see cref="DryRun"/>, would do); <see cref="NothingChanged"/>
/// when it left the folder as it was. <see cref="CopiedFiles"/> and <see cref="CopiedBytes"/> count the
/// served root's files replaced; <see cref="Kept"/> how the versioned folder was filled.
/// </summary>
public sealed record PublishResult(string Version, string? PreviousVersion, int CopiedFiles, long CopiedBytes, long Sequence, bool NothingChanged = false)
{
    public KeepCounts? Kept { get; init; }

    public bool DryRun { get; init; }

    /// <summary>Kept under "versions/" only: the root still serves the earlier version.</summary>
    public bool Staged { get; init; }

    /// <summary>The patches made, per base version (newest first).</summary>
    public IReadOnlyList<PatchSaving> Patches { get; init; } = [];
}

/// <summary>
/// Choices of a publish: the version (none: the next one), whether a version that skips ahead is meant,
/// whether only to show what would happen, and whether to keep the version without serving it at the root.
/// </summary>
public sealed record PublishChoices(string? Version = null, bool AllowJump = false, bool DryRun = false, bool Staged = false)
{
    /// <summary>Which kept versions the new files get patches from (default: the last three, each patch under half its file).</summary>
    public PatchChoices Patches { get; init; } = new();
}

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
    public static PublishResult Publish(string build, string destination, string? version, DeploymentKeys keys, ListSigning signing, IProgress<(string Name, int Done, int Total)>? progress = null) =>
        Publish(build, destination, new PublishChoices(version), keys, signing, progress);

    /// <summary>The same, with every choice of the command line.</summary>
    public static PublishResult Publish(string build, string destination, PublishChoices choices, DeploymentKeys keys, ListSigning signing, IProgress<(string Name, int Done, int Total)>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(choices);
        string? version = choices.Version;
        if (ServedFolder.Refusal(ContentPaths.Folder(destination)) is { } refusal)
        {
            throw new ContentException(refusal);
        }

        string source = ContentDiff.ServerRoot(ContentPaths.Folder(build));
        ResourceListFile built = ResourceListFile.Read(Path.Combine(source, ResourceListFile.FileName));
        if (!keys.IsPairedWith(signing.SigningKey))
        {
            throw new ContentException("The signing key is not the private half of the deployed public key: clients would refuse every list it signs.");
        }

        IReadOnlyList<BuildProblem> problems = BuildCheck.Problems(source, built.Entries, keys);
        if (problems.Count > 0)
        {
            throw new ContentException("The build does not belong to the deployed content; nothing was published:\n  " + string.Join("\n  ", BuildProblem.Summarize(problems)));
        }

        if (choices.DryRun && !Directory.Exists(destination))
        {
            var counts = new KeepCounts(0, built.Entries.Count, built.Entries.Keys.Sum(p => new FileInfo(Path.Combine(source, p)).Length));
            string first = version ?? built.Version;
            ContentVersion.Parse(first);
            return new PublishResult(first, null, choices.Staged ? 0 : counts.Stored, choices.Staged ? 0 : counts.StoredBytes, 0) { Kept = counts, DryRun = true, Staged = choices.Staged };
        }

        using ServedFolder served = ServedFolder.Open(destination);
        ResourceListFile? deployed = served.ServedList();
        if (served.ServedSignature(keys.PublicKey, out bool signed) is null && signed)
        {
            throw new ContentException($"The list served from '{destination}' is not signed with the deployed public key: this folder belongs to another deployment.");
        }

        // The App shipped with this build refuses lists below the sequence it was built with: whatever
        // this publish serves is signed at least that high.
        long floor = BuiltFloor(ContentPaths.Folder(build), source);
        if (deployed is not null && SameFiles(deployed, built))
        {
            long servedSequence = served.HighestSequence();
            if (servedSequence < floor && !choices.DryRun)
            {
                servedSequence = SignAgain(served, deployed, signing, floor);
            }

            return new PublishResult(deployed.Version, deployed.Version, 0, 0, servedSequence, NothingChanged: true);
        }

        // Versions kept for a staged release count too: a new one goes above every kept version.
        IReadOnlyList<string> keptVersions = served.KeptVersions();
        string? highest = keptVersions.Count > 0 ? keptVersions[0] : null;
        string? latest = deployed is null ? highest : highest is null ? deployed.Version : Max(highest, deployed.Version);
        string next = version ?? (latest is null ? built.Version : Max(ContentVersion.Next(latest), built.Version));
        ContentVersion.Parse(next);
        if (latest is not null && ContentVersion.Compare(next, latest) <= 0)
        {
            throw new ContentException($"The version {next} is not higher than the deployed {latest}; clients would not update.");
        }

        if (latest is not null && !choices.AllowJump && Jump(latest, next) is { } jump)
        {
            throw new ContentException($"The version {next} skips ahead of the deployed {latest} ({jump}); a version cannot be taken back once clients have it. Pass --allow-jump if {next} is meant.");
        }

        if (choices.DryRun)
        {
            (int files, long bytes) = choices.Staged ? (0, 0L) : served.PlanServe(built.Entries, source);
            return new PublishResult(next, deployed?.Version, files, bytes, ServedFolder.NextSequence(Math.Max(served.HighestSequence(), floor), signing.SignedAt)) { Kept = served.PlanKeep(built.Entries, source), DryRun = true, Staged = choices.Staged };
        }

        return KeepAndServe(served, next, deployed?.Version, built.Entries, source, signing, progress, serve: !choices.Staged, patches: (choices.Patches, keys.BundleKey), atLeast: floor);
    }

    /// <summary>
    /// Serves the files of the kept version <paramref name="toVersion"/> again, under a version one
    /// higher than the served one and a newly signed list, so every client returns to them on its next start.
    /// </summary>
    public static PublishResult Rollback(string destination, string toVersion, ListSigning signing, IProgress<(string Name, int Done, int Total)>? progress = null, bool dryRun = false, bool staged = false)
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

        // Staged, the version to go above is the newest kept one, which a release may hand out already.
        IReadOnlyList<string> keptVersions = served.KeptVersions();
        ResourceListFile newest = staged && keptVersions.Count > 0 ? ResourceListFile.Read(Path.Combine(served.VersionPath(keptVersions[0]), ResourceListFile.FileName)) : deployed;
        if (SameFiles(newest, earlier))
        {
            return new PublishResult(newest.Version, deployed.Version, 0, 0, served.HighestSequence(), NothingChanged: true);
        }

        string next = ContentVersion.Next(keptVersions.Count > 0 ? Max(keptVersions[0], deployed.Version) : deployed.Version);
        if (dryRun)
        {
            (int files, long bytes) = staged ? (0, 0L) : served.PlanServe(earlier.Entries, kept);
            return new PublishResult(next, deployed.Version, files, bytes, ServedFolder.NextSequence(served.HighestSequence(), signing.SignedAt)) { Kept = served.PlanKeep(earlier.Entries, kept), DryRun = true, Staged = staged };
        }

        return KeepAndServe(served, next, deployed.Version, earlier.Entries, kept, signing, progress, serve: !staged);
    }

    /// <summary>
    /// Signs the served list again, unchanged, with a new expiry and a higher sequence: a deployment
    /// that publishes nothing for longer than the expiry keeps its clients. Every kept version is signed
    /// again too (a release may hand any of them out), in version order, so a higher version keeps the
    /// higher sequence and a client moving up never meets a list older than one it has seen. The lists'
    /// bytes stay the same, so the old and the new signature both verify them while the new one is switched in.
    /// </summary>
    public static PublishResult Resign(string destination, ListSigning signing)
    {
        using ServedFolder served = ServedFolder.Open(destination);
        ResourceListFile deployed = served.ServedList() ?? throw new ContentException($"Nothing is published in '{destination}' yet.");
        if (served.ServedSignature(signing.SigningKey, out bool signed) is null && signed)
        {
            throw new ContentException("The signing key did not sign the served list; a list signed with it would lock every client out.");
        }

        return new PublishResult(deployed.Version, deployed.Version, 0, 0, SignAgain(served, deployed, signing, 0));
    }

    // Signs every kept list and the served one again, each above the last and above atLeast; returns
    // the served list's new sequence.
    private static long SignAgain(ServedFolder served, ResourceListFile deployed, ListSigning signing, long atLeast)
    {
        long sequence = Math.Max(served.HighestSequence(), atLeast);
        DateTimeOffset expires = signing.SignedAt + signing.Expiry;
        byte[]? servedSignature = null;
        foreach (string version in served.KeptVersions().Reverse())
        {
            string folder = served.VersionPath(version);
            sequence = ServedFolder.NextSequence(sequence, signing.SignedAt);
            byte[] signature = ListSignature.Sign(File.ReadAllBytes(Path.Combine(folder, ResourceListFile.FileName)), sequence, expires, signing.SigningKey).ToBytes();
            AtomicFile.WriteAllBytes(Path.Combine(folder, ListSignature.FileName), signature);
            if (version == deployed.Version)
            {
                servedSignature = signature;
            }
        }

        if (servedSignature is null)
        {
            sequence = ServedFolder.NextSequence(sequence, signing.SignedAt);
            servedSignature = ListSignature.Sign(File.ReadAllBytes(served.ListPath), sequence, expires, signing.SigningKey).ToBytes();
        }

        AtomicFile.WriteAllBytes(served.SignaturePath, servedSignature);
        return ListSignature.TryParse(servedSignature)!.Sequence;
    }

    // The floor the App packed from this build enforces (its packed floor file, else the sequence its
    // own list was signed with); 0 for a build without either.
    private static long BuiltFloor(string build, string source)
    {
        string packed = Path.Combine(build, ContentBuild.PackedFolder, ListSequenceFloor.PackedPath);
        long floor = File.Exists(packed) ? ListSequenceFloor.TryParse(File.ReadAllBytes(packed)) ?? 0 : 0;
        string signed = Path.Combine(source, ListSignature.FileName);
        return File.Exists(signed) && ListSignature.TryParse(File.ReadAllBytes(signed)) is { } signature ? Math.Max(floor, signature.Sequence) : floor;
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

        served.RemoveStaleStaging();
        files += PatchPublisher.Prune(served);
        return (deleted, files);
    }

    /// <summary>
    /// Why going from <paramref name="from"/> to <paramref name="to"/> looks like a typo: a major or
    /// minor number more than one higher, or a last number past ten times the current one; none otherwise.
    /// </summary>
    public static string? Jump(string from, string to)
    {
        ResourceVersion a = ContentVersion.Parse(from);
        ResourceVersion b = ContentVersion.Parse(to);
        if (b.Major > a.Major + 1L)
        {
            return $"the major number goes from {a.Major} to {b.Major}";
        }

        if (b.Major == a.Major && b.Minor > a.Minor + 1L)
        {
            return $"the minor number goes from {a.Minor} to {b.Minor}";
        }

        if (b.Major == a.Major && b.Minor == a.Minor)
        {
            (long current, long wanted) = b.ComponentCount == 4 && a.ComponentCount == 4 && a.Build == b.Build ? (a.Revision, b.Revision) : (Math.Max(a.Build, 0), Math.Max(b.Build, 0));
            if (wanted > 10L * Math.Max(current, 1L))
            {
                return $"the last number goes from {current} to {wanted}, past ten times it";
            }
        }

        return null;
    }

    private static PublishResult KeepAndServe(
        ServedFolder served, string version, string? previous, IReadOnlyDictionary<string, string> entries, string filesFrom, ListSigning signing,
        IProgress<(string Name, int Done, int Total)>? progress, bool serve = true, (PatchChoices Choices, byte[] BundleKey)? patches = null, long atLeast = 0)
    {
        long sequence = ServedFolder.NextSequence(Math.Max(served.HighestSequence(), atLeast), signing.SignedAt);
        // Sizes of the files served, whose digests were checked: the list's third field.
        Dictionary<string, long> sizes = entries.ToDictionary(e => e.Key, e => new FileInfo(Path.Combine(filesFrom, e.Key)).Length, StringComparer.Ordinal);
        (byte[] list, byte[] signature) = ServedFolder.SignedList(version, entries, sizes, signing.SigningKey, sequence, signing.SignedAt + signing.Expiry);
        IReadOnlyList<PatchSaving> savings = [];
        KeepCounts kept = served.Keep(version, entries, filesFrom, list, signature, progress, patches is { } made
            ? staging => savings = PatchPublisher.Make(served, staging, entries, filesFrom, made.BundleKey, made.Choices)
            : null);
        if (serve)
        {
            PatchPublisher.Serve(served, version);
        }

        (int files, long bytes) = serve ? served.Serve(version, entries) : (0, 0L);
        return new PublishResult(version, previous, files, bytes, sequence) { Kept = kept, Staged = !serve, Patches = savings };
    }

    private static bool SameFiles(ResourceListFile a, ResourceListFile b) =>
        a.Entries.Count == b.Entries.Count && a.Entries.All(e => b.Entries.TryGetValue(e.Key, out string? md5) && md5 == e.Value);

    private static string Max(string a, string b) => ContentVersion.Compare(a, b) >= 0 ? a : b;
}
