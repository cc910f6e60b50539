/*
 * Holds a colour as four bytes and converts it to and from hex text, on its own and inside JSON.
 * TryParse does the reading for both routes: Parse turns its false into a FormatException, and the
 * converter turns it into a JsonSerializationException that names the JSON path. ToString is the
 * writer for both, and TryParse reads its output back to the same colour, so the two must change
 * together.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Engine.Ui.Drawing;

/// <summary>An sRGB colour with straight alpha. Scene files write it as "#RRGGBB" or "#RRGGBBAA".</summary>
[JsonConverter(typeof(ColorJsonConverter))]
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);

    public bool IsVisible => A != 0;

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    /// <exception cref="FormatException">The text is not such a colour.</exception>
    public static Color Parse(string text) =>
        TryParse(text, out var color) ? color : throw new FormatException($"\"{text}\" is not a colour; expected #RRGGBB or #RRGGBBAA.");

    public static bool TryParse(string? text, out Color color)
    {
        // A failed parse leaves four zero bytes, which is transparent and so differs from Black,
        // whose alpha is 255.
        color = default;
        if (text is null)
        {
            return false;
        }
        var hex = text.AsSpan().Trim();
        if (hex.StartsWith("#"))
        {
            hex = hex[1..];
        }
        // The length check comes first, so at most eight digits reach the uint and it cannot
        // overflow; the hex style refuses signs and inner spaces.
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Moves six digits up to make room for an opaque alpha byte: "FF8800" becomes
            // 0xFF8800FF, the layout the shifts below expect.
            value = (value << 8) | 0xFF;
        }
        color = new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Component-wise product, as a tint applies to a look.</summary>
    public Color Multiply(Color tint) =>
        new((byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    /// <summary>
    /// Alpha is left out only at 255, the value TryParse fills in for six digits.
    /// </summary>
    public override string ToString() =>
        A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>Writes a colour as its hex text; reads the hex text or an object with r, g, b and optional a.</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override void WriteJson(JsonWriter writer, Color value, JsonSerializer serializer) => writer.WriteValue(value.ToString());

    public override Color ReadJson(JsonReader reader, Type objectType, Color existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.String:
                var text = (string)reader.Value!;
                return Color.TryParse(text, out var color)
                    ? color
                    : throw new JsonSerializationException($"{reader.Path}: \"{text}\" is not a colour; expected #RRGGBB or #RRGGBBAA.");
            case JsonToken.StartObject:
                var parts = serializer.Deserialize<Dictionary<string, int>>(reader)
                    ?? throw new JsonSerializationException($"{reader.Path}: expected a colour.");
                // Copied so that "R" and "r" name the same channel; an object holding both makes
                // this constructor throw.
                parts = new Dictionary<string, int>(parts, StringComparer.OrdinalIgnoreCase);
                // Alpha needs its own default, because Channel gives 0 for a missing name and the
                // colour would be invisible.
                return new Color(Channel(parts, "r"), Channel(parts, "g"), Channel(parts, "b"), parts.ContainsKey("a") ? Channel(parts, "a") : (byte)255);
            default:
                throw new JsonSerializationException($"{reader.Path}: expected a colour such as \"#FF8800\", found {reader.TokenType}.");
        }
    }

    /// <summary>
    /// Clamps before the cast, which would otherwise wrap: 300 gives 255, not 44.
    /// </summary>
    private static byte Channel(Dictionary<string, int> parts, string name) =>
        parts.TryGetValue(name, out var value) ? (byte)Math.Clamp(value, 0, 255) : (byte)0;
}
