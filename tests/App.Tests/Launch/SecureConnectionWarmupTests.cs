/*
 * Covers the decision whether to warm up the TLS stack and the warm-up handshake itself, which
 * runs without any game server.
 */
using System.Net.Security;
using Engine.Platform;
using Launcher.App;

namespace App.Tests.Launch;

/// <summary>The loopback handshake a start against a secure server makes ahead of its first connection.</summary>
public sealed class SecureConnectionWarmupTests
{
    /// <summary>
    /// Wanted takes an explicit "false" for the embedded server plus one https address, in either
    /// setting. An unset value counts like "true", and the last row shows that the scheme's case
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData(null, "https://game.example", "https://game.example", false)]
    [InlineData("true", "https://game.example", "https://game.example", false)]
    [InlineData("false", "http://game.example", "http://game.example", false)]
    [InlineData("false", "https://game.example", "", true)]
    [InlineData("false", "", "HTTPS://game.example", true)]
    public void IsWanted_OnlyForAStartThatTalksToASecureServer(string? embedded, string nativeHostUrl, string releaseUrl, bool wanted)
    {
        var settings = new Settings();
        settings["server.embedded"] = embedded;
        settings["nativeHost.serverUrl"] = nativeHostUrl;
        settings["server.releaseUrl"] = releaseUrl;

        Assert.Equal(wanted, SecureConnectionWarmup.IsWanted(settings));
    }

    [Fact]
    public async Task Handshake_OverLoopback_AgreesOnHttp2()
    {
        // Http2 comes out only if both ends of the handshake offer it through ALPN; otherwise the
        // result would be a different or empty protocol.
        Assert.Equal(SslApplicationProtocol.Http2, await SecureConnectionWarmup.HandshakeAsync(TimeSpan.FromSeconds(30)));
    }
}
