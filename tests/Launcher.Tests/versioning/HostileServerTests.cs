using AssetBundleFramework;
using Microsoft.AspNetCore.Http;

namespace Launcher.Tests.Versioning;

/// <summary>A content server that answers the version check's reads as an attacker would.</summary>
[Collection(LauncherAnchors.Name)]
public sealed class HostileServerTests
{
    private const long HostileLimit = 256L * 1024 * 1024;

    // The list and its signature are read into memory: a server that never ends either, or announces
    // more than the bound, ends the check at the dialog after at most the bound was taken, and nothing
    // is allocated as announced.
    [Theory]
    [InlineData("Version.txt.sig", -1L, null)]
    [InlineData("Version.txt.sig", 1L << 30, null)]
    [InlineData("Version.txt", -1L, 1 << 20)]
    [InlineData("Version.txt", (16L << 20) + 1, null)]
    public async Task Check_ListOrSignatureWithoutEndOrTooLong_EndsAtTheDialogWithoutReadingIt(string file, long announced, int? listBound)
    {
        using var log = new LogCapture();
        await using var rig = await UpdateRig.StartAsync();
        if (listBound is int bound)
        {
            rig.Host.Runtime.Settings["content.maxListBytes"] = bound.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        rig.ServeFiles("1.0.3", ("a.ab", [1, 2, 3]));
        rig.WritePackedList("1.0.2");
        long sent = 0;
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Server.Answer(file, async context =>
        {
            byte[] chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'A');
            if (announced >= 0)
            {
                context.Response.ContentLength = announced;
            }

            try
            {
                // An announced body gets a first chunk and then silence; an endless one keeps coming
                // (up to a limit of the test's own, far past every bound).
                do
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    Interlocked.Add(ref sent, chunk.Length);
                }
                while (announced < 0 && Interlocked.Read(ref sent) < HostileLimit);

                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }

            gone.TrySetResult();
        });

        CheckOutcome outcome = rig.RunCheck(maxSeconds: 20);
        await gone.Task.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.Contains(LogTexts.Of(log), l => l.StartsWith("The version check ended:", StringComparison.Ordinal) && l.Contains("bytes accepted", StringComparison.Ordinal));
        // What the sockets' buffers take on the way is all that left the server past the bound.
        Assert.True(Interlocked.Read(ref sent) < 64L * 1024 * 1024, $"{Interlocked.Read(ref sent)} bytes were sent before the client went away");
    }
}
