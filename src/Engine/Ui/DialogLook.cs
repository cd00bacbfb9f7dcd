using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Ui;

/// <summary>
/// The one look of every dialog, the launch scene's and the native host's alike: a white card with
/// rounded corners over a shade, a dark title, a grey message, blue links and pill-shaped buttons,
/// green for the answer that goes on and grey for the others. Sizes are design pixels; a new button
/// (another answer) takes <see cref="SecondaryButton"/> and fits in beside the others.
/// </summary>
public static class DialogLook
{
    /// <summary>Corner radius of the card.</summary>
    public const int CardCornerRadius = 36;

    /// <summary>Corner radius of a button: half its height would be a full pill at 64 px; 32 keeps every button alike.</summary>
    public const int ButtonCornerRadius = 32;

    public const float TitleFontSize = 50f;
    public const float MessageFontSize = 34f;
    public const float LinkFontSize = 32f;
    public const float ButtonFontSize = 42f;
    public const float ButtonHeight = 110f;

    public static Rgba Shade { get; } = new(0, 0, 0, 0xA0);

    public static Rgba Card { get; } = new(0xFF, 0xFF, 0xFF);

    public static Rgba Title { get; } = new(0x1B, 0x2B, 0x44);

    public static Rgba Message { get; } = new(0x44, 0x53, 0x6A);

    public static Rgba Link { get; } = new(0x2A, 0x7B, 0xE4);

    /// <summary>The answer that goes on (agree, confirm, retry): fill, pressed fill, caption.</summary>
    public static (Rgba Fill, Rgba Pressed, Rgba Caption) PrimaryButton { get; } = (new(0x2D, 0xC2, 0x6B), new(0x22, 0xA0, 0x57), new(0xFF, 0xFF, 0xFF));

    /// <summary>Every other answer (refuse, cancel, play offline).</summary>
    public static (Rgba Fill, Rgba Pressed, Rgba Caption) SecondaryButton { get; } = (new(0xD5, 0xDC, 0xE6), new(0xBA, 0xC3, 0xCF), new(0x1B, 0x2B, 0x44));

    private static readonly Lazy<Sprite> s_card = new(() => Rounded("dialog.card", 96, CardCornerRadius));
    private static readonly Lazy<Sprite> s_button = new(() => Rounded("dialog.button", 64, ButtonCornerRadius));

    /// <summary>The card's shape: white, rounded, sliced at its corners (tint it with <see cref="Card"/>).</summary>
    public static Sprite CardShape => s_card.Value;

    /// <summary>A button's shape, sliced at its corners (tint it with the button's fill).</summary>
    public static Sprite ButtonShape => s_button.Value;

    // A white square whose corners are rounded with a soft one-pixel edge, as the scene's own panel and pill images.
    private static Sprite Rounded(string name, int size, int radius)
    {
        byte[] rows = new byte[size * ((size * 4) + 1)];
        for (int y = 0; y < size; y++)
        {
            int row = y * ((size * 4) + 1);
            for (int x = 0; x < size; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float outside = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy))) - radius;
                int at = row + 1 + (x * 4);
                rows[at] = rows[at + 1] = rows[at + 2] = 255;
                rows[at + 3] = (byte)MathF.Round(Math.Clamp(0.5f - outside, 0f, 1f) * 255f);
            }
        }

        return Sprite.Whole(ImageSource.FromPng(name, Png(size, size, rows)), new SliceBorder(radius, radius, radius, radius));
    }

    private static byte[] Png(int width, int height, byte[] filteredRows)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(file, "IHDR"u8, header);
        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(filteredRows);
            }

            Chunk(file, "IDAT"u8, compressed.ToArray());
        }

        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, ReadOnlySpan<byte> kind, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, (uint)data.Length);
        file.Write(number);
        file.Write(kind);
        file.Write(data);
        uint crc = System.IO.Hashing.Crc32.HashToUInt32([.. kind, .. data]);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        file.Write(number);
    }
}
