using System.Collections.Concurrent;
using Engine.Net;
using Engine.Storage;
using Formats.Patches;

namespace AssetBundleFramework;

/// <summary>One file of the step fetched as a patch: the patch, where it comes from and the file it applies to.</summary>
internal sealed record PlannedPatch(PatchIndexEntry Entry, string Url, string BasePath)
{
    /// <summary>Where the patch's body is received: a hidden temporary name beside its target, cut off past the indexed size.</summary>
    public BodySpool SpoolFor(string target) => new(AtomicFile.TempPathOf(target) + ".patch" + AtomicFile.TempSuffix, Entry.Size);
}

/// <summary>
/// The files of a download step that are fetched as patches, by their index in the step. Read from
/// the pool too (the request chain makes requests ahead); a patch that failed is dropped on the main
/// thread, and its file is then fetched whole.
/// </summary>
internal sealed class PatchPlan
{
    private readonly ConcurrentDictionary<int, PlannedPatch> _patches;

    public PatchPlan(IDictionary<int, PlannedPatch> patches) => _patches = new ConcurrentDictionary<int, PlannedPatch>(patches);

    public static PatchPlan None => new(new Dictionary<int, PlannedPatch>());

    public int Count => _patches.Count;

    public PlannedPatch? Of(int index) => _patches.TryGetValue(index, out PlannedPatch? patch) ? patch : null;

    public void Drop(int index) => _patches.TryRemove(index, out _);
}
