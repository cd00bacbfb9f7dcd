using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;

/// <summary>
/// The login panel's and its agreement notice's texts in the build's locale ("app.locale": "zh-CN" by
/// default, or "en"). The scene carries the zh-CN texts; the English build swaps the Chinese ones.
/// </summary>
internal static class LoginPanelText
{
    private static readonly Dictionary<string, string> s_english = new(StringComparer.Ordinal)
    {
        ["《隐私政策》"] = "Privacy Policy",
        ["《用户协议》"] = "User Agreement",
        ["Notice 温馨提示"] = "Notice",
    };

    public static bool IsEnglish(string? locale) => string.Equals(locale, "en", StringComparison.OrdinalIgnoreCase);

    public static bool IsEnglish() => IsEnglish(Settings.Current.GetString(NetErrorText.LocaleSetting, "zh-CN"));

    /// <summary>Title of the privacy policy page.</summary>
    public static string PrivacyTitle => IsEnglish() ? "Privacy Policy" : "隐私政策";

    /// <summary>Title of the user agreement page.</summary>
    public static string UserTitle => IsEnglish() ? "User Agreement" : "用户协议";

    /// <summary>Gives every label under <paramref name="root"/> its text in the locale; zh-CN keeps the scene's.</summary>
    public static void Apply(SceneObject? root, string? locale)
    {
        if (root is null || !IsEnglish(locale))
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
