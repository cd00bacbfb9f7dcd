/*
 * Registers two GET routes: one returns a fixed JSON text, the other names the caller's region and
 * says whether it is forbidden. MapNativeHostEndpoints turns the settings into a string, an array
 * of networks and a set before mapping, and the handlers share these read-only results across
 * requests. Later edits to those settings are therefore not seen while the server runs.
 * NormaliseConfiguration prepares the text and RegionOf does the address lookup.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Launcher.Server.Hosting;

namespace Launcher.Server.NativeHost;

/// <summary>What the native host asks the game server: the remote configuration and the region verdict.</summary>
public static class NativeHostEndpoints
{
    public const string ConfigRoute = "/sdk/config";
    public const string RegionRoute = "/sdk/region";

    /// <summary>Switches of the remote configuration; the launch reads three of them, the game the rest.</summary>
    public const string DefaultConfiguration = """
        {"location_flag":false,"antian_flag":false,"hw_flag":false,"tly_flag":false,"notice_content":"","notice_delay":0,
        "vv_flag":false,"dir_flag":false,"per_dialog_delay":0,"hs_flag":false,"force_flag":false,"tab_flag":false,
        "pay_flag":false,"forbid_screen":false,"forbid_red_envelope":false,"new_add_flag":false,"ck_flag":false,
        "td_flag":false,"ysdk_flag":false,"tt_flag":false,"sm_flag":false,"req_perm_flag":false,
        "forbid_used":false,"ok_spin_flag":false,"recog_ire":false,"recog_tf":false,"forbid_pai":false}
        """;

    public static IEndpointRouteBuilder MapNativeHostEndpoints(this IEndpointRouteBuilder endpoints, GameServerOptions options)
    {
        // Parsed once at start, so a broken configuration fails the start instead of every request.
        string configuration = NormaliseConfiguration(options.ConfigurationJson);
        // A network that doesn't parse throws here, so the server fails at start and not at a
        // request.
        var regions = options.RegionNetworks.Select(pair => (Network: IPNetwork.Parse(pair.Key), Region: pair.Value)).ToArray();
        // The comparer ignores case, so a forbidden "ab" also matches a region configured as "AB".
        var forbidden = new HashSet<string>(options.ForbiddenRegions, StringComparer.OrdinalIgnoreCase);

        endpoints.MapGet(ConfigRoute, () => TypedResults.Text(configuration, "application/json; charset=utf-8"));
        endpoints.MapGet(RegionRoute, (HttpContext context) =>
        {
            string region = RegionOf(context.Connection.RemoteIpAddress, regions, options.DefaultRegion);
            return Results.Json(new RegionAnswer(region, forbidden.Contains(region)));
        });
        return endpoints;
    }

    internal static string RegionOf(IPAddress? address, (IPNetwork Network, string Region)[] regions, string defaultRegion)
    {
        if (address is null)
        {
            return defaultRegion;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        foreach ((IPNetwork network, string region) in regions)
        {
            if (network.Contains(address))
            {
                return region;
            }
        }

        return defaultRegion;
    }

    private static string NormaliseConfiguration(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            json = DefaultConfiguration;
        }

        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException("The remote configuration is not valid JSON: " + e.Message, e);
        }

        // The JSON literal null parses to a null node, so it is refused here together with arrays
        // and plain values.
        if (node is not JsonObject)
        {
            throw new InvalidOperationException("The remote configuration must be a JSON object.");
        }

        return node.ToJsonString();
    }

    private sealed record RegionAnswer(
        [property: System.Text.Json.Serialization.JsonPropertyName("region")] string Region,
        [property: System.Text.Json.Serialization.JsonPropertyName("is_forbid")] bool IsForbid);
}
