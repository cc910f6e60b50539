using System.Text;

namespace Engine.Desktop.Fonts;

/// <summary>The characters a font atlas must hold: printable ASCII and Latin-1 to start with, and every other one seen since.</summary>
public sealed class CodepointSet
{
    private static readonly int[] s_typography = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    private readonly HashSet<int> _codepoints = [];

    public CodepointSet()
    {
        for (var c = 0x20; c <= 0x7E; c++)
        {
            _codepoints.Add(c);
        }
        for (var c = 0xA0; c <= 0xFF; c++)
        {
            _codepoints.Add(c);
        }
        foreach (var c in s_typography)
        {
            _codepoints.Add(c);
        }
    }

    public int Count => _codepoints.Count;

    /// <summary>Adds the characters of <paramref name="text"/>; true when one of them was new.</summary>
    public bool AddFrom(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !Rune.IsControl(rune))
            {
                added |= _codepoints.Add(rune.Value);
            }
        }
        return added;
    }

    /// <summary>The set in ascending order, as raylib takes it.</summary>
    public int[] ToArray()
    {
        var all = _codepoints.ToArray();
        Array.Sort(all);
        return all;
    }
}
