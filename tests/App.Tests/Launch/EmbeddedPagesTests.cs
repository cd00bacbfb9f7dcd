/*
 * Checks that PointAt changes the settings in place: an address on the placeholder host moves to
 * the given origin with its path and query kept.
 */
using Engine.Platform;
using Launcher.App;

namespace App.Tests.Launch;

public sealed class EmbeddedPagesTests
{
    [Fact]
    public void PointAt_PlaceholderPagesGoToTheServer_RealPagesStay()
    {
        var settings = new Settings
        {
            ["pages.privacy"] = "https://h5.grovetally.example/private?package_name=com.tarnel.grovetally",
            ["pages.userAgreement"] = "https://pages.studio.test/terms",
        };

        EmbeddedPages.PointAt(settings, "http://127.0.0.1:5123");

        Assert.Equal("http://127.0.0.1:5123/private?package_name=com.tarnel.grovetally", settings["pages.privacy"]);
        Assert.Equal("https://pages.studio.test/terms", settings["pages.userAgreement"]);
        // The key is not set above, yet it reads back as an address on the server.
        Assert.Equal("http://127.0.0.1:5123/help_center", settings["pages.helpCenter"]);
    }
}
