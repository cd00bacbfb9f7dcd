/*
 * Turns the JSON source of a sprite atlas into an image path and a list of rectangles, reporting
 * bad JSON or a wrong shape as a ContentException that names the asset.
 */
using System.Text.Json;
using Engine.Bundles;

namespace ContentBuilder.Building;

/// <summary>
/// A sprite atlas source: JSON {"image": "file.png", "sprites": [{"name", "x", "y", "width", "height"}]},
/// the image path relative to the atlas file's folder.
/// </summary>
public sealed record AtlasDescription(string ImagePath, IReadOnlyList<SpriteRect> Sprites)
{
    /// <summary>
    /// Only sourceFile is opened; assetPath serves to locate the image and to word the errors. A
    /// failure to read the file, such as an IOException, reaches the caller unchanged.
    /// </summary>
    public static AtlasDescription Read(string assetPath, string sourceFile)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(sourceFile));
            JsonElement root = doc.RootElement;
            // The object test comes first because TryGetProperty throws on any other kind of
            // element. An empty sprite list passes.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("image", out JsonElement image) || image.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("sprites", out JsonElement sprites) || sprites.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException($"The atlas '{assetPath}' must be an object with \"image\" (a PNG beside it) and \"sprites\" (a list).");
            }

            // The slash is kept for the join below: "ui/icons.spriteatlas" gives "ui/", so
            // "icons.png" becomes "ui/icons.png".
            string folder = assetPath.Contains('/') ? assetPath[..(assetPath.LastIndexOf('/') + 1)] : "";
            string imagePath = folder + image.GetString();
            ContentFolder.CheckRelative(imagePath, $"the image of the atlas '{assetPath}'");
            var rects = new List<SpriteRect>();
            foreach (JsonElement sprite in sprites.EnumerateArray())
            {
                // A missing property, a wrong JSON type or a number such as 1.5 throws here and is
                // reworded by the catch below; a JSON null name comes back as null, hence its own
                // check.
                rects.Add(new SpriteRect(
                    sprite.GetProperty("name").GetString() ?? throw new ContentException($"A sprite of '{assetPath}' has no name."),
                    sprite.GetProperty("x").GetInt32(),
                    sprite.GetProperty("y").GetInt32(),
                    sprite.GetProperty("width").GetInt32(),
                    sprite.GetProperty("height").GetInt32()));
            }

            return new AtlasDescription(imagePath, rects);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ContentException($"The atlas '{assetPath}' is not a valid atlas description: {e.Message}");
        }
    }
}
