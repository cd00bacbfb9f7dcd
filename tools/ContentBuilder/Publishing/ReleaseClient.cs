/*
 * Sends a game server's release commands over HTTP and turns its JSON state into lines to print.
 * The three public calls differ only in method, route and body; SendAsync carries each one out,
 * returning the parsed answer on status 200 and throwing a ContentException for an unreachable
 * server or another status. Describe needs no connection: it formats the element that StatusAsync
 * returns. One HttpClient, set up in the constructor with address, timeout and token, serves every
 * call until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using ContentBuilder.Building;

namespace ContentBuilder.Publishing;

/// <summary>
/// Talks to the game server's release routes (behind its admin token): the state per channel, a release
/// started or raised, a release halted. Every failure is a <see cref="ContentException"/> that says what to do.
/// </summary>
public sealed class ReleaseClient : IDisposable
{
    private readonly HttpClient _http;

    public ReleaseClient(Uri server, string token, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = new Uri(server.ToString().TrimEnd('/') + "/");
        // Running out of this time surfaces as TaskCanceledException, which SendAsync catches
        // beside HttpRequestException.
        _http.Timeout = TimeSpan.FromSeconds(30);
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    public Task<JsonElement> StatusAsync(CancellationToken cancellationToken = default) => SendAsync(HttpMethod.Get, "admin/releases", null, cancellationToken);

    /// <summary>
    /// Channel, version and percent go out unchecked; the server judges them, and its refusal comes
    /// back as a ContentException.
    /// </summary>
    public Task<JsonElement> ReleaseAsync(string channel, string version, double percent, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Post, "admin/releases", new { channel, version, percent }, cancellationToken);

    public Task<JsonElement> HaltAsync(string channel, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Post, "admin/releases/halt", new { channel }, cancellationToken);

    /// <summary>The state as lines: one per channel with a release, then the answers of channels without one.</summary>
    public static IReadOnlyList<string> Describe(JsonElement status)
    {
        var lines = new List<string> { $"Served at the top level: {Text(status, "served_version") ?? "nothing"}." };
        foreach (JsonElement channel in status.GetProperty("channels").EnumerateArray())
        {
            // The layers keep the order the server sent; nothing here sorts them. Percentages show
            // at most two decimals with a point in every culture, so 12.5 gives "12.5 %" and 5
            // gives "5 %".
            string layers = string.Join("; ", channel.GetProperty("layers").EnumerateArray().Select(l =>
                $"{l.GetProperty("version").GetString()} to {l.GetProperty("percent").GetDouble().ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} %{(l.GetProperty("halted").GetBoolean() ? " (halted)" : "")}"));
            lines.Add($"Channel {channel.GetProperty("channel").GetString()}: base {channel.GetProperty("base_version").GetString()}" + (layers.Length > 0 ? $"; releases in progress, newest first: {layers}." : "; no release in progress."));
            lines.AddRange(channel.GetProperty("answers").EnumerateArray().Select(a => $"  answered {a.GetProperty("version").GetString()}: {a.GetProperty("count").GetInt64()} (this instance, since it started)"));
        }

        lines.AddRange(status.GetProperty("answers").EnumerateArray().Select(a =>
            $"Channel {a.GetProperty("channel").GetString()} (no release): answered {a.GetProperty("version").GetString()}: {a.GetProperty("count").GetInt64()}"));
        return lines;
    }

    /// <summary>
    /// Also disposes a handler given to the constructor, since HttpClient owns it by default.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// None when the property is missing or not a string, so a JSON null for "served_version" reads
    /// as "nothing" in Describe.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private async Task<JsonElement> SendAsync(HttpMethod method, string path, object? body, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            // The declared type is object, so the serializer writes the properties of the runtime
            // type; the anonymous types' member names are the JSON names.
            request.Content = JsonContent.Create(body);
        }

        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new ContentException($"The game server at {_http.BaseAddress} cannot be reached: {e.Message}");
        }

        using (response)
        {
            string text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
            // Parsed before the status is looked at, because error answers may carry JSON too; an
            // empty or non-JSON body gives none.
            JsonElement? answer = TryParse(text);
            switch (response.StatusCode)
            {
                case HttpStatusCode.OK:
                    return answer ?? throw new ContentException($"The game server at {_http.BaseAddress} answered something that is not JSON.");
                case HttpStatusCode.Unauthorized:
                    throw new ContentException("The game server refused the admin token (--token, or the variable GameServer__AdminToken).");
                case HttpStatusCode.NotFound:
                    throw new ContentException($"The game server at {_http.BaseAddress} has no release routes: is this its address, and is GameServer:AdminToken set there?");
                default:
                    // A JSON "title" is quoted as the reason; a 500 with an HTML page gives "HTTP
                    // 500".
                    string reason = answer is { } a && Text(a, "title") is { } title ? title : $"HTTP {(int)response.StatusCode}";
                    throw new ContentException($"The game server refused: {reason}.");
            }
        }
    }

    private static JsonElement? TryParse(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed on return and would leave its own
            // elements unusable.
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
