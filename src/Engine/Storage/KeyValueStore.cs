/*
 * Holds all entries in a dictionary that answers every read, and rewrites the whole JSON file on
 * each change. Open fills the dictionary through Load; afterwards reads, changes and the resulting
 * Save run under one lock, on the caller's thread, so a setter that changes something returns only
 * after the file is replaced. Each entry is stored under its key as an object with a kind letter
 * "t" and the value as text "v".
 */
using System.Globalization;
using System.Text.Json;
using Engine.Platform;

namespace Engine.Storage;

/// <summary>
/// Persistent texts, 32-bit integers and floats by key. Every change is written to a temporary file,
/// flushed to disk and renamed over the store, so a kill at any moment leaves the old or the new
/// store, never a torn one. A corrupt store is moved aside and replaced by an empty one.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Held through Save as well, so saves of this store cannot overlap on the one temporary file
    /// AtomicFile uses per target.
    /// </summary>
    private readonly object _gate = new();

    private KeyValueStore(string path) => FilePath = path;

    /// <summary>The store of the running engine.</summary>
    public static KeyValueStore Current => EngineRuntime.Current.Store;

    public string FilePath { get; }

    /// <summary>
    /// Load needs no lock here because no other thread has the store yet. The full path keeps the
    /// store in place if the current directory changes later.
    /// </summary>
    public static KeyValueStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new KeyValueStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_entries.Remove(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            Save();
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(EntryKind.Text, value));
    }

    /// <summary>
    /// A key of another kind counts as missing: after SetInt("n", 5), GetString("n", "x") gives
    /// "x", not "5".
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out Entry e) && e.Kind == EntryKind.Text ? e.Value : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, value.ToString(CultureInfo.InvariantCulture)));

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out Entry e) && e.Kind == EntryKind.Int && int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out Entry e) && e.Kind == EntryKind.Float && float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    private bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.TryGetValue(key, out entry);
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Equality covers kind and text: a second SetInt("n", 5) writes nothing, while
            // SetFloat("n", 5f) has the same text "5" but another kind, so it saves.
            if (_entries.TryGetValue(key, out Entry old) && old == entry)
            {
                return;
            }

            _entries[key] = entry;
            Save();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the store is not a JSON object");
            }

            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                string kind = p.Value.GetProperty("t").GetString() ?? throw new JsonException($"key '{p.Name}' has no kind");
                string value = p.Value.GetProperty("v").GetString() ?? throw new JsonException($"key '{p.Name}' has no value");
                // The indexer lets the last of duplicate names win; Add would throw an
                // ArgumentException, which the filter below does not catch.
                _entries[p.Name] = new Entry(ParseKind(kind), value);
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Drops entries read before the bad one. An I/O or access error is not caught here: it
            // leaves Open and the file stays where it is.
            _entries.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            File.Move(FilePath, aside, overwrite: true);
            Log.Error($"The key-value store '{FilePath}' was unreadable ({e.Message}); it was moved to '{aside}' and an empty store is used.");
        }
    }

    /// <summary>
    /// The caller must hold the lock, since the entries are enumerated while writing.
    /// </summary>
    private void Save()
    {
        string directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        AtomicFile.Write(FilePath, stream =>
        {
            // Disposed when the callback ends, which pushes the buffered JSON into the stream
            // before AtomicFile flushes and renames it.
            using var writer = new Utf8JsonWriter(stream);
            writer.WriteStartObject();
            foreach ((string key, Entry entry) in _entries)
            {
                writer.WriteStartObject(key);
                writer.WriteString("t", KindName(entry.Kind));
                writer.WriteString("v", entry.Value);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// Must mirror ParseKind: a new kind without its own letter here would be saved as "s" and come
    /// back as Text.
    /// </summary>
    private static string KindName(EntryKind kind) => kind switch
    {
        EntryKind.Int => "i",
        EntryKind.Float => "f",
        _ => "s",
    };

    /// <summary>
    /// An unknown letter throws a FormatException, so Load sets the whole file aside rather than
    /// skipping one entry.
    /// </summary>
    private static EntryKind ParseKind(string kind) => kind switch
    {
        "i" => EntryKind.Int,
        "f" => EntryKind.Float,
        "s" => EntryKind.Text,
        _ => throw new FormatException($"unknown kind '{kind}'"),
    };

    private enum EntryKind
    {
        Text,
        Int,
        Float,
    }

    private readonly record struct Entry(EntryKind Kind, string Value);
}
