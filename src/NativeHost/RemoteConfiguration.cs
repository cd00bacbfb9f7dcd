using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace NativeHost;

/// <summary>
/// The remote configuration ("onGetConfig") and the region verdict ("initIpEnd"): from the game server
/// when one is set, else (or when it fails) from the settings. The last answers are kept for the Java
/// class's getters, which may read them while a request completes on the thread pool.
/// </summary>
internal sealed class RemoteConfiguration(NativeHostOptions options, HostServerClient? server, Action<string, string> send)
{
    private readonly object _gate = new();
    private string? _config;
    private string? _region;
    private Task<string?>? _early;

    /// <summary>The configuration pushed last, empty before the first.</summary>
    public string ConfigText
    {
        get
        {
            lock (_gate)
            {
                return _config ?? "";
            }
        }
    }

    /// <summary>The region of the last verdict, else the local one of the settings.</summary>
    public string Region
    {
        get
        {
            lock (_gate)
            {
                return _region ?? options.LocalRegion;
            }
        }
    }

    /// <summary>
    /// Asks the server for the configuration now, ahead of <see cref="Fetch"/>, which then hands over this
    /// answer instead of asking again: an earlier start agreed, and the answer to that agreement goes out
    /// only once the listener is ready, which is later in the start. Nothing is pushed before that.
    /// </summary>
    public void Prefetch()
    {
        if (server is null)
        {
            return;
        }

        var early = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_early is not null)
            {
                return;
            }

            _early = early.Task;
        }

        server.Run(async () =>
        {
            try
            {
                early.TrySetResult(await server.GetObjectTextAsync("/sdk/config"));
            }
            finally
            {
                early.TrySetResult(null);
            }
        });
    }

    /// <summary>Fetches the configuration (or takes the one asked ahead) and pushes it to the listener.</summary>
    public void Fetch()
    {
        StartupTrace.Mark(StartupStage.ConfigRequested);
        if (server is null)
        {
            PushConfig(ValidObjectOr(options.LocalConfig, "{}"));
            return;
        }

        Task<string?>? early;
        lock (_gate)
        {
            early = _early;
            _early = null;
        }

        server.Run(async () =>
        {
            string? fetched = await (early ?? server.GetObjectTextAsync("/sdk/config"));
            PushConfig(fetched ?? ValidObjectOr(options.LocalConfig, "{}"));
        });
    }

    /// <summary>Asks for the region verdict and answers it to the listener.</summary>
    public void CheckRegion()
    {
        string local = new JsonObject { ["region"] = options.LocalRegion, ["is_forbid"] = options.LocalRegionForbidden }.ToJsonString();
        if (server is null)
        {
            AnswerRegion(local);
            return;
        }

        server.Run(async () => AnswerRegion(await server.GetObjectTextAsync("/sdk/region") ?? local));
    }

    private void PushConfig(string config)
    {
        lock (_gate)
        {
            _config = config;
        }

        StartupTrace.Mark(StartupStage.ConfigAnswered);

        send("onGetConfig", config);
    }

    private void AnswerRegion(string answer)
    {
        try
        {
            if (JsonNode.Parse(answer)?["region"]?.GetValue<string>() is string region)
            {
                lock (_gate)
                {
                    _region = region;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A verdict without a readable region still goes out; the region known before stays.
        }

        send("initIpEnd", answer);
    }

    private static string ValidObjectOr(string json, string fallback)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject ? json : fallback;
        }
        catch (JsonException)
        {
            Log.Warning("Native host: the configuration in the settings is not a JSON object; pushing an empty one.");
            return fallback;
        }
    }
}
