using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Ports on 127.0.0.1 for servers that cannot bind port 0 and tell theirs (redis-server, PostgreSQL,
/// nginx). A port found free can be taken by another process before the server binds it, so a start
/// that fails is tried again on another port; our own servers bind port 0 instead and need none of this.
/// </summary>
public static class LoopbackPorts
{
    /// <summary>How many ports a start is tried on before its last failure is the test's.</summary>
    public const int Attempts = 4;

    /// <summary>A port that was free a moment ago: only for a start that <see cref="StartOnFreePortAsync"/> retries.</summary>
    public static int Unused()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs <paramref name="start"/> on a free port; when it throws (the server exits because the port
    /// was taken in between, say), on another one, up to <see cref="Attempts"/> times.
    /// </summary>
    public static async Task<T> StartOnFreePortAsync<T>(Func<int, Task<T>> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await start(Unused()).ConfigureAwait(false);
            }
            catch (Exception) when (attempt < Attempts)
            {
            }
        }
    }

    /// <summary>
    /// A port held for the caller's lifetime on which nothing listens: a connection to it is refused,
    /// and no other process can start listening there meanwhile.
    /// </summary>
    public static Socket Refusing()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }
}
