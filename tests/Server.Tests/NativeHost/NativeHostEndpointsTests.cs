/*
 * Exercises the /sdk/config and /sdk/region endpoints over HTTP against a server that each test
 * starts for itself through ServerFixture. A test shapes the server with the options callback,
 * requests the endpoint and reads the JSON answer by property name. One test never gets as far as
 * a request, because its configuration must stop the start itself.
 */
using System.Net;
using System.Text.Json;

namespace Server.Tests.NativeHost;

public sealed class NativeHostEndpointsTests
{
    [Fact]
    public async Task GetConfig_Default_IsObjectWithTheLaunchSwitches()
    {
        await using ServerFixture server = await ServerFixture.StartAsync();

        using JsonDocument config = JsonDocument.Parse(await server.Client.GetStringAsync("/sdk/config"));

        Assert.False(config.RootElement.GetProperty("forbid_red_envelope").GetBoolean());
        Assert.False(config.RootElement.GetProperty("forbid_pai").GetBoolean());
        Assert.False(config.RootElement.GetProperty("ysdk_flag").GetBoolean());
    }

    [Fact]
    public async Task GetConfig_Configured_AnswersIt()
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o => o.ConfigurationJson = "{\"ysdk_flag\": true, \"notice_content\": \"hi\"}");

        using JsonDocument config = JsonDocument.Parse(await server.Client.GetStringAsync("/sdk/config"));

        Assert.True(config.RootElement.GetProperty("ysdk_flag").GetBoolean());
        Assert.Equal("hi", config.RootElement.GetProperty("notice_content").GetString());
    }

    [Fact]
    public async Task Start_ConfigurationNotAnObject_Fails()
    {
        // "[1]" parses as JSON but is an array, so the check has to look at the kind of the root
        // element and not just at the syntax. It runs during start, which is why StartAsync itself
        // is expected to throw.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerFixture.StartAsync(o => o.ConfigurationJson = "[1]"));

        Assert.Contains("JSON object", error.Message);
    }

    [Theory]
    [InlineData("127.0.0.0/8", "ID", "ID", false)]
    [InlineData("127.0.0.0/8", "CN", "CN", true)]
    [InlineData("10.0.0.0/8", "ID", "BR", false)]
    public async Task GetRegion_ByClientNetwork_AnswersRegionAndVerdict(string network, string region, string expected, bool forbidden)
    {
        await using ServerFixture server = await ServerFixture.StartAsync(o =>
        {
            o.RegionNetworks[network] = region;
            o.DefaultRegion = "BR";
            o.ForbiddenRegions.Add("CN");
        });

        using HttpResponseMessage response = await server.Client.GetAsync("/sdk/region");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(expected, answer.RootElement.GetProperty("region").GetString());
        Assert.Equal(forbidden, answer.RootElement.GetProperty("is_forbid").GetBoolean());
    }
}
