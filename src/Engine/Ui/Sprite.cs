using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Bundles;

namespace Engine.Ui;

/// <summary>Borders of a sliced sprite in image pixels: corners keep their size, edges and centre stretch.</summary>
[JsonConverter(typeof(SliceBorderJsonConverter))]
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;
}

/// <summary>A named rectangle of an image, optionally sliced into nine parts.</summary>
public sealed record Sprite(string Name, ImageSource Image, UiRect Rect, SliceBorder Border = default)
{
    /// <summary>The whole image as one sprite.</summary>
    public static Sprite Whole(ImageSource image, SliceBorder border = default) =>
        new(image.Name, image, new UiRect(0, 0, image.Width, image.Height), border);

    /// <summary>A sprite of a bundle's atlas by name, or none when the atlas has no sprite of that name.</summary>
    public static Sprite? FromAtlas(SpriteAtlas atlas, string name, SliceBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (!atlas.TryGetSprite(name, out SpriteRect rect))
        {
            return null;
        }

        ImageSource image = ImageSource.FromImage(atlas.Image, atlas.Name);
        return new Sprite(rect.Name, image, new UiRect(rect.X, rect.Y, rect.Width, rect.Height), border);
    }
}

/// <summary>Scene-file form of <see cref="SliceBorder"/>: [left, top, right, bottom].</summary>
public sealed class SliceBorderJsonConverter : JsonConverter<SliceBorder>
{
    public override SliceBorder Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        float[]? v = JsonSerializer.Deserialize<float[]>(ref reader, options);
        if (v is not { Length: 4 })
        {
            throw new JsonException("a slice border must be [left, top, right, bottom].");
        }

        return new SliceBorder(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, SliceBorder value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.Left, value.Top, value.Right, value.Bottom }, options);
}
