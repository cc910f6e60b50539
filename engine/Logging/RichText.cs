using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>A colour of rich text, without alpha.</summary>
public readonly record struct RgbColor(byte R, byte G, byte B);

/// <summary>A run of text in one colour; <see cref="Color"/> is null where the text has no colour of its own.</summary>
public readonly record struct RichTextSpan(string Text, RgbColor? Color);

/// <summary>
/// Reads the rich-text tags of log lines: &lt;color=#RRGGBB&gt;...&lt;/color&gt; (also #RGB, #RRGGBBAA with
/// the alpha dropped, a few colour names, quoted values), nested; &lt;b&gt; and &lt;i&gt; are dropped. Anything
/// else that looks like a tag, or a tag with a value it cannot read, stays in the text as written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, RgbColor> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0x00, 0x00, 0x00),
        ["white"] = new(0xFF, 0xFF, 0xFF),
        ["red"] = new(0xFF, 0x00, 0x00),
        ["green"] = new(0x00, 0x80, 0x00),
        ["lime"] = new(0x00, 0xFF, 0x00),
        ["blue"] = new(0x00, 0x00, 0xFF),
        ["yellow"] = new(0xFF, 0xFF, 0x00),
        ["cyan"] = new(0x00, 0xFF, 0xFF),
        ["magenta"] = new(0xFF, 0x00, 0xFF),
        ["orange"] = new(0xFF, 0xA5, 0x00),
        ["purple"] = new(0x80, 0x00, 0x80),
        ["grey"] = new(0x80, 0x80, 0x80),
        ["gray"] = new(0x80, 0x80, 0x80),
    };

    /// <summary>Splits <paramref name="text"/> into runs of one colour, in order, without empty runs.</summary>
    public static IReadOnlyList<RichTextSpan> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var spans = new List<RichTextSpan>();
        var colours = new Stack<RgbColor>();
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }
            RgbColor? colour = colours.Count > 0 ? colours.Peek() : null;
            // A tag that does not change the colour (a stray close, an empty pair) must not split the run.
            if (spans.Count > 0 && spans[^1].Color == colour)
            {
                spans[^1] = new RichTextSpan(spans[^1].Text + pending.ToString(), colour);
            }
            else
            {
                spans.Add(new RichTextSpan(pending.ToString(), colour));
            }
            pending.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('<', i);
            var close = open < 0 ? -1 : text.IndexOf('>', open + 1);
            if (close < 0)
            {
                pending.Append(text, i, text.Length - i);
                break;
            }
            pending.Append(text, i, open - i);
            var tag = text.AsSpan(open + 1, close - open - 1);
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                colours.TryPop(out _);
            }
            else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryReadColour(tag["color=".Length..], out var colour))
            {
                Flush();
                colours.Push(colour);
            }
            else if (!IsDroppedTag(tag))
            {
                // Not a tag after all: keep the '<' and look for a tag from the next character on.
                pending.Append('<');
                i = open + 1;
                continue;
            }
            i = close + 1;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without its tags, as a terminal without colours shows it.</summary>
    public static string Strip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('<'))
        {
            return text;
        }
        var spans = Parse(text);
        return spans.Count == 1 ? spans[0].Text : string.Concat(spans.Select(s => s.Text));
    }

    private static bool IsDroppedTag(ReadOnlySpan<char> tag) =>
        tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
        || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase);

    private static bool TryReadColour(ReadOnlySpan<char> value, out RgbColor colour)
    {
        if (value.Length >= 2 && value[0] is ('"' or '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }
        colour = default;
        if (value.Length == 0 || value[0] != '#')
        {
            return s_named.TryGetValue(value.ToString(), out colour);
        }
        var hex = value[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }
        switch (hex.Length)
        {
            case 3:
                colour = new RgbColor(Twice(bits >> 8), Twice(bits >> 4), Twice(bits));
                return true;
            case 6:
                colour = new RgbColor((byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
                return true;
            case 8:
                colour = new RgbColor((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8));
                return true;
            default:
                return false;
        }
    }

    /// <summary>One hex digit of #RGB as a byte: F is FF.</summary>
    private static byte Twice(uint digit) => (byte)((digit & 0xF) * 0x11);
}
