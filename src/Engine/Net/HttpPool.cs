using System.Net;
using Engine.Platform;

namespace Engine.Net;

/// <summary>The one pooled HTTP client shared by every request without a certificate handler of its own.</summary>
public static class HttpPool
{
    public const string ConnectTimeoutSetting = "net.connectTimeoutSeconds";
    public const string ReadTimeoutSetting = "net.readTimeoutSeconds";
    public const double DefaultConnectTimeoutSeconds = 10;
    public const double DefaultReadTimeoutSeconds = 30;

    private static readonly object s_gate = new();
    private static (TimeSpan ConnectTimeout, HttpMessageInvoker Invoker)? s_shared;

    public static TimeSpan ConnectTimeout => Seconds(ConnectTimeoutSetting, DefaultConnectTimeoutSeconds);

    /// <summary>Longest wait for the next bytes of an answer (headers or body) before the request fails.</summary>
    public static TimeSpan ReadTimeout => Seconds(ReadTimeoutSetting, DefaultReadTimeoutSeconds);

    public static HttpMessageInvoker Shared
    {
        get
        {
            TimeSpan connect = ConnectTimeout;
            lock (s_gate)
            {
                // A changed setting gets a new pool; the old one finishes its requests and is collected.
                if (s_shared is not { } shared || shared.ConnectTimeout != connect)
                {
                    shared = (connect, new HttpMessageInvoker(CreateHandler(connect, null), disposeHandler: true));
                    s_shared = shared;
                }

                return shared.Invoker;
            }
        }
    }

    /// <summary>
    /// A request for these pools: HTTP/2 where a secure server offers it, so that the requests of a
    /// start to one host share one connection instead of each waiting for a handshake of its own;
    /// plain HTTP stays on 1.1.
    /// </summary>
    public static HttpRequestMessage NewRequest(HttpMethod method, Uri uri) => new(method, uri)
    {
        Version = HttpVersion.Version20,
        VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
    };

    /// <summary>
    /// A handler of its own for a request with a certificate handler that makes its own decision:
    /// pooled connections were judged by another decision and must not carry it.
    /// </summary>
    public static HttpMessageInvoker Dedicated(CertificateHandler certificateHandler) =>
        new(CreateHandler(ConnectTimeout, certificateHandler), disposeHandler: true);

    private static SocketsHttpHandler CreateHandler(TimeSpan connectTimeout, CertificateHandler? certificateHandler)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            UseCookies = false,
        };
        if (certificateHandler is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => certificateHandler.OnHandshake(certificate, errors);
        }

        return handler;
    }

    private static TimeSpan Seconds(string key, double fallback)
    {
        double seconds = Settings.Current.GetDouble(key, fallback);
        return seconds > 0 && double.IsFinite(seconds) ? TimeSpan.FromSeconds(seconds) : TimeSpan.FromSeconds(fallback);
    }
}
