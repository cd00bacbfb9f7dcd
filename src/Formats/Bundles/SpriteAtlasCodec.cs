namespace Formats.Bundles;

/// <summary>
/// The stored form of a sprite-atlas asset: sprite count i32, then per sprite its name and
/// x, y, width, height (i32 each), then the PNG image's bytes to the end.
/// </summary>
public static class SpriteAtlasCodec
{
    public static byte[] Encode(IReadOnlyCollection<AtlasSprite> sprites, ReadOnlySpan<byte> png)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var writer = new BundleFieldWriter().WriteInt32(sprites.Count);
        foreach (AtlasSprite sprite in sprites)
        {
            writer.WriteName(sprite.Name).WriteInt32(sprite.X).WriteInt32(sprite.Y).WriteInt32(sprite.Width).WriteInt32(sprite.Height);
        }

        return writer.WriteBytes(png).ToArray();
    }

    /// <summary>The sprites in stored order and the image bytes; throws <see cref="FormatException"/> for data that is not an atlas.</summary>
    public static List<AtlasSprite> Decode(ReadOnlySpan<byte> data, out byte[] png)
    {
        var reader = new BundleFieldReader(data);
        if (!reader.TryReadInt32(out int count) || count < 0)
        {
            throw new FormatException("bad sprite count");
        }

        // The count is stored data: it sizes the list only up to a bound.
        var sprites = new List<AtlasSprite>(Math.Min(count, 4096));
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryReadName(out string? name) || !reader.TryReadInt32(out int x) || !reader.TryReadInt32(out int y)
                || !reader.TryReadInt32(out int width) || !reader.TryReadInt32(out int height))
            {
                throw new FormatException("bad sprite entry");
            }

            sprites.Add(new AtlasSprite(name, x, y, width, height));
        }

        png = reader.Rest.ToArray();
        return sprites;
    }
}
