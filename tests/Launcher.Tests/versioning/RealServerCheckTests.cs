/*
 * Drives the version check end to end: a game server host started in the process serves a
 * temporary content directory, and the client reaches it through the installed native host and the
 * SDK manager. One test follows a signed query through to the downloaded file and the saved list,
 * with a plain and an encrypted answer. The other gives the client one wrong secret and reads the
 * recorded failure. Both change static game settings and the SDK singleton, so they restore or
 * reset them in a finally block.
 */
using AssetBundleFramework;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Server.Hosting;
using Launcher.Tests;
using NativeHost;
using SDK;
using TarnelGame.Url;

namespace Launcher.Tests.Versioning;

/// <summary>The check and the download against the real game and content server, through the real native host.</summary>
[Collection(LauncherAnchors.Name)]
public class RealServerCheckTests
{
    /// <summary>
    /// The server gets these three values as options and the client gets them as settings; the two
    /// sides must agree for a query to be accepted and its answer read.
    /// </summary>
    private const string Salt = " kestre";
    private const string RouteSecret = "route-secret-of-this-test";
    private const string CipherKey = "cipher-key-of-this-test";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Check_SignedQueryToTheGameServer_ReadsTheAnswerAndDownloadsTheUpdate(bool encrypted)
    {
        using var temp = new TempDirectory();
        byte[] bundle = "a bundle from the content server"u8.ToArray();
        string digest = VersionMgrTests.Md5(bundle);
        // The signature covers these exact bytes, and the same text is expected in the data
        // directory at the end.
        byte[] list = System.Text.Encoding.UTF8.GetBytes($"version,1.0.3\nappres/a.ab,{digest}\n");
        temp.WriteFile(Path.Combine("content", "Version.txt"), list);
        temp.WriteFile(Path.Combine("content", Formats.ResourceLists.ListSignature.FileName), Formats.ResourceLists.ListSignature.Sign(list, 1, DateTimeOffset.UtcNow.AddDays(1), ScriptedUpdateServer.PublisherKey).ToBytes());
        temp.WriteFile(Path.Combine("content", "appres", "a.ab"), bundle);
        // The package is at 1.0.2 and the server at 1.0.3, and the packed list names no files, so
        // the bundle has to be downloaded.
        temp.WriteFile(Path.Combine("packed", "VersionFile", "Version.txt"), "version,1.0.2\n"u8.ToArray());
        // Started before the settings are built, because the client's release URL is taken from
        // the address the server got.
        await using GameServerHost server = await GameServerHost.StartAsync(new GameServerOptions
        {
            ContentRoot = Path.Combine(temp.Path, "content"),
            SignatureSalt = Salt,
            RouteSigningSecret = RouteSecret,
            PayloadKey = CipherKey,
            EncryptEnvelope = encrypted,
            Events = Path.Combine(temp.Path, "events.db"),
        });
        var settings = new Settings
        {
            ["server.releaseUrl"] = server.BaseAddress.ToString().TrimEnd('/'),
            [GameDefine.SettingKeys.SignSalt] = Salt,
            ["nativeHost.cipherKey"] = CipherKey,
            ["nativeHost.routeSecret"] = RouteSecret,
            ["app.packedDir"] = Path.Combine(temp.Path, "packed"),
            [Engine.Bundles.BundleSigning.PublicKeySetting] = Engine.Bundles.BundleSigning.ExportPublicKey(ScriptedUpdateServer.PublisherKey),
        };
        // These are static and the check writes to them, so their values are kept here and put
        // back for the tests that follow.
        var saved = (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL);
        using var host = new TestHost(Path.Combine(temp.Path, "data"), settings);
        using LaunchAnchors anchors = LaunchAnchors.Create();
        try
        {
            // The native host and the listener object are set up before the SDK manager is
            // initialised, and the manager is reset first so that no state from an earlier test is
            // reused.
            NativeHostSetup.Install(host.Runtime);
            new SceneObject(SdkMono.androidListenName).AddComponent<SdkMono>();
            SdkMgr.ResetForTests();
            SdkMgr.Instance.Init();
            var netUrl = new NetUrl();
            netUrl.Init();
            // The launch links must hand out this initialised instance before the check starts;
            // the one they create by default has not been initialised here.
            anchors.NetUrl = netUrl;

            using var log = new LogCapture();
            bool? answer = null;
            var manager = new VersionMgr();
            manager.StartCheckVersion(a => answer = a);
            // Stops on the dialog as well as on an answer, so a failed check is reported at once
            // instead of after ten seconds.
            Assert.True(host.StepUntilReal(() => answer is not null || anchors.RetryDialogShown, TimeSpan.FromSeconds(10)));
            // The answer is nullable: both null (the dialog came up) and false (nothing to update)
            // fail here.
            Assert.True(answer, "the check gave no answer or the dialog");
            // The resource address was not among the client's settings, so a match shows that it
            // was read from the server's answer.
            Assert.Equal(server.ResourceBaseAddress.ToString(), GameDefine.ResURL);
            // The encrypted payload is logged as it came, before it is decrypted; a plain answer skips that.
            Assert.Equal(encrypted, LogTexts.Of(log).Any(l => l.StartsWith("ResCallBack:", StringComparison.Ordinal) && !l.StartsWith("ResCallBack: ", StringComparison.Ordinal)));
            Assert.DoesNotContain(LogTexts.Of(log), l => l.Contains("解析错误", StringComparison.Ordinal));

            bool done = false;
            // Uses the manager that made the check, since the download works from what that check
            // found.
            manager.DownLoadFiles(_ => { }, () => done = true);
            Assert.True(host.StepUntilReal(() => done, TimeSpan.FromSeconds(10)));
            Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(temp.Path, "data", "appres", "a.ab")));
            // The saved list has to equal the served one, version line included.
            Assert.Equal($"version,1.0.3\nappres/a.ab,{digest}\n", File.ReadAllText(Path.Combine(temp.Path, "data", "version.txt")));
        }
        finally
        {
            SdkMgr.ResetForTests();
            (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL) = saved;
        }
    }

    // A salt or route secret that does not match the server's: a 401, which the dialog must call a
    // refusal, not a network problem.
    [Theory]
    [InlineData(" wrongs", RouteSecret, "bad signature")]
    [InlineData(Salt, "another-route-secret", "bad route signature")]
    public async Task Check_QueryTheServerRefuses_TheDialogSaysRefused(string appSalt, string appRouteSecret, string reason)
    {
        using var temp = new TempDirectory();
        // No signature file is written beside this list: the query is refused before the list is
        // asked for.
        byte[] list = "version,1.0.3\n"u8.ToArray();
        temp.WriteFile(Path.Combine("content", "Version.txt"), list);
        temp.WriteFile(Path.Combine("packed", "VersionFile", "Version.txt"), "version,1.0.2\n"u8.ToArray());
        await using GameServerHost server = await GameServerHost.StartAsync(new GameServerOptions
        {
            ContentRoot = Path.Combine(temp.Path, "content"),
            SignatureSalt = Salt,
            RouteSigningSecret = RouteSecret,
            PayloadKey = CipherKey,
            Events = Path.Combine(temp.Path, "events.db"),
        });
        // Each case spoils one value and leaves the other matching, so the reason in the answer
        // tells which of the two signatures was rejected.
        var settings = new Settings
        {
            ["server.releaseUrl"] = server.BaseAddress.ToString().TrimEnd('/'),
            [GameDefine.SettingKeys.SignSalt] = appSalt,
            ["nativeHost.cipherKey"] = CipherKey,
            ["nativeHost.routeSecret"] = appRouteSecret,
            ["app.packedDir"] = Path.Combine(temp.Path, "packed"),
            ["app.locale"] = "en",
        };
        // Saved for the same reason as in the test above, even though a refused query is not
        // expected to change them.
        var saved = (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL);
        using var host = new TestHost(Path.Combine(temp.Path, "data"), settings);
        using LaunchAnchors anchors = LaunchAnchors.Create();
        try
        {
            NativeHostSetup.Install(host.Runtime);
            new SceneObject(SdkMono.androidListenName).AddComponent<SdkMono>();
            SdkMgr.ResetForTests();
            SdkMgr.Instance.Init();
            var netUrl = new NetUrl();
            netUrl.Init();
            anchors.NetUrl = netUrl;

            bool? answer = null;
            new VersionMgr().StartCheckVersion(a => answer = a);
            // Waiting for either result lets the next assertion tell a wrongly accepted query from
            // a timeout.
            Assert.True(host.StepUntilReal(() => answer is not null || anchors.RetryDialogShown, TimeSpan.FromSeconds(10)));

            Assert.True(anchors.RetryDialogShown, "the check answered instead of putting the dialog up");
            // The recorded failure carries the status and the server's own reason, for example
            // "HTTP 401: bad signature" for the wrong salt.
            Assert.Contains("HTTP 401: " + reason, LaunchOutcome.Current.LastFailure);
            Assert.Equal(LaunchFailureKind.Refused, LaunchOutcome.Current.LastFailureKind);
            // The title is compared in English, which is why the settings fix the locale to "en".
            Assert.Equal("The server refused this client", NetErrorText.For(LaunchOutcome.Current.LastFailureKind)?.Title);
        }
        finally
        {
            SdkMgr.ResetForTests();
            (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL) = saved;
        }
    }
}
