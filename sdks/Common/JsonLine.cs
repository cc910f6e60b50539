using System.Text.Json;

namespace Sdks.Common;

/// <summary>Whether a line of UTF-8 is exactly one JSON object: nothing cut off, nothing after it.</summary>
internal static class JsonLine
{
    private static readonly JsonReaderOptions s_options = new() { MaxDepth = 64 };

    public static bool IsOneObject(ReadOnlySpan<byte> line)
    {
        // The strict reader of the base library: a prefix of an object, a second value or a stray byte fails it.
        var reader = new Utf8JsonReader(line, s_options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
