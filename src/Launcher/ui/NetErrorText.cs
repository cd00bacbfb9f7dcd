using Engine.Platform;

/// <summary>
/// The network-error dialog's title and message for the kind of failure that put it up, so a player
/// (and a studio reading a screenshot) can tell a network problem from a server that turns this
/// client away and from content that arrived broken. The build's locale ("app.locale": "zh-CN" by
/// default, or "en") picks the language.
/// </summary>
internal static class NetErrorText
{
    /// <summary>The texts for a kind in the build's locale; none keeps the scene's own texts.</summary>
    public static (string Title, string Message)? For(LaunchFailureKind? kind) =>
        For(kind, BuildLocale.Of(Settings.Current));

    public static (string Title, string Message)? For(LaunchFailureKind? kind, string locale) =>
        BuildLocale.IsEnglish(locale) ? English(kind) : Chinese(kind);

    /// <summary>The caption of the dialog's retry button in the build's locale.</summary>
    public static string RetryCaption() => BuildLocale.IsEnglish() ? "Retry" : "重试";

    /// <summary>The caption of the button that starts the content on this device without the server.</summary>
    public static string OfflineCaption() => BuildLocale.IsEnglish() ? "Play offline" : "离线游玩";

    private static (string Title, string Message)? English(LaunchFailureKind? kind) => kind switch
    {
        LaunchFailureKind.CannotReach => (
            "Cannot reach the server",
            "The connection to the server failed. Check your network, then try again."),
        LaunchFailureKind.Refused => (
            "The server refused this client",
            "The server turned this client away. The app's settings or this device's date and time may be wrong: check them, or update the app."),
        LaunchFailureKind.ContentDamaged => (
            "The content is damaged",
            "The game content that arrived could not be used. Try again to fetch it anew."),
        LaunchFailureKind.DiskUnwritable => (
            "Cannot save the update",
            "The update could not be written to this device's storage. Free some space, then try again."),
        _ => null,
    };

    private static (string Title, string Message)? Chinese(LaunchFailureKind? kind) => kind switch
    {
        LaunchFailureKind.CannotReach => ("无法连接服务器", "连接服务器失败。请检查网络后重试。"),
        LaunchFailureKind.Refused => ("服务器拒绝了此客户端", "服务器拒绝了此客户端。应用的设置或本机的日期和时间可能有误：请检查，或更新应用。"),
        LaunchFailureKind.ContentDamaged => ("游戏内容已损坏", "收到的游戏内容无法使用。请重试以重新获取。"),
        LaunchFailureKind.DiskUnwritable => ("无法保存更新", "更新无法写入本机存储。请清理空间后重试。"),
        _ => null,
    };
}
