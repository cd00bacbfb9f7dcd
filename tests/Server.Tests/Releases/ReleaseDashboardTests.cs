/*
 * Follows a half rolled out release from device reports to the numbers an operator sees. Three
 * devices send launch reports, two of them moved to the new version and one not, and the counts
 * are then read twice: from the adoption route as JSON and from the admin page in a headless
 * browser. Reports are stored after they are answered, so the test waits for all of them before it
 * reads either.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Server.Releases;
using Server.Tests.Support;

namespace Server.Tests.Releases;

public sealed class ReleaseDashboardTests
{
    /// <summary>
    /// In launch order, because the test takes a prefix: the first 3 end at "DownLoadFiles|Begin",
    /// a download that began and never ended, and all 6 are a launch that reached the game.
    /// </summary>
    private static readonly string[] s_stages = ["CheckVersion|Begin", "CheckVersion|End", "DownLoadFiles|Begin", "DownLoadFiles|End", "LoadAllAsset|Begin", "LoadAllAsset|End"];

    [Fact]
    public async Task Adoption_LaunchesOfMovedAndUnmovedDevices_CountedPerVersionInTheRoutesAndOnTheDashboard()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        foreach (string version in new[] { "1.0.3", "1.0.4" })
        {
            Directory.CreateDirectory(Path.Combine(server.ContentRoot, "versions", version));
            File.WriteAllText(Path.Combine(server.ContentRoot, "versions", version, "Version.txt"), $"version,{version}\n");
        }

        // Set as a default header, so the release below and the adoption query later both carry
        // the token.
        server.Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ServerFixture.AdminToken);
        using (HttpResponseMessage release = await server.Client.PostAsJsonAsync("/admin/releases", new { channel = "web", version = "1.0.4", percent = 50 }))
        {
            Assert.Equal(HttpStatusCode.OK, release.StatusCode);
        }

        // Two devices the release moved (one reaches the game, one stops in its download) and one it did not.
        string[] moved = Enumerable.Range(0, 1000).Select(i => $"dev-{i}").Where(d => ReleasePlan.Bucket("web", "1.0.4", d) < 5000).Take(2).ToArray();
        // The release is at 50 percent and the test puts the boundary at bucket 5000: a device
        // below it has moved to 1.0.4, one at or above it stays on 1.0.3.
        string stayed = Enumerable.Range(0, 1000).Select(i => $"dev-{i}").First(d => ReleasePlan.Bucket("web", "1.0.4", d) >= 5000);
        int posted = 0;
        // Sends 6 + 3 + 6 = 15 reports, each launch under its own id.
        foreach ((string device, string launch, int reached) in new[] { (moved[0], "l1", 6), (moved[1], "l2", 3), (stayed, "l3", 6) })
        {
            foreach (string stage in s_stages.Take(reached))
            {
                string[] parts = stage.Split('|');
                string json = $"{{\"eventName\":\"GameProgress\",\"params\":[{{\"paramName\":\"{parts[0]}\",\"paramValue\":\"{parts[1]}\"}}]}}";
                using HttpResponseMessage response = await server.PostReportAsync(json, ServerFixture.SignedReportQuery(device, launchId: launch));
                Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
                posted++;
            }
        }

        // Accepted only says the report was taken in; counting before all 15 are stored could miss
        // some.
        await server.WaitForStoredAsync(posted);
        using JsonDocument adoption = JsonDocument.Parse(await server.Client.GetStringAsync("/admin/releases/adoption?hours=24"));
        // The tuples end in reached_game, failed_download and stopped. Launch l3 gives 1.0.3 its
        // 1; l1 and l2 give 1.0.4 one reached and one failed download. The order of the versions
        // is checked too.
        Assert.Equal(
            [("web", "1.0.3", 1, 0, 0), ("web", "1.0.4", 1, 1, 0)],
            adoption.RootElement.GetProperty("versions").EnumerateArray().Select(v => (
                v.GetProperty("channel").GetString(), v.GetProperty("version").GetString(),
                v.GetProperty("reached_game").GetInt32(), v.GetProperty("failed_download").GetInt32(), v.GetProperty("stopped").GetInt32())));

        await using HeadlessChromium browser = await HeadlessChromium.StartAsync();
        await browser.NavigateAsync(new Uri(server.Host.BaseAddress, "admin"));
        // Serializing the token as JSON turns it into a quoted and escaped JavaScript string
        // literal.
        await browser.EvaluateAsync($"document.getElementById('token').value = {JsonSerializer.Serialize(ServerFixture.AdminToken)}; document.getElementById('sign-in-button').click(); true");
        // Looks at the page's state every 20 ms. It also resolves on "refused", so a failed
        // sign-in fails the comparison at once instead of polling on.
        Assert.Equal("drawn", (string?)await browser.EvaluateAsync("""
            new Promise(resolve => {
              const check = () => ['drawn', 'refused'].includes(window.dashboard.state) ? resolve(window.dashboard.state) : setTimeout(check, 20);
              check();
            })
            """));
        // Turns each table row into its cell texts joined by "|", so a whole row compares as one
        // string.
        JsonNode tables = (await browser.EvaluateAsync("""
            (() => {
              const rows = id => [...document.querySelectorAll('#' + id + ' tbody tr')].map(r => [...r.cells].map(c => c.textContent).join('|'));
              return { releases: rows('releases'), adoption: rows('adoption') };
            })()
            """))!;
        Assert.Equal(["web|1.0.3|1.0.4|50 %|rolling out"], tables["releases"]!.AsArray().Select(n => (string)n!));
        Assert.Equal(["web|1.0.3|1|0|0", "web|1.0.4|1|1|0"], tables["adoption"]!.AsArray().Select(n => (string)n!));
    }
}
