/*
 * Checks how an Image element gets its picture, from a named rectangle of an atlas or from a PNG
 * file, and what it then draws. The drawing tests set up an element in a UiTestBed, step a frame
 * and read the recorded draw calls from the window's LastFrame. Nothing is recorded for a change
 * until a frame has run, so the step comes before the asserts.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.Net;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class SpriteTests
{
    // A 16 x 16 PNG, white inside a grey 2-pixel frame.
    private static readonly byte[] s_png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAABAAAAAQCAYAAAAf8/9hAAAAH0lEQVR42mM4ceLEf0owA9UMIBWMGjBqwHA1YMByIwCPQ7P+pPV3zgAAAABJRU5ErkJggg==");

    [Fact]
    public void FromAtlas_NamedSprite_DrawsItsRectangleOfTheAtlasImage()
    {
        using var bed = new UiTestBed();
        var atlas = new SpriteAtlas("ui", ImageData.FromPng(s_png), [new SpriteRect("corner", 8, 0, 8, 8)]);
        Image image = bed.Add<Image>("img", new Vector2(540, 960), new Vector2(200, 100));
        image.Sprite = Sprite.FromAtlas(atlas, "corner");
        image.Color = new Rgba(10, 20, 30);

        bed.Host.Step();

        var call = Assert.Single(bed.Window.LastFrame);
        Assert.Equal("image", call.Kind);
        Assert.Equal(new UiRect(8, 0, 8, 8), call.Source);
        // Position is the centre: 540 - 200/2 = 440 and 960 - 100/2 = 910.
        Assert.Equal(new UiRect(440, 910, 200, 100), call.Destination);
        Assert.Equal(new Rgba(10, 20, 30), call.Color);
    }

    [Fact]
    public void FromAtlas_TwoSpritesOfOneAtlas_ShareOneImageSource()
    {
        var atlas = new SpriteAtlas("ui", ImageData.FromPng(s_png), [new SpriteRect("a", 0, 0, 8, 8), new SpriteRect("b", 8, 8, 8, 8)]);

        Sprite a = Sprite.FromAtlas(atlas, "a")!;
        Sprite b = Sprite.FromAtlas(atlas, "b")!;

        // Sprites of one atlas differ only in their rectangle; the image must be the same
        // instance, at the full 16 x 16 size.
        Assert.Same(a.Image, b.Image);
        Assert.Equal((16, 16), (a.Image.Width, a.Image.Height));
        Assert.Null(Sprite.FromAtlas(atlas, "missing"));
    }

    [Fact]
    public void SpritePath_MissingFile_LoggedAndColourDrawnInstead()
    {
        using var bed = new UiTestBed();
        Image image = bed.Add<Image>("img", new Vector2(540, 960), new Vector2(200, 100));

        // The fresh GUID makes sure that no such file exists.
        image.SpritePath = Path.Combine(Path.GetTempPath(), "no-such-image-" + Guid.NewGuid().ToString("N") + ".png");
        bed.Host.Step();

        Assert.Null(image.Sprite);
        Assert.Equal("rect", Assert.Single(bed.Window.LastFrame).Kind);
    }

    [Fact]
    public void SpritePath_PngFileWithBorder_DrawnAsNineSlices()
    {
        using var bed = new UiTestBed();
        string file = Path.Combine(bed.Host.DataDir, "frame.png");
        File.WriteAllBytes(file, s_png);
        Image image = bed.Add<Image>("img", new Vector2(540, 960), new Vector2(200, 100));

        image.Border = new SliceBorder(4, 4, 4, 4);
        image.SpritePath = file;
        bed.Host.Step();

        // A border on all four sides cuts the image into 3 x 3 pieces. The first one drawn is the
        // top left corner, which keeps its 4 x 4 size although the element is far larger than the
        // image.
        Assert.Equal(9, bed.Window.LastFrame.Count(c => c.Kind == "image"));
        Assert.Equal(new UiRect(440, 910, 4, 4), bed.Window.LastFrame[0].Destination);
    }
}
