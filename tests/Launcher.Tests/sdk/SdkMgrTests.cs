using System.Text.Json;
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Launcher.Tests;
using SDK;

namespace Launcher.Tests.Sdk;

[Collection(LauncherAnchors.Name)]
public sealed class SdkMgrTests : IDisposable
{
    private readonly BridgeScene _scene;

    public SdkMgrTests()
    {
        _scene = new BridgeScene();
        FakeJavaHelper.Install();
    }

    private static SdkMgr Mgr => SdkMgr.Instance;

    public void Dispose()
    {
        JavaClasses.Unregister("com.android.UnityInteractHelper");
        _scene.Dispose();
    }

    private string[] Lines() => [.. _scene.Sink.Entries.Select(e => e.Text)];

    private void InitAndClear()
    {
        Mgr.Init();
        FakeJavaHelper.Calls.Clear();
        _scene.Sink.Clear();
    }

    [Fact]
    public void instance_BeforeTheFirstReadOfInstance_IsNoneThenHoldsTheSingleInstance()
    {
        SdkMgr.ResetForTests();

        Assert.Null(DeclaredMember.ReadStatic(typeof(SdkMgr), "instance", typeof(SdkMgr), isPublic: false));
        SdkMgr created = SdkMgr.Instance;
        Assert.Same(created, DeclaredMember.ReadStatic(typeof(SdkMgr), "instance", typeof(SdkMgr), isPublic: false));
    }

    [Fact]
    public void Instance_ReadTwice_IsTheSameObject()
    {
        Assert.Same(SdkMgr.Instance, SdkMgr.Instance);
    }

    [Fact]
    public void Init_Twice_OneJavaObjectAndBothLogLinesEachTime()
    {
        Mgr.Init();
        Mgr.Init();

        Assert.Equal(1, FakeJavaHelper.Constructed);
        string[] lines = Lines();
        Assert.Equal(4, lines.Length);
        Assert.Equal("mAndroidJavaObject", lines[0]);
        Assert.StartsWith("com.android.UnityInteractHelper@", lines[1], StringComparison.Ordinal);
        Assert.Equal(lines[..2], lines[2..]);
    }

