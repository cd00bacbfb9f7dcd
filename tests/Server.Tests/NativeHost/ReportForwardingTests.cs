/*
 * Follows one report end to end: a Unity-style reportData call goes into the desktop host, over
 * the network to a running server and into its event store. Host and server must share the route
 * secret and the payload key, which both take from ServerFixture.
 */
using Launcher.Server.Reports;
using NativeHost;

namespace Server.Tests.NativeHost;

public sealed class ReportForwardingTests
{
    [Fact]
    public async Task DesktopHost_ForwardsAReport_TheServerStoresItWithTheSender()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        string dataDir = Directory.CreateDirectory(Path.Combine(server.Root, "host")).FullName;
        using var engine = new Engine.Platform.TestHost(dataDir);
        var host = new DesktopSdkHost(
            new NativeHostOptions { DataDirectory = dataDir, ServerUrl = server.Host.BaseAddress.ToString(), RouteSecret = ServerFixture.RouteSecret, CipherKey = ServerFixture.PayloadKey, ShowSplash = false },
            (_, _) => { },
            _ => true,
            () => { });
        UnityInteractHelper.Register();
        host.Install();

        UnityInteractHelper.reportData("{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"LoadAllAsset\",\"paramValue\":\"End\"}]}");
        // The call above returns no result to await, so the test waits until one row is stored
        // before it reads.
        await server.WaitForStoredAsync(1);

        ReportRow row = Assert.Single((await server.Host.Events.ReadAsync(new ReportFilter(), CancellationToken.None)).Items);
        Assert.Equal(("LoadAllAsset", "End", host.Options.VersionName, "web"), (row.ParamName, row.ParamValue, row.AppVersion, row.Channel));
        Assert.False(string.IsNullOrEmpty(row.DeviceId));
        Assert.False(string.IsNullOrEmpty(row.LaunchId));
        // The data directory must hold no outbox file once the report has been delivered.
        Assert.False(File.Exists(Path.Combine(dataDir, ReportOutbox.FileName)));
    }
}
