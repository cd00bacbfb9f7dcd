/*
 * Serves three fixed HTML pages, one GET route each. Each route's lambda hands a title, the
 * package name from the query and a constant HTML fragment to one shared method, which fits them
 * into a common page template. The pages differ only in title and fragment, and no state is kept
 * between requests.
 */
using System.Net;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Launcher.Server.Pages;

/// <summary>The privacy policy, the user agreement and the help centre, each for the package named in the query.</summary>
public static class PageEndpoints
{
    public const string PrivacyRoute = "/private";
    public const string UserAgreementRoute = "/user";
    public const string HelpCentreRoute = "/help_center";

    public static IEndpointRouteBuilder MapPageEndpoints(this IEndpointRouteBuilder endpoints)
    {
        // The lambda's parameter name is the query key, so renaming it changes the public URL.
        // Being nullable makes it optional: a request without it still gets the page.
        endpoints.MapGet(PrivacyRoute, (string? package_name) => Page("Privacy policy", package_name, PrivacyBody));
        endpoints.MapGet(UserAgreementRoute, (string? package_name) => Page("User agreement", package_name, UserAgreementBody));
        endpoints.MapGet(HelpCentreRoute, (string? package_name) => Page("Help centre", package_name, HelpBody));
        return endpoints;
    }

    /// <summary>
    /// An HTML fragment that goes into the page as it stands, so any edit must remain valid markup.
    /// </summary>
    private const string PrivacyBody = """
        <p>To run, update and improve the game we process: a device identifier made for this game, the
        device model and system version, the network kind, the region derived from your network address,
        and the game events your device reports (such as loading progress).</p>
        <p>We use these data only to deliver the game and its updates, to keep the service secure and to
        understand how the game is used. We do not sell them. Reports are kept for at most twelve months.</p>
        <p>You can withdraw your consent at any time by uninstalling the game; ask the help centre to
        delete the data tied to your device identifier.</p>
        """;

    private const string UserAgreementBody = """
        <p>By playing you agree to use the game for personal, non-commercial entertainment, not to
        tamper with its files or its servers, and not to disturb other players.</p>
        <p>The game downloads updates of its content when they are published. Virtual items have no
        monetary value and cannot be exchanged for money.</p>
        <p>We may suspend access in case of abuse. This agreement is governed by the law of the
        publisher's seat.</p>
        """;

    private const string HelpBody = """
        <h2>The game does not start</h2><p>Check the network connection and tap retry on the
        network-error dialog. The game resumes the download where it stopped.</p>
        <h2>The download seems stuck</h2><p>A slow or interrupted connection is retried automatically
        with growing pauses. Leave the game open on a stable connection.</p>
        <h2>Contact</h2><p>Write to the support address shown in the store listing, with your device
        identifier from the settings page.</p>
        """;

    private static ContentHttpResult Page(string title, string? packageName, string body)
    {
        // The name comes from the caller and lands inside markup, so it is encoded: "a<b" is shown
        // through "a&lt;b". A missing, empty or blank name reads "this game".
        string game = string.IsNullOrWhiteSpace(packageName) ? "this game" : WebUtility.HtmlEncode(packageName);
        // A single dollar sign makes every brace open an expression, so the literal braces of the
        // style rule are written as small string expressions. Title and body are inserted
        // unencoded and must therefore come from constants.
        string html = $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title}</title>
            <style>body{"{"}font-family:sans-serif;max-width:40em;margin:1em auto;padding:0 1em;line-height:1.5{"}"}</style></head>
            <body><h1>{title}</h1><p><em>Applies to {game}.</em></p>
            {body}
            </body></html>
            """;
        return TypedResults.Content(html, "text/html; charset=utf-8");
    }
}
