/*
 * Checks which version each device is sent to as releases are started, widened, halted, refused,
 * shared between servers and reloaded. Releases go through the admin routes, while the outcome is
 * mostly read by asking the server's own address service for a fixed set of 1000 device ids; a few
 * tests confirm that the version query answers the same. Since that service answers for the
 * present moment, tests take a snapshot of all devices before and after each step and compare them
 * by index. Shares are checked as ranges around the expected count, because devices are not split
 * exactly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Launcher.Server.Hosting;
using Launcher.Server.Releases;
using Microsoft.Extensions.DependencyInjection;
using Server.Tests.Reports;

namespace Server.Tests.Releases;

public sealed class ReleaseTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Fixed ids, "device-0000" to "device-0999". With 1000 of them, one percent of a release is
    /// about 10 devices.
    /// </summary>
    private static readonly string[] s_devices = Enumerable.Range(0, 1000).Select(i => $"device-{i:D4}").ToArray();

    /// <summary>A server whose content folder keeps 1.0.3 (served at the top) and the higher versions given.</summary>
    private static async Task<ServerFixture> StartAsync(Action<GameServerOptions>? configure = null, params string[] kept)
    {
        // The rate limits are set before configure runs, so a test's own settings win over them.
        ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            o.RateLimits.UpdatePerAddress = 0;
            o.RateLimits.UpdatePerDevice = 0;
            configure?.Invoke(o);
        });
        // 1.0.3 is put in front of the versions a test asks for, so its folder exists even when
        // none are given.
        foreach (string version in kept.Prepend("1.0.3"))
        {
            Keep(server.ContentRoot, version);
        }

        // Every later call through server.Client is made as the admin; a test of missing
        // credentials needs a client of its own.
        server.Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ServerFixture.AdminToken);
        return server;
    }

    /// <summary>
    /// Creates the folder that makes a version releasable, holding just a Version.txt. Calling it
    /// again for the same version overwrites that file.
    /// </summary>
    private static void Keep(string contentRoot, string version)
    {
        string folder = Path.Combine(contentRoot, "versions", version);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Version.txt"), $"version,{version}\n");
    }

    /// <summary>
    /// Asks the service in the server's container directly, without an HTTP request, which keeps a
    /// pass over 1000 devices cheap and spends no nonces. An address ending in "/versions/1.0.4/"
    /// gives "1.0.4"; one without a versions folder gives "top", which equals no version and so
    /// fails the comparisons.
    /// </summary>
    private static string VersionOf(ServerFixture server, string device, string channel = "web") =>
        server.Host.Services.GetRequiredService<DeviceResourceAddress>().For(channel, device) is var url && url.Contains("/versions/", StringComparison.Ordinal)
            ? url.Split("/versions/")[1].TrimEnd('/')
            : "top";

    /// <summary>
    /// The caller owns the response and disposes it, including where the status is of no interest.
    /// </summary>
    private static Task<HttpResponseMessage> ReleaseAsync(HttpClient client, string version, double percent, string channel = "web") =>
        client.PostAsJsonAsync("/admin/releases", new { channel, version, percent });

    [Fact]
    public async Task VersionQuery_NoRelease_AnswersTheServedVersionsKeptFolder()
    {
        await using ServerFixture server = await StartAsync();

        using HttpResponseMessage response = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300));

        // The address ends in a slash, so the file name can be appended to it as it is.
        string url = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString()!;
        Assert.Equal(new Uri(server.Host.BaseAddress, "res/versions/1.0.3/").ToString(), url);
        Assert.Equal("version,1.0.3\n", await server.Client.GetStringAsync(url + "Version.txt"));
    }

    [Fact]
    public async Task Release_TenThenThirtyThenHundredPercent_MovesAStableGrowingShareThenEveryDevice()
    {
        await using ServerFixture server = await StartAsync(null, "1.0.4");

        using HttpResponseMessage ten = await ReleaseAsync(server.Client, "1.0.4", 10);
        // ToArray takes the snapshot now; a lazy query would run after the later releases and see
        // their plan.
        string[] atTen = s_devices.Select(d => VersionOf(server, d)).ToArray();
        using HttpResponseMessage thirty = await ReleaseAsync(server.Client, "1.0.4", 30);
        string[] atThirty = s_devices.Select(d => VersionOf(server, d)).ToArray();
        using HttpResponseMessage all = await ReleaseAsync(server.Client, "1.0.4", 100);
        string[] atAll = s_devices.Select(d => VersionOf(server, d)).ToArray();

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK), (ten.StatusCode, thirty.StatusCode, all.StatusCode));
        // 10 percent of 1000 devices is about 100, with 30 allowed either way.
        Assert.InRange(atTen.Count(v => v == "1.0.4"), 70, 130);
        // Every device is on one of the two kept folders; a "top" would make this count fall
        // short.
        Assert.Equal(s_devices.Length, atTen.Count(v => v is "1.0.4" or "1.0.3"));
        // 30 percent is about 300, with 50 allowed either way.
        Assert.InRange(atThirty.Count(v => v == "1.0.4"), 250, 350);
        // The share is stable: each device that had 1.0.4 at 10 percent still has it at 30, so
        // widening only adds devices.
        Assert.All(Enumerable.Range(0, s_devices.Length).Where(i => atTen[i] == "1.0.4"), i => Assert.Equal("1.0.4", atThirty[i]));
        Assert.All(atAll, v => Assert.Equal("1.0.4", v));
        // What the version query answers is what the plan picks.
        string moved = s_devices.First(d => VersionOf(server, d) == "1.0.4");
        using HttpResponseMessage answer = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300, deviceId: moved));
        Assert.EndsWith("/res/versions/1.0.4/", JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString());
    }

    [Fact]
    public async Task Release_SecondOnTopOfOneInProgressOrHalted_NoDeviceEverGoesBack()
    {
        await using ServerFixture server = await StartAsync(null, "1.0.4", "1.0.5");
        (await ReleaseAsync(server.Client, "1.0.4", 40)).Dispose();
        // About 400 devices are on 1.0.4 here and the rest on 1.0.3.
        string[] before = s_devices.Select(d => VersionOf(server, d)).ToArray();

        using HttpResponseMessage halt = await server.Client.PostAsJsonAsync("/admin/releases/halt", new { channel = "web" });
        // Taken between the halt and the next release, to show that the halt alone moves no
        // device, neither forward nor back.
        string[] halted = s_devices.Select(d => VersionOf(server, d)).ToArray();
        using HttpResponseMessage fix = await ReleaseAsync(server.Client, "1.0.5", 10);
        string[] after = s_devices.Select(d => VersionOf(server, d)).ToArray();
        JsonElement status = JsonDocument.Parse(await server.Client.GetStringAsync("/admin/releases")).RootElement;

        Assert.Equal(HttpStatusCode.OK, halt.StatusCode);
        Assert.Equal(before, halted);
        Assert.Equal(HttpStatusCode.OK, fix.StatusCode);
        for (int i = 0; i < s_devices.Length; i++)
        {
            // Compares versions by order, not equality: a device may keep its version or move up
            // to 1.0.5, but one that had 1.0.4 must not be back on 1.0.3.
            Assert.True(Formats.ResourceLists.ResourceVersion.Compare(after[i], before[i]) >= 0, $"{s_devices[i]}: {before[i]} then {after[i]}");
        }

        // The new 10 percent counts over all devices, not over those the halted release had moved,
        // so about 100 are expected.
        Assert.InRange(after.Count(v => v == "1.0.5"), 70, 130);
        JsonElement web = status.GetProperty("channels")[0];
        // The base stays 1.0.3, since neither release reached every device.
        Assert.Equal(("web", "1.0.3", "1.0.5"), (web.GetProperty("channel").GetString(), web.GetProperty("base_version").GetString(), web.GetProperty("in_progress").GetProperty("version").GetString()));
        // The route lists the newest layer first; reversed, the halted 40 percent of 1.0.4 comes
        // before the running 10 percent of 1.0.5.
        Assert.Equal([(40.0, true), (10.0, false)], web.GetProperty("layers").EnumerateArray().Select(l => (l.GetProperty("percent").GetDouble(), l.GetProperty("halted").GetBoolean())).Reverse());
    }

    /// <summary>
    /// Each row is read against the state the test sets up: web has 1.0.4 at 20 percent, huawei has
    /// no release and runs 1.0.3, and only 1.0.2, 1.0.3 and 1.0.4 are kept. So 1.0.3 is too low for
    /// both channels but for different reasons, 1.0.9 has no folder, and 5 percent would shrink the
    /// 20. The last column is a part of the answer's text, not the whole.
    /// </summary>
    public static TheoryData<string, string, double, string> RefusedReleases() => new()
    {
        { "web", "1.0.3", 10, "not above 1.0.4, which devices of the channel may run already" },
        { "web", "1.0.2", 10, "not above 1.0.4" },
        { "huawei", "1.0.2", 10, "not above 1.0.3, which the channel's devices run" },
        { "huawei", "1.0.3", 10, "not above 1.0.3" },
        { "web", "1.0.9", 10, "is not kept in the content folder" },
        { "web", "1.0.4", 5, "a share only grows" },
        { "web", "1.0.4", 0, "percent must be above 0" },
        { "web", "1.0.4", 101, "at most 100" },
        { "web", "1.0.x", 10, "1.0.x" },
    };

    [Theory]
    [MemberData(nameof(RefusedReleases))]
    public async Task Release_ThatWouldSendADeviceBackOrIsMalformed_RefusedAndPlanUnchanged(string channel, string version, double percent, string reason)
    {
        await using ServerFixture server = await StartAsync(null, "1.0.2", "1.0.4");
        (await ReleaseAsync(server.Client, "1.0.4", 20)).Dispose();
        // Taken after the valid 20 percent release, so the comparison below covers moved and
        // unmoved devices.
        string[] before = s_devices.Take(200).Select(d => VersionOf(server, d)).ToArray();

        using HttpResponseMessage response = await ReleaseAsync(server.Client, version, percent, channel);

        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Equal(before, s_devices.Take(200).Select(d => VersionOf(server, d)));
        // The release on web leaves the huawei channel on its base, as does a refused release on
        // huawei itself.
        Assert.All(s_devices.Take(200), d => Assert.Equal("1.0.3", VersionOf(server, d, "huawei")));
    }

    [Fact]
    public async Task ReleaseRoutes_WithoutTheToken_Refused()
    {
        await using ServerFixture server = await StartAsync(null, "1.0.4");
        // A separate client, because server.Client sends the admin token with each request.
        using var anonymous = new HttpClient { BaseAddress = server.Host.BaseAddress };

        using HttpResponseMessage release = await ReleaseAsync(anonymous, "1.0.4", 100);
        using HttpResponseMessage halt = await anonymous.PostAsJsonAsync("/admin/releases/halt", new { channel = "web" });
        using HttpResponseMessage status = await anonymous.GetAsync("/admin/releases");

        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized], new[] { release.StatusCode, halt.StatusCode, status.StatusCode });
        // The refused release asked for 100 percent, so had it taken effect every device would
        // show 1.0.4.
        Assert.All(s_devices, d => Assert.Equal("1.0.3", VersionOf(server, d)));
    }

    [Fact]
    public async Task EmbeddedServer_KeepsNoReleases_AnswersTheServedVersionAndOpensNoDatabase()
    {
        // This option is what makes the server keep no releases, although 1.0.4 has a folder and
        // could otherwise be released.
        await using ServerFixture server = await StartAsync(o => o.OpenStoresOnFirstUse = true, "1.0.4");

        using HttpResponseMessage release = await ReleaseAsync(server.Client, "1.0.4", 100);
        using HttpResponseMessage answer = await server.PostUpdateAsync(ServerFixture.SignedQuery(ServerFixture.Now + 300));

        Assert.Equal(HttpStatusCode.Conflict, release.StatusCode);
        Assert.Contains("this server keeps no releases", await release.Content.ReadAsStringAsync());
        Assert.EndsWith("/res/versions/1.0.3/", JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString());
        // Checked last, after a release attempt and a version query, so neither of them may have
        // created the database file.
        Assert.False(File.Exists(Path.Combine(server.Root, "data", "events.db")));
    }

    [Fact]
    public async Task Release_ThroughOneOfTwoInstancesSharingPostgres_TheOtherAnswersItWithoutARestart()
    {
        // Both servers get this one database but separate content folders, which is why 1.0.4 is
        // kept in each.
        string database = await postgres.NewDatabaseAsync();
        await using ServerFixture first = await StartAsync(o => o.Events = database, "1.0.4");
        await using ServerFixture second = await StartAsync(o => { o.Events = database; o.ReleaseRefreshSeconds = 1; }, "1.0.4");
        // Shows that the second instance already answers with the old plan, so the change seen
        // later comes from a refresh and not from its first read.
        Assert.Equal("1.0.3", VersionOf(second, "device-0001"));

        using HttpResponseMessage release = await ReleaseAsync(first.Client, "1.0.4", 100);

        Assert.Equal(HttpStatusCode.OK, release.StatusCode);
        // The second instance reads the shared store on its own schedule: wait for it to answer the new version.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // If the new version never shows up, the delay throws when the minute is over, and the
        // test fails instead of hanging.
        while (VersionOf(second, "device-0001") != "1.0.4")
        {
            await Task.Delay(50, timeout.Token);
        }

        Assert.All(s_devices, d => Assert.Equal("1.0.4", VersionOf(second, d)));
    }

    [Fact]
    public async Task Release_SqliteStore_KeptAcrossARestart()
    {
        // The test makes and deletes this folder itself, so that it outlives the first server.
        string data = Directory.CreateTempSubdirectory("release-restart-").FullName;
        try
        {
            // The block disposes the first server before the second opens the same folder.
            await using (ServerFixture server = await StartAsync(o => o.DataDirectory = data, "1.0.4"))
            {
                (await ReleaseAsync(server.Client, "1.0.4", 50)).Dispose();
            }

            await using ServerFixture again = await StartAsync(o => o.DataDirectory = data, "1.0.4");

            // Half of 1000 devices, with 70 allowed either way; a forgotten release would give 0.
            Assert.InRange(s_devices.Count(d => VersionOf(again, d) == "1.0.4"), 430, 570);
        }
        finally
        {
            // Pooled connections can keep the database file open after the servers are gone, and
            // on Windows an open file blocks the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
