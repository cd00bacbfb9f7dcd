/*
 * Checks how NetUrl builds request addresses: the query from client info, the signature over
 * selected values, and the forms for the release, test and region servers. The constructor
 * registers a fake Java class, fixes the clock and sets addresses, salt and versions; Ready then
 * feeds in client info and initialises the SDK before the NetUrl. The nonce is random, so tests
 * read it from the result and compute the expected signature from it. Much of this state is
 * static, so Dispose restores it and the class shares a collection with the other launcher tests.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Bridge;
using Engine.Platform;
using Launcher.Tests;
using Launcher.Tests.Sdk;
using SDK;
using TarnelGame.Url;

namespace Launcher.Tests.Url;

[Collection(LauncherAnchors.Name)]
public sealed partial class NetUrlTests : IDisposable
{
    /// <summary>
    /// Expected queries carry et=1700000300, which is this value plus 300 seconds.
    /// </summary>
    private const long Now = 1_700_000_000;
    private const string Route = "/u3dupdate";

    /// <summary>
    /// Initialisers run in declaration order and before the constructor body, so the saved values
    /// are read before _scene is built and before the set-up writes its own.
    /// </summary>
    private readonly Settings _savedSettings = Settings.Current;
    private readonly Func<long> _savedNow = NetUrl.s_nowSeconds;
    private readonly (string, string, bool) _savedDefines = (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.IsOnLine);
    private readonly BridgeScene _scene = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Counts clock reads, which lets tests prove that an unsigned address needs none and a signed
    /// one needs one.
    /// </summary>
    private int _clockReads;

    public NetUrlTests()
    {
        JavaClasses.Register<FakeInteractHelper>(SdkMgr.JavaClassName);
        // The list is static and outlives the test instance, so calls from an earlier test would
        // upset the exact comparisons.
        FakeInteractHelper.Calls.Clear();
        NetUrl.s_nowSeconds = () =>
        {
            _clockReads++;
            return Now;
        };
        Settings.Current[GameDefine.SettingKeys.ServerReleaseUrl] = "https://gs.test";
        // The leading space matters: it is the separator between nonce and salt in the signed
        // text, which adds none of its own.
        Settings.Current[GameDefine.SettingKeys.SignSalt] = " quince";
        // Selects the release address; the test server case turns it off.
        GameDefine.IsOnLine = true;
        GameDefine.resVersion = "1.0.3";
        GameDefine.baseVersion = "1.0.2";
    }

    public void Dispose()
    {
        _log.Dispose();
        JavaClasses.Unregister(SdkMgr.JavaClassName);
        _scene.Dispose();
        NetUrl.s_nowSeconds = _savedNow;
        Settings.Current = _savedSettings;
        (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.IsOnLine) = _savedDefines;
    }

    [Fact]
    public void GetCommonUrlData_EmptyClientInfo_UsesTheDefaultsAndOmitsTheRest()
    {
        // Empty and null values part ways here. The empty channel becomes web in the query, the
        // null platform becomes android, and the other empty fields are left out.
        NetUrl url = Ready("""
            {"device_id":"dev-1","version_name":"","channel_name":"","box_pkg_name":"","ii":"","idfa":"","oaid":"",
             "mac_addr":"","wifi_mac_addr":"","os_version":"","phone_model":"","phone_brand":"","platform":null}
            """);

        string query = url.GetCommonUrlData(Route);

        string nonce = NonceOf(query);
        // Three spaces in a row: the empty version and the empty channel keep their places in the
        // signed text, although the query says channel_name=web.
        string sign = ExpectedSign($"{Route}   dev-1 1700000300 {nonce} quince");
        // Begins with "&" because version_name is the one piece written without it, and it is
        // absent here.
        Assert.Equal(
            $"&channel_name=web&device_id=dev-1&platform=android&user_id=&yid=&game_version=1.0.3&base_version=1.0.2&nonce_str={nonce}&et=1700000300&sign={sign}&ngister=NG1700000300",
            query);
    }

    [Fact]
    public void GetCommonUrlData_VersionAndNoChannel_PutsWebInQueryAndSignedText()
    {
        // A null channel, unlike an empty one, becomes web in the signed text as well as in the
        // query.
        NetUrl url = Ready("""{"device_id":"dev-1","version_name":"1.2","channel_name":null}""");
        url.SetPlayerInfo("u7", "y9");

        string query = url.GetCommonUrlData(Route);

        string nonce = NonceOf(query);
        Assert.StartsWith("version_name=1.2&channel_name=web&device_id=dev-1&platform=android&user_id=u7&yid=y9&", query, StringComparison.Ordinal);
        Assert.Contains("&sign=" + ExpectedSign($"{Route} 1.2 web dev-1 1700000300 {nonce} quince") + "&", query, StringComparison.Ordinal);
    }

    [Fact]
    public void GetCommonUrlData_EveryFieldPresent_KeepsTheTwentyOnePiecesInOrder()
    {
        NetUrl url = Ready("""
            {"device_id":"D","version_name":"V","channel_name":"C","box_pkg_name":"B","ii":"I","idfa":"F","oaid":"O",
             "mac_addr":"M","wifi_mac_addr":"W","os_version":"S","phone_model":"PM","phone_brand":"PB","platform":"ios"}
            """);
        url.SetPlayerInfo("U", "Y");

        string query = url.GetCommonUrlData("/r");

        string nonce = NonceOf(query);
        string sign = ExpectedSign($"/r V C D 1700000300 {nonce} quince");
        Assert.Equal(
            "version_name=V&channel_name=C&box_pkg_name=B&ii=I&idfa=F&oaid=O&mac_addr=M&wifi_mac_addr=W&os_version=S&phone_model=PM&phone_brand=PB"
            + $"&device_id=D&platform=ios&user_id=U&yid=Y&game_version=1.0.3&base_version=1.0.2&nonce_str={nonce}&et=1700000300&sign={sign}&ngister=NG1700000300",
            query);
        // Client info is read once, during set-up. The later SDK call gets the same route, expiry
        // and nonce that the query carries.
        Assert.Equal(["getClientInfo", $"getNgister /r 1700000300 {nonce}"], FakeInteractHelper.Calls);
        // The finished query is logged once, exactly as returned.
        Assert.Equal(["RequestParameter: " + query], _log.Sink.Lines(LogLevel.Info).Where(l => l.StartsWith("RequestParameter", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetCommonUrlData_EmptyVersionName_IsAbsentFromQueryAndEmptyInSignedText()
    {
        NetUrl url = Ready("""{"device_id":"dev-1","version_name":"","channel_name":"ch"}""");

        string query = url.GetCommonUrlData(Route);

        Assert.StartsWith("&channel_name=ch&device_id=dev-1", query, StringComparison.Ordinal);
        // Two spaces after the route mark the empty version's place.
        Assert.Contains("&sign=" + ExpectedSign($"{Route}  ch dev-1 1700000300 {NonceOf(query)} quince") + "&", query, StringComparison.Ordinal);
    }

    [Fact]
    public void GetCommonUrlData_TwoCalls_DifferInNonceAndSign()
    {
        NetUrl url = Ready("""{"device_id":"dev-1","version_name":"1.2"}""");

        string first = url.GetCommonUrlData(Route);
        string second = url.GetCommonUrlData(Route);

        // The clock is fixed and the input is the same, so a difference between the two signatures
        // can come only from the nonce.
        Assert.NotEqual(NonceOf(first), NonceOf(second));
        Assert.NotEqual(SignOf(first), SignOf(second));
        Assert.Equal(2, _clockReads);
    }

    [Fact]
    public void GetCommonUrlData_SaltFromTheSettings_ChangesTheSignButNeverAppears()
    {
        NetUrl url = Ready("""{"device_id":"dev-1","version_name":"1.2"}""");
        // Changed after Init on purpose: the salt must be read when the query is built, not kept
        // from set-up.
        Settings.Current[GameDefine.SettingKeys.SignSalt] = " zephyr";

        string query = url.GetCommonUrlData(Route);

        Assert.Equal(ExpectedSign($"{Route} 1.2 web dev-1 1700000300 {NonceOf(query)} zephyr"), SignOf(query));
        Assert.DoesNotContain("zephyr", query, StringComparison.Ordinal);
        // The salt must stay out of the log as well as out of the query, and the query itself is
        // logged.
        Assert.DoesNotContain(_log.Sink.Entries, e => e.Text.Contains("zephyr", StringComparison.Ordinal));
    }

    [Fact]
    public void GetUrl_Unsigned_AsksNeitherTheSdkNorTheClock()
    {
        // Left without Init, since an unsigned address needs no client info.
        var url = new NetUrl();

        Assert.Equal("https://gs.test/u3dupdate", url.GetUrl(Route, false));
        Assert.Empty(FakeInteractHelper.Calls);
        Assert.Equal(0, _clockReads);
    }

    [Theory]
    [InlineData(true, "http://ts.test/seg/u3dupdate?")]
    [InlineData(false, "http://ts.test/seg/u3dupdate")]
    public void GetUrl_TestServer_PutsTheQueryAfterTheRoute(bool withSign, string expectedStart)
    {
        // The address has a path segment of its own, so the route must be appended to it and not
        // replace it.
        Settings.Current[GameDefine.SettingKeys.ServerTestUrl] = "http://ts.test/seg";
        GameDefine.IsOnLine = false;
        NetUrl url = Ready("""{"device_id":"dev-1"}""");

        string result = url.GetUrl(Route, withSign);

        Assert.StartsWith(expectedStart, result, StringComparison.Ordinal);
        Assert.Equal(withSign, result.Contains("&sign=", StringComparison.Ordinal));
    }

    [Fact]
    public void UrlOperations_BeforeInit_FallBackWithoutAQuery()
    {
        // The SDK is initialised but the NetUrl is not: there is no client info to build a query
        // from, yet the country lookup still answers.
        SdkMgr.Instance.Init();
        var url = new NetUrl();

        Assert.Equal("", url.GetCommonUrlData(Route));
        Assert.Equal("https://gs.test/u3dupdate", url.GetUrl(Route, true));
        Assert.Equal("https://other.test/x", url.GetSignUrl("https://other.test/x", true));
        // The "?" is written even when the query is empty, and the region then follows with its
        // own "&".
        Assert.Equal("https://region.test/ip?&region=BR", url.GetRegionUrl("https://region.test", "/ip"));
    }

    [Fact]
    public void GetSignUrl_SignsTheWholeUrlText()
    {
        NetUrl url = Ready("""{"device_id":"dev-1","version_name":"1.2"}""");

        Assert.Equal("https://other.test/x", url.GetSignUrl("https://other.test/x", false));
        string signed = url.GetSignUrl("https://other.test/x", true);

        Assert.StartsWith("https://other.test/x?version_name=1.2&", signed, StringComparison.Ordinal);
        // The full address takes the place that the route has in the other signed texts.
        Assert.Equal(ExpectedSign($"https://other.test/x 1.2 web dev-1 1700000300 {NonceOf(signed)} quince"), SignOf(signed));
    }

    [Fact]
    public void GetRegionUrl_AsksTheCountryFirstAndAppendsTheRegion()
    {
        NetUrl url = Ready("""{"device_id":"dev-1"}""");

        string result = url.GetRegionUrl("https://region.test", "/ip");

        Assert.StartsWith("https://region.test/ip?&channel_name=web&device_id=dev-1", result, StringComparison.Ordinal);
        // The region is appended after the finished query, behind ngister.
        Assert.EndsWith("&ngister=NG1700000300&region=BR", result, StringComparison.Ordinal);
        // Index 0 is the getClientInfo call from set-up, so the country is asked for before the
        // query is signed.
        Assert.Equal("getRealCountry", FakeInteractHelper.Calls[1]);
        // The SDK is given the path alone, without the server address.
        Assert.StartsWith("getNgister /ip ", FakeInteractHelper.Calls[2], StringComparison.Ordinal);
    }

    [Fact]
    public void ComputeSignature_PlusAndSlash_KeepsPlusTurnsSlashAndDropsPadding()
    {
        // Base64 of this text's digest is "3N+f/3oxVOIA3e/hniWVDg==".
        string signature = NetUrl.ComputeSignature(Route, "1.2", "web", "dev-1", 1700000300, "nonce2", " quince");

        // This is not the usual URL-safe Base64, which would also turn "+" into "-"; here "+" must
        // survive.
        Assert.Equal("3N+f_3oxVOIA3e_hniWVDg", signature);
    }

    /// <summary>
    /// A null version is written as the word null and a null channel as web, while empty strings
    /// stay empty and leave adjoining spaces.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/u3dupdate null web dev-1 1700000300 n quince")]
    [InlineData("", "", "/u3dupdate   dev-1 1700000300 n quince")]
    [InlineData("2.0", "google", "/u3dupdate 2.0 google dev-1 1700000300 n quince")]
    public void BuildSignedText_MissingAndEmptyValues_FollowTheirOwnDefaults(string? version, string? channel, string expected)
    {
        Assert.Equal(expected, NetUrl.BuildSignedText(Route, version, channel, "dev-1", 1700000300, "n", " quince"));
        // Ties the two methods together: the signature must be taken over exactly the text checked
        // above.
        Assert.Equal(ExpectedSign(expected), NetUrl.ComputeSignature(Route, version, channel, "dev-1", 1700000300, "n", " quince"));
    }

    /// <summary>
    /// Sets the client info before the Init calls, because it is read during them; changing the
    /// JSON afterwards would not reach the returned NetUrl.
    /// </summary>
    private static NetUrl Ready(string clientInfoJson)
    {
        FakeInteractHelper.ClientInfoJson = clientInfoJson;
        SdkMgr.Instance.Init();
        var url = new NetUrl();
        url.Init();
        return url;
    }

    /// <summary>The signature computed here from first principles: Base64 MD5, "/" to "_", "=" dropped.</summary>
    private static string ExpectedSign(string signedText) =>
        Convert.ToBase64String(MD5.HashData(Encoding.UTF8.GetBytes(signedText))).Replace('/', '_').Replace("=", "", StringComparison.Ordinal);

    /// <summary>
    /// Gives an empty string when the query has no nonce, so a missing one surfaces in the caller's
    /// assertion and not here.
    /// </summary>
    private static string NonceOf(string query) => NonceRegex().Match(query).Groups[1].Value;

    private static string SignOf(string query) => SignRegex().Match(query).Groups[1].Value;

    [GeneratedRegex("&nonce_str=([^&]+)")]
    private static partial Regex NonceRegex();

    [GeneratedRegex("&sign=([^&]+)")]
    private static partial Regex SignRegex();
}
