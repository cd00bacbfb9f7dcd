using System.Net;
using System.Text;
using System.Text.Json;
using Launcher.Server.Reports;

namespace Server.Tests.Reports;

public sealed class ReportEndpointsTests
{
    [Fact]
    public async Task Post_Report_StoredInDatabase()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        const string report = "{\"eventName\":\"GameProgress\",\"params\":[{\"paramName\":\"CheckVersion\",\"paramValue\":\"Begin\"}]}";

        using HttpResponseMessage response = await server.Client.PostAsync("/sdk/report", new StringContent(report, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // A fresh store over the same file sees the row: it is on disk, not only in memory.
        StoredEvent stored = Assert.Single(new EventStore(Path.Combine(server.Root, "events.db")).ReadLatest(10));
        Assert.Equal("GameProgress", stored.EventName);
        Assert.Equal("127.0.0.1", stored.Remote);
        JsonElement parameter = JsonDocument.Parse(stored.ParamsJson).RootElement[0];
        Assert.Equal("CheckVersion", parameter.GetProperty("paramName").GetString());
        Assert.Equal("Begin", parameter.GetProperty("paramValue").GetString());
    }

    [Theory]
    [InlineData("not json", "report is not JSON")]
    [InlineData("[]", "report must be a JSON object")]
    [InlineData("{\"params\":[]}", "eventName must be a non-empty text")]
    [InlineData("{\"eventName\":\"\",\"params\":[]}", "eventName must be a non-empty text")]
    [InlineData("{\"eventName\":\"e\"}", "params must be an array")]
    [InlineData("{\"eventName\":\"e\",\"params\":[{\"paramName\":3}]}", "each parameter must be an object with paramName and paramValue texts")]
    public async Task Post_BadReport_RefusedAndNothingStored(string body, string reason)
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using HttpResponseMessage response = await server.Client.PostAsync("/sdk/report", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(reason, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("title").GetString());
        Assert.Empty(server.Host.Events.ReadLatest(10));
    }

    [Fact]
    public async Task Post_OversizedReport_Refused()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();
        string body = "{\"eventName\":\"e\",\"params\":[{\"paramName\":\"p\",\"paramValue\":\"" + new string('x', 70_000) + "\"}]}";

        using HttpResponseMessage response = await server.Client.PostAsync("/sdk/report", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(server.Host.Events.ReadLatest(10));
    }
}
