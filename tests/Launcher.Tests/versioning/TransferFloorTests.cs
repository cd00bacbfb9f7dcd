using System.Collections.Concurrent;
using System.Globalization;
using AssetBundleFramework;
using Microsoft.AspNetCore.Http;

namespace Launcher.Tests.Versioning;

/// <summary>
/// A content server of the test's own that keeps a download alive without delivering it: a byte now
/// and then, or nothing at all after a first burst. The floor and the stall are set small by the test;
/// every wait aims at the server's requests and the dialog, never at a duration.
/// </summary>
[Collection(LauncherAnchors.Name)]
public sealed class TransferFloorTests
{
    // Past the size received whole in memory, so what arrived before a cut is kept on disk.
    private const int Size = 300 * 1024;
    private const int Burst = 290 * 1024;

    private static readonly byte[] s_content = Body();

    public enum After
    {
        /// <summary>One byte every 50 ms: alive, far under the floor.</summary>
        Drip,

        /// <summary>Nothing more, the connection held open.</summary>
        Silence,

        /// <summary>The rest of the body at once.</summary>
        Rest,
    }

    [Theory]
    [InlineData(After.Drip, 100_000, 30)]
    [InlineData(After.Silence, 0, 0.5)]
    public async Task Download_DrippedOrSilent_IsCutAndResumedWithARange_AndTheThirdCutShowsTheDialog(After after, double minBytesPerSecond, double stallSeconds)
    {
        using var log = new LogCapture();
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig);
        SetFloor(rig, minBytesPerSecond, stallSeconds);
        ConcurrentQueue<long> froms = Serve(rig, first => after);

        DownloadOutcome outcome = rig.RunDownload(manager, maxSeconds: 60);

        long[] asked = [.. froms];
        Assert.False(outcome.Completed);
        Assert.True(rig.RetryDialogShown, "the step did not end at the dialog with the retry");
        Assert.Equal(3, asked.Length);
        // The first request takes the burst; each cut one resumes from what was kept.
        Assert.Equal(0, asked[0]);
        Assert.All(asked[1..], from => Assert.InRange(from, 256 * 1024, Size - 1));
        Assert.Contains(LogTexts.Of(log), l => l.Contains("was cut 3 times", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "a.ab")));
    }

    [Fact]
    public async Task Download_CutForDripping_ResumesWithARangeAndArrivesWhole()
    {
        await using var rig = await UpdateRig.StartAsync();
        VersionMgr manager = Check(rig);
        SetFloor(rig, 100_000, 30);
        ConcurrentQueue<long> froms = Serve(rig, first => first ? After.Drip : After.Rest);

        DownloadOutcome outcome = rig.RunDownload(manager, maxSeconds: 60);

        long[] asked = [.. froms];
        Assert.True(outcome.Completed);
        Assert.Equal(2, asked.Length);
        Assert.InRange(asked[1], 256 * 1024, Size - 1);
        Assert.Equal(s_content, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
    }

    private static VersionMgr Check(UpdateRig rig)
    {
        rig.ServeFiles("1.0.3", listSizes: true, ("a.ab", s_content));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();
        Assert.True(outcome.Answer);
        return outcome.Manager;
    }

    private static void SetFloor(UpdateRig rig, double minBytesPerSecond, double stallSeconds)
    {
        rig.Host.Runtime.Settings["download.minBytesPerSecond"] = minBytesPerSecond.ToString(CultureInfo.InvariantCulture);
        rig.Host.Runtime.Settings["download.floorWindowSeconds"] = "0.5";
        rig.Host.Runtime.Settings["download.stallSeconds"] = stallSeconds.ToString(CultureInfo.InvariantCulture);
    }

    // Serves a.ab with a strong ETag and "Range: bytes=N-" (while If-Range matches); the first request
    // sends a burst, then every answer goes on as the test says. Returns the first byte each request asked for.
    private static ConcurrentQueue<long> Serve(UpdateRig rig, Func<bool, After> afterwards)
    {
        var froms = new ConcurrentQueue<long>();
        string etag = ScriptedUpdateServer.ETagOf(s_content);
        rig.Server.Answer("a.ab", async context =>
        {
            long from = 0;
            string range = context.Request.Headers.Range.ToString();
            if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && context.Request.Headers.IfRange.ToString() == etag)
            {
                from = long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
            }

            bool first = froms.IsEmpty;
            froms.Enqueue(from);
            context.Response.Headers.ETag = etag;
            if (from > 0)
            {
                context.Response.StatusCode = 206;
                context.Response.Headers.ContentRange = $"bytes {from}-{Size - 1}/{Size}";
            }

            context.Response.ContentLength = Size - from;
            CancellationToken gone = context.RequestAborted;
            try
            {
                int at = (int)from;
                if (first)
                {
                    await context.Response.Body.WriteAsync(s_content.AsMemory(0, Burst), gone);
                    await context.Response.Body.FlushAsync(gone);
                    at = Burst;
                }

                switch (afterwards(first))
                {
                    case After.Rest:
                        await context.Response.Body.WriteAsync(s_content.AsMemory(at), gone);
                        break;
                    case After.Drip:
                        for (; at < Size; at++)
                        {
                            await context.Response.Body.WriteAsync(s_content.AsMemory(at, 1), gone);
                            await context.Response.Body.FlushAsync(gone);
                            await Task.Delay(50, gone);
                        }

                        break;
                    default:
                        await Task.Delay(Timeout.Infinite, gone);
                        break;
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
        });
        return froms;
    }

    private static byte[] Body()
    {
        byte[] bytes = new byte[Size];
        new Random(27).NextBytes(bytes);
        return bytes;
    }
}
