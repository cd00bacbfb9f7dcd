using Engine.Net;

namespace Engine.Bundles;

/// <summary>A named rectangle of an atlas image, in pixels from the image's top-left corner.</summary>
public readonly record struct SpriteRect(string Name, int X, int Y, int Width, int Height);

/// <summary>An image with named sprite rectangles; the renderer turns the image into a texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, SpriteRect> _sprites;

    public SpriteAtlas(string name, ImageData image, IEnumerable<SpriteRect> sprites)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(sprites);
        Name = name;
        Image = image;
        _sprites = new Dictionary<string, SpriteRect>(StringComparer.Ordinal);
        foreach (SpriteRect sprite in sprites)
        {
            if (sprite.Name is null || sprite.Width < 0 || sprite.Height < 0 || sprite.X < 0 || sprite.Y < 0
                || (long)sprite.X + sprite.Width > image.Width || (long)sprite.Y + sprite.Height > image.Height)
            {
                throw new ArgumentException($"The sprite '{sprite.Name}' does not fit the {image.Width}x{image.Height} image.", nameof(sprites));
            }

            if (!_sprites.TryAdd(sprite.Name, sprite))
            {
                throw new ArgumentException($"The sprite '{sprite.Name}' is listed twice.", nameof(sprites));
            }
        }
    }

    public string Name { get; }

    public ImageData Image { get; }

    /// <summary>The sprites in the order they were written.</summary>
    public IReadOnlyCollection<SpriteRect> Sprites => _sprites.Values;

    public bool TryGetSprite(string name, out SpriteRect sprite) => _sprites.TryGetValue(name, out sprite);

    public override string ToString() => Name;
}
