using System.Text;

namespace Engine.Bundles;

/// <summary>An asset that holds a file's bytes unchanged (text assets, code images, data files).</summary>
public sealed class RawAsset
{
    private string? _text;

    public RawAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The stored bytes; the array belongs to the asset, callers must not change it.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public override string ToString() => Name;

    internal static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[3..] : bytes);
    }
}
