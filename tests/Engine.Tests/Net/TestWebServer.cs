/*
 * Serves fixed endpoints for the web request tests: plain answers, error codes, large and chunked
 * bodies, and connections that break or fall silent. xUnit awaits InitializeAsync before the tests
 * run and DisposeAsync after them, so the two origins stay empty until the server has started.
 * LargeBody is the common source of the bytes sent, which lets a test compare what it received
 * with a prefix of the same array.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Net;

/// <summary>A real Kestrel server on 127.0.0.1 (free ports), plain and with a self-signed certificate.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    public const int LargeSize = 8 * 1024 * 1024;

    private LoopbackServer? _server;

    public string Http { get; private set; } = "";

    public string Https { get; private set; } = "";

    /// <summary>
    /// Created with the fixture, before the server starts with it; tests read its RawData to pin
    /// exactly this certificate.
    /// </summary>
    public X509Certificate2 Certificate { get; } = CreateSelfSigned();

    public static byte[] LargeBody { get; } = CreateLargeBody();

    public static byte[] Png { get; } = TestPng.Create(3, 2);

    public async Task InitializeAsync()
    {
        // The origins can be read only after this await, because the free ports are not known
        // before the start.
        _server = await LoopbackServer.StartAsync(Map, Certificate);
        Http = _server.Origin;
        Https = _server.SecureAddress!.GetLeftPart(UriPartial.Authority);
    }

    private static void Map(WebApplication app)
    {
        app.MapGet("/hello", () => Results.Text("hello \u4e16\u754c", "text/plain; charset=utf-8"));
        // Kestrel gives each connection its own id, so two equal answers mean that the connection
        // was reused.
        app.MapGet("/connection", (HttpContext context) => Results.Text(context.Connection.Id));
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        app.MapGet("/fail", () => Results.Text("server broke", statusCode: 500));
        app.MapGet("/large", (HttpContext context) =>
        {
            context.Response.Headers["X-Protocol"] = context.Request.Protocol;
            return Results.Bytes(LargeBody, "application/octet-stream");
        });
        app.MapGet("/image", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/chunked", async (HttpContext context) =>
        {
            // No Content-Length: the body arrives in chunks of unknown total size.
            for (int i = 0; i < 100; i++)
            {
                // Sends 100 pieces of 1000 bytes, so the whole body equals the first 100,000 bytes
                // of LargeBody.
                await context.Response.Body.WriteAsync(LargeBody.AsMemory(i * 1000, 1000));
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/drop", async (HttpContext context) =>
        {
            // Promises 100,000 bytes but sends 1000 before the abort, so the client can tell that
            // the body is incomplete.
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(LargeBody.AsMemory(0, 1000));
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        // Sends nothing, not even headers; RequestAborted ends the delay as soon as the client
        // gives up.
        app.MapGet("/stall", async (HttpContext context) => await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted));
        app.MapGet("/stall-body", async (HttpContext context) =>
        {
            // Headers and 1000 bytes arrive before the silence, so the client's timeout has to
            // strike while it reads the body.
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(LargeBody.AsMemory(0, 1000));
            await context.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        app.MapMethods("/echo", ["GET", "POST"], async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            string body = await reader.ReadToEndAsync();
            // A missing Content-Length leaves its field blank, which keeps it apart from an
            // explicit 0.
            return Results.Text($"{context.Request.Method}|{context.Request.ContentType}|{context.Request.ContentLength}|{body.Length}|{context.Request.Headers["X-Trace"]}");
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        // Disposed after the server, which uses it for its secure address.
        Certificate.Dispose();
    }

    private static byte[] CreateLargeBody()
    {
        byte[] body = new byte[LargeSize];
        // The fixed seed gives the same bytes in each run, and random content exposes lost or
        // swapped blocks that a uniform fill would hide.
        new Random(42).NextBytes(body);
        return body;
    }

    private static X509Certificate2 CreateSelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The tests connect by address, so the certificate has to name the IP address and not just
        // "localhost".
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // The trip through PFX gives a certificate that carries its own private key, so it stays
        // usable after created and key are disposed on return.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
    }
}
