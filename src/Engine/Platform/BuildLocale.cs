namespace Engine.Platform;

/// <summary>
/// The build's language, from the setting "app.locale": "zh-CN" (the default) or "en". Every text table
/// (the host's, the launcher's, the game's) picks its language by this one rule: "en" is English,
/// anything else the default Chinese.
/// </summary>
public static class BuildLocale
{
    public const string Setting = "app.locale";

    public const string Default = "zh-CN";

    public static bool IsEnglish(string? locale) => string.Equals(locale, "en", StringComparison.OrdinalIgnoreCase);

    /// <summary>The locale the given settings name.</summary>
    public static string Of(Settings settings) => settings.GetString(Setting, Default);

    /// <summary>Whether the settings the engine runs with name the English build.</summary>
    public static bool IsEnglish() => IsEnglish(Of(Settings.Current));
}
