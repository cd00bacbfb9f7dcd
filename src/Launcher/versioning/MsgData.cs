using System.Text.Json;
using System.Text.Json.Nodes;

namespace AssetBundleFramework;

/// <summary>The envelope of the version query's answer.</summary>
public class MsgData
{
    public int code { get; set; }

    /// <summary>1 when the payload is encrypted; any other value means plain.</summary>
    public int ecp { get; set; }

    /// <summary>
    /// Reads the envelope from the answer object. Nothing uses <see cref="code"/>, so a value that is
    /// not an integer (a text, a fraction) reads as 0 rather than failing the check; <see cref="ecp"/>
    /// is 1 only for the number 1, and anything else (absent, null, 0.0, a text) means plain.
    /// </summary>
    internal static MsgData From(JsonObject answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        return new MsgData { code = IntegerOrZero(answer[nameof(code)]), ecp = IntegerOrZero(answer[nameof(ecp)]) };
    }

    private static int IntegerOrZero(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number || !value.TryGetValue(out decimal number))
        {
            return 0;
        }

        return decimal.Truncate(number) == number && number is >= int.MinValue and <= int.MaxValue ? (int)number : 0;
    }
}
