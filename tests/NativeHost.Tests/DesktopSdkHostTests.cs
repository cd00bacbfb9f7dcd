using System.Text.Json;
using Engine.Bridge;

namespace NativeHost.Tests;

/// <summary>
/// UnityInteractHelper is static, so each test makes its own fixture and disposes it before another
/// host takes over.
/// </summary>
public class DesktopSdkHostTests
{
    [Fact]
    public void Consent_AgreedOnFirstStart_SecondStartAnswersAgreeAlreadyAtInit()
    {
        // Both fixtures share this folder, and the first is disposed before the second opens, as
        // with a real restart.
        using var dir = new TempDirectory();
        using (var first = new HostFixture(dir.Path))
        {
            Assert.True(first.Host.SplashVisible);
            // The splash stands alone at first, so the card needs this time to pass before it can
            // be seen.
            first.Host.Tick(1.5f);
            Assert.True(first.Host.ConsentVisible);
            first.InitBridge();
            first.Host.AgreeConsent();

            Assert.False(first.Host.ConsentVisible);
            Assert.Equal(["onAgreeAndEnter", "onGetConfig"], first.SentMethods());
            Assert.Equal("{\"forbid_red_envelope\":false,\"ysdk_flag\":true}", first.Sent[1].Text);
        }

        using var second = new HostFixture(dir.Path);
        Assert.False(second.Host.ConsentVisible);
        // The stored agreement is known at once, but nothing may be sent before the game has set
        // up its bridge.
        Assert.Empty(second.Sent);

        second.InitBridge();
        // A repeated init must not repeat the messages: the list below still holds one of each.
        second.InitBridge();

        Assert.Equal(["onAgreeAlready", "onGetConfig"], second.SentMethods());
    }

    [Fact]
    public void Consent_AnsweredBeforeInit_IsHeldUntilInit()
    {
        using var fx = new HostFixture();

        fx.Host.AgreeConsent();
        // An answer given before init has no receiver yet. It is held, and getConfig gives an
        // empty string until InitBridge delivers both.
        Assert.Empty(fx.Sent);
        Assert.Equal("", UnityInteractHelper.getConfig());

        fx.InitBridge();
        Assert.Equal(["onAgreeAndEnter", "onGetConfig"], fx.SentMethods());
        Assert.Equal(fx.Options.LocalConfig, UnityInteractHelper.getConfig());
    }

    [Fact]
    public void Consent_Refused_SendsRefusalOnlyAndAsksAgainNextStart()
    {
        using var dir = new TempDirectory();
        using (var first = new HostFixture(dir.Path))
        {
            first.InitBridge();
            first.Host.RefuseConsent();
            // The refusal is final for this run: agreeing afterwards sends nothing.
            first.Host.AgreeConsent();
            Assert.Equal(["onRefuseAndExist"], first.SentMethods());
        }

        using var second = new HostFixture(dir.Path);
        // The refusal was not stored as an answer, so the next start waits for consent again.
        Assert.True(second.Host.ConsentAwaited);
    }

    [Fact]
    public void ConsentLinks_OpenThePagesOfTheSettings()
    {
        using var fx = new HostFixture();

        fx.Host.OpenPrivacyPolicy();
        fx.Host.OpenUserAgreement();

        // Also fixes the order, so swapping the two addresses would be noticed.
        Assert.Equal(["https://pages.example/privacy", "https://pages.example/user"], fx.OpenedPages);
    }

    [Fact]
    public void Splash_StaysUntilFinishCustomSplash()
    {
        using var fx = new HostFixture();
        // Far beyond the splash's own time, to show that time alone does not close it; the game
        // has to.
        fx.Host.Tick(30f);
        Assert.True(fx.Host.SplashVisible);

        // The minimum time is long over, so this closes the splash at once, without a further
        // Tick.
        UnityInteractHelper.FinishCustomSplash();

        Assert.False(fx.Host.SplashVisible);
    }

