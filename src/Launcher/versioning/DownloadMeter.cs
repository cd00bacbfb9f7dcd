using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// The bytes of one download step: what it still has to fetch (the listed sizes less what earlier,
/// interrupted attempts kept), what has arrived since, and how fast, for the line under the bar.
/// </summary>
internal sealed class DownloadMeter
{
    // Speed over the last two seconds or so: one sample per label update.
    private const int Samples = 9;

    private readonly long?[] _sizes;
    private readonly long[] _kept;
    private readonly BodySpool?[] _running;
    private readonly bool[] _nothingBeside;
    private readonly long[] _sampleBytes = new long[Samples];
    private readonly long[] _sampleTicks = new long[Samples];
    private readonly int _from;

    // The key the bundles open with, taken on the main thread; bodies are checked on the pool.
    private readonly ECDsa? _publisherKey;
    private long[]? _patchToFetch;
    private long _completed;
    private int _sampleCount;
    private int _nextSample;

    /// <param name="patches">Files fetched as patches: their patch's bytes count instead of the file's.</param>
    public DownloadMeter(IReadOnlyList<ResItem> items, int from, PatchPlan? patches = null)
    {
        _publisherKey = EngineRuntime.CurrentOrNull?.BundleKeys.PublisherKey;
        _from = from;
        _sizes = new long?[items.Count];
        _kept = new long[items.Count];
        _running = new BodySpool?[items.Count];
        _nothingBeside = new bool[items.Count];
        HashSet<string>? present = FilesWhereTheyGo(items, from);
        bool allKnown = true;
        long remaining = 0;

        // The step writes one file at a time beside its target and renames it over the target, which
        // frees the old copy: the space in use grows by each body and shrinks by the copy it replaced.
        long grown = 0;
        long peak = 0;
        for (int i = from; i < items.Count; i++)
        {
            ResItem item = items[i];
            _sizes[i] = item.res_size;
            string temp = AtomicFile.TempPathOf(TargetOf(item));
            _nothingBeside[i] = present is not null && !present.Contains(temp) && !present.Contains(temp + BodySpool.ETagSuffix);
            if (patches?.Of(i) is { } patch)
            {
                // The patch and the new file made from it lie beside the old copy until the rename.
                long patchSize = patch.Entry.Size;
                _kept[i] = Math.Min(patchSize, patch.SpoolFor(TargetOf(item)).ResumableLength());
                remaining += patchSize - _kept[i];
                (_patchToFetch ??= new long[items.Count])[i] = patchSize - _kept[i];
                long made = item.res_size ?? 0;
                peak = Math.Max(peak, grown + patchSize - _kept[i] + made);
                grown += made - ReplacedLength(item);
            }
            else if (item.res_size is long size)
            {
                _kept[i] = _nothingBeside[i] ? 0 : Math.Min(size, SpoolFor(item).ResumableLength());
                remaining += size - _kept[i];
                peak = Math.Max(peak, grown + size - _kept[i]);
                grown += size - _kept[i] - (present is null || present.Contains(TargetOf(item)) ? ReplacedLength(item) : 0);
            }
            else
            {
                allKnown = false;
            }
        }

        KnownRemaining = remaining;
        Remaining = allKnown ? remaining : null;
        SpaceNeeded = peak;
    }

    /// <summary>Bytes the step still has to fetch; none when the list does not give every size.</summary>
    public long? Remaining { get; private set; }

    /// <summary>Bytes still to fetch of the files whose size is listed.</summary>
    public long KnownRemaining { get; private set; }

    public int Files => _sizes.Length - _from;

    /// <summary>Free space the step needs at its fullest moment: the bodies still to fetch, less the old copies their renames free before it.</summary>
    public long SpaceNeeded { get; }

    /// <summary>Bytes fetched by this step so far.</summary>
    public long Done
    {
        get
        {
            long done = _completed;
            for (int i = _from; i < _running.Length; i++)
            {
                if (_running[i] is { } spool)
                {
                    done += Math.Max(0, spool.Length - _kept[i]);
                }
            }

            return Remaining is long all ? Math.Min(done, all) : done;
        }
    }

    /// <summary>The longest body accepted for a file whose size the list does not give (set when the step measures the free space).</summary>
    public long UnlistedLimit { get; set; } = long.MaxValue;

