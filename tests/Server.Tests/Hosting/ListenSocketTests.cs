using System.Net;
using System.Net.Sockets;

namespace Server.Tests.Hosting;

/// <summary>A socket bound before the server starts: its address is usable at once, and early requests wait for the server.</summary>
public sealed class ListenSocketTests
{
    [Fact]
    public async Task HandedOverSocket_RequestSentBeforeStart_AnsweredOnceTheServerRuns()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        var origin = new Uri($"http://{socket.LocalEndPoint}/");
        using var client = new HttpClient { BaseAddress = origin };

        Task<HttpResponseMessage> early = client.GetAsync(new Uri("res/Version.txt", UriKind.Relative));
        await using ServerFixture server = await ServerFixture.StartAsync(listenSocket: socket);

        using HttpResponseMessage response = await early;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("version,1.0.3", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(origin, server.Host.BaseAddress);
        Assert.Equal(new Uri(origin, "res/"), server.Host.ResourceBaseAddress);
    }

    [Fact]
    public async Task HandedOverSocket_StartFails_ClosingItRefusesConnections()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        var endPoint = (IPEndPoint)socket.LocalEndPoint!;

        await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(() => ServerFixture.StartAsync(o => o.SignatureSalt = "", socket));
        socket.Dispose();

        // Nothing listens any more: a client learns it at once instead of waiting in a queue nobody accepts.
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        SocketException refused = await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(endPoint));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
