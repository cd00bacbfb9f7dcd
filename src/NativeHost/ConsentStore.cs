using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Storage;

namespace NativeHost;

/// <summary>
/// Remembers that the player agreed to the privacy policy and the user agreement, in a small file of the data
/// directory. A refusal is not remembered: the next start asks again.
/// </summary>
internal sealed class ConsentStore
{
    public const string FileName = "native_consent.json";

    private readonly string _path;

    public ConsentStore(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _path = Path.Combine(directory, FileName);
    }

    /// <summary>True when an earlier start recorded the player's agreement.</summary>
    public bool HasAgreed()
    {
        try
        {
            if (!File.Exists(_path))
            {
                return false;
            }

            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(_path));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("agreed", out JsonElement agreed)
                && agreed.ValueKind == JsonValueKind.True;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // An unreadable answer counts as none: asking again is the safe side.
            return false;
        }
    }

    /// <summary>Records the agreement; written to a temporary file and renamed, so a kill never leaves half a file.</summary>
    public void RecordAgreement(DateTimeOffset when)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        // Written member by member: the first start builds no serializer metadata for two members.
        var json = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("agreed", true);
            writer.WriteString("time", when.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(_path, json.WrittenSpan);
    }
}
