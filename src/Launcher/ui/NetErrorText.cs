/// <summary>
/// The network-error dialog's title and message for the kind of failure that put it up, so a player
/// (and a studio reading a screenshot) can tell a network problem from a server that turns this
/// client away and from content that arrived broken.
/// </summary>
internal static class NetErrorText
{
    /// <summary>The texts for a kind; none keeps the scene's own texts.</summary>
    public static (string Title, string Message)? For(LaunchFailureKind? kind) => kind switch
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
}
