/*
 * Brings about each failure that ends in a dialog and checks that its reason had been noted when
 * the dialog went up. Each case starts an UpdateRig with a server one version ahead of the packed
 * list, plants one fault and runs the check. If the check answers true, a second group of faults
 * is planted and the download runs. The rig collects the reason seen at each dialog, and the last
 * one must contain the expected text.
 */
using AssetBundleFramework;
using Engine.Platform;
using Launcher.Tests;
using TestSupport;

namespace Launcher.Tests.Versioning;

/// <summary>
/// Every way the check and the download reach the network-error dialog (or the no-space dialog)
/// has noted its reason by the time the dialog goes up: the App's last line names it.
/// </summary>
[Collection(LauncherAnchors.Name)]
public class DialogReasonTests
{
    /// <summary>
    /// The first six make the check itself fail; the last four need a check that succeeds and
    /// strike during the download, so each belongs in a different switch below.
    /// </summary>
    public enum Way
    {
        VersionQueryRefused,
        VersionAnswerNotJson,
        ServerListMissing,
        ServerListUnsigned,
        PackedListMissing,
        ListNameRefused,
        DownloadFailsOnce,
        BodiesKeepDisagreeing,
        NoRoomForTheUpdate,
        TargetCannotBeWritten,
    }

    /// <summary>
    /// Seventeen bytes long, a number that the no-space case and its expected text both depend on.
    /// </summary>
    private static readonly byte[] s_file = "the bytes of a.ab"u8.ToArray();

    [Theory]
    [InlineData(Way.VersionQueryRefused, "/u3dupdate was refused with HTTP 500")]
    [InlineData(Way.VersionAnswerNotJson, "The version answer is not JSON")]
    [InlineData(Way.ServerListMissing, "/res/Version.txt was refused with HTTP 404")]
    [InlineData(Way.ServerListUnsigned, "the server list has no signature (Version.txt.sig answered HTTP 404)")]
    [InlineData(Way.PackedListMissing, "The packed resource list could not be read")]
    [InlineData(Way.ListNameRefused, "names \"../a.ab\", which is refused")]
    [InlineData(Way.DownloadFailsOnce, "/res/a.ab failed")]
    [InlineData(Way.BodiesKeepDisagreeing, "/res/a.ab has the digest ")]
    [InlineData(Way.NoRoomForTheUpdate, "the update needs 17 more bytes of free space in ")]
    [InlineData(Way.TargetCannotBeWritten, "the downloaded files could not be written to the data directory: ")]
    public async Task Dialog_EveryWayToIt_HasItsReasonNoted(Way way, string reason)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", listSizes: true, ("a.ab", s_file));
        rig.WritePackedList("1.0.2");
        switch (way)
        {
            case Way.VersionQueryRefused:
                rig.Server.VersionStatus = 500;
                break;
            case Way.VersionAnswerNotJson:
                rig.Server.VersionAnswer = "not json";
                break;
            case Way.ServerListMissing:
                rig.Server.AnswerStatus("Version.txt", 404);
                break;
            case Way.ServerListUnsigned:
                rig.Server.AnswerStatus(Formats.ResourceLists.ListSignature.FileName, 404);
                break;
            case Way.PackedListMissing:
                File.Delete(Path.Combine(rig.PackedDir, "VersionFile", "Version.txt"));
                break;
            case Way.ListNameRefused:
                // The digest is correct, so the name that climbs out of the directory is the only
                // thing left to refuse.
                rig.Server.SetServerList($"version,1.0.3\n../a.ab,{VersionMgrTests.Md5(s_file)}\n");
                break;
        }

        CheckOutcome outcome = rig.RunCheck();
        // The answer can be null, so only a definite true goes on to the download.
        if (outcome.AnswerOrNull is true)
        {
            switch (way)
            {
                case Way.DownloadFailsOnce:
                    rig.Server.FailNext("a.ab", Fault.ServerError);
                    break;
                case Way.BodiesKeepDisagreeing:
                    // The list already read by the check holds the digest of the old bytes, so
                    // each new download of the file disagrees with it.
                    rig.Server.SetFile("a.ab", "other bytes"u8.ToArray());
                    break;
                case Way.NoRoomForTheUpdate:
                    // Reports 17 - 17 = 0 free bytes, which makes the update short by exactly the
                    // 17 bytes named in the expected reason.
                    rig.Host.Runtime.Services.Set(new FreeSpaceGauge(_ => s_file.Length - 17));
                    break;
                case Way.TargetCannotBeWritten:
                    // A directory that is not empty now stands where the file a.ab has to go, so
                    // the download succeeds but the write cannot.
                    Directory.CreateDirectory(Path.Combine(rig.DataDir, "a.ab", "blocker"));
                    break;
            }

            rig.RunDownload(outcome.Manager);
        }

        // Has to come first: the next check passes on an empty list, and taking the last entry of
        // one throws.
        Assert.NotEmpty(rig.DialogReasons);
        Assert.DoesNotContain("(none)", rig.DialogReasons);
        // Only a part of the text is compared, because server addresses and data paths differ from
        // run to run.
        Assert.Contains(reason, rig.DialogReasons[^1], StringComparison.Ordinal);
    }
}
