namespace Engine.Platform;

/// <summary>
/// Checks settings against <see cref="SettingsCatalog"/>: one warning line for each value of the wrong
/// kind, each unknown key (with the known key it is closest to) and each value outside its set,
/// naming the key, where it came from and what it expects. Secret values are never written.
/// </summary>
public static class SettingsCheck
{
    // A typo is a letter or two off; farther than that, a suggestion would only mislead.
    private const int MaxSuggestionDistance = 2;

    /// <summary>The warning lines for these settings, in key order; none when every key is known and valid.</summary>
    public static IReadOnlyList<string> Warnings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var lines = new List<string>();
        foreach ((string key, string value) in settings.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string from = settings.SourceOf(key) ?? "the program";
            if (SettingsCatalog.Find(key) is not { } known)
            {
                string hint = NearestKnown(key) is { } near ? $"; did you mean {near}?" : "; see the settings section of the README.";
                lines.Add($"Setting {key} (from {from}) is not a known setting and has no effect{hint}");
                continue;
            }

            if (known.Kind.IsValid(value))
            {
                continue;
            }

            string outcome = known.Kind.IsRead(value) ? "" : "; its default is used instead";
            lines.Add(known.Secret
                ? $"Setting {key} (from {from}) holds a secret that is not {known.Kind.Expected}{outcome}."
                : $"Setting {key} (from {from}) is \"{value}\", but it takes {known.Kind.Expected}{outcome}.");
        }

        return lines;
    }

    /// <summary>The known key closest to <paramref name="key"/>, if one is only a typo away.</summary>
    public static string? NearestKnown(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string? best = null;
        int bestDistance = MaxSuggestionDistance + 1;
        foreach (KnownSetting known in SettingsCatalog.All)
        {
            int distance = Distance(key.ToLowerInvariant(), known.Key.ToLowerInvariant());
            if (distance < bestDistance)
            {
                (best, bestDistance) = (known.Key, distance);
            }
        }

        return best;
    }

    // Edits (insert, delete, replace, swap of two neighbours) that turn one key into the other.
    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > MaxSuggestionDistance)
        {
            return int.MaxValue;
        }

        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
