using System.Security.Cryptography;
using Engine.Platform;

namespace Engine.Bundles;

/// <summary>
/// An opened bundle file. Opening checks everything up front (size, format version, publisher
/// signature, authenticated decryption of every asset), so a bundle is either whole or not opened.
/// Assets come out by name; unloading drops the bundle while the assets already taken stay usable.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, BundleEntry> _entries;
    private bool _unloaded;

    private AssetBundle(string path, Dictionary<string, BundleEntry> entries)
    {
        FilePath = path;
        _entries = entries;
    }

    /// <summary>The path the bundle was opened from.</summary>
    public string FilePath { get; }

    public bool IsUnloaded => _unloaded;

    /// <summary>Names of the assets in the bundle, in the order they were written.</summary>
    public IReadOnlyCollection<string> AssetNames => _unloaded ? [] : _entries.Keys;

    /// <summary>
    /// Installs the key every bundle of the running engine is decrypted with: exactly 16 ASCII characters.
    /// <paramref name="origin"/> says where it came from, for the line of a bundle it does not open.
    /// </summary>
    public static void SetDecryptionKey(string key, string? origin = null) => SetDecryptionKey(BundleFormat.KeyFromText(key), origin);

    public static void SetDecryptionKey(ReadOnlySpan<byte> key, string? origin = null)
    {
        if (key.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(key));
        }

        EngineRuntime runtime = EngineRuntime.Current;
        runtime.BundleKeys = runtime.BundleKeys.WithDecryptionKey(key) with { DecryptionKeyOrigin = origin };
    }

    /// <summary>Opens a bundle file with the running engine's keys; none when it cannot be opened, with one error line that says why.</summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    public static AssetBundle? LoadFromFile(string path, out BundleOpenFailure failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        return LoadFromFile(path, EngineRuntime.Current.BundleKeys, out failure);
    }

    /// <summary>Opens a bundle file with the given keys (tools and tests that run without an engine).</summary>
    public static AssetBundle? LoadFromFile(string path, BundleKeys keys, out BundleOpenFailure failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        Dictionary<string, BundleEntry>? entries = BundleFileReader.Open(path, keys, out failure, out string? reason);
        if (entries is null)
        {
            string origin = failure == BundleOpenFailure.WrongKey && keys.DecryptionKeyOrigin is { } from
                ? $" (the key is {from}; it must be the key the content was built with)"
                : "";
            Log.Error($"Asset bundle '{path}' did not open: {reason}{origin}");
            return null;
        }

        StartupTrace.Mark(StartupStage.FirstBundleOpened);
        return new AssetBundle(path, entries);
    }

    /// <summary>
    /// Opens a bundle file with the given keys instead of the engine's (a publishing tool checks a
    /// build against a deployment's keys this way); nothing is logged, the reason says why.
    /// </summary>
    public static AssetBundle? OpenWithKeys(string path, ReadOnlySpan<byte> decryptionKey, ECDsa publisherKey, out BundleOpenFailure failure, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(publisherKey);
        BundleKeys keys = BundleKeys.None.WithPublisherKey(publisherKey).WithDecryptionKey(decryptionKey);
        Dictionary<string, BundleEntry>? entries = BundleFileReader.Open(path, keys, out failure, out reason);
        return entries is null ? null : new AssetBundle(path, entries);
    }

    /// <summary>The asset of that name (names compare ignoring letter case), or none when the bundle has none.</summary>
    public object? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_unloaded)
        {
            throw new InvalidOperationException($"The asset bundle '{FilePath}' was unloaded.");
        }

        if (!_entries.TryGetValue(name, out BundleEntry? entry))
        {
            return null;
        }

        return entry.Resolve();
    }

    /// <summary>Drops the bundle's contents; assets taken from it before stay valid.</summary>
    public void Unload()
    {
        _unloaded = true;
        _entries.Clear();
    }

    public override string ToString() => Path.GetFileName(FilePath);
}