    /// <summary>
    /// Both ways end alike: a tap at 1.4 seconds, or 0.2 seconds more, which makes 1.6 and passes
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Splash_FirstStart_ShowsAloneUntilItsTimeOrATapThenTheConsentCard(bool tap)
    {
        using var fx = new HostFixture();
        fx.Host.Tick(1.4f);
        Assert.True(fx.Host.SplashVisible);
        Assert.False(fx.Host.ConsentVisible);
        // Awaited means that an answer is still due; visible means that the card is on screen.
        // Here the first holds before the second.
        Assert.True(fx.Host.ConsentAwaited);

        if (tap)
        {
            fx.Host.SkipSplash();
        }
        else
        {
            fx.Host.Tick(0.2f);
        }

        Assert.True(fx.Host.ConsentVisible);
        Assert.True(fx.Host.SplashVisible); // behind the card until the game closes it
    }

    [Fact]
    public void Splash_ClosedByTheGameAtOnce_StaysItsMinimumTime()
    {
        using var dir = new TempDirectory();
        // Writes the agreement in advance, so no card appears and the splash can be watched by
        // itself.
        File.WriteAllText(Path.Combine(dir.Path, "native_consent.json"), "{\"agreed\":true}");
        using var fx = new HostFixture(dir.Path);
        fx.InitBridge();
        fx.Host.Tick(0.1f);

        // Comes after 0.1 seconds and is remembered. At 1.4 seconds in all the splash still shows,
        // at 1.6 it is gone, without a second call from the game.
        UnityInteractHelper.FinishCustomSplash();
        fx.Host.Tick(1.3f);
        Assert.True(fx.Host.SplashVisible);
        Assert.False(fx.Host.ConsentVisible);

        fx.Host.Tick(0.2f);
        Assert.False(fx.Host.SplashVisible);
    }

    [Fact]
    public void Splash_SwitchedOffInSettings_IsNotShown()
    {
        // Builds fresh options and carries over just the data folder, so the remaining settings
        // have their defaults.
        using var fx = new HostFixture(configure: o => new NativeHostOptions { DataDirectory = o.DataDirectory, ShowSplash = false });

        Assert.False(fx.Host.SplashVisible);
        // With no splash to wait for, the card shows without any Tick.
        Assert.True(fx.Host.ConsentVisible);
    }

    [Fact]
    public void VideoAd_Rewarded_OpensInformsFinishesAfterCountdownThenCloses()
    {
        using var fx = new HostFixture();

        UnityInteractHelper.showRewardVideoAd("{\"is_force\":false}");
        Assert.Equal(["onVideoOpensuccess", "onGetAdInfo"], fx.SentMethods());
        using (JsonDocument info = JsonDocument.Parse(fx.Sent[1].Text))
        {
            // The message must name the unit of the running ad session, not some fixed text.
            Assert.Equal(fx.Host.VideoAd!.UnitId, info.RootElement.GetProperty("unitId").GetString());
        }

        fx.Host.Tick(4.9f);
        Assert.Equal(2, fx.Sent.Count);
        // After 4.9 of 5 seconds about 0.1 is left; the range allows for rounding of floats.
        Assert.InRange(fx.Host.VideoAd!.Remaining, 0.05f, 0.15f);
        fx.Host.Tick(0.2f);
        Assert.Equal("onVideoFinish", fx.Sent[^1].Method);
        // More time after the end must not send a second finish message; the full list below would
        // show it.
        fx.Host.Tick(10f);
        fx.Host.CloseVideoAd();

        Assert.Equal(["onVideoOpensuccess", "onGetAdInfo", "onVideoFinish", "onVideoClose"], fx.SentMethods());
        Assert.Null(fx.Host.VideoAd);
    }

