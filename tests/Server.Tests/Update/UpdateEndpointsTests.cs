/*
 * Exercises the signed version query end to end: each test starts its own server, posts a query
 * built by ServerFixture.SignedQuery and checks the status, JSON or log that comes back. The cases
 * cover the plain and encrypted answers, the refusals and their reasons, clock skew, replay, rate
 * limits and the choice of resource address. Settings are changed through the callback of
 * StartAsync, so one test's limits and addresses do not reach another. Times are given relative to
 * ServerFixture.Now, in seconds.
 */
using System.Net;
using System.Text.Json;
using Launcher.Server.Security;

namespace Server.Tests.Update;

public sealed class UpdateEndpointsTests
{
    [Fact]
    public async Task Post_SignedRequest_AnswersPlainEnvelopeWithOwnContentAddress()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        JsonElement root = answer.RootElement;
        // Built from the address the server got at start, since that is not known beforehand.
        string expectedUrl = new Uri(server.Host.BaseAddress, "res/").ToString();
        Assert.Equal(0, root.GetProperty("ecp").GetInt32());
        Assert.Equal(0, root.GetProperty("code").GetInt32());
        Assert.Equal(expectedUrl, root.GetProperty("url").GetString());
        Assert.Equal(expectedUrl, root.GetProperty("data").GetProperty("url").GetString());
        Assert.Equal("ok", root.GetProperty("data").GetProperty("status").GetString());
        // A range, because the server and this assertion read the clock at different moments.
        Assert.InRange(root.GetProperty("server_time").GetInt64(), ServerFixture.Now - 60, ServerFixture.Now + 1);
        // The address it names really serves the server list.
        Assert.StartsWith("version,1.0.3", await server.Client.GetStringAsync(expectedUrl + "Version.txt"));
    }

    /// <summary>
    /// Each row spoils one aspect of a request that would otherwise pass, so the expected title
    /// shows which check refused it.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> Refusals()
    {
        long et = ServerFixture.Now + 300;
        // The nonce is fixed so that a row below can cut it out by its exact text.
        string good = ServerFixture.SignedQuery(et, nonce: "n-1");
        // Takes the text between "&sign=" and the next "&", or the end of the query when sign
        // comes last.
        string sign = good.Split("&sign=")[1].Split('&')[0];
        // The replacement must differ from what is there: 'A' becomes 'B' and anything else
        // becomes 'A'.
        char flipped = sign[3] == 'A' ? 'B' : 'A';
        // Keeps the length and changes the fourth character alone, so "abcdef" becomes "abcAef".
        // The parameter name is part of the search text, so the same characters elsewhere stay
        // untouched.
        string badSign = good.Replace("&sign=" + sign, "&sign=" + sign[..3] + flipped + sign[4..]);
        // The last three rows alter the query after it was signed, yet expect 400 and not 401: a
        // malformed query is reported as such, not as a bad signature. The "/login" row is
        // correctly signed, but the test posts it to the update route.
        return new()
        {
            { "flipped signature character", badSign, HttpStatusCode.Unauthorized, "bad signature" },
            { "stale et", ServerFixture.SignedQuery(ServerFixture.Now - 5), HttpStatusCode.Unauthorized, "request expired" },
            { "et too far ahead", ServerFixture.SignedQuery(ServerFixture.Now + 3600), HttpStatusCode.Unauthorized, "request time too far ahead" },
            { "wrong ngister secret", ServerFixture.SignedQuery(et, routeSecret: "another-secret"), HttpStatusCode.Unauthorized, "bad route signature" },
            { "wrong salt", ServerFixture.SignedQuery(et, salt: " others"), HttpStatusCode.Unauthorized, "bad signature" },
            { "signed for another route", ServerFixture.SignedQuery(et, route: "/login"), HttpStatusCode.Unauthorized, "bad signature" },
            { "missing nonce", good.Replace("&nonce_str=n-1", ""), HttpStatusCode.BadRequest, "missing parameter: nonce_str" },
            { "et not a number", good.Replace("&et=" + et, "&et=12x"), HttpStatusCode.BadRequest, "et is not a number" },
            { "repeated parameter", good + "&device_id=other", HttpStatusCode.BadRequest, "repeated parameter: device_id" },
        };
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Post_BadRequest_RefusedWithReasonAndNoSecret(string scenario, string query, HttpStatusCode status, string reason)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.PostUpdateAsync(query);

        string body = await response.Content.ReadAsStringAsync();
        // Assert.True is used for its message, which names the failing scenario and the status
        // received.
        Assert.True(status == response.StatusCode, scenario + ": " + response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(reason, JsonDocument.Parse(body).RootElement.GetProperty("title").GetString());
        // Trimmed so that the salt is found in the body even if the spaces around it were lost.
        Assert.DoesNotContain(ServerFixture.Salt.Trim(), body);
        Assert.DoesNotContain(ServerFixture.RouteSecret, body);
        // With its quotes the text matches a JSON property name, so a refusal may mention a url in
        // prose but must not hand one out.
        Assert.DoesNotContain("\"url\"", body);
    }

    /// <summary>
    /// The client sets et to its own clock plus 300. At -290 that is 10 seconds ahead of the server
    /// and at -310 it is 10 seconds past; at 290 it is 590 ahead and at 310 it is 610. The accepted
    /// range therefore ends between 590 and 610, in line with 300 of validity plus 300 of skew.
    /// </summary>
    [Theory]
    [InlineData(-290, HttpStatusCode.OK)]
    [InlineData(290, HttpStatusCode.OK)]
    [InlineData(-310, HttpStatusCode.Unauthorized)]
    [InlineData(310, HttpStatusCode.Unauthorized)]
    public async Task Post_ClientClockOff_AcceptedWithinTheSkewEitherWay(int clientClockOffset, HttpStatusCode expected)
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.ClockSkewSeconds = 300);

        using HttpResponseMessage response = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + clientClockOffset + 300));

        Assert.Equal(expected, response.StatusCode);
        // Refused or not, the answer tells the server's time.
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(answer.RootElement.GetProperty("server_time").GetInt64() > 0);
    }

    [Fact]
    public async Task Post_WithForgedHostHeader_AddressComesFromTheSettingOnly()
    {
        // The configured address differs from both the server's own and the forged one, so the
        // answer shows which of the three was used.
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.PublicResourceUrl = "https://cdn.example.test/res/");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/u3dupdate?" + ServerFixture.SignedQuery(ServerFixture.Now + 300));
        // Changes the header alone; the connection still goes to the test server.
        request.Headers.Host = "evil.example";

        using HttpResponseMessage response = await server.Client.SendAsync(request);

        Assert.Equal("https://cdn.example.test/res/", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString());
    }

    [Fact]
    public async Task Post_FloodOfForgedSignatures_OneLogLinePerReason()
    {
        // Zero lifts the limit per address; otherwise part of the flood could end in 429 before
        // its signature was judged.
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.RateLimits.UpdatePerAddress = 0);
        // A new device id each time keeps the limit per device out of play as well.
        for (int i = 0; i < 50; i++)
        {
            using HttpResponseMessage forged = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, salt: " forged", deviceId: "d" + i));
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);
        }

        using HttpResponseMessage stale = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now - 400));

        // The 50 forgeries and the one stale request should leave two first lines, one for each
        // reason and in that order.
        var warnings = server.Log.Lines.Where(l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning).Select(l => l.Line).ToList();
        // A minute's summary line can only appear when the run outlasts a minute; the first lines never repeat.
        Assert.Equal(["Version query refused: bad signature", "Version query refused: request expired"], warnings.Where(w => !w.Contains("more in the last minute", StringComparison.Ordinal)));
        // Leaves room for two summary lines beside the two first lines, far below one line per
        // request.
        Assert.True(warnings.Count <= 4, string.Join("\n", warnings));
    }

    [Fact]
    public async Task Post_OverTheDeviceRateLimit_429WithRetryAfterForThatDeviceOnly()
    {
        // With a limit of 3, requests 0 to 2 pass and request 3 is the first one refused.
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.RateLimits.UpdatePerDevice = 3);
        var answers = new List<HttpStatusCode>();
        HttpResponseMessage? last = null;
        for (int i = 0; i < 4; i++)
        {
            // Earlier answers are released as the loop goes on; the fourth is kept because its
            // headers are checked below.
            last?.Dispose();
            last = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "busy"));
            answers.Add(last.StatusCode);
        }

        using HttpResponseMessage other = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "calm"));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
        // A missing header, or one giving a date in place of seconds, leaves Delta null, and the
        // comparison is then false, so both fail here.
        Assert.True(last!.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        last.Dispose();
        // Sent after "busy" had used up its allowance, so the count is kept per device and not
        // shared.
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        // More of them in the same minute add to the count, not to the log.
        for (int i = 0; i < 3; i++)
        {
            using HttpResponseMessage again = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: "busy"));
            Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        }

        // The minute's count follows in the refusal log's summary line (a run shorter than a minute has none).
        Assert.Equal(
            "Version query refused: rate limit reached (GameServer:RateLimits)",
            Assert.Single(server.Log.Lines.Select(l => l.Line), l => l.Contains("rate limit", StringComparison.Ordinal) && !l.Contains("more in the last minute", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Post_ReplayedNonce_SecondRefused()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // Built once and sent twice, so both requests carry the same nonce and signature.
        string query = ServerFixture.SignedQuery(ServerFixture.Now + 300);

        using HttpResponseMessage first = await server.PostUpdateAsync(query);
        using HttpResponseMessage second = await server.PostUpdateAsync(query);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        // The signature is still valid the second time, so the refusal is a 409 and not a 401.
        Assert.Equal(HttpStatusCode.Conflict, second.StatusCode);
        Assert.Contains("nonce already used", await second.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first four rows pair a missing and an empty version with the channels "web" and ""; the
    /// last gives both real values.
    /// </summary>
    [Theory]
    [InlineData(null, "web")]
    [InlineData("", "web")]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("2.1", "huawei")]
    public async Task Post_ClientDefaultsForVersionAndChannel_Accepted(string? versionName, string? channel)
    {
        // The query writes a missing and an empty version (or channel) alike; the signature does not.
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, versionName: versionName, channel: channel));

        // An OK means the server accepted the signature, whichever of the two forms the client had
        // signed.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Post_ChannelWithOwnAddress_AnswersThatAddress()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            // The entry applies to its own channel; "oppo" has none and falls back to the general
            // address set next.
            o.ChannelUrls["huawei"] = "https://cdn.example.test/huawei/";
            o.PublicResourceUrl = "https://cdn.example.test/main/";
        });

        using HttpResponseMessage own = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, channel: "huawei"));
        using HttpResponseMessage other = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, channel: "oppo"));

        Assert.Equal("https://cdn.example.test/huawei/", JsonDocument.Parse(await own.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString());
        Assert.Equal("https://cdn.example.test/main/", JsonDocument.Parse(await other.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString());
    }

    [Fact]
    public async Task Post_EncryptedEnvelope_DataDecryptsToRecordUnderData()
    {
        // Switches the "data" member from a readable object to cipher text.
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.EncryptEnvelope = true);

        using HttpResponseMessage response = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300));

        string body = await response.Content.ReadAsStringAsync();
        using JsonDocument answer = JsonDocument.Parse(body);
        // The plain envelope carries 0 here, so a client can tell from this number whether "data"
        // must be decrypted.
        Assert.Equal(1, answer.RootElement.GetProperty("ecp").GetInt32());
        Assert.DoesNotContain("\\u", body);
        // The client strips the quotes from the raw JSON text of "data" and hands the rest to the cipher.
        string cipherText = answer.RootElement.GetProperty("data").GetRawText().Replace("\"", "");
        using JsonDocument payload = JsonDocument.Parse(PayloadCipher.Decrypt(ServerFixture.PayloadKey, cipherText));
        // The decrypted record has a "data" object of its own, so the address lies one level
        // deeper than in the outer envelope.
        Assert.Equal(new Uri(server.Host.BaseAddress, "res/").ToString(), payload.RootElement.GetProperty("data").GetProperty("url").GetString());
    }
}
