using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Platform;

namespace Launcher.App;

/// <summary>
/// The first TLS connection of a process spends tens of milliseconds in first use (the TLS library,
/// the certificate code, a few hundred methods compiled) on top of its round trips, and against a
/// secure server that connection carries the start's first request. One handshake with itself over
/// loopback, on the pool from the moment the settings are known, does that work while the start's
/// own connection is still waiting for the network. Only for a start that talks to an https server.
/// </summary>
internal static class SecureConnectionWarmup
{
    private static readonly SslApplicationProtocol[] s_protocols = [SslApplicationProtocol.Http2, SslApplicationProtocol.Http11];

    /// <summary>Whether the start talks to a secure server: the settings' own, since an embedded server is plain HTTP.</summary>
    public static bool IsWanted(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.GetBool("server.embedded", true))
        {
            return false;
        }

        return IsSecure(settings.GetString("nativeHost.serverUrl", ""))
            || IsSecure(settings.GetString(GameDefine.SettingKeys.ServerReleaseUrl, ""))
            || IsSecure(settings.GetString(GameDefine.SettingKeys.ServerTestUrl, ""));
    }

    private static bool IsSecure(string url) => url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts the handshake on the pool when the start wants it; nothing waits for it.</summary>
    public static void BeginIfWanted(Settings settings)
    {
        if (IsWanted(settings))
        {
            _ = Task.Run(() => HandshakeAsync(TimeSpan.FromSeconds(5)));
        }
    }

    /// <summary>One handshake over loopback with a certificate made for it; the protocol agreed, or none when it failed.</summary>
    public static async Task<SslApplicationProtocol?> HandshakeAsync(TimeSpan limit)
    {
        try
        {
            using var timeout = new CancellationTokenSource(limit);
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
            using X509Certificate2 certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(5));
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            Task connecting = client.ConnectAsync(listener.LocalEndPoint!, timeout.Token).AsTask();
            using Socket accepted = await listener.AcceptAsync(timeout.Token).ConfigureAwait(false);
            await connecting.ConfigureAwait(false);
            await using var serverSide = new SslStream(new NetworkStream(accepted, ownsSocket: false));
            await using var clientSide = new SslStream(new NetworkStream(client, ownsSocket: false));
            Task serving = serverSide.AuthenticateAsServerAsync(
                new SslServerAuthenticationOptions { ServerCertificate = certificate, ApplicationProtocols = [.. s_protocols] },
                timeout.Token);
            // The client accepts exactly the certificate made above; the platform's chain check still runs first.
            byte[] expected = certificate.GetCertHash();
            await clientSide.AuthenticateAsClientAsync(
                new SslClientAuthenticationOptions
                {
                    TargetHost = "localhost",
                    ApplicationProtocols = [.. s_protocols],
                    RemoteCertificateValidationCallback = (_, seen, _, _) => seen is not null && seen.GetCertHash().AsSpan().SequenceEqual(expected),
                },
                timeout.Token).ConfigureAwait(false);
            await serving.ConfigureAwait(false);
            return clientSide.NegotiatedApplicationProtocol;
        }
        catch (Exception e) when (e is IOException or SocketException or AuthenticationException or CryptographicException or OperationCanceledException or PlatformNotSupportedException)
        {
            // Only time is lost: the start's own connection does the same work itself.
            return null;
        }
    }
}
