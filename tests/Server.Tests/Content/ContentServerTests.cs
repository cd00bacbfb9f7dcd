/*
 * Checks how a running server hands out the files of its content folder under /res. Each test
 * starts its own server, adds or changes files on disk where it needs to, and looks at the status,
 * headers and bytes that come back. The tests cover revalidation, cache lifetimes, byte ranges and
 * republished files, and paths or links that lead out of the folder. RawGetAsync serves the cases
 * in which an HTTP client would change the path before sending it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Server.Tests.Content;

public sealed class ContentServerTests
{
    [Fact]
    public async Task Get_VersionFile_CarriesValidatorsAndRevalidates()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage first = await server.Client.GetAsync("/res/Version.txt");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("version,1.0.3\nappres/a.bytes,0123\n", await first.Content.ReadAsStringAsync());
        EntityTagHeaderValue etag = first.Headers.ETag!;
        Assert.NotNull(first.Content.Headers.LastModified);

        using var again = new HttpRequestMessage(HttpMethod.Get, "/res/Version.txt");
        // Sends the tag from the first answer back. As the file has not changed, the server
        // replies NotModified and the client can keep its copy.
        again.Headers.IfNoneMatch.Add(etag);
        using HttpResponseMessage second = await server.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    /// <summary>
    /// Files below versions and patches may be kept for a year (365 × 24 × 3600 = 31536000 seconds)
    /// without asking again. The signature beside a kept version is the exception: it must be
    /// revalidated, like the files outside those two folders. Ranged requests must get the same
    /// policy as whole ones.
    /// </summary>
    [Theory]
    [InlineData("/res/versions/1.0.3/appres/a.bytes", false, "public, max-age=31536000, immutable")]
    [InlineData("/res/versions/1.0.3/appres/a.bytes", true, "public, max-age=31536000, immutable")]
    [InlineData("/res/versions/1.0.3/Version.txt", false, "public, max-age=31536000, immutable")]
    [InlineData("/res/versions/1.0.3/Version.txt.sig", false, "no-cache")]
    [InlineData("/res/versions/1.0.3/Version.txt.sig", true, "no-cache")]
    [InlineData("/res/Version.txt", false, "no-cache")]
    [InlineData("/res/appres/a.bytes", true, "no-cache")]
    [InlineData("/res/patches/0123-4567.patch", false, "public, max-age=31536000, immutable")]
    [InlineData("/res/Patches.txt", false, "no-cache")]
    public async Task Get_KeptVersionFile_CachedForGoodWhatChangesRevalidated(string path, bool ranged, string expected)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // These files are made after the server has started, so it has to find them on disk when
        // they are asked for.
        Directory.CreateDirectory(Path.Combine(server.ContentRoot, "patches"));
        File.WriteAllText(Path.Combine(server.ContentRoot, "patches", "0123-4567.patch"), "a patch");
        File.WriteAllText(Path.Combine(server.ContentRoot, "Patches.txt"), "patches,1\n");
        string kept = Path.Combine(server.ContentRoot, "versions", "1.0.3");
        Directory.CreateDirectory(Path.Combine(kept, "appres"));
        File.Copy(Path.Combine(server.ContentRoot, "Version.txt"), Path.Combine(kept, "Version.txt"));
        File.Copy(Path.Combine(server.ContentRoot, "appres", "a.bytes"), Path.Combine(kept, "appres", "a.bytes"));
        File.WriteAllText(Path.Combine(kept, "Version.txt.sig"), "sequence=1\n");
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (ranged)
        {
            // Ranges go through the framework's file handling rather than the whole-file answer.
            request.Headers.Range = new RangeHeaderValue(0, 3);
        }

        using HttpResponseMessage response = await server.Client.SendAsync(request);

        // Accepts any success, since a whole file answers with 200 and a range with 206.
        Assert.True(response.IsSuccessStatusCode, response.StatusCode.ToString());
        Assert.Equal(expected, response.Headers.CacheControl!.ToString());
    }

    [Fact]
    public async Task Get_Range_AnswersPartialContent()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/res/appres/a.bytes");
        // Both ends of a range are included, so 500 to 509 is ten bytes out of the 1000.
        request.Headers.Range = new RangeHeaderValue(500, 509);

        using HttpResponseMessage response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes 500-509/1000", response.Content.Headers.ContentRange!.ToString());
        // The expected byte at each position is its index cut to eight bits: position 500 gives
        // 500 - 256 = 244, and position 509 gives 253.
        Assert.Equal(Enumerable.Range(500, 10).Select(i => (byte)i).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The same climb out of the folder in several spellings: plain, with encoded slashes in either
    /// case, with encoded dots, with doubled slashes and with a backslash. Each may be decoded or
    /// normalised at a different step, so each needs its own case.
    /// </summary>
    [Theory]
    [InlineData("/res/../secret.txt")]
    [InlineData("/res/..%2fsecret.txt")]
    [InlineData("/res/..%2F..%2Fsecret.txt")]
    [InlineData("/res/%2e%2e/secret.txt")]
    [InlineData("/res//..//secret.txt")]
    [InlineData("/res/..\\secret.txt")]
    public async Task Get_PathEscapingRoot_NotServed(string rawPath)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        // A raw request line: HttpClient would tidy the path before it is sent.
        string answer = await RawGetAsync(server.Host.BaseAddress, rawPath);

        // Either status will do, because a path may be rejected as malformed or simply not found.
        // The anchor ties the match to the status line.
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", answer);
        Assert.DoesNotContain("outside the content root", answer);
    }

    [Fact]
    public async Task Get_HiddenFile_NotServed()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        File.WriteAllText(Path.Combine(server.ContentRoot, ".env"), "hidden");

        using HttpResponseMessage response = await server.Client.GetAsync("/res/.env");

        // The file does exist inside the folder, so it is its name, starting with a dot, that
        // keeps it from being served.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Get_FileRepublished_ServesNewBytesAndNewEtag()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        string path = Path.Combine(server.ContentRoot, "Version.txt");
        using HttpResponseMessage before = await server.Client.GetAsync("/res/Version.txt");
        await before.Content.ReadAsStringAsync();

        File.WriteAllText(path, "version,1.0.4\n");
        // Moves the time a minute ahead, so that the new file differs in its modification time
        // even if both writes fall close together.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        using HttpResponseMessage after = await server.Client.GetAsync("/res/Version.txt");

        Assert.Equal("version,1.0.4\n", await after.Content.ReadAsStringAsync());
        // With the old tag still in use, a client that revalidates would be told its outdated copy
        // is current.
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
    }

    [Theory]
    [InlineData("/res/Version.txt/")]
    [InlineData("/res/Version.txt/x")]
    [InlineData("/res/appres/a.bytes/")]
    public async Task Get_PathUnderAFile_NotFoundWithoutAnError(string path)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The status alone would not show an exception that was caught and logged on the way, so
        // the log is checked too.
        Assert.DoesNotContain(server.Log.Lines, line => line.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public async Task Get_SymbolicLinks_OnlyThoseResolvingInsideTheFolderAreServed()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        string outsideFolder = Directory.CreateDirectory(Path.Combine(server.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outsideFolder, "x.txt"), "outside the content root");
        // Two links lead out, one to a file and one to a folder, and two lead to places inside.
        // The second pair shows that links are judged by their target and not refused outright.
        File.CreateSymbolicLink(Path.Combine(server.ContentRoot, "escape.txt"), Path.Combine(server.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(server.ContentRoot, "escaped-dir"), outsideFolder);
        File.CreateSymbolicLink(Path.Combine(server.ContentRoot, "inside.bytes"), Path.Combine(server.ContentRoot, "appres", "a.bytes"));
        Directory.CreateSymbolicLink(Path.Combine(server.ContentRoot, "alias"), Path.Combine(server.ContentRoot, "appres"));

        using HttpResponseMessage file = await server.Client.GetAsync("/res/escape.txt");
        using HttpResponseMessage folder = await server.Client.GetAsync("/res/escaped-dir/x.txt");
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "/res/escape.txt");
        // A range is asked for as well, since it is handled on another route than a whole file and
        // needs the same check.
        ranged.Headers.Range = new RangeHeaderValue(0, 5);
        using HttpResponseMessage range = await server.Client.SendAsync(ranged);
        using HttpResponseMessage inside = await server.Client.GetAsync("/res/inside.bytes");
        using HttpResponseMessage alias = await server.Client.GetAsync("/res/alias/a.bytes");

        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound), (file.StatusCode, folder.StatusCode, range.StatusCode));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (inside.StatusCode, alias.StatusCode));
        Assert.Equal(1000, (await alias.Content.ReadAsByteArrayAsync()).Length);
    }

    /// <summary>
    /// Writes the request by hand so that the path reaches the server exactly as given, and returns
    /// the whole answer, status line and headers included.
    /// </summary>
    private static async Task<string> RawGetAsync(Uri baseAddress, string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseAddress.Host, baseAddress.Port);
        await using NetworkStream stream = tcp.GetStream();
        // Connection: close makes the server end the connection after its answer. Without it
        // ReadToEndAsync would go on waiting for more.
        byte[] request = Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {baseAddress.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
