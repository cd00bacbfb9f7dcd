/*
 * Runs the launcher's own client code against a real server, so that signing, JSON and encryption
 * are checked with both sides together. LauncherClientFixture sets up the settings, the engine and
 * the native host; NetUrlFor points the client at a server, GetUrl builds the signed address, and
 * the server fixture's client posts it. Settings.Current and SdkMgr.Instance are static, so the
 * fixture changes state outside itself and puts the settings back when disposed.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using AssetBundleFramework;
using Engine.Platform;
using Engine.Scenes;
using NativeHost;
using SDK;
using TarnelGame.Url;

namespace Server.Tests.Update;

/// <summary>A headless engine with the real desktop native host behind the launcher's bridge.</summary>
/// <remarks>Made by each test: the engine it creates is the current one of the test that made it.</remarks>
public sealed class LauncherClientFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the settings from before
    /// they are replaced.
    /// </summary>
    private readonly Settings _savedSettings = Settings.Current;

    public LauncherClientFixture()
    {
        DataDir = Directory.CreateTempSubdirectory("server-roundtrip-").FullName;
        var settings = new Settings();
        // The salt here, and the cipher key and route secret below, must equal the server
        // fixture's, or the two sides would not understand each other.
        settings["sign.salt"] = ServerFixture.Salt;
        Settings.Current = settings;
        Engine = new TestHost(DataDir, settings);
        var options = new NativeHostOptions
        {
            DataDirectory = DataDir,
            CipherKey = ServerFixture.PayloadKey,
            RouteSecret = ServerFixture.RouteSecret,
        };
        Host = new DesktopSdkHost(options, (_, _) => { }, _ => true, () => { });
        UnityInteractHelper.Register();
        Host.Install();
        new SceneObject(SdkMono.androidListenName).AddComponent<SdkMono>();
        // Comes last, when the helper is registered, the host installed and the listener object
        // added to the scene.
        SdkMgr.Instance.Init();
    }

    public string DataDir { get; }

    public TestHost Engine { get; }

    public DesktopSdkHost Host { get; }

    /// <summary>The launcher's URL builder, pointed at <paramref name="server"/> as its game server.</summary>
    public NetUrl NetUrlFor(ServerFixture server)
    {
        // BaseAddress ends with a slash and the route given to GetUrl starts with one, so one of
        // them is cut. The setting is written before Init is called and stays until the next call
        // or Dispose.
        Settings.Current["server.releaseUrl"] = server.Host.BaseAddress.ToString().TrimEnd('/');
        var netUrl = new NetUrl();
        netUrl.Init();
        return netUrl;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Settings.Current = _savedSettings;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class LauncherRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own client.
    /// </summary>
    private readonly LauncherClientFixture client = new();

    public void Dispose() => client.Dispose();

    [Fact]
    public async Task Post_QuerySignedByNetUrl_PlainAnswerReadByTheLauncherRecords()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        string body = await PostAsNetUrlAsync(server);

        // Both records are read from the same text: the plain envelope carries the marker and the
        // address at its top level.
        Assert.Equal(0, SdkJson.Read<MsgData>(body).ecp);
        Assert.Equal(ResourceBase(server), SdkJson.Read<UpdateData>(body).url);
    }

    [Fact]
    public async Task Post_QuerySignedByNetUrl_EncryptedAnswerDecryptedThroughTheNativeHost()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.EncryptEnvelope = true);

        string body = await PostAsNetUrlAsync(server);

        Assert.Equal(1, SdkJson.Read<MsgData>(body).ecp);
        // As the version check does it: the raw JSON text of "data" without its quotes goes to the native side.
        using JsonDocument answer = JsonDocument.Parse(body);
        string decrypted = SdkMgr.Instance.GetDecryptData(answer.RootElement.GetProperty("data").GetRawText().Replace("\"", ""));
        using JsonDocument payload = JsonDocument.Parse(decrypted);
        // The decrypted text holds the record under its own "data", one level deeper than in the
        // plain answer.
        Assert.Equal(ResourceBase(server), SdkJson.Read<UpdateData>(payload.RootElement.GetProperty("data").GetRawText()).url);
    }

    /// <summary>
    /// Only the server's route secret is changed. The salt still matches on both sides, so the
    /// refusal names the route signature and not the other one.
    /// </summary>
    [Fact]
    public async Task Post_NetUrlQueryWithAnotherRouteSecret_Refused()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.RouteSigningSecret = "not-the-hosts-secret");
        NetUrl netUrl = client.NetUrlFor(server);

        using HttpResponseMessage response = await server.Client.PostAsync(netUrl.GetUrl("/u3dupdate", true), FormBody());

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Contains("bad route signature", await response.Content.ReadAsStringAsync());
    }

    private async Task<string> PostAsNetUrlAsync(ServerFixture server)
    {
        string url = client.NetUrlFor(server).GetUrl("/u3dupdate", true);
        // Shows a missing route signature here, where the cause is plain, instead of as a refusal
        // by the server.
        Assert.Contains("&ngister=", url);

        using HttpResponseMessage response = await server.Client.PostAsync(url, FormBody());

        string body = await response.Content.ReadAsStringAsync();
        // The body is passed as the message, so a failure shows the server's reason and not just a
        // status.
        Assert.True(response.StatusCode == HttpStatusCode.OK, body);
        return body;
    }

    /// <summary>
    /// The body is empty because the parameters travel in the query. ByteArrayContent sets no
    /// content type by itself, so it is added here.
    /// </summary>
    private static ByteArrayContent FormBody()
    {
        var content = new ByteArrayContent([]);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }

    private static string ResourceBase(ServerFixture server) => new Uri(server.Host.BaseAddress, "res/").ToString();
}
