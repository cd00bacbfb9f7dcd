using System.Text;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Formats.Bundles;

namespace Engine.Bundles;

/// <summary>One asset of an opened bundle: built at open time, except templates, which resolve their component types on first load.</summary>
internal sealed class BundleEntry
{
    private readonly string? _templateJson;
    private readonly string _source;
    private object? _value;

    private BundleEntry(object? value, string? templateJson, string source)
    {
        _value = value;
        _templateJson = templateJson;
        _source = source;
    }

    /// <summary>The asset made from its decrypted bytes (kept, not copied, for raw assets); none when the bytes are not that kind of asset.</summary>
    public static BundleEntry? Create(BundleAssetKind kind, string name, byte[] data, string path)
    {
        string source = path + ":" + name;
        try
        {
            return kind switch
            {
                BundleAssetKind.Raw => new BundleEntry(new RawAsset(name, data), null, source),
                BundleAssetKind.Scene => new BundleEntry(new SceneAsset(name, RawAsset.DecodeUtf8(data)), null, source),
                BundleAssetKind.ObjectTemplate => new BundleEntry(null, RawAsset.DecodeUtf8(data), source),
                BundleAssetKind.SpriteAtlas => new BundleEntry(DecodeAtlas(name, data), null, source),
                BundleAssetKind.Manifest => new BundleEntry(new BundleManifest(BundleManifestCodec.Decode(data)), null, source),
                _ => null,
            };
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or DecoderFallbackException)
        {
            return null;
        }
    }

    public object? Resolve()
    {
        if (_value is null && _templateJson is not null)
        {
            try
            {
                _value = ObjectTemplate.FromJson(_templateJson, _source);
            }
            catch (Exception ex)
            {
                // Content fault: the caller gets none and the frame goes on.
                Log.Error($"Object template '{_source}' cannot be read: {ex.Message}");
                return null;
            }
        }

        return _value;
    }

    private static SpriteAtlas DecodeAtlas(string name, byte[] data)
    {
        List<AtlasSprite> stored = SpriteAtlasCodec.Decode(data, out byte[] png);
        return new SpriteAtlas(name, ImageData.FromPng(png), stored.Select(s => new SpriteRect(s.Name, s.X, s.Y, s.Width, s.Height)));
    }
}
