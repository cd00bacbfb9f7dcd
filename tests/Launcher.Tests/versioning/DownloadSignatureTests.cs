using System.Security.Cryptography;
using AssetBundleFramework;
using Engine.Bundles;
using Launcher.Tests;

namespace Launcher.Tests.Versioning;

/// <summary>A downloaded bundle is checked against the publisher key before it takes its place.</summary>
[Collection(LauncherAnchors.Name)]
public class DownloadSignatureTests
{
    private const string BundleKey = "Sign3dBundleK3y0";

    private static byte[] Bundle(string text, ECDsa signer)
    {
        var writer = new BundleWriter();
        writer.AddText("a", text);
        return writer.ToArray(BundleKey, signer);
    }

    [Theory]
    [InlineData("publisher", true)]
    [InlineData("stranger", false)]
    [InlineData("stranger, streamed", false)]
    [InlineData("not a bundle", true)]
    public async Task Download_BodyWithTheListedDigest_IsWrittenOnlyWhenNoBundleOrSignedByThePublisher(string kind, bool written)
    {
        await using var rig = await UpdateRig.StartAsync();
        using ECDsa stranger = BundleSigning.CreateKey();
        byte[] body = kind switch
        {
            "publisher" => Bundle("ours", ScriptedUpdateServer.PublisherKey),
            "stranger" => Bundle("theirs", stranger),
            // Past the size that is received whole in memory: the body streams to its file.
            "stranger, streamed" => Bundle(new string('x', 400_000), stranger),
            _ => "plain text, no bundle"u8.ToArray(),
        };
        byte[] before = "the copy before"u8.ToArray();
        rig.WriteDataFile("a.ab", before);
        rig.ServeFiles("1.0.3", listSizes: true, ("a.ab", body));
        rig.WritePackedList("1.0.2");
        CheckOutcome outcome = rig.RunCheck();

        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.Equal(written, done.Completed);
        Assert.Equal(written ? body : before, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
        if (!written)
        {
            // Refused like a body with another digest: three times, then the dialog whose retry is a new check.
            Assert.Equal(VersionMgr.MismatchesBeforeNewCheck, rig.Server.CountOf("GET /res/a.ab"));
            Assert.True(rig.RetryDialogShown);
            Assert.Contains("is a bundle that would not open: the publisher signature does not match", rig.DialogReasons[^1], StringComparison.Ordinal);
            Assert.False(outcome.Manager.CheckFileIsInVersionFile("a.ab"));
        }
    }
}
