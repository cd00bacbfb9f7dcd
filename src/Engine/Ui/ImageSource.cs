using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Engine.Net;

namespace Engine.Ui;

/// <summary>
/// PNG pixels a renderer can draw: a file or bytes (an atlas page from a bundle). Each source gets a
/// small id the window's texture cache is indexed by; its texture is made on first draw and kept.
/// </summary>
public sealed class ImageSource
{
    private static readonly ConditionalWeakTable<ImageData, ImageSource> s_decoded = [];
    private static int s_nextId;
    private readonly Func<byte[]> _read;
    private byte[]? _bytes;

    private ImageSource(string name, Func<byte[]> read, int width, int height)
    {
        Id = Interlocked.Increment(ref s_nextId) - 1;
        Name = name;
        _read = read;
        Width = width;
        Height = height;
    }

    /// <summary>Dense id, from 0 up, for the texture cache.</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>Pixel size read from the PNG header.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The PNG bytes (read from the file on first use).</summary>
    public byte[] ReadBytes() => _bytes ??= _read();

    /// <exception cref="FormatException">The bytes are not a PNG.</exception>
    public static ImageSource FromPng(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        (int w, int h) = ReadSize(png, name);
        return new ImageSource(name, () => png, w, h) { _bytes = png };
    }

    /// <summary>The source of a checked PNG (an atlas image from a bundle); one per image, so one texture.</summary>
    public static ImageSource FromImage(ImageData image, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        return s_decoded.GetValue(image, i => new ImageSource(name ?? "image", () => i.Encoded, i.Width, i.Height));
    }

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="FormatException">The file is not a PNG.</exception>
    public static ImageSource FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        byte[] header = new byte[24];
        using (FileStream f = File.OpenRead(full))
        {
            f.ReadExactly(header);
        }

        (int w, int h) = ReadSize(header, full);
        return new ImageSource(full, () => File.ReadAllBytes(full), w, h);
    }

    private static (int, int) ReadSize(ReadOnlySpan<byte> png, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new FormatException($"'{name}' is not a PNG image.");
        }

        return ((int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
    }

    public override string ToString() => Name;
}
