namespace Engine.Ui;

/// <summary>One PNG page with named sprite rectangles (how bundles carry UI pictures).</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <exception cref="FormatException">The page is not a PNG, or a rectangle leaves it.</exception>
    public SpriteAtlas(string name, byte[] png, IEnumerable<KeyValuePair<string, UiRect>> rectangles, IReadOnlyDictionary<string, SliceBorder>? borders = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rectangles);
        Name = name;
        Page = ImageSource.FromPng(name, png);
        foreach ((string sprite, UiRect rect) in rectangles)
        {
            if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.Right > Page.Width || rect.Bottom > Page.Height)
            {
                throw new FormatException($"Atlas '{name}': sprite '{sprite}' {rect} lies outside the {Page.Width}x{Page.Height} page.");
            }

            SliceBorder border = borders is not null && borders.TryGetValue(sprite, out SliceBorder b) ? b : default;
            _sprites[sprite] = new Sprite(sprite, Page, rect, border);
        }
    }

    public string Name { get; }

    public ImageSource Page { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
