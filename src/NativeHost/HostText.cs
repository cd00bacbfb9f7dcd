namespace NativeHost;

/// <summary>
/// The texts the host shows (splash, consent and login dialogs, advertisements) in one language. The build's locale
/// ("app.locale": "zh-CN" by default, or "en") picks the table.
/// </summary>
internal sealed class HostText
{
    public static readonly HostText Chinese = new()
    {
        ConsentTitle = "用户协议与隐私政策",
        ConsentMessage = "请阅读并同意《隐私政策》和《用户协议》后开始游戏。我们只收集运行游戏所需的信息。",
        PrivacyPolicy = "《隐私政策》",
        UserAgreement = "《用户协议》",
        Refuse = "不同意",
        Agree = "同意",
        WeChatLoginTitle = "微信登录",
        YsdkLoginTitle = "YSDK 登录",
        LoginMessage = "使用本机账号登录游戏",
        CancelLogin = "取消",
        ConfirmLogin = "登录",
        SplashTagline = "健康游戏 · 适度娱乐",
        SplashAd = "开屏广告",
        SkipSplashAd = seconds => "跳过 " + seconds,
        RewardedVideo = "激励视频",
        ForcedVideo = "广告",
        CloseVideo = "关闭",
        RewardEarned = "奖励已获得",
        VideoSecondsLeft = seconds => seconds + " 秒",
    };

    public static readonly HostText English = new()
    {
        ConsentTitle = "User Agreement and Privacy Policy",
        ConsentMessage = "Please read and agree to the Privacy Policy and the User Agreement before you start the game. We collect only what the game needs to run.",
        PrivacyPolicy = "Privacy Policy",
        UserAgreement = "User Agreement",
        Refuse = "Refuse",
        Agree = "Agree",
        WeChatLoginTitle = "WeChat login",
        YsdkLoginTitle = "YSDK login",
        LoginMessage = "Log in to the game with this device's account",
        CancelLogin = "Cancel",
        ConfirmLogin = "Log in",
        SplashTagline = "Play healthy, play in moderation",
        SplashAd = "Splash ad",
        SkipSplashAd = seconds => "Skip " + seconds,
        RewardedVideo = "Rewarded video",
        ForcedVideo = "Ad",
        CloseVideo = "Close",
        RewardEarned = "Reward earned",
        VideoSecondsLeft = seconds => seconds + " s",
    };

    public required string ConsentTitle { get; init; }

    public required string ConsentMessage { get; init; }

    public required string PrivacyPolicy { get; init; }

    public required string UserAgreement { get; init; }

    public required string Refuse { get; init; }

    public required string Agree { get; init; }

    public required string WeChatLoginTitle { get; init; }

    public required string YsdkLoginTitle { get; init; }

    public required string LoginMessage { get; init; }

    public required string CancelLogin { get; init; }

    public required string ConfirmLogin { get; init; }

    /// <summary>The line under the game's name on the splash.</summary>
    public required string SplashTagline { get; init; }

    public required string SplashAd { get; init; }

    /// <summary>The splash advertisement's skip button, with the whole seconds left.</summary>
    public required Func<string, string> SkipSplashAd { get; init; }

    public required string RewardedVideo { get; init; }

    /// <summary>The caption of a video the player must watch (no reward).</summary>
    public required string ForcedVideo { get; init; }

    public required string CloseVideo { get; init; }

    public required string RewardEarned { get; init; }

    /// <summary>The video's countdown, with the whole seconds left.</summary>
    public required Func<string, string> VideoSecondsLeft { get; init; }

    /// <summary>The table for a locale: "en" picks English, anything else the default Chinese.</summary>
    public static HostText For(string? locale) =>
        Engine.Platform.BuildLocale.IsEnglish(locale) ? English : Chinese;
}