    [Fact]
    public void VideoAd_Forced_CannotBeClosedBeforeTheEnd()
    {
        using var fx = new HostFixture();
        UnityInteractHelper.showRewardVideoAd("{\"is_force\":true}");

        fx.Host.Tick(1f);
        // Closing a forced ad after one second is ignored: no message, and the session stays.
        fx.Host.CloseVideoAd();
        Assert.NotNull(fx.Host.VideoAd);

        // Makes six seconds in all, past the countdown, so the finish is sent and the close that
        // follows is accepted.
        fx.Host.Tick(5f);
        fx.Host.CloseVideoAd();
        Assert.Equal(["onVideoOpensuccess", "onGetAdInfo", "onVideoFinish", "onVideoClose"], fx.SentMethods());
    }

    [Fact]
    public void VideoAd_RewardedClosedEarly_ClosesWithoutFinish()
    {
        using var fx = new HostFixture();
        UnityInteractHelper.showRewardVideoAd("{\"is_force\":false}");

        fx.Host.Tick(1f);
        fx.Host.CloseVideoAd();
        // Runs past the time at which the ad would have ended. A countdown left alive after the
        // close would send a finish, and so a reward, here.
        fx.Host.Tick(10f);

        Assert.Equal(["onVideoOpensuccess", "onGetAdInfo", "onVideoClose"], fx.SentMethods());
    }

    /// <summary>
    /// The first three rows fail on the request: no JSON, not an object, and a flag that is not a
    /// boolean. The last is a valid request that fails because ads are switched off.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    [InlineData("[true]", true)]
    [InlineData("{\"is_force\":\"yes\"}", true)]
    [InlineData("{\"is_force\":false}", false)]
    public void VideoAd_CannotShow_AnswersVideoError(string request, bool adsAvailable)
    {
        using var fx = new HostFixture(configure: o => new NativeHostOptions
        {
            DataDirectory = o.DataDirectory,
            AdsAvailable = adsAvailable,
        });

        UnityInteractHelper.showRewardVideoAd(request);

        Assert.Equal(["onVideoError"], fx.SentMethods());
        Assert.Null(fx.Host.VideoAd);
    }

    [Fact]
    public void VideoAd_SecondRequestWhileShowing_AnswersErrorAndKeepsTheFirst()
    {
        using var fx = new HostFixture();
        UnityInteractHelper.showRewardVideoAd("{\"is_force\":false}");
        VideoAdSession first = fx.Host.VideoAd!;

        UnityInteractHelper.showRewardVideoAd("{\"is_force\":true}");

        // The same object is expected, so the running countdown is neither restarted nor replaced,
        // and the refusal goes to the second request.
        Assert.Same(first, fx.Host.VideoAd);
        Assert.Equal("onVideoError", fx.Sent[^1].Method);
    }

    [Fact]
    public void SplashAd_EndsWithFinishAfterItsTimeOrOnSkip()
    {
        using var fx = new HostFixture();
        UnityInteractHelper.loadNewSplashAd(1, 120);
        // The second argument of the call is the ad's bottom value.
        Assert.Equal(120, fx.Host.SplashAd!.Bottom);

        // Nothing is sent at 2.9 seconds, and the finish comes at 3.1, so the limit lies between
        // the two.
        fx.Host.Tick(2.9f);
        Assert.Empty(fx.Sent);
        fx.Host.Tick(0.2f);
        Assert.Equal(["onSplashAdFinish"], fx.SentMethods());

        UnityInteractHelper.loadNewSplashAd(0, 0);
        // Skipping sends the same finish message as running out, so the game need not tell the two
        // apart.
        fx.Host.SkipSplashAd();
        Assert.Equal(["onSplashAdFinish", "onSplashAdFinish"], fx.SentMethods());
        Assert.Null(fx.Host.SplashAd);
    }