    /// <summary>
    /// Where a file's body is received: beside its target, cut off past its listed size (past
    /// <see cref="UnlistedLimit"/> without one), renamed over the target when its digest is the listed one.
    /// </summary>
    public BodySpool SpoolFor(ResItem item)
    {
        string target = TargetOf(item);
        ECDsa? publisherKey = _publisherKey;
        return new BodySpool(AtomicFile.TempPathOf(target), item.res_size ?? UnlistedLimit, item.res_md5, target)
        {
            // A bundle that would not open never takes the place of the copy before it.
            Check = publisherKey is null ? null : path => BundleSignatureCheck.Refusal(path, publisherKey),
        };
    }

    /// <summary>
    /// The spool of a request for file <paramref name="index"/>: its first one knows from the step's
    /// listing whether anything of an earlier attempt lies beside the file; later ones look again.
    /// </summary>
    public BodySpool SpoolFor(int index, ResItem item)
    {
        BodySpool spool = SpoolFor(item);
        bool nothingBeside = _nothingBeside[index];
        _nothingBeside[index] = false;
        return nothingBeside ? new BodySpool(spool.Path, spool.MaxLength, spool.ExpectedMd5, spool.MoveTo) { NothingBeside = true, Check = spool.Check } : spool;
    }

    // The bytes of the copy a file's rename replaces (its old target), which the volume gets back.
    // Full paths, as a directory listing gives them.
    private static string TargetOf(ResItem item) => item.Target;

    // The files already in the directories the step writes to (targets, and temporary files and
    // tags that earlier, interrupted attempts left): one listing of each directory instead of a
    // look per file, which on a first download finds nothing. None when a directory that exists
    // cannot be listed: then each file is looked at.
    private static HashSet<string>? FilesWhereTheyGo(IReadOnlyList<ResItem> items, int from)
    {
        var directories = new HashSet<string>(StringComparer.Ordinal);
        for (int i = from; i < items.Count; i++)
        {
            directories.Add(Path.GetDirectoryName(TargetOf(items[i]))!);
        }

        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (string directory in directories)
        {
            try
            {
                present.UnionWith(Directory.EnumerateFiles(directory));
            }
            catch (DirectoryNotFoundException)
            {
                // Not made yet: it holds nothing.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return present;
    }

    private static long ReplacedLength(ResItem item)
    {
        try
        {
            var target = new FileInfo(item.Target);
            return target.Exists ? target.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>
    /// A file planned as a patch is fetched whole after all: what arrived of its patch stays counted
    /// as fetched, and the step's total grows by the whole file.
    /// </summary>
    public void FetchWhole(int index, ResItem item)
    {
        long arrived = 0;
        if (_running[index] is { } patch)
        {
            arrived = Math.Max(0, patch.Length - _kept[index]);
            _completed += arrived;
            _running[index] = null;
        }

        // The rest of the patch is not fetched any more; the whole file is.
        long dropped = (_patchToFetch?[index] ?? 0) - arrived;
        _kept[index] = 0;
        if (item.res_size is long size)
        {
            _kept[index] = Math.Min(size, SpoolFor(item).ResumableLength());
            KnownRemaining += size - _kept[index] - dropped;
            Remaining += size - _kept[index] - dropped;
        }
        else
        {
            Remaining = null;
        }
    }

    public void Attach(int index, BodySpool spool) => _running[index] = spool;

    public BodySpool? RunningSpool(int index) => _running[index];

    /// <summary>A file was written: its bytes count as fetched, whatever its attempts did.</summary>
    public void Complete(int index, long length)
    {
        _running[index] = null;
        _completed += Math.Max(0, length - _kept[index]);
    }

    public string DescribeBefore() => TransferText.Before(Remaining, Files);

    /// <summary>Takes a sample now and describes bytes done, speed and time left.</summary>
    public string DescribeNow()
    {
        long now = Stopwatch.GetTimestamp();
        long done = Done;
        _sampleBytes[_nextSample] = done;
        _sampleTicks[_nextSample] = now;
        _nextSample = (_nextSample + 1) % Samples;
        _sampleCount = Math.Min(_sampleCount + 1, Samples);
        int oldest = _sampleCount < Samples ? 0 : _nextSample;
        double seconds = (double)(now - _sampleTicks[oldest]) / Stopwatch.Frequency;
        double speed = seconds > 0 ? Math.Max(0, done - _sampleBytes[oldest]) / seconds : 0;
        return TransferText.During(done, Remaining, speed);
    }
}
