using Engine.Platform;
using Launcher.Server.Pages;

namespace Launcher.App;

/// <summary>
/// With the embedded server, the pages the game opens (privacy policy, user agreement, help centre)
/// are the server's own, so the links work on a fresh machine. Only the shipped placeholder addresses
/// (hosts under ".example") are replaced; a deployment that names real pages keeps them.
/// </summary>
public static class EmbeddedPages
{
    private static readonly (string Key, string Route)[] s_pages =
    [
        (GameDefine.SettingKeys.Privacy, PageEndpoints.PrivacyRoute),
        (GameDefine.SettingKeys.PrivacyUser, PageEndpoints.UserAgreementRoute),
        (GameDefine.SettingKeys.Help, PageEndpoints.HelpCentreRoute),
    ];

    public static void PointAt(Settings settings, string origin)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach ((string key, string route) in s_pages)
        {
            Uri? page = Uri.TryCreate(settings[key], UriKind.Absolute, out Uri? parsed) ? parsed : null;
            if (page is null || page.Host.EndsWith(".example", StringComparison.OrdinalIgnoreCase))
            {
                // The query (the package name) stays: the server's pages read it.
                settings[key] = origin + route + (page?.Query ?? "");
            }
        }
    }
}
