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

    // Nothing listens any more once the caller closes the socket: a client learns it at once instead of
    // waiting in a queue nobody accepts. The freed port may be taken by another test's server before the
    // client connects; a socket the failed start kept open would accept on every try, so three tries tell.
    [Fact]
    public async Task HandedOverSocket_StartFails_ClosingItRefusesConnections()
    {
        for (int attempt = 1; ; attempt++)
        {
            IPEndPoint endPoint;
            using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                socket.Listen(16);
                endPoint = (IPEndPoint)socket.LocalEndPoint!;

                await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(() => ServerFixture.StartAsync(o => o.SignatureSalt = "", socket));
            }

            using Socket client = ClientOnAnotherPort(endPoint.Port);
            try
            {
                await client.ConnectAsync(endPoint);
            }
            catch (SocketException refused)
            {
                Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
                return;
            }

            Assert.True(attempt < 3, $"a connection to {endPoint} was accepted after the socket was closed, on three tries");
        }
    }

    // The freed port is free for the client too; a client on that very port would connect to itself
    // (a simultaneous open), which no listener answers but which succeeds.
    private static Socket ClientOnAnotherPort(int port)
    {
        while (true)
        {
            var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            if (((IPEndPoint)client.LocalEndPoint!).Port != port)
            {
                return client;
            }

            client.Dispose();
        }
    }
}
