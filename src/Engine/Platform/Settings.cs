using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// Settings of the deployment and the build: one JSON file of flat keys beside the App, overridden by
/// environment variables ("LAUNCHER_" + key with '.' as "__") and by "--set key=value" arguments.
/// </summary>
public sealed class Settings
{
    // Code that runs without an engine runtime (tools, the server's tests, bench) sets its own.
    private static readonly AsyncLocal<Settings?> s_detached = new();

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    // Where each value read from outside came from, for the lines that name it.
    private readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

    /// <summary>
    /// The settings the current engine runtime runs with; without a runtime, the ones this flow of work
    /// set (at first an empty set of its own). Setting it replaces the runtime's settings when there is
    /// a runtime.
    /// </summary>
    public static Settings Current
    {
        get => EngineRuntime.CurrentOrNull?.Settings ?? (s_detached.Value ??= new Settings());
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (EngineRuntime.CurrentOrNull is { } runtime)
            {
                runtime.Settings = value;
            }
            else
            {
                s_detached.Value = value;
            }
        }
    }

    public string? this[string key]
    {
        get => _values.TryGetValue(key, out string? value) ? value : null;
        set
        {
            // A value the program sets is its own: it names no outside source.
            _sources.Remove(key);
            if (value is null)
            {
                _values.Remove(key);
            }
            else
            {
                _values[key] = value;
            }
        }
    }

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>
    /// Where the value of <paramref name="key"/> came from ("the settings file '...'", "the environment
    /// variable LAUNCHER_a__b", "--set"), or none for a value the program set itself.
    /// </summary>
    public string? SourceOf(string key) => _values.ContainsKey(key) && _sources.TryGetValue(key, out string? source) ? source : null;

    public string GetString(string key, string defaultValue) => this[key] ?? defaultValue;

    public int GetInt(string key, int defaultValue) =>
        int.TryParse(this[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public long GetLong(string key, long defaultValue) =>
        long.TryParse(this[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

    public double GetDouble(string key, double defaultValue) =>
        double.TryParse(this[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        bool.TryParse(this[key], out bool v) ? v : defaultValue;

    /// <summary>Reads a settings file: a JSON object whose nested objects flatten to "a.b" keys.</summary>
    /// <exception cref="SettingsFileException">The file is missing, unreadable or not a JSON object; the message names it.</exception>
    public static Settings FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
        {
            throw new SettingsFileException($"The settings file '{path}' is a folder, not a file.");
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SettingsFileException($"The settings file '{path}' does not exist.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsFileException($"The settings file '{path}' cannot be read: {e.Message}", e);
        }

        var settings = new Settings();
        try
        {
            settings.MergeJson(text, $"the settings file '{path}'");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
            string detail = e.Message.Split(" Path:", 2)[0].Split(" LineNumber:", 2)[0].TrimEnd();
            throw new SettingsFileException($"The settings file '{path}' is not valid JSON{where}: {detail}", e);
        }
        catch (FormatException e)
        {
            throw new SettingsFileException($"The settings file '{path}' does not hold a JSON object.", e);
        }

        return settings;
    }

    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">The JSON is not an object.</exception>
    public void MergeJson(string json, string source = "the settings text")
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The settings file must hold a JSON object.");
        }

        Flatten(doc.RootElement, prefix: "", source);
    }

    private void Flatten(JsonElement element, string prefix, string source)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            string key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(property.Value, key, source);
                    break;
                case JsonValueKind.String:
                    Set(key, property.Value.GetString()!, source);
                    break;
                case JsonValueKind.Null:
                    _values.Remove(key);
                    break;
                default:
                    Set(key, property.Value.GetRawText(), source);
                    break;
            }
        }
    }

    /// <summary>
    /// Applies "LAUNCHER_a__b=value" environment variables as "a.b". A name without "__" names no
    /// setting (every setting has a group) and is left to whoever reads it, such as LAUNCHER_STARTUP_TRACE.
    /// </summary>
    public void MergeEnvironment(System.Collections.IDictionary environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (System.Collections.DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith("LAUNCHER_", StringComparison.Ordinal)
                && name.Contains("__", StringComparison.Ordinal) && entry.Value is string value)
            {
                Set(name["LAUNCHER_".Length..].Replace("__", ".", StringComparison.Ordinal), value, $"the environment variable {name}");
            }
        }
    }

    /// <summary>Applies overrides such as the command line's "--set key=value" pairs, in order.</summary>
    public void Override(IEnumerable<KeyValuePair<string, string>> pairs, string source = "--set")
    {
        ArgumentNullException.ThrowIfNull(pairs);
        foreach ((string key, string value) in pairs)
        {
            Set(key, value, source);
        }
    }

    /// <summary>Sets a value the program took from somewhere else (a key file), naming where for the lines that name it.</summary>
    public void Set(string key, string value, string source)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(source);
        _values[key] = value;
        _sources[key] = source;
    }
}
