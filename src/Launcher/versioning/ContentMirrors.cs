using System.Text.Json;
using Engine.Net;
using Engine.Platform;

namespace AssetBundleFramework;

/// <summary>
/// The resource base addresses a check may fetch from: the one the game server answered, then those
/// of "content.mirrors" in their order. A request that meets a connection failure, a timeout, a 5xx
/// or a body that disagrees with the list goes to the next address, and later requests start there
/// too, so a dead node costs one failure, not one per file. The signed list makes any mirror as good
/// as another: nothing a mirror serves is used unless the publisher's signature or the list's digest
/// vouches for it.
/// </summary>
internal sealed class ContentMirrors
{
    /// <summary>Settings key: a JSON array of base addresses, or addresses separated by commas or spaces.</summary>
    public const string Setting = "content.mirrors";

    private readonly string[] _bases;
    private int _current;

    private ContentMirrors(string[] bases) => _bases = bases;

    /// <summary>How many addresses there are (1 without mirrors).</summary>
    public int Count => _bases.Length;

    /// <summary>The address requests go to first.</summary>
    public int Current => Volatile.Read(ref _current);

    /// <summary>
    /// The addresses for a check whose game server answered <paramref name="answered"/>; mirrors that cannot
    /// be read are left out with a warning. When the answer names a kept version's folder ("versions/V/" of
    /// the served folder), each mirror is asked for the same folder: a mirror holds a copy of the served folder.
    /// </summary>
    public static ContentMirrors For(string answered)
    {
        var bases = new List<string> { answered };
        string version = KeptVersionFolder(answered);
        foreach (string mirror in Parse(Settings.Current[Setting]))
        {
            string normalised = mirror.EndsWith('/') ? mirror : mirror + "/";
            if (version.Length > 0 && !normalised.EndsWith(version, StringComparison.Ordinal))
            {
                normalised += version;
            }

            if (!Uri.TryCreate(normalised, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
            {
                Debug.LogWarning($"The mirror \"{mirror}\" of \"{Setting}\" is not an http or https address; it is left out.");
                continue;
            }

            if (!bases.Contains(normalised, StringComparer.Ordinal))
            {
                bases.Add(normalised);
            }
        }

        return new ContentMirrors([.. bases]);
    }

    public string Base(int mirror) => _bases[mirror];

    public string Url(int mirror, string name) => _bases[mirror] + name;

    /// <summary>Whether a failed request's result is one another mirror may not share.</summary>
    public static bool MayMoveOn(WebRequestResult result, long responseCode) =>
        result == WebRequestResult.ConnectionError || (result == WebRequestResult.ProtocolError && responseCode >= 500);

    /// <summary>
    /// A request on <paramref name="mirror"/> failed, its <paramref name="tried"/>-th mirror in a row:
    /// true when it goes to the next one (which later requests start at too), with one line naming
    /// the mirror given up on; false when every address has failed it.
    /// </summary>
    public bool MoveOn(int mirror, int tried, string what, string reason)
    {
        // Round and round: after every address failed once, the pause and the retry start at the next one.
        int next = (mirror + 1) % _bases.Length;
        Interlocked.CompareExchange(ref _current, next, mirror);
        if (tried >= _bases.Length)
        {
            return false;
        }

        Debug.LogWarning($"The mirror {_bases[mirror]} is given up on for {what} ({reason}); {_bases[next]} is asked next.");
        return true;
    }

    /// <summary>"versions/V/" when <paramref name="answered"/> ends with a kept version's folder, else empty.</summary>
    internal static string KeptVersionFolder(string answered)
    {
        const string Folder = "/versions/";
        if (!answered.EndsWith('/') || answered.Length < Folder.Length + 2)
        {
            return "";
        }

        int start = answered.LastIndexOf(Folder, answered.Length - 2, StringComparison.Ordinal);
        return start >= 0 && answered.IndexOf('/', start + Folder.Length) == answered.Length - 1 ? answered[(start + 1)..] : "";
    }

    private static IEnumerable<string> Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        string trimmed = text.Trim();
        if (trimmed.StartsWith('['))
        {
            try
            {
                return (JsonSerializer.Deserialize(trimmed, UpdateJsonContext.Default.StringArray) ?? []).OfType<string>();
            }
            catch (JsonException e)
            {
                Debug.LogWarning($"\"{Setting}\" is not a JSON array of texts ({e.Message}); no mirror is used.");
                return [];
            }
        }

        return trimmed.Split([',', ' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
    }
}
