/*
 * Holds a colour as four bytes and converts it to and from hex text. TryParseHex does all the
 * parsing: ParseHex turns its false into a FormatException, the JSON converter into a
 * JsonException. ToHex does the writing for both ToString and the converter, in a form TryParseHex
 * reads back to the same colour.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Ui;

/// <summary>A colour with 8-bit channels; written in scene files as "#RRGGBB" or "#RRGGBBAA".</summary>
[JsonConverter(typeof(RgbaJsonConverter))]
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is required); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Rgba color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        // The hex style refuses signs, spaces and a 0x prefix, and at most eight digits remain
        // here, so the value fits a uint.
        if (!uint.TryParse(text[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Adds the missing opaque alpha so both lengths share the byte order unpacked below:
            // #FF8000 becomes 0xFF8000FF.
            value = (value << 8) | 0xFF;
        }

        color = new Rgba((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public static Rgba ParseHex(string text) =>
        TryParseHex(text, out Rgba color) ? color : throw new FormatException($"'{text}' is not a colour: use #RRGGBB or #RRGGBBAA.");

    /// <summary>Channel-wise product, as a tint multiplies a texture.</summary>
    public Rgba Multiply(Rgba other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>The same colour with each channel scaled (a pressed look darkens).</summary>
    public Rgba Scaled(float factor) =>
        new(Channel(R * factor), Channel(G * factor), Channel(B * factor), A);

    /// <summary>
    /// Rounds, then limits to the byte range before the cast: 224 * 0.7 gives 157, and 200 * 2
    /// stops at 255 instead of wrapping.
    /// </summary>
    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);

    /// <summary>
    /// Alpha is left out only at 255, the value parsing puts back for the short form.
    /// </summary>
    public string ToHex() => A == 255
        ? string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    public override string ToString() => ToHex();
}

/// <summary>Scene-file form of <see cref="Rgba"/>.</summary>
public sealed class RgbaJsonConverter : JsonConverter<Rgba>
{
    public override Rgba Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The token type is tested first because GetString throws InvalidOperationException on a
        // number or an object.
        if (reader.TokenType != JsonTokenType.String || !Rgba.TryParseHex(reader.GetString(), out Rgba color))
        {
            throw new JsonException("a colour must be a text \"#RRGGBB\" or \"#RRGGBBAA\".");
        }

        return color;
    }

    public override void Write(Utf8JsonWriter writer, Rgba value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
