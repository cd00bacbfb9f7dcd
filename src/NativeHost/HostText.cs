namespace NativeHost;

/// <summary>
/// The texts of the host's consent and login dialogs in one language. The build's locale
/// ("app.locale": "zh-CN" by default, or "en") picks the table.
/// </summary>
public sealed class HostText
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

    /// <summary>The table for a locale: "en" picks English, anything else the default Chinese.</summary>
    public static HostText For(string? locale) =>
        string.Equals(locale, "en", StringComparison.OrdinalIgnoreCase) ? English : Chinese;
}
