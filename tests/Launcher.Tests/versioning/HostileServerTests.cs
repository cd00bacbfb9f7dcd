/*
 * Runs a version check against a raw loopback socket server that misbehaves on one chosen path.
 * The scripted update server answers the version query with the socket server's origin as resource
 * address, so the check then reads the list and its signature from there. An announced length of
 * -1 selects a body without a length; a value of zero or more is sent as Content-Length. The test
 * waits for the hostile connection to end, then judges the dialog, the log and the number of body
 * bytes sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Formats.ResourceLists;

namespace Launcher.Tests.Versioning;

/// <summary>A content server that answers the version check's reads as an attacker would.</summary>
[Collection(LauncherAnchors.Name)]
public sealed class HostileServerTests
{
    /// <summary>
    /// Stops the endless body at 256 MiB, 4096 chunks of 64 KiB, so a client that reads on without
    /// a bound still lets the run finish. It lies well above the 64 MiB the test tolerates, so such
    /// a client fails the assertion on the sent bytes.
    /// </summary>
    private const long HostileLimit = 256L * 1024 * 1024;

    // The list and its signature are read into memory: a server that never ends either, or announces
    // more than the bound, ends the check at the dialog after at most the bound was taken, and nothing
    // is allocated as announced.
    [Theory]
    [InlineData("Version.txt.sig", -1L, null)]
    [InlineData("Version.txt.sig", 1L << 30, null)]
    [InlineData("Version.txt", -1L, 1 << 20)]
    [InlineData("Version.txt", (16L << 20) + 1, null)]
    public async Task Check_ListOrSignatureWithoutEndOrTooLong_EndsAtTheDialogWithoutReadingIt(string file, long announced, int? listBound)
    {
        using var log = new LogCapture();
        await using var rig = await UpdateRig.StartAsync();
        // Only the endless list lowers the bound, to 1 MiB (1048576); the other cases leave the
        // setting untouched. The last case announces 16777217 bytes, one more than 16 MiB.
        if (listBound is int bound)
        {
            rig.Host.Runtime.Settings["content.maxListBytes"] = bound.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // The list is well formed and its signature is made over these exact bytes, so whichever
        // of the two files is not the hostile one gives the check no reason to stop.
        byte[] list = Encoding.UTF8.GetBytes("version,1.0.3\na.ab," + VersionMgrTests.Md5([1, 2, 3]) + "\n");
        var files = new Dictionary<string, byte[]>
        {
            ["/res/Version.txt"] = list,
            ["/res/" + ListSignature.FileName] = ListSignature.Sign(list, 1, DateTimeOffset.UtcNow.AddDays(1), ScriptedUpdateServer.PublisherKey).ToBytes(),
        };
        // Declared after the rig, so it is disposed first, while the rig is still running.
        await using var hostile = new HostileSocketServer(files, "/res/" + file, announced);
        rig.Server.VersionAnswer = ScriptedUpdateServer.PlainAnswer(hostile.Origin + "/res/");
        rig.WritePackedList("1.0.2");

        CheckOutcome outcome = rig.RunCheck(maxSeconds: 20);
        // The sent count is read only after this wait, when the hostile answer has stopped adding
        // to it. If the client keeps the connection open, the wait throws after 20 seconds.
        await hostile.Gone.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.Contains(LogTexts.Of(log), l => l.StartsWith("The version check ended:", StringComparison.Ordinal) && l.Contains("bytes accepted", StringComparison.Ordinal));
        // What the sockets' buffers take on the way is all that left the server past the bound.
        Assert.True(hostile.Sent < 64L * 1024 * 1024, $"{hostile.Sent} bytes were sent before the client went away");
    }

    /// <summary>
    /// An HTTP/1.1 server on a plain socket (one request per connection): the files it is given are
    /// served whole; the hostile path gets a body that never ends, or an announced length and then
    /// silence. Only bytes the connection took count as sent, and <see cref="Gone"/> completes when
    /// the client has closed the hostile connection.
    /// </summary>
    private sealed class HostileSocketServer : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which can be read from the endpoint only once
        /// the listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Dictionary<string, byte[]> _files;
        private readonly string _hostilePath;
        private readonly long _announced;
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// connection handler's finally block.
        /// </summary>
        private readonly TaskCompletionSource _gone = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Task _accepting;
        /// <summary>
        /// Counts body bytes only, without headers or chunk framing. Connection tasks add to it
        /// while the test may read it, hence the interlocked access.
        /// </summary>
        private long _sent;

        public HostileSocketServer(Dictionary<string, byte[]> files, string hostilePath, long announced)
        {
            _files = files;
            _hostilePath = hostilePath;
            _announced = announced;
            _listener.Start();
            // Comes last because the accept loop starts running inside this call: it needs the
            // started listener, and its handlers read the fields set above.
            _accepting = AcceptAsync();
        }

        public string Origin => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        public Task Gone => _gone.Task;

        public long Sent => Interlocked.Read(ref _sent);

        public async ValueTask DisposeAsync()
        {
            // Cancelling first ends the pending accept and the socket calls that were given the
            // token. The token source is disposed only after the accept loop, which waits for its
            // connections, has finished using it.
            await _stop.CancelAsync();
            _listener.Stop();
            await _accepting;
            _stop.Dispose();
        }

        private async Task AcceptAsync()
        {
            var connections = new List<Task>();
            try
            {
                while (true)
                {
                    Socket socket = await _listener.AcceptSocketAsync(_stop.Token);
                    // The handler is not awaited here: a hostile connection that is held open
                    // would otherwise keep later requests from being accepted.
                    connections.Add(ServeAsync(socket));
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }

            await Task.WhenAll(connections);
        }

        private async Task ServeAsync(Socket socket)
        {
            using (socket)
            {
                await using var stream = new NetworkStream(socket, ownsSocket: false);
                try
                {
                    string path = await ReadRequestPathAsync(stream);
                    // The hostile path is tested before the dictionary, so the proper content
                    // stored under that same path is not served.
                    if (path != _hostilePath)
                    {
                        // An unknown path gets a 404 with an empty body and Content-Length 0, a
                        // complete answer on which the client need not wait.
                        byte[] body = _files.GetValueOrDefault(path) ?? [];
                        string status = _files.ContainsKey(path) ? "200 OK" : "404 Not Found";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                        await stream.WriteAsync(body, _stop.Token);
                        return;
                    }

                    await AnswerHostileAsync(stream);
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                {
                }
            }
        }

        private async Task AnswerHostileAsync(NetworkStream stream)
        {
            byte[] chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'A');
            try
            {
                // Sends 64 KiB of the announced length, then blocks on a read. With 1 GiB
                // announced, the client could only wait for the rest or give up; the read returns
                // 0 when it closes.
                if (_announced >= 0)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {_announced}\r\nConnection: close\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(chunk, _stop.Token);
                    Interlocked.Add(ref _sent, chunk.Length);
                    // Silence until the client closes its end.
                    while (await stream.ReadAsync(new byte[1], _stop.Token) > 0)
                    {
                    }

                    return;
                }

                // Chunked encoding carries no total length, so the client can notice the excess
                // only by counting what it receives.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"), _stop.Token);
                // Chunk sizes are written in hexadecimal: 65536 bytes give "10000" and a line end.
                byte[] head = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
                byte[] tail = "\r\n"u8.ToArray();
                while (Sent < HostileLimit)
                {
                    await stream.WriteAsync(head, _stop.Token);
                    await stream.WriteAsync(chunk, _stop.Token);
                    await stream.WriteAsync(tail, _stop.Token);
                    // Added after the whole chunk was written, so a write that fails because the
                    // client has gone is not counted.
                    Interlocked.Add(ref _sent, chunk.Length);
                }

                // The zero-length chunk ends the body properly, so a client that took everything
                // up to the limit sees a complete answer.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
            }
            finally
            {
                // Runs on each way out: the client closing, a failed write, the limit or disposal.
                // The Try form tolerates a second connection to the hostile path.
                _gone.TrySetResult();
            }
        }

        /// <summary>
        /// Reads one byte at a time up to the blank line that ends the headers, then takes the
        /// second word of the request line: "GET /res/Version.txt HTTP/1.1" gives
        /// "/res/Version.txt".
        /// </summary>
        private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
        {
            var request = new StringBuilder();
            byte[] one = new byte[1];
            while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // A read of 0 means the client closed; without the throw the loop would spin
                // forever. The caller catches the exception and drops the connection.
                if (await stream.ReadAsync(one) == 0)
                {
                    throw new IOException("The client closed before its request ended.");
                }

                request.Append((char)one[0]);
            }

            return request.ToString().Split(' ')[1];
        }
    }
}
