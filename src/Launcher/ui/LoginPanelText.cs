using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;

/// <summary>
/// The loading screen's own texts (the login panel, its agreement notice, the network-error dialog, the
/// tagline) in the build's locale ("app.locale": "zh-CN" by default, or "en"). The scene carries the
/// zh-CN texts; the English build swaps the Chinese ones. The loading line and its tip stay as they are.
/// </summary>
internal static class LoginPanelText
{
    private static readonly Dictionary<string, string> s_english = new(StringComparer.Ordinal)
    {
        ["日落之前，数清果园"] = "Count the orchard before the sun sets",
        ["登录"] = "Login",
        ["我已阅读并同意"] = "I have read and agree to",
        ["《隐私政策》"] = "Privacy Policy",
        ["《用户协议》"] = "User Agreement",
        ["温馨提示"] = "Notice",
        ["登录前，请阅读并同意以下两份协议。"] = "Please read and agree to the privacy policy and the user agreement before you log in.",
        ["不同意"] = "Refuse",
        ["同意"] = "Agree",
        ["网络错误"] = "Network error",
        ["连接服务器失败。请检查网络后重试。"] = "The connection to the server failed. Check your network, then try again.",
        ["重试"] = "Retry",
        ["请稍候…"] = "Please wait…",
        ["抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。"] = "Resist bad games, refuse pirated games. Protect yourself, beware of scams.",
    };

    /// <summary>Title of the privacy policy page.</summary>
    public static string PrivacyTitle => BuildLocale.IsEnglish() ? "Privacy Policy" : "隐私政策";

    /// <summary>Title of the user agreement page.</summary>
    public static string UserTitle => BuildLocale.IsEnglish() ? "User Agreement" : "用户协议";

    /// <summary>
    /// Makes room for the English agreement texts, which are twice as wide as the Chinese ones at the
    /// same size: on the login panel the two links go to a row of their own under "I have read and
    /// agree to", and on the notice both links get wider boxes, so no text runs into the next or is
    /// shrunk below the Chinese size. Positions are the scene's design pixels.
    /// </summary>
    public static void ArrangeAgreementLinks(string? locale, Label? agreeText, Button privacy, Button user, Button noticePrivacy, Button noticeUser)
    {
        ArgumentNullException.ThrowIfNull(privacy);
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(noticePrivacy);
        ArgumentNullException.ThrowIfNull(noticeUser);
        if (!BuildLocale.IsEnglish(locale))
        {
            return;
        }

        if (agreeText is not null)
        {
            // Left edge kept beside the tick box; the line may now run the row's width.
            float left = agreeText.Owner.LocalPosition.X - (agreeText.Size.X / 2);
            agreeText.Size = new System.Numerics.Vector2(800, agreeText.Size.Y);
            agreeText.Owner.LocalPosition = new System.Numerics.Vector3(left + 400, agreeText.Owner.LocalPosition.Y, 0);
        }

        float linkRow = privacy.Owner.LocalPosition.Y + 64;
        Place(privacy, -160, linkRow);
        Place(user, 160, linkRow);
        Place(noticePrivacy, -160, noticePrivacy.Owner.LocalPosition.Y);
        Place(noticeUser, 160, noticeUser.Owner.LocalPosition.Y);
    }

    private static void Place(Button link, float x, float y)
    {
        link.Owner.LocalPosition = new System.Numerics.Vector3(x, y, 0);
        link.Size = new System.Numerics.Vector2(300, link.Size.Y);
        if (link.Owner.GetComponentInChildren<Label>() is { } caption)
        {
            caption.Size = new System.Numerics.Vector2(300, caption.Size.Y);
        }
    }

    /// <summary>Gives every label under <paramref name="root"/> its text in the locale; zh-CN keeps the scene's.</summary>
    public static void Apply(SceneObject? root, string? locale)
    {
        if (root is null || !BuildLocale.IsEnglish(locale))
        {
            return;
        }

        if (root.GetComponent<Label>() is { } label && s_english.TryGetValue(label.Text, out string? english))
        {
            label.Text = english;
        }

        foreach (SceneObject child in root.Children)
        {
            Apply(child, locale);
        }
    }
}
