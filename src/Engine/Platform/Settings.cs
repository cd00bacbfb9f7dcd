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

    public string GetString(string key, string defaultValue) => this[key] ?? defaultValue;

    public int GetInt(string key, int defaultValue) =>
        int.TryParse(this[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public double GetDouble(string key, double defaultValue) =>
        double.TryParse(this[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) =>
        bool.TryParse(this[key], out bool v) ? v : defaultValue;

    /// <summary>Reads a settings file: a JSON object whose nested objects flatten to "a.b" keys.</summary>
    public static Settings FromFile(string path)
    {
        var settings = new Settings();
        if (File.Exists(path))
        {
            settings.MergeJson(File.ReadAllText(path));
        }

        return settings;
    }

    public void MergeJson(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The settings file must hold a JSON object.");
        }

        Flatten(doc.RootElement, prefix: "");
    }

    private void Flatten(JsonElement element, string prefix)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            string key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(property.Value, key);
                    break;
                case JsonValueKind.String:
                    _values[key] = property.Value.GetString()!;
                    break;
                case JsonValueKind.Null:
                    _values.Remove(key);
                    break;
                default:
                    _values[key] = property.Value.GetRawText();
                    break;
            }
        }
    }

    /// <summary>Applies "LAUNCHER_a__b=value" environment variables as "a.b".</summary>
    public void MergeEnvironment(System.Collections.IDictionary environment)
    {
        foreach (System.Collections.DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith("LAUNCHER_", StringComparison.Ordinal) && entry.Value is string value)
            {
                _values[name["LAUNCHER_".Length..].Replace("__", ".", StringComparison.Ordinal)] = value;
            }
        }
    }

    /// <summary>Applies "--set key=value" pairs.</summary>
    public void MergeArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == "--set")
            {
                string pair = args[++i];
                int eq = pair.IndexOf('=', StringComparison.Ordinal);
                if (eq > 0)
                {
                    _values[pair[..eq]] = pair[(eq + 1)..];
                }
            }
        }
    }
}
