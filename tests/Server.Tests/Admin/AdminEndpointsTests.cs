/*
 * Checks the admin routes of a running server, first over HTTP and then through its dashboard in a
 * headless browser. The HTTP tests cover who is let in, the headers on each answer, and paging,
 * filtering and deleting reports. The browser tests post signed reports, wait until they are
 * stored, sign in through the page, and read back what it drew by evaluating scripts in it. They
 * depend on window.dashboard, whose state tells when the page has settled and whose charts hold
 * the plotted numbers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Tests.Support;

namespace Server.Tests.Admin;

public sealed class AdminEndpointsTests
{
    private const string Progress = "{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]}";

    [Theory]
    [InlineData("/admin")]
    [InlineData("/admin/reports")]
    [InlineData("/admin/summary")]
    public async Task Get_NoTokenSet_NotFound(string route)
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.AdminToken = "");
        using var request = new HttpRequestMessage(HttpMethod.Get, route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "");

        using HttpResponseMessage response = await server.Client.SendAsync(request);

        // The page and both data routes must answer as if they did not exist, not with the
        // Unauthorized that a wrong token gets.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong-token")]
    public async Task Get_WithoutTheToken_Unauthorized(string? token)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/admin/reports");
        // The null case sends no Authorization header at all; the other sends a well-formed one
        // with the wrong value. Both must end in the same refusal.
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using HttpResponseMessage response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.DoesNotContain("GameProgress", await response.Content.ReadAsStringAsync());
    }

    // Every answer under /admin carries its own policy: the dashboard writes fields as text, the
    // header is the second wall, and no JSON answer may be sniffed into a page.
    [Theory]
    [InlineData("/admin", true)]
    [InlineData("/admin/assets/dashboard.js", true)]
    [InlineData("/admin/reports", true)]
    [InlineData("/admin/summary", true)]
    [InlineData("/admin/reports", false)]
    public async Task Get_AnyAdminAnswer_SendsContentSecurityPolicyAndNoSniff(string route, bool withToken)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        using HttpClient client = withToken ? Admin(server) : new HttpClient { BaseAddress = server.Host.BaseAddress };

        using HttpResponseMessage response = await client.GetAsync(route);

        // The last case sends no token, which shows that a refusal carries the same headers as a
        // page or a data answer.
        Assert.Equal(withToken ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.True(response.Headers.TryGetValues("Content-Security-Policy", out IEnumerable<string>? policy), "no Content-Security-Policy");
        // A header can come back as several values. Joining them finds a directive whichever value
        // holds it.
        Assert.Contains("default-src", string.Join(";", policy));
        Assert.Contains("frame-ancestors 'none'", string.Join(";", policy));
        Assert.True(response.Headers.TryGetValues("X-Content-Type-Options", out IEnumerable<string>? sniff), "no X-Content-Type-Options");
        Assert.Equal("nosniff", Assert.Single(sniff));
    }

    [Fact]
    public async Task Reports_PagedAndFiltered_AndDeletedByDevice()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // Indexes 0 to 2 go to dev-a and 3 to 4 to dev-b, so three reports match the filter and
        // two must outlive the delete.
        for (int i = 0; i < 5; i++)
        {
            using HttpResponseMessage posted = await server.PostReportAsync(Progress, ServerFixture.SignedReportQuery(i < 3 ? "dev-a" : "dev-b"));
        }

        // A report is accepted before it is stored, so reading straight after the posts could miss
        // some of the five.
        await server.WaitForStoredAsync(5);
        using HttpClient admin = Admin(server);

        // With a limit of 2, the first page holds two of the three dev-a reports and a next value.
        // Passing that value as before gives the last one, and a null next then marks the end.
        JsonNode page1 = JsonNode.Parse(await admin.GetStringAsync("/admin/reports?device=dev-a&limit=2"))!;
        JsonNode page2 = JsonNode.Parse(await admin.GetStringAsync($"/admin/reports?device=dev-a&limit=2&before={page1["next"]}"))!;
        JsonNode deleted = JsonNode.Parse(await (await admin.DeleteAsync("/admin/reports?device=dev-a")).Content.ReadAsStringAsync())!;
        JsonNode rest = JsonNode.Parse(await admin.GetStringAsync("/admin/reports"))!;

        Assert.Equal(2, page1["items"]!.AsArray().Count);
        Assert.Equal("CheckVersion", (string?)page1["items"]![0]!["params"]![0]!["paramName"]);
        Assert.Single(page2["items"]!.AsArray());
        Assert.Null(page2["next"]);
        Assert.Equal(3, (int)deleted["deleted"]!);
        Assert.All(rest["items"]!.AsArray(), item => Assert.Equal("dev-b", (string?)item!["device_id"]));
        using HttpResponseMessage badLimit = await admin.GetAsync("/admin/reports?limit=0");
        // A limit of zero is refused as a bad request; it is neither raised to a usable value nor
        // answered with an empty page.
        Assert.Equal(HttpStatusCode.BadRequest, badLimit.StatusCode);
    }

    [Fact]
    public async Task Dashboard_InHeadlessChromium_DrawsThePlotsFromStoredReportsAndRefusesAWrongToken()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        // Each entry is a parameter name and value split by a bar, in the order a launch goes
        // through them. A launch posts the first few: l3 stops after three, at the beginning of
        // its download. In all 6 + 6 + 3 = 15 reports are posted.
        string[] stages = ["CheckVersion|Begin", "CheckVersion|End", "DownLoadFiles|Begin", "DownLoadFiles|End", "LoadAllAsset|Begin", "LoadAllAsset|End"];
        int posted = 0;
        // Two launches reach the game, one stops in its download.
        foreach ((string launch, int reached) in new[] { ("l1", 6), ("l2", 6), ("l3", 3) })
        {
            foreach (string stage in stages.Take(reached))
            {
                string[] parts = stage.Split('|');
                string json = $"{{\"eventName\":\"GameProgress\",\"params\":[{{\"paramName\":\"{parts[0]}\",\"paramValue\":\"{parts[1]}\"}}]}}";
                using HttpResponseMessage response = await server.PostReportAsync(json, ServerFixture.SignedReportQuery("dev-" + launch, launchId: launch));
                Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
                posted++;
            }
        }

        await server.WaitForStoredAsync(posted);
        await using HeadlessChromium browser = await HeadlessChromium.StartAsync();
        var page = new Uri(server.Host.BaseAddress, "admin");

        await browser.NavigateAsync(page);
        Assert.Equal("asking", (string?)await browser.EvaluateAsync("window.dashboard.state"));
        string refused = await SignInAsync(browser, "not-the-token");
        Assert.Equal("refused", refused);
        Assert.Contains("wrong", (string?)await browser.EvaluateAsync("document.getElementById('status').textContent"));
        // A refused sign-in must leave the page without a single chart, not with empty ones.
        Assert.Equal(0, (int)(await browser.EvaluateAsync("document.querySelectorAll('canvas').length"))!);

        Assert.Equal("drawn", await SignInAsync(browser, ServerFixture.AdminToken));
        // Collects everything in one evaluation, so that the numbers belong to the same drawing.
        // For each canvas it looks at every fourth byte, the alpha of a pixel, and counts those
        // above zero; a canvas on which nothing was drawn gives 0.
        JsonNode drawn = (await browser.EvaluateAsync("""
            (() => {
              const c = window.dashboard.charts;
              const inked = [...document.querySelectorAll('#charts canvas')].map(canvas => {
                const pixels = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
                let n = 0;
                for (let i = 3; i < pixels.length; i += 4) if (pixels[i] > 0) n++;
                return n;
              });
              return { stages: c.launchStages.data[1], top: c.topEvents.data[1], perHour: c.eventsPerHour.data[1], failures: c.downloadFailures.data[1], inked,
                       countLabels: Object.values(c).map(chart => chart.axes[1]._values),
                       rows: document.querySelectorAll('#reports tbody tr').length };
            })()
            """))!;
        // Each launch counts once, at the last stage it reached: l3 at the third, l1 and l2 at the
        // sixth. The download that l3 began and did not end is also the single failure expected
        // below.
        Assert.Equal([0, 0, 1, 0, 0, 2], drawn["stages"]!.AsArray().Select(n => (int)n!));
        Assert.Equal([posted], drawn["top"]!.AsArray().Select(n => (int)n!));
        // Summed over the hours, because the posts may fall on both sides of a full hour.
        Assert.Equal(posted, drawn["perHour"]!.AsArray().Sum(n => (int)n!));
        // Hours without reports are drawn at zero.
        Assert.Equal([1], drawn["failures"]!.AsArray().Select(n => (int)n!).Where(n => n > 0));
        // The series covers at least 48 hours even though the reports are all from the last
        // moments.
        Assert.True(drawn["perHour"]!.AsArray().Count >= 48);
        Assert.Equal(4, drawn["inked"]!.AsArray().Count);
        Assert.All(drawn["inked"]!.AsArray(), n => Assert.True((int)n! > 0));
        Assert.Equal(posted, (int)drawn["rows"]!);
        // Every count axis is labelled in whole numbers, the one whose largest count is 1 included.
        Assert.All(drawn["countLabels"]!.AsArray(), labels =>
        {
            // Needed because Assert.All passes on an empty list, so an axis without labels would
            // otherwise go unnoticed.
            Assert.NotEmpty(labels!.AsArray());
            // The pattern rejects fractions such as 0.5. A null label becomes an empty text, which
            // fails as well because at least one digit is required.
            Assert.All(labels.AsArray(), label => Assert.Matches("^[0-9]+$", (string?)label ?? ""));
        });

        // The token is kept for the session: a reload draws again without asking.
        await browser.NavigateAsync(page);
        // Waits without signing in. If the page asked for the token again, its state would stay at
        // asking and this wait would not end in drawn.
        Assert.Equal("drawn", (string?)await browser.EvaluateAsync(WaitForSettled));
    }

    [Fact]
    public async Task Dashboard_ReportFieldsHoldingMarkup_AreShownAsTextAndNeverRun()
    {
        // If this were inserted as HTML, the image would fail to load and its handler would raise
        // window.__ran, which the test reads at the end.
        const string Markup = "<img src=x onerror=\"window.__ran=(window.__ran||0)+1\">";
        await using ServerFixture server = await ServerFixture.StartAsync();
        // The event name, the parameter name and value, and the device in the query all hold
        // markup, so each field shown in the table is tried.
        string json = JsonSerializer.Serialize(new { eventName = Markup, @params = new[] { new { paramName = Markup, paramValue = "<b>v</b>" } } });
        using (HttpResponseMessage response = await server.PostReportAsync(json, ServerFixture.SignedReportQuery("<i>dev</i>")))
        {
            Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        }

        await server.WaitForStoredAsync(1);
        await using HeadlessChromium browser = await HeadlessChromium.StartAsync();
        await browser.NavigateAsync(new Uri(server.Host.BaseAddress, "admin"));

        Assert.Equal("drawn", await SignInAsync(browser, ServerFixture.AdminToken));
        JsonNode shown = (await browser.EvaluateAsync("""
            (() => {
              const cells = [...document.querySelectorAll('#reports tbody td')];
              return { texts: cells.map(c => c.textContent), elements: cells.reduce((n, c) => n + c.children.length, 0), ran: window.__ran ?? 0 };
            })()
            """))!;
        string[] texts = [.. shown["texts"]!.AsArray().Select(n => (string)n!)];
        Assert.Contains(Markup, texts);
        Assert.Contains(Markup + "=<b>v</b>", texts);
        Assert.Contains("<i>dev</i>", texts);
        // Counts the child elements in all cells. Text that was parsed as markup would add at
        // least one, even if no script ran.
        Assert.Equal(0, (int)shown["elements"]!);
        Assert.Equal(0, (int)shown["ran"]!);
    }

    /// <summary>
    /// A promise that looks at the page's state every 20 milliseconds and resolves with it once it
    /// is drawn or refused. Any other state keeps it waiting.
    /// </summary>
    private const string WaitForSettled = """
        new Promise(resolve => {
          const check = () => ['drawn', 'refused'].includes(window.dashboard.state) ? resolve(window.dashboard.state) : setTimeout(check, 20);
          check();
        })
        """;

    private static async Task<string> SignInAsync(HeadlessChromium browser, string token)
    {
        // The state is overwritten before the click, as a refused left by an earlier attempt would
        // otherwise be taken for the answer to this one. Serializing the token makes it a quoted
        // script string, whatever characters it holds.
        await browser.EvaluateAsync($"document.getElementById('token').value = {JsonSerializer.Serialize(token)}; window.dashboard.state = 'submitting'; document.getElementById('sign-in-button').click(); true");
        return (string)(await browser.EvaluateAsync(WaitForSettled))!;
    }

    /// <summary>
    /// The header is a default of the client, so every request made with it is signed in. The
    /// caller disposes the client.
    /// </summary>
    private static HttpClient Admin(ServerFixture server)
    {
        var client = new HttpClient { BaseAddress = server.Host.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", ServerFixture.AdminToken);
        return client;
    }
}
