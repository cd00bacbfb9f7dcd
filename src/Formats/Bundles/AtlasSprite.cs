namespace Formats.Bundles;

/// <summary>A named rectangle of an atlas image as stored: pixels from the image's top-left corner.</summary>
public readonly record struct AtlasSprite(string Name, int X, int Y, int Width, int Height);
