namespace Engine.Desktop.Rendering;

/// <summary>The lines of the texts drawn lately, so that a steady frame splits nothing.</summary>
internal sealed class TextLineCache
{
    private const int Capacity = 512;

    private readonly Dictionary<string, string[]> _lines = new(ReferenceEqualityComparer.Instance);

    /// <summary>The lines of <paramref name="text"/>; <paramref name="isNew"/> when this text was not among the recent ones.</summary>
    public string[] Get(string text, out bool isNew)
    {
        if (_lines.TryGetValue(text, out var lines))
        {
            isNew = false;
            return lines;
        }
        isNew = true;
        if (_lines.Count >= Capacity)
        {
            // Texts come and go with the labels that show them; starting over is cheaper than tracking age.
            _lines.Clear();
        }
        lines = text.Split('\n');
        _lines[text] = lines;
        return lines;
    }
}
