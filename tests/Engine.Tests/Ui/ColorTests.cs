/*
 * Pins the text form of a colour in both directions: six or eight hex digits, hash optional and
 * outer spaces ignored, and the same form again for colour fields in JSON records.
 */
using Engine.Json;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8800", 255, 136, 0, 255)]
    [InlineData("ff880080", 255, 136, 0, 128)]
    [InlineData(" #00000000 ", 0, 0, 0, 0)]
    public void Parses_hex_text(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.Parse(text));

    [Theory]
    [InlineData("")]
    [InlineData("#FF88")]
    [InlineData("#GG8800")]
    [InlineData("#FF880000FF")]
    public void Rejects_other_text(string text) => Assert.Throws<FormatException>(() => Color.Parse(text));

    private sealed class Look
    {
        public Color Fill = Color.White;
        public Color Edge = Color.Black;
    }

    [Fact]
    public void Records_store_colours_as_hex_and_read_objects_too()
    {
        var json = JsonRecords.ToJson(new Look { Fill = new Color(1, 2, 3, 4) });
        // Edge keeps its initial black and comes out as six digits; Fill's alpha of 4 adds the
        // last pair, 04.
        Assert.Equal("{\"Fill\":\"#01020304\",\"Edge\":\"#000000\"}", json);

        var read = JsonRecords.FromJson<Look>("{\"Fill\":\"#102030\",\"Edge\":{\"r\":9,\"g\":8,\"b\":7}}")!;
        Assert.Equal(new Color(16, 32, 48), read.Fill);
        Assert.Equal(new Color(9, 8, 7), read.Edge);
        // Inside a record, bad colour text surfaces as JsonRecordException, not as the
        // FormatException that Color.Parse throws by itself.
        Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Look>("{\"Fill\":\"red\"}"));
    }
}