    [Fact]
    public void Init_ListenerGoneOnSecondCall_FailsButKeepsJavaObject()
    {
        Mgr.Init();
        _scene.ListenerObject!.Destroy();
        _scene.Host.Step();

        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.Init());
        Mgr.InitOtherSDK();
        Assert.Equal(1, FakeJavaHelper.Constructed);
        Assert.Equal("initOtherSDK", FakeJavaHelper.Calls.Single().Method);
    }

    [Fact]
    public void Init_NoListener_FailsAfterCreatingTheJavaObject()
    {
        _scene.ListenerObject!.Destroy();
        _scene.Host.Step();

        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.Init());

        Assert.Equal(1, FakeJavaHelper.Constructed);
        Assert.Equal("mAndroidJavaObject", Lines()[0]);
    }

    [Fact]
    public void Calls_BeforeInit_FailAndSendNothing()
    {
        Assert.Throws<InvalidOperationException>(() => Mgr.UnityCallMessage<string>("getConfig"));
        Assert.Throws<InvalidOperationException>(() => Mgr.InitOtherSDK());
        Assert.Throws<InvalidOperationException>(() => Mgr.ShowToast("hi"));

        Assert.Empty(FakeJavaHelper.Calls);
    }

    [Fact]
    public void UnityCallMessage_WrongSignatureOrUnknownMethod_RaisesBridgeError()
    {
        InitAndClear();

        JavaException wrongResult = Assert.Throws<JavaException>(() => Mgr.UnityCallMessage<int>("getConfig"));
        JavaException wrongArgs = Assert.Throws<JavaException>(() => Mgr.UnityCallMessage<string>("getNgister", "/r", 5, "u"));
        Assert.Throws<JavaException>(() => Mgr.UnityCallMessage<string>("noSuchMethod"));

        Assert.Contains("getConfig", wrongResult.Message, StringComparison.Ordinal);
        Assert.Contains("String, int, String", wrongArgs.Message, StringComparison.Ordinal);
        Assert.Empty(FakeJavaHelper.Calls);
    }

    [Fact]
    public void UnityCallMessage_NullArgumentList_ActsAsEmpty()
    {
        InitAndClear();

        Assert.Equal(42, Mgr.UnityCallMessage<int>("getVersionCode", null));
        Assert.Equal([("getVersionCode", Array.Empty<object?>())], FakeJavaHelper.Calls.Select(c => (c.Method, c.Args)));
    }

    [Fact]
    public void GetDeviceId_FirstStartWithoutNativeId_StoresFallbackReusedByNextStart()
    {
        // Two starts over one data directory that outlives both (the test's own engine would delete its own).
        using var dataDir = new TempDirectory();
        string first;
        using (new TestHost(dataDir.Path))
        {
            first = SdkMgr.Instance.GetDeviceId();
            Assert.StartsWith("_deviceId_", first, StringComparison.Ordinal);
            Assert.Equal(first, KeyValueStore.Current.GetString("_deviceId", ""));
        }

        // A second start: new process state, new store instance over the same data directory.
        using var second = new TestHost(dataDir.Path);
        Assert.Equal(first, KeyValueStore.Current.GetString("_deviceId", ""));
        Assert.Equal(first, SdkMgr.Instance.GetDeviceId());
    }

    [Fact]
    public void GetDeviceId_NativeIdArrivesAfterFallback_NativeWinsStoreKeepsFallback()
    {
        string fallback = Mgr.GetDeviceId();
        InitAndClear();
        FakeJavaHelper.Results["getClientInfo"] = "{\"device_id\":\"native-77\"}";

        ClientInfo info = Mgr.GetClientInfo();

        Assert.Equal("native-77", Mgr.GetDeviceId());
        Assert.Equal(fallback, KeyValueStore.Current.GetString("_deviceId", ""));
        Assert.Same(info, Mgr.GetClientInfo());
        Assert.Single(FakeJavaHelper.Calls);
    }

    [Fact]
    public void GetDeviceId_NativeIdEmpty_UsesFallback()
    {
        InitAndClear();
        FakeJavaHelper.Results["getClientInfo"] = "{\"device_id\":\"\"}";
        Mgr.GetClientInfo();

        Assert.StartsWith("_deviceId_", Mgr.GetDeviceId(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("no json")]
    public void GetClientInfo_NotAnObject_FailsAndCachesNothing(string answer)
    {
        InitAndClear();
        FakeJavaHelper.Results["getClientInfo"] = answer;

        Assert.ThrowsAny<JsonException>(() => Mgr.GetClientInfo());
        FakeJavaHelper.Results["getClientInfo"] = "{\"channel_name\":\"store\"}";
        Assert.Equal("store", Mgr.GetClientInfo().channel_name);
    }

    [Fact]
    public void ReportData_OneParameter_LogsLineAndSendsParamsArray()
    {
        InitAndClear();

        Mgr.ReportData("GameProgress", "CheckVersion", "Begin");

        Assert.Equal(["ReportData:GameProgress CheckVersion Begin"], Lines());
        string sent = (string)FakeJavaHelper.Calls.Single(c => c.Method == "reportData").Args[0]!;
        Assert.Equal("{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]}", sent);
    }

    [Fact]
    public void ReportData_Params1InsideValuesAndEmptyTexts_ReplacedEverywhere()
    {
        InitAndClear();

        Mgr.ReportData(new ReportData
        {
            eventName = "e_params1",
            params1 = [new ReportParamData { paramName = "params1x", paramValue = "aparams1" }, new ReportParamData { paramName = "", paramValue = "" }],
        });

        Assert.Equal(["ReportData:e_params1 params1x aparams1", "ReportData:e_params1  "], Lines());
        string sent = (string)FakeJavaHelper.Calls.Single().Args[0]!;
        Assert.Equal("{\"eventName\":\"e_params\",\"params\":[{\"paramName\":\"paramsx\",\"paramValue\":\"aparams\"},{\"paramName\":\"\",\"paramValue\":\"\"}]}", sent);
    }

    [Fact]
    public void ReportData_EmptyList_SendsEmptyArrayAndLogsNothing_NoListFails()
    {
        InitAndClear();

        Mgr.ReportData(new ReportData { eventName = "x", params1 = [] });
        Assert.Throws<ArgumentException>(() => Mgr.ReportData(new ReportData { eventName = "y" }));

        Assert.Empty(Lines());
        Assert.Equal("{\"eventName\":\"x\",\"params\":[]}", FakeJavaHelper.Calls.Single().Args[0]);
    }

    [Theory]
    [InlineData("null", "")]
    [InlineData("NULL", "NULL")]
    [InlineData("null ", "null ")]
    [InlineData("", "")]
    [InlineData("td-9", "td-9")]
    [InlineData(null, null)]
    public void RequestTDIdAndHSToken_NullText_BecomesEmptyOthersUnchanged(string? native, string? expected)
    {
        InitAndClear();
        FakeJavaHelper.Results["requestTDId"] = native;
        FakeJavaHelper.Results["getHSToken"] = native;

        Assert.Equal(expected, Mgr.RequestTDId());
        Assert.Equal(expected, Mgr.Get_HSToken());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void IsNetworkAvailable_TrueOnlyForOne(int native, bool expected)
    {
        InitAndClear();
        FakeJavaHelper.Results["isNetworkAvailable"] = native;

        Assert.Equal(expected, Mgr.IsNetworkAvailable());
    }

    [Fact]
    public void ShowInterstitial_AfterUnionAd_KeepsEarlierAdInfoCallbackAndSendsForcedRequest()
    {
        InitAndClear();
        var got = new List<string>();
        Mgr.showUnionRewardAd(s => got.Add("finish1"), s => got.Add("error1"), s => got.Add("close1"), s => got.Add("open1"), s => got.Add("info1:" + s), false);

        Mgr.showInterstitial(s => got.Add("finish2"), s => got.Add("error2"), s => got.Add("close2"), s => got.Add("open2"));
        foreach (string message in new[] { "onVideoOpensuccess", "onGetAdInfo", "onVideoFinish", "onVideoClose", "onVideoError" })
        {
            NativeMessages.Send("QKUnityManager", message, "p");
        }

        _scene.Host.Step();

        Assert.Equal(["open2", "info1:p", "finish2", "close2", "error2"], got);
        Assert.Equal(["{\"is_force\":false}", "{\"is_force\":true}"], FakeJavaHelper.Calls.Select(c => (string)c.Args[0]!));
        Assert.Contains("<color=#70FF10>AD showInterstitial</color>", Lines());
    }

    [Fact]
    public void AdOperations_NoListener_FailBeforeSending()
    {
        InitAndClear();
        _scene.ListenerObject!.Destroy();
        _scene.Host.Step();

        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.showAd(_ => { }, _ => { }, _ => { }, _ => { }, _ => { }, true));
        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.showInterstitial(_ => { }, _ => { }, _ => { }, _ => { }));
        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.WxLogin(_ => { }));
        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.RequestSMId(_ => { }));

        Assert.Empty(FakeJavaHelper.Calls);
        Assert.Equal(["<color=#70FF10>AD showInterstitial</color>"], Lines());
    }

    [Fact]
    public void ShowRewardVideoAd_SecondArgumentNeverSent()
    {
        InitAndClear();

        Mgr.ShowRewardVideoAd(false, "{\"secret\":1}");

        Assert.Equal(("showRewardVideoAd", "{\"is_force\":false}"), (FakeJavaHelper.Calls.Single().Method, FakeJavaHelper.Calls.Single().Args[0]));
    }

    [Theory]
    [InlineData(-5, int.MaxValue)]
    [InlineData(1, 0)]
    public void LoadNewSplashAd_PassesIntegersUnchangedAndRegistersFinish(int hot, int bottom)
    {
        InitAndClear();
        int finished = 0;

        Mgr.LoadNewSplashAd(() => finished++, hot, bottom);
        _scene.Listener!.onSplashAdFinish();

        Assert.Equal(1, finished);
        Assert.Equal([hot, bottom], FakeJavaHelper.Calls.Single().Args);
    }

    [Fact]
    public void ShowCustomToast_EmptyMessage_SendsAllSixKeysInOrderAndLogsThem()
    {
        InitAndClear();

        Mgr.ShowCustomToast("");

        const string json = "{\"width\":500,\"height\":300,\"alpha\":0.8,\"tips\":\"\",\"font\":0,\"rate\":30}";
        Assert.Equal(["+++showCustomToast" + json], Lines());
        Assert.Equal(json, FakeJavaHelper.Calls.Single().Args[0]);
    }

    [Fact]
    public void WebPages_SendKindsAndExtras()
    {
        InitAndClear();

        Mgr.OpenPrivacyDialog("p", "u0");
        Mgr.OpenUserDialog("a", "u1");
        Mgr.OpenHelpCenter("h", "u2", new KeFuInfo { nikeName = "n", avatarImg = "i", gender = "g" });
        Mgr.OpenRecord("r", "u3");
        Mgr.OpenFullScreenURL("title-not-sent", "u4");
        Mgr.OnJump("u5");

        Assert.Equal<object?[]>(
        [
            ["p", "u0", 0, ""],
            ["a", "u1", 1, ""],
            ["h", "u2", 2, "{\"nikeName\":\"n\",\"avatarImg\":\"i\",\"gender\":\"g\"}"],
            ["r", "u3", 0, ""],
            ["u4"],
            ["u5"],
        ], FakeJavaHelper.Calls.Select(c => c.Args));
        Assert.Equal(["OnJump: u5"], Lines());
    }

    // Each operation reaches its own Java method with its arguments in order and hands back that
    // method's answer: the answer is set per row, so a call to another method or a constant shows.
    public static TheoryData<string, string, object?[], object?> PassThroughCases => new()
    {
        { "SetVibrator", "setVibrator", [250], null },
        { "UnityLog", "unityLog", ["e", "msg", "true"], null },
        { "getActivityNumByDate", "getActivityNumByDate", ["2026-01-02"], 17 },
        { "GetNgister", "getNgister", ["/u3dupdate", "1700000000123", "n-1"], "signed-route" },
        { "GetDecryptData", "getAesDncrypData", ["abc"], "plain-text" },
        { "GetEncryptData", "getAesEncrypData", ["abc"], "sealed-text" },
        { "HasSafeArea", "hasSafeArea", [], false },
        { "GetScreenWidth", "getScreenWidth", [], 1366 },
        { "GetScreenHeight", "getScreenHeight", [], 768 },
        { "GetChannelName", "getChannelName", [], "store-7" },
        { "GetVersionName", "getVersionName", [], "9.8.7" },
        { "GetVersionCode", "getVersionCode", [], 987 },
        { "GetRealCountry", "getRealCountry", [], "ID" },
    };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void PassThroughs_CallTheirJavaMethodAndReturnItsAnswer(string operation, string javaMethod, object?[] args, object? answer)
    {
        InitAndClear();
        FakeJavaHelper.Results[javaMethod] = answer;

        object? result = operation switch
        {
            "SetVibrator" => Call(() => Mgr.SetVibrator(250)),
            "UnityLog" => Call(() => Mgr.UnityLog("e", "msg", "true")),
            "getActivityNumByDate" => Mgr.getActivityNumByDate("2026-01-02"),
            "GetNgister" => Mgr.GetNgister("/u3dupdate", 1_700_000_000_123L, "n-1"),
            "GetDecryptData" => Mgr.GetDecryptData("abc"),
            "GetEncryptData" => Mgr.GetEncryptData("abc"),
            "HasSafeArea" => Mgr.HasSafeArea(),
            "GetScreenWidth" => Mgr.GetScreenWidth(),
            "GetScreenHeight" => Mgr.GetScreenHeight(),
            "GetChannelName" => Mgr.GetChannelName(),
            "GetVersionName" => Mgr.GetVersionName(),
            "GetVersionCode" => Mgr.GetVersionCode(),
            "GetRealCountry" => Mgr.GetRealCountry(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation), operation, null),
        };

        (string Method, object?[] Args) call = Assert.Single(FakeJavaHelper.Calls);
        Assert.Equal(javaMethod, call.Method);
        Assert.Equal(args, call.Args);
        Assert.Equal(answer, result);
        Assert.Empty(Lines());
    }

    private static object? Call(Action action)
    {
        action();
        return null;
    }

    [Fact]
    public void GetConfig_NoneAnswer_LogsLabelAloneAndReturnsNone()
    {
        InitAndClear();
        FakeJavaHelper.Results["getConfig"] = null;

        Assert.Null(Mgr.GetConfig());
        Assert.Equal(["GetConfig "], Lines());
    }

    [Fact]
    public void ConsentRegistrations_LogAndFireOnTheirMessages()
    {
        InitAndClear();
        var fired = new List<string>();

        Mgr.OnAgreeAlready(() => fired.Add("already"));
        Mgr.OnRefuseAndExist(() => fired.Add("refuse"));
        Mgr.OnAgreeAndEnter(() => fired.Add("enter"));
        _scene.Listener!.onAgreeAndEnter();
        _scene.Listener.onRefuseAndExist();
        _scene.Listener.onAgreeAlready();

        Assert.Equal(["enter", "refuse", "already"], fired);
        Assert.Equal(["**********QKUnityManager (SdkMono)", "******OnRefuseAndExist"], Lines());
    }

    [Fact]
    public void OnAgreeAlready_ListenerObjectWithoutSdkMono_LogsAsterisksThenFails()
    {
        _scene.ListenerObject!.Destroy();
        _scene.Host.Step();
        _ = new SceneObject("QKUnityManager");

        Assert.ThrowsAny<InvalidOperationException>(() => Mgr.OnAgreeAlready(() => { }));
        Assert.Equal(["**********"], Lines());
    }

    [Fact]
    public void SetOnGetCoinfig_OneArgumentAfterTwo_KeepsFailureCallback()
    {
        Action fail = () => { };
        Mgr.SetOnGetCoinfig(_ => { }, fail);
        var got = new List<string>();

        Mgr.SetOnGetCoinfig(got.Add);
        _scene.Listener!.onGetConfig("{\"a\":1}");

        Assert.Same(fail, _scene.Listener.OnGetConfigFailedCall);
        Assert.Equal(["{\"a\":1}"], got);
    }

    [Theory]
    [InlineData("{\"region\":\"CN\",\"is_forbid\":false}")]
    [InlineData("{\"region\":\"CN\"}")]
    public void InitIpEnd_Allowed_SucceedsLogsThenInitialisesOtherSdks(string payload)
    {
        InitAndClear();
        var order = new List<string>();
        Mgr.SetIpCountryCallBack(() => order.Add("success:" + FakeJavaHelper.Calls.Count), () => order.Add("forbid"));

        NativeMessages.Send("QKUnityManager", "initIpEnd", payload);
        _scene.Host.Step();

        Assert.Equal(["success:0"], order);
        Assert.Equal(["initIpEnd:" + payload], Lines());
        Assert.Equal("initOtherSDK", FakeJavaHelper.Calls.Single().Method);
    }

    [Fact]
    public void InitIpEnd_AllowedWithoutCallback_StillLogsAndCalls()
    {
        InitAndClear();

        _scene.Listener!.initIpEnd("{\"is_forbid\":false}");

        Assert.Equal(["initIpEnd:{\"is_forbid\":false}"], Lines());
        Assert.Equal("initOtherSDK", FakeJavaHelper.Calls.Single().Method);
    }

    [Fact]
    public void OnYSDKLoginSuccess_BeforeAnyLookup_FailsAndAfterInitRegisters()
    {
        int fired = 0;
        Assert.Throws<InvalidOperationException>(() => Mgr.OnYSDKLoginSuccess(() => fired++));
        Assert.Null(_scene.Listener!.OnYSDKLogin);

        Mgr.Init();
        Mgr.OnYSDKLoginSuccess(() => fired++);
        _scene.Listener.onYSDKLoginSuccess();

        Assert.Equal(1, fired);
    }

    [Fact]
    public void RequestSMIdAndWxLogin_StoreCallbackThenCall()
    {
        InitAndClear();
        var got = new List<string>();

        Mgr.RequestSMId(got.Add);
        Mgr.WxLogin(got.Add);
        _scene.Listener!.getSMId("sm-1");
        _scene.Listener.onGetWechatCode("code-1");

        Assert.Equal(["requestSMId", "wxLogin"], FakeJavaHelper.Calls.Select(c => c.Method));
        Assert.Equal(["sm-1", "code-1"], got);
    }

    [Fact]
    public void UserAndParams_SentAsJsonRecords()
    {
        InitAndClear();

        Mgr.SetUserInfo(new ADUserInfo { user_id = "1" });
        Mgr.InitQKParams(new ParamData { appCode = "c" });
        Mgr.ReportKeyBehavior();
        Mgr.YsdkLogin();
        Mgr.CancelVibrator();
        Mgr.FinishActivity();
        Mgr.CloseSplash();
        Mgr.InitIpCountry();
        Mgr.ChangeView();
        Mgr.GetMiddleCoinfig();

        Assert.Equal(["setUserInfo", "initQKParams", "reportKeyBehavior", "ysdkLogin", "cancelVibrator", "finishActivity", "FinishCustomSplash", "initIpCountry"],
            FakeJavaHelper.Calls.Select(c => c.Method));
        Assert.Equal("{\"user_id\":\"1\",\"gender\":null,\"create_time\":null,\"yid\":null}", FakeJavaHelper.Calls[0].Args[0]);
    }
}
