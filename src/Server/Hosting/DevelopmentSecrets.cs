namespace Launcher.Server.Hosting;

/// <summary>The secrets shipped in the settings files for development; a production server must not run with them.</summary>
public static class DevelopmentSecrets
{
    public const string SignatureSalt = " quince";
    public const string RouteSigningSecret = "dev-route-signing-secret-change-me";
    public const string PayloadKey = "dev-native-cipher-key-change-me";

    /// <summary>The settings (by name, never by value) that still hold a development secret.</summary>
    public static IReadOnlyList<string> InUse(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var names = new List<string>();
        if (options.SignatureSalt == SignatureSalt)
        {
            names.Add("GameServer:SignatureSalt");
        }

        if (options.RouteSigningSecret == RouteSigningSecret)
        {
            names.Add("GameServer:RouteSigningSecret");
        }

        if (options.PayloadKey == PayloadKey)
        {
            names.Add("GameServer:PayloadKey");
        }

        return names;
    }
}
