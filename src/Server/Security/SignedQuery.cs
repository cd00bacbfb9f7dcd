namespace Launcher.Server.Security;

/// <summary>
/// The query of a signed request, read from the raw text: the client inserts values without
/// percent-encoding, so a "+" (common in Base64 signatures) must stay a "+", not become a blank.
/// </summary>
public sealed class SignedQuery
{
    private readonly Dictionary<string, string> _values;

    private SignedQuery(Dictionary<string, string> values) => _values = values;

    /// <summary>Keys that appear more than once; a signed request must not carry any.</summary>
    public IReadOnlyCollection<string> DuplicateKeys { get; private init; } = [];

    public string? this[string key] => _values.TryGetValue(key, out string? value) ? value : null;

    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>Parses a query text with or without its leading "?".</summary>
    public static SignedQuery Parse(string? rawQuery)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var duplicates = new HashSet<string>(StringComparer.Ordinal);
        ReadOnlySpan<char> rest = rawQuery.AsSpan();
        if (rest.StartsWith("?"))
        {
            rest = rest[1..];
        }

        while (!rest.IsEmpty)
        {
            int amp = rest.IndexOf('&');
            ReadOnlySpan<char> pair = amp < 0 ? rest : rest[..amp];
            rest = amp < 0 ? [] : rest[(amp + 1)..];
            if (pair.IsEmpty)
            {
                continue;
            }

            int eq = pair.IndexOf('=');
            string key = Unescape(eq < 0 ? pair : pair[..eq]);
            string value = eq < 0 ? "" : Unescape(pair[(eq + 1)..]);
            if (!values.TryAdd(key, value))
            {
                duplicates.Add(key);
            }
        }

        return new SignedQuery(values) { DuplicateKeys = duplicates };
    }

    // An HTTP client may percent-encode characters such as blanks on the way; "+" is left alone.
    private static string Unescape(ReadOnlySpan<char> text) =>
        text.Contains('%') ? Uri.UnescapeDataString(text.ToString()) : text.ToString();
}
