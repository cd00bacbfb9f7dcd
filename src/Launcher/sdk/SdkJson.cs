using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace SDK;

/// <summary>
/// The bridge's JSON reader and writer: public fields by exact name, unknown keys ignored, missing keys
/// keep the field's initial value, and a text that is not a JSON object is an error. The bridge's own records
/// use compiled metadata (<see cref="SdkJsonContext"/>); any other type, such as one of the game's hot-update
/// code, is inspected by reflection on first use.
/// </summary>
public static class SdkJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        // CJK texts stay readable in the log and on the native side; HTML-sensitive characters stay escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SdkJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Reads <paramref name="json"/> into a new record.</summary>
    /// <exception cref="JsonException">The text is none or not a JSON object, or a value has the wrong type.</exception>
    public static T Read<T>(string? json)
        where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonException($"Expected a JSON object for {typeof(T).Name}, got no text.");
        }

        using (JsonDocument doc = JsonDocument.Parse(json))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"Expected a JSON object for {typeof(T).Name}, got {doc.RootElement.ValueKind}.");
            }
        }

        return JsonSerializer.Deserialize<T>(json, s_options)
            ?? throw new JsonException($"Expected a JSON object for {typeof(T).Name}.");
    }

    /// <summary>Writes a record's public fields in declaration order.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, s_options);

    internal static JsonSerializerOptions Options => s_options;
}
