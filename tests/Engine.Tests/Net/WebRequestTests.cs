/*
 * Runs HTTP, HTTPS and file requests end to end and checks the result kind, error text and body
 * they finish with. The usual path is to build a WebRequest, set its options, then pass it to Run,
 * which sends it and blocks the test thread until IsDone. The test server is shared by the class,
 * while Settings.Current is static state that the constructor replaces and Dispose puts back.
 * Options have to be set before Run, because a sent request refuses new headers and a second Send.
 * RecordingHandler supplies the certificate decision for HTTPS, and Fetcher drives a request from
 * a scene routine instead of through Run.
 */
using System.Collections;
using System.Net.Sockets;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Engine.Tests.Support;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IClassFixture<TestWebServer>, IDisposable
{
    private readonly TestWebServer _server;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings that were in
    /// force before the constructor replaced them.
    /// </summary>
    private readonly Settings _previous = Settings.Current;

    public WebRequestTests(TestWebServer server)
    {
        _server = server;
        // One second keeps the stalled-server cases short, and it is the "1 s" their expected
        // error text names.
        Settings.Current = new Settings { ["net.readTimeoutSeconds"] = "1" };
    }

    /// <summary>
    /// xUnit builds an instance for each test case and disposes it even after a failure, so
    /// settings a test replaces itself are undone here too.
    /// </summary>
    public void Dispose() => Settings.Current = _previous;

    /// <summary>
    /// An HTTP error status still completes the exchange: the result is ProtocolError, the error is
    /// the status line, and code and body stay readable. For 404 that gives "HTTP/1.1 404 Not
    /// Found".
    /// </summary>
    [Theory]
    [InlineData("/hello", WebRequestResult.Success, 200, null)]
    [InlineData("/missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/fail", WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error")]
    public void Get_StatusCodes_GiveResultKind(string path, WebRequestResult result, long code, string? error)
    {
        using WebRequest request = Run(WebRequest.Get(_server.Http + path));

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(_server.Http + path, request.Url);
        if (result == WebRequestResult.Success)
        {
            // The last two characters lie outside ASCII, so a body decoded with the wrong encoding
            // would not compare equal.
            Assert.Equal("hello \u4e16\u754c", request.Text);
        }
        else
        {
            Assert.NotEmpty(request.Bytes!);
        }
    }

    /// <summary>
    /// The text of /connection tells connections apart: two requests that get the same text shared
    /// one. Run waits for each request to finish before the next starts; overlapping requests could
    /// not share an HTTP/1.1 connection this way.
    /// </summary>
    [Fact]
    public void Get_SequentialRequests_ReuseOnePooledConnection()
    {
        using WebRequest first = Run(WebRequest.Get(_server.Http + "/connection"));
        using WebRequest second = Run(WebRequest.Get(_server.Http + "/connection"));
        // A handler that keeps the platform's decision adds nothing the pool did not check.
        WebRequest standard = WebRequest.Get(_server.Http + "/connection");
        standard.CertificateHandler = new CertificateHandler();
        using WebRequest third = Run(standard);
        WebRequest pinned = WebRequest.Get(_server.Https + "/connection");
        pinned.CertificateHandler = new RecordingHandler(accept: _server.Certificate.RawData);
        using WebRequest separate = Run(pinned);

        Assert.Equal(first.Text, second.Text);
        Assert.Equal(first.Text, third.Text);
        Assert.Equal(WebRequestResult.Success, separate.Result);
        // The HTTPS request cannot use the plain connection. Its different text also proves that
        // the equal texts above mean something.
        Assert.NotEqual(first.Text, separate.Text);
    }

    [Theory]
    [InlineData("/large")]
    [InlineData("/chunked")]
    public void Get_LargeOrChunkedBody_ArrivesWhole(string path)
    {
        using WebRequest request = Run(WebRequest.Get(_server.Http + path));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The chunked body is the first 100,000 bytes of the same LargeBody array, so one source
        // serves both comparisons.
        int expected = path == "/large" ? TestWebServer.LargeSize : 100_000;
        Assert.Equal(TestWebServer.LargeBody.AsSpan(0, expected).ToArray(), request.Bytes);
    }

    // The bound is exact: a body of exactly that many bytes arrives, one byte more fails, whether its
    // length was announced (/large) or not (/chunked, 100,000 bytes).
    [Theory]
    [InlineData("/large", TestWebServer.LargeSize, true)]
    [InlineData("/large", TestWebServer.LargeSize - 1, false)]
    [InlineData("/chunked", 100_000, true)]
    [InlineData("/chunked", 99_999, false)]
    public void Get_BodyAgainstItsBound_ArrivesOnlyWithin(string path, long bound, bool arrives)
    {
        WebRequest bounded = WebRequest.Get(_server.Http + path);
        bounded.MaxBodyLength = bound;
        using WebRequest request = Run(bounded);

        Assert.Equal(arrives ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        // In the arriving rows the bound equals the body's size, so it doubles as the expected
        // length. Past the bound no partial body is handed out: /chunked against 99,999 leaves
        // Bytes null.
        Assert.Equal(arrives ? bound : null, request.Bytes?.LongLength);
        if (!arrives)
        {
            Assert.Contains($"than the {bound} bytes accepted", request.Error, StringComparison.Ordinal);
        }
    }

    // A transfer floor with a longer stall limit keeps the read timeout the settings give.
    [Theory]
    [InlineData("/drop", "", false)]
    [InlineData("/stall", "Request timed out: no data for 1 s", false)]
    [InlineData("/stall-body", "Request timed out: no data for 1 s", false)]
    [InlineData("/stall-body", "Request timed out: no data for 1 s", true)]
    public void Get_DroppedOrStalledServer_IsConnectionError(string path, string errorStart, bool floor)
    {
        WebRequest asked = WebRequest.Get(_server.Http + path);
        if (floor)
        {
            // Both spans are a minute, far above the one-second read timeout. If the floor's limit
            // replaced that timeout, the request would outlast the 20 seconds Run allows.
            asked.Floor = new TransferFloor(0, TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(1));
        }

        using WebRequest request = Run(asked);

        // A reset may arrive before or after the headers are read, so a drop names either phase.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.StartsWith(errorStart, request.Error, StringComparison.Ordinal);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void Get_NobodyListening_IsConnectionError()
    {
        // Port 0 lets the system pick a free port. It must be read before Stop, because a stopped
        // listener no longer reports the port it was given; after Stop nothing listens there and
        // the connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using WebRequest request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Cannot connect to destination host: ", request.Error, StringComparison.Ordinal);
        // No response was received, so there is no status code to report and the value is 0.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Get_ServerThatNeverAccepts_TimesOutAsConnectionError()
    {
        // A listener whose accept queue is full drops new handshakes: the connect itself stalls.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Nothing ever calls Accept on this socket, so a connection that enters the queue stays
        // there and keeps its place.
        socket.Listen(0);
        var endpoint = (IPEndPoint)socket.LocalEndPoint!;
        var fillers = new List<Socket>();
        for (int i = 0; i < 4; i++)
        {
            // A non-blocking Connect throws SocketException at once while the handshake goes on in
            // the background, which is why the catch below is empty. A blocking one would hang as
            // soon as the queue is full.
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(endpoint);
            }
            catch (SocketException)
            {
            }

            // The list keeps the sockets open until the finally block, so that the queue stays
            // full while the request tries to connect.
            fillers.Add(filler);
        }

        // The first filler takes the queue's one place; the request below then finds it full.
        Assert.True(fillers[0].Poll(TimeSpan.FromSeconds(30), SelectMode.SelectWrite), "the first filler never connected");
        // The two timeouts are far apart to show which one applies: only the connect timeout of
        // 0.5 s can end the request well within Run's 20 seconds. This is set before the request
        // is made and replaces the constructor's settings.
        Settings.Current = new Settings { ["net.connectTimeoutSeconds"] = "0.5", ["net.readTimeoutSeconds"] = "20" };
        try
        {
            using WebRequest request = Run(WebRequest.Get($"http://127.0.0.1:{endpoint.Port}/x"));

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.StartsWith("Connection timed out: ", request.Error, StringComparison.Ordinal);
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    /// <summary>
    /// The server's certificate is self-signed, so the chain check says no, both through a handler
    /// called directly and through ValidateChain. Bytes that are no certificate at all give false
    /// as well, not an exception.
    /// </summary>
    [Fact]
    public void ValidateCertificate_OutsideHandshake_RunsChainValidation()
    {
        Assert.False(new CertificateHandler().ValidateCertificate(_server.Certificate.RawData));
        Assert.False(CertificateHandler.ValidateChain([1, 2, 3]));
    }

    [Fact]
    public void Post_EmptyFormWithHeaders_SendsZeroBytes()
    {
        WebRequest request = WebRequest.Post(_server.Http + "/echo");
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("X-Trace", "abc");

        using WebRequest done = Run(request);

        // The echoed line holds the method, the content type and the X-Trace value, with zeros
        // between them for a body of no bytes.
        Assert.Equal("POST|application/x-www-form-urlencoded|0|0|abc", done.Text);
    }

    [Fact]
    public void SetRequestHeader_LineBreakOrAfterSend_Throws()
    {
        using WebRequest request = WebRequest.Get(_server.Http + "/hello");

        // A line break inside a value would end the header and start a second one, here X-B. The
        // name in the next check fails because a header name may not contain a space.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-A", "1\r\nX-B: 2"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "1"));
        // Run returns the same request, so the using above still owns it. From here on the request
        // is spent: it takes neither another header nor another Send, even though it has
        // completed.
        Run(request);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Get_SelfSignedHttpsWithStandardValidation_IsRefused()
    {
        using WebRequest plain = Run(WebRequest.Get(_server.Https + "/hello"));
        // With accept null the handler records the certificate and leaves the decision to the base
        // class, so the refusal must match that of a request without a handler.
        var handler = new RecordingHandler(accept: null);
        WebRequest withDefault = WebRequest.Get(_server.Https + "/hello");
        withDefault.CertificateHandler = handler;
        using WebRequest checkedByDefault = Run(withDefault);

        Assert.Equal(WebRequestResult.ConnectionError, plain.Result);
        Assert.StartsWith("Unable to complete the secure connection: ", plain.Error, StringComparison.Ordinal);
        Assert.Equal(WebRequestResult.ConnectionError, checkedByDefault.Result);
        // Single also proves that the handler was asked just once; a retry after the refusal would
        // have added a second entry.
        Assert.Equal(_server.Certificate.RawData, Assert.Single(handler.Seen));
    }

    [Fact]
    public void Get_HandlerThatPinsTheCertificate_Succeeds()
    {
        // Equality with the pinned bytes replaces the chain check, which would refuse this
        // self-signed certificate.
        var handler = new RecordingHandler(accept: _server.Certificate.RawData);
        WebRequest request = WebRequest.Get(_server.Https + "/hello");
        request.CertificateHandler = handler;

        using WebRequest done = Run(request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        Assert.Equal("hello \u4e16\u754c", done.Text);
        Assert.NotEmpty(handler.Seen);
    }

    /// <summary>
    /// HTTP/2 is agreed on during the TLS handshake. The plain address has no handshake to offer it
    /// in, so the same request stays on HTTP/1.1.
    /// </summary>
    [Theory]
    [InlineData(false, "HTTP/1.1")]
    [InlineData(true, "HTTP/2")]
    public void Get_SecureServerOfferingHttp2_IsAskedOverIt_AndTheBodyArrivesWhole(bool secure, string protocol)
    {
        WebRequest request = WebRequest.Get((secure ? _server.Https : _server.Http) + "/large");
        if (secure)
        {
            request.CertificateHandler = new RecordingHandler(accept: _server.Certificate.RawData);
        }

        using WebRequest done = Run(request);

        Assert.Equal(WebRequestResult.Success, done.Result);
        Assert.Equal(protocol, done.GetResponseHeader("X-Protocol"));
        Assert.Equal(TestWebServer.LargeBody.AsSpan(0, TestWebServer.LargeSize).ToArray(), done.Bytes);
    }

    [Fact]
    public void GetImage_Png_DecodesAndOtherBody_IsDataProcessingError()
    {
        using WebRequest image = Run(WebRequest.GetImage(_server.Http + "/image"));
        using WebRequest text = Run(WebRequest.GetImage(_server.Http + "/hello"));

        Assert.Equal(WebRequestResult.Success, image.Result);
        // The sides differ, so a decoder that swapped width and height would be caught.
        Assert.Equal((3, 2), (image.Image!.Width, image.Image.Height));
        // The download itself worked; only the decoding failed. That is reported as
        // DataProcessingError, not as a connection or protocol error.
        Assert.Equal(WebRequestResult.DataProcessingError, text.Result);
        Assert.Equal("Image decoding failed: not a PNG image", text.Error);
        Assert.Null(text.Image);
    }

    [Fact]
    public void Get_Files_ReadsFileUrlsAndPackedPaths()
    {
        using var temp = new TempDirectory();
        string path = temp.Combine("VersionFile/Version #1 100%.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "version,1.0.2\n");

        using WebRequest byUrl = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        using WebRequest byPath = Run(WebRequest.Get(path));
        using WebRequest byPlainFileUrl = Run(WebRequest.Get("file://" + path));
        using WebRequest missing = Run(WebRequest.Get("file://" + temp.Combine("nothing.txt")));

        Assert.StartsWith("file://", byUrl.Url, StringComparison.Ordinal);
        Assert.Equal("version,1.0.2\n", byUrl.Text);
        Assert.Equal("version,1.0.2\n", byPath.Text);
        Assert.Equal("version,1.0.2\n", byPlainFileUrl.Text);
        // A file has no HTTP status, so a successful read reports 200 and callers can test the
        // code the same way for both kinds of address.
        Assert.Equal(200, byPlainFileUrl.ResponseCode);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Equal($"Cannot read file {temp.Combine("nothing.txt")}: not found", missing.Error);
    }

    /// <summary>
    /// A bad address ends the request with a result, so a caller handles it on the same path as a
    /// failed connection and needs no catch.
    /// </summary>
    [Theory]
    [InlineData("relative/path.txt")]
    [InlineData("ftp://example.invalid/file")]
    [InlineData("")]
    public void Get_UnusableAddress_IsConnectionErrorNotException(string url)
    {
        using WebRequest request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal($"Unsupported or malformed address: {url}", request.Error);
    }

    [Fact]
    public void Dispose_RunningRequest_AbortsAndReleases()
    {
        // The server holds this answer back, so the request is still running when it is disposed.
        WebRequest request = WebRequest.Get(_server.Http + "/stall").Send();

        request.Dispose();

        // The wait allows for an abort that completes on another thread. Result and Error stay
        // readable after Dispose, whereas Bytes throws. The exact text "Request aborted" rules out
        // an end by the read timeout.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Throws<ObjectDisposedException>(() => request.Bytes);
    }

    [Fact]
    public void Routine_YieldingRequest_ResumesOnMainThreadWithResult()
    {
        // The host must exist before the scene object is made, and it is given the current
        // settings so that the constructor's timeout still applies.
        using var host = new TestHost(settings: Settings.Current);
        Fetcher fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();
        fetcher.Url = _server.Http + "/hello";

        fetcher.Begin();

        // Even if the response is already in, the routine resumes only when the host steps a
        // frame, so the text cannot be there yet.
        Assert.Null(fetcher.Text);
        Assert.True(host.StepUntilReal(() => fetcher.Text is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal("hello \u4e16\u754c", fetcher.Text);
        Assert.Equal(host.Runtime.MainThreadId, fetcher.ThreadId);
    }

    /// <summary>
    /// Sends the request unless it is already complete, since a second Send throws, and waits for
    /// it. It returns the same instance so that the caller can put it in a using; the 20 seconds
    /// only guard against a hang.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        if (!request.IsDone)
        {
            request.Send();
        }

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request never completed");
        return request;
    }

    public sealed class Fetcher : Component
    {
        public string Url { get; set; } = "";

        public string? Text { get; private set; }

        public int ThreadId { get; private set; }

        public void Begin() => StartRoutine(Fetch());

        /// <summary>
        /// The using spans the yield, so the request lives until the routine resumes and is
        /// disposed when it ends. Everything needed from it must be copied out before then.
        /// </summary>
        private IEnumerator Fetch()
        {
            using WebRequest request = WebRequest.Get(Url);
            yield return request.Send();
            // Set before Text, because the test stops stepping once Text is not null and then
            // reads ThreadId.
            ThreadId = Environment.CurrentManagedThreadId;
            Text = request.Text;
        }
    }

    /// <summary>
    /// With accept null the base class decides; otherwise only a certificate with exactly these
    /// bytes passes.
    /// </summary>
    private sealed class RecordingHandler(byte[]? accept) : CertificateHandler
    {
        public List<byte[]> Seen { get; } = [];

        public override bool ValidateCertificate(byte[] certificateData)
        {
            // The handshake may call this on a thread other than the test's, so additions are
            // serialised. The tests read Seen without the lock, but only after Run has seen the
            // request complete.
            lock (Seen)
            {
                Seen.Add(certificateData);
            }

            return accept is null ? base.ValidateCertificate(certificateData) : certificateData.AsSpan().SequenceEqual(accept);
        }
    }
}