    [Fact]
    public void WxLogin_Confirmed_SendsAFreshCodeEachTime()
    {
        using var fx = new HostFixture();

        UnityInteractHelper.wxLogin();
        Assert.Equal(LoginKind.WeChat, fx.Host.LoginPrompt);
        fx.Host.ConfirmLogin();
        UnityInteractHelper.wxLogin();
        fx.Host.ConfirmLogin();

        Assert.Equal(["onGetWechatCode", "onGetWechatCode"], fx.SentMethods());
        // The code is 32 lower-case hex digits and differs at each login.
        Assert.Matches("^[0-9a-f]{32}$", fx.Sent[0].Text);
        Assert.NotEqual(fx.Sent[0].Text, fx.Sent[1].Text);
        // The code is a login credential, so it must not show up in the log.
        Assert.DoesNotContain(fx.Sink.Entries, e => e.Text.Contains(fx.Sent[0].Text, StringComparison.Ordinal));
    }

    [Fact]
    public void YsdkLogin_Confirmed_SendsSuccessAndTokenThatGetHSTokenReturns()
    {
        using var fx = new HostFixture();
        // Before a login the token is the text "null", not a null reference, and callers have to
        // compare with that text.
        Assert.Equal("null", UnityInteractHelper.getHSToken());

        UnityInteractHelper.ysdkLogin();
        fx.Host.ConfirmLogin();

        Assert.Equal(["onYSDKLoginSuccess", "onGetHSToken"], fx.SentMethods());
        // The token sent as a message and the one read later must be the same, whichever way the
        // game takes it.
        Assert.Equal(fx.Sent[1].Text, UnityInteractHelper.getHSToken());
    }

    [Fact]
    public void LoginCancelled_SendsNothing()
    {
        using var fx = new HostFixture();

        UnityInteractHelper.wxLogin();
        fx.Host.CancelLogin();
        // Confirming after the cancel has no prompt to act on, so no code is sent.
        fx.Host.ConfirmLogin();

        Assert.Empty(fx.Sent);
        Assert.Null(fx.Host.LoginPrompt);
    }

    [Fact]
    public void CustomToast_TakesItsBoxFromTheDescription_PlainToastExpires()
    {
        using var fx = new HostFixture();

        UnityInteractHelper.showCustomToast("{\"width\":500,\"height\":300,\"alpha\":0.8,\"tips\":\"Saved\",\"font\":0,\"rate\":30}");
        UnityInteractHelper.showToast("plain");

        // Toasts are kept in the order they were shown, so the custom one is first.
        Toast custom = fx.Host.Toasts[0];
        Assert.Equal(("Saved", 500, 300, true), (custom.Text, custom.Width, custom.Height, custom.IsCustom));
        Assert.Equal(0.8f, custom.Alpha, 3);
        Assert.Equal("plain", fx.Host.Toasts[1].Text);
        // Steps just past the lifetime, after which both kinds are gone.
        fx.Host.Tick(DesktopSdkHost.ToastSeconds + 0.01f);
        Assert.Empty(fx.Host.Toasts);
    }

    [Fact]
    public void CustomToast_BrokenDescription_IsIgnoredWithAWarning()
    {
        using var fx = new HostFixture();

        // A width that is text makes the whole description unusable. The game gets no exception;
        // the toast is left out and a warning is logged.
        UnityInteractHelper.showCustomToast("{\"width\":\"wide\"}");

        Assert.Empty(fx.Host.Toasts);
        Assert.Contains(fx.Sink.Entries, e => e.Level == Engine.Platform.LogLevel.Warning);
    }

    [Fact]
    public void Vibrator_ShakesForTheDurationCappedAndCancels()
    {
        using var fx = new HostFixture();

        // The duration is in milliseconds and the remaining time in seconds: 200 gives 0.2, while
        // 60,000 would give 60 and is cut to the maximum.
        UnityInteractHelper.setVibrator(200);
        Assert.Equal(0.2f, fx.Host.ShakeRemaining, 3);
        UnityInteractHelper.setVibrator(60_000);
        Assert.Equal(DesktopSdkHost.MaxShakeSeconds, fx.Host.ShakeRemaining);
        UnityInteractHelper.cancelVibrator();
        Assert.Equal(0f, fx.Host.ShakeRemaining);
    }

