using System.Text;
using AssetBundleFramework;
using Engine.Platform;
using Launcher.Tests;

namespace Launcher.Tests.Versioning;

/// <summary>Server lists from servers that sign nothing, with "content.requireSignedList" false.</summary>
[Collection(LauncherAnchors.Name)]
public class UnsignedListTests
{
    private static readonly byte[] s_file = "a bundle from a server without signatures"u8.ToArray();

    private static string Md5(byte[] bytes) => VersionMgrTests.Md5(bytes);

    // Not async: the rig's engine must stay the test's current one.
    private static void ServeUnsigned(UpdateRig rig, string list, bool required = false)
    {
        Settings.Current[ServerListTrust.RequireSignedListSetting] = required ? "true" : "false";
        rig.Server.SetFile("Version.txt", Encoding.UTF8.GetBytes(list));
        rig.Server.SetFile("a.ab", s_file);
        rig.WritePackedList("1.0.2");
    }

    // The third field of such a server is not a size: it neither cuts the body off nor stops the launch.
    [Theory]
    [InlineData(",1")]
    [InlineData(",1,extra")]
    [InlineData(",not-a-number")]
    public async Task Download_FieldsAfterTheSecond_AreIgnored(string rest)
    {
        await using var rig = await UpdateRig.StartAsync();
        ServeUnsigned(rig, $"version,1.0.3\na.ab,{Md5(s_file)}{rest}\n");

        CheckOutcome outcome = rig.RunCheck();
        Assert.True(outcome.Answer);
        Assert.Null(outcome.Manager.listNeedUpdate.Single().res_size);
        DownloadOutcome done = rig.RunDownload(outcome.Manager);

        Assert.True(done.Completed);
        Assert.Equal(s_file, File.ReadAllBytes(Path.Combine(rig.DataDir, "a.ab")));
    }

    [Fact]
    public async Task Download_SizeInAVerifiedList_IsUsed()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.ServeFiles("1.0.3", listSizes: true, ("a.ab", s_file));
        rig.WritePackedList("1.0.2");

        CheckOutcome outcome = rig.RunCheck();

        Assert.Equal(s_file.Length, outcome.Manager.listNeedUpdate.Single().res_size);
    }

    // Without a listed size the body is cut off past download.maxFileBytes; bodies that keep running
    // past it count as disagreeing with the list, and the third stops at the dialog.
    [Fact]
    public async Task Download_UnlistedBodyLongerThanTheLimit_IsCutOffAndNeverWritten()
    {
        await using var rig = await UpdateRig.StartAsync();
        ServeUnsigned(rig, $"version,1.0.3\na.ab,{Md5(s_file)}\n");
        Settings.Current[VersionMgr.MaxFileBytesSetting] = "10";
        CheckOutcome outcome = rig.RunCheck();

        DownloadOutcome done = rig.RunDownload(outcome.Manager, maxSeconds: 20);

        Assert.False(done.Completed);
        Assert.True(rig.RetryDialogShown);
        Assert.Equal(VersionMgr.MismatchesBeforeNewCheck, rig.Server.CountOf("GET /res/a.ab"));
        Assert.False(File.Exists(Path.Combine(rig.DataDir, "a.ab")));
        Assert.Contains("is longer than 10 bytes, the most a file without a listed size may have here", rig.DialogReasons[^1], StringComparison.Ordinal);
    }

    // Static hosts and object stores answer a missing object with 403 or 410.
    [Theory]
    [InlineData(404, false, true)]
    [InlineData(403, false, true)]
    [InlineData(410, false, true)]
    [InlineData(500, false, false)]
    [InlineData(403, true, false)]
    [InlineData(404, true, false)]
    public async Task Check_SignatureAnswersWithAStatus_CountsAsAbsentOnlyForMissingObjects(int status, bool required, bool used)
    {
        await using var rig = await UpdateRig.StartAsync();
        ServeUnsigned(rig, $"version,1.0.3\na.ab,{Md5(s_file)}\n", required);
        rig.Server.AnswerStatus(Formats.ResourceLists.ListSignature.FileName, status);

        CheckOutcome outcome = rig.RunCheck();

        Assert.Equal(used, outcome.AnswerOrNull == true);
        Assert.Equal(!used, rig.RetryDialogShown);
    }
}
