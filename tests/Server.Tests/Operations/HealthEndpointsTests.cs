/*
 * Asks /healthz and /readyz of a ServerFixture server while its content folder and stores work,
 * are missing or are stopped. Each test starts its own server, breaks something before the start
 * or between two requests, and compares status code and body. Checks flattens the JSON into
 * strings that can be compared in order. Healthy and Degraded must give 200 and Unhealthy 503, and
 * the tests also look for folders and addresses in the body, which must not be there.
 */
using System.Net;
using System.Text.Json;
using Server.Tests.Support;

namespace Server.Tests.Operations;

public sealed class HealthEndpointsTests
{
    [Fact]
    public async Task Readyz_EveryStoreAnswers_NamesEachCheckWithoutTheAdminToken()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage live = await server.Client.GetAsync("/healthz");
        using HttpResponseMessage ready = await server.Client.GetAsync("/readyz");
        string body = await ready.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        // Compares the whole list, so a check that is added, dropped or moved fails here. The
        // content and draining checks name no store.
        Assert.Equal(
            ["content: Healthy", "replay-store memory: Healthy", "event-store sqlite: Healthy", "draining: Healthy"],
            Checks(body));
        Assert.DoesNotContain(server.Root, body);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.OK, "event-store sqlite: Healthy")]
    [InlineData(true, HttpStatusCode.ServiceUnavailable, "event-store sqlite: Unhealthy")]
    public async Task Readyz_StoreOpenedOnFirstUse_IsOpenedAndAsked(bool storeCannotOpen, HttpStatusCode expected, string check)
    {
        // Made before the server because the options need its path. The server is disposed at the
        // end of the try block, so its database is closed before the finally block deletes the
        // folder.
        string folder = Directory.CreateTempSubdirectory("first-use-").FullName;
        try
        {
            // A directory where the database file goes cannot be opened; the start does not notice, the check must.
            await using ServerFixture server = await ServerFixture.StartAsync(o =>
            {
                o.OpenStoresOnFirstUse = true;
                // The failing case passes the folder itself as the database path; the working case
                // names a file in it that does not exist yet.
                o.Events = storeCannotOpen ? folder : Path.Combine(folder, "events.db");
            });

            using HttpResponseMessage ready = await server.Client.GetAsync("/readyz");

            Assert.Equal(expected, ready.StatusCode);
            Assert.Contains(check, Checks(await ready.Content.ReadAsStringAsync()));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Readyz_ContentFolderLosesItsListOrGoes_DegradedThenUnready()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        // Removes only the version list first and the folder afterwards. The same server is asked
        // both times, so the second answer must reflect the disk as it is then.
        File.Delete(Path.Combine(server.ContentRoot, "Version.txt"));
        using HttpResponseMessage withoutList = await server.Client.GetAsync("/readyz");
        Directory.Delete(server.ContentRoot, recursive: true);
        using HttpResponseMessage withoutFolder = await server.Client.GetAsync("/readyz");

        // Degraded still takes traffic: the other routes work without content.
        Assert.Equal(HttpStatusCode.OK, withoutList.StatusCode);
        Assert.Contains("content: Degraded", Checks(await withoutList.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, withoutFolder.StatusCode);
        string body = await withoutFolder.Content.ReadAsStringAsync();
        Assert.Contains("content: Unhealthy", Checks(body));
        Assert.DoesNotContain(server.Root, body);
        Assert.Contains(server.Log.Lines, l => l.Line.Contains("Readiness: content is Unhealthy", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Readyz_SharedStoresStop_UnreadyNamingEachWithoutItsAddress()
    {
        await using RedisServer redis = await RedisServer.StartAsync();
        await using PostgresServer postgres = await PostgresServer.StartAsync();
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            o.Nonces = redis.Address;
            o.Events = postgres.Address;
        });
        using HttpResponseMessage before = await server.Client.GetAsync("/readyz");
        // The port is checked as well as the host, because either one in the answer would tell
        // where the store is.
        string port = new Uri(redis.Address).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Stopped in the middle of the test and disposed again by await using at its end, so
        // DisposeAsync has to accept a second call. Stopping Redis first gives one answer with a
        // single store down and one with both down.
        await redis.DisposeAsync();
        using HttpResponseMessage withoutRedis = await server.Client.GetAsync("/readyz");
        await postgres.DisposeAsync();
        using HttpResponseMessage withoutEither = await server.Client.GetAsync("/readyz");
        using HttpResponseMessage live = await server.Client.GetAsync("/healthz");

        Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        Assert.Equal(["content: Healthy", "replay-store redis: Healthy", "event-store postgresql: Healthy", "draining: Healthy"], Checks(await before.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, withoutRedis.StatusCode);
        Assert.Equal(["content: Healthy", "replay-store redis: Unhealthy", "event-store postgresql: Healthy", "draining: Healthy"], Checks(await withoutRedis.Content.ReadAsStringAsync()));
        string body = await withoutEither.Content.ReadAsStringAsync();
        Assert.Equal(["content: Healthy", "replay-store redis: Unhealthy", "event-store postgresql: Unhealthy", "draining: Healthy"], Checks(body));
        Assert.DoesNotContain("127.0.0.1", body);
        Assert.DoesNotContain(port, body);
        // The process itself still answers: a balancer must not restart it for a store that is down.
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        // Two answers report the replay store as Unhealthy, yet exactly one log line is expected:
        // repeated polls must not repeat the message.
        Assert.Single(server.Log.Lines, l => l.Line.Contains("Readiness: replay-store is Unhealthy", StringComparison.Ordinal));
    }

    /// <summary>"name store: status" for each check, in the answer's order.</summary>
    private static string[] Checks(string body)
    {
        using JsonDocument document = JsonDocument.Parse(body);
        // An entry with name "replay-store", store "redis" and status "Healthy" gives
        // "replay-store redis: Healthy"; without a store it gives "content: Healthy". A missing
        // name or status throws. ToArray must run before the return, since the document is
        // disposed there and a lazy query would read it too late.
        return document.RootElement.GetProperty("checks").EnumerateArray()
            .Select(c => c.GetProperty("name").GetString() + (c.TryGetProperty("store", out JsonElement store) ? " " + store.GetString() : "") + ": " + c.GetProperty("status").GetString())
            .ToArray();
    }
}