    [Fact]
    public void PagesAndFinishActivity_GoToBrowserAndQuit()
    {
        using var fx = new HostFixture();

        // The address is the second argument here but the sole one in the two calls after it; all
        // three open in the browser.
        UnityInteractHelper.openWebViewDialog("t", "https://a.example/", 2, "{}");
        UnityInteractHelper.openFullDialog("https://b.example/");
        UnityInteractHelper.onJump("https://c.example/");
        UnityInteractHelper.finishActivity();

        Assert.Equal(["https://a.example/", "https://b.example/", "https://c.example/"], fx.OpenedPages);
        Assert.Equal(1, fx.Quits);
    }

    [Fact]
    public void RegionCheck_WithoutServer_AnswersFromSettingsAndSetsRealCountry()
    {
        using var fx = new HostFixture(configure: o => new NativeHostOptions { DataDirectory = o.DataDirectory, LocalRegion = "ID", LocalRegionForbidden = true });

        UnityInteractHelper.initIpCountry();

        // With no server set, the region and the forbidden flag come straight from the settings,
        // in one message sent during the call.
        Assert.Equal([("initIpEnd", "{\"region\":\"ID\",\"is_forbid\":true}")], fx.Sent);
        Assert.Equal("ID", UnityInteractHelper.getRealCountry());
        // The region check does not start the other SDKs; that takes its own call.
        Assert.False(fx.Host.OtherSdksReady);
        UnityInteractHelper.initOtherSDK();
        Assert.True(fx.Host.OtherSdksReady);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Replaces the UTC time alone. The time zone stays that of the machine, which is why the
        /// expected day below is worked out from LocalDateTime.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Reports_AppendedAsJsonLinesAndCountedByDate()
    {
        // The host's own clock dates the reports: a run across midnight counts them on the same day.
        var now = new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);
        using var fx = new HostFixture(time: new FixedTime(now));

        UnityInteractHelper.reportData("{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"a\",\"paramValue\":\"b\"}]}");
        // The second kind of report goes to the same log, so both count: two lines in the file and
        // two for the day.
        UnityInteractHelper.reportKeyBehavior();

        string[] lines = File.ReadAllLines(Path.Combine(fx.DataDir, ReportLog.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Equal("GameProgress", JsonDocument.Parse(lines[0]).RootElement.GetProperty("eventName").GetString());
        string day = now.LocalDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(2, UnityInteractHelper.getActivityNumByDate(day));
        // The day after has no reports, which shows that the count goes by date and is not a
        // total.
        Assert.Equal(0, UnityInteractHelper.getActivityNumByDate(now.AddDays(1).LocalDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Cipher_ThroughJavaMethods_RoundTripsAndRefusesTampering()
    {
        using var fx = new HostFixture();
        JavaObject java = fx.InitBridge();

        string sealedText = java.CallStatic<string>("getAesEncrypData", "{\"data\":{\"url\":\"u\"}}");
        Assert.Equal("{\"data\":{\"url\":\"u\"}}", java.CallStatic<string>("getAesDncrypData", sealedText));

        char[] chars = sealedText.ToCharArray();
        // Picks a letter that differs from the one in place, so the text is changed in every run.
        chars[20] = chars[20] == 'A' ? 'B' : 'A';
        JavaException error = Assert.Throws<JavaException>(() => java.CallStatic<string>("getAesDncrypData", new string(chars)));
        // A changed text has to be refused with an authentication error, not decrypted to
        // something else, and the message must not give the key away.
        Assert.Contains("authentication", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(HostFixture.CipherKey, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Ngister_ThroughJavaMethod_IsTheRouteSignature()
    {
        using var fx = new HostFixture();

        string signature = fx.InitBridge().CallStatic<string>("getNgister", "/u3dupdate", "1700000000", "n-1");

        // Checks the signature with the same route, time and nonce, so mixing up arguments on the
        // way through the Java call would fail.
        Assert.True(NativeHost.Crypto.RouteSigner.Verify(HostFixture.RouteSecret, "/u3dupdate", "1700000000", "n-1", signature));
    }

    [Fact]
    public void Secrets_Missing_FailWithoutNamingAnyValue()
    {
        // These options hold nothing but the data folder, so neither the route secret nor the
        // cipher key is set.
        using var fx = new HostFixture(configure: o => new NativeHostOptions { DataDirectory = o.DataDirectory });
        JavaObject java = fx.InitBridge();

        JavaException sign = Assert.Throws<JavaException>(() => java.CallStatic<string>("getNgister", "/r", "1", "u"));
        JavaException encrypt = Assert.Throws<JavaException>(() => java.CallStatic<string>("getAesEncrypData", "x"));

        Assert.Contains("not set", sign.Message, StringComparison.Ordinal);
        Assert.Contains("not set", encrypt.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ClientInfo_IsThisMachinesDataWithAStableKeyedDeviceId()
    {
        using var fx = new HostFixture();

        using JsonDocument first = JsonDocument.Parse(UnityInteractHelper.getClientInfo());
        using JsonDocument second = JsonDocument.Parse(UnityInteractHelper.getClientInfo());

        JsonElement info = first.RootElement;
        string deviceId = info.GetProperty("device_id").GetString()!;
        // The id depends on the machine and the package name, and reading the info twice gives the
        // same one.
        Assert.Equal(DeviceIdentity.ForThisMachine(fx.Options.PackageName), deviceId);
        Assert.Equal(deviceId, second.RootElement.GetProperty("device_id").GetString());
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, info.GetProperty("os_name").GetString());
        Assert.Equal("", info.GetProperty("device_serial").GetString());
        Assert.Equal("web", info.GetProperty("channel_name").GetString());
        Assert.InRange(info.GetProperty("network_type").GetInt32(), 0, 2);
        string machineId = DeviceIdentity.ReadMachineId();
        // The device id is derived from the machine's own id, which must not appear anywhere in
        // the info.
        Assert.DoesNotContain(machineId, UnityInteractHelper.getClientInfo(), StringComparison.Ordinal);
        // Two calls report on the network and have to agree: type 0 exactly when
        // isNetworkAvailable does not answer 1.
        Assert.Equal(UnityInteractHelper.isNetworkAvailable() == 1, info.GetProperty("network_type").GetInt32() != 0);
    }

    [Fact]
    public void ScreenSize_FollowsTheWindowWhenOneReportsIt()
    {
        using var fx = new HostFixture();
        // 540 by 960 is the size given as long as no window reports one.
        Assert.Equal((540, 960), (UnityInteractHelper.getScreenWidth(), UnityInteractHelper.getScreenHeight()));

        // The function is asked when the size is read, so a change takes effect without a new
        // init.
        fx.Host.ScreenSize = () => (1280, 720);

        Assert.Equal((1280, 720), (UnityInteractHelper.getScreenWidth(), UnityInteractHelper.getScreenHeight()));
    }

    [Fact]
    public void Identifiers_SmIdAsMessageTdIdAsResult_StableAndDistinct()
    {
        using var fx = new HostFixture();

        UnityInteractHelper.requestSMId();
        string td = UnityInteractHelper.requestTDId();

        // The first id arrives as a message and the second as a return value, so one message in
        // all is right.
        Assert.Equal("getSMId", fx.Sent.Single().Method);
        Assert.StartsWith("sm_", fx.Sent[0].Text, StringComparison.Ordinal);
        Assert.StartsWith("td_", td, StringComparison.Ordinal);
        // A second request gives the same id, so the game can use it to know the device again.
        Assert.Equal(td, UnityInteractHelper.requestTDId());
    }
}
