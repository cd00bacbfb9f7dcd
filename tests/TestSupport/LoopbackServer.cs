using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real Kestrel server on 127.0.0.1, on a free port the system picks, without logging; the test
/// maps its endpoints. With a certificate it listens a second time, with TLS.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, Uri baseAddress, Uri? secureAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
        SecureAddress = secureAddress;
    }

    /// <summary>The plain address, ending with "/", e.g. "http://127.0.0.1:41234/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The TLS address when the server was started with a certificate.</summary>
    public Uri? SecureAddress { get; }

    /// <summary>The plain origin without a trailing "/".</summary>
    public string Origin => BaseAddress.GetLeftPart(UriPartial.Authority);

    public int Port => BaseAddress.Port;

    /// <summary>Starts the server once <paramref name="map"/> has added its endpoints.</summary>
    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map, X509Certificate2? certificate = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0);
            if (certificate is not null)
            {
                kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(certificate));
            }
        });
        WebApplication app = builder.Build();
        map(app);
        await app.StartAsync();
        Uri[] addresses = [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.TrimEnd('/') + "/"))];
        return new LoopbackServer(app, addresses.First(a => a.Scheme == Uri.UriSchemeHttp), addresses.FirstOrDefault(a => a.Scheme == Uri.UriSchemeHttps));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
