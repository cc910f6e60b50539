/*
 * Draws the game's icon once at 64 pixels and samples the finished bytes, so the symbols' colours
 * stay equal to those in the piece templates and the corners stay transparent.
 */
using Newtonsoft.Json.Linq;
using Ostrel.Branding;
using Tests.Shared;

namespace Game.Tests.Branding;

public class GameIconTests
{
    private const int Size = 64;
    /// <summary>
    /// Four bytes to a pixel, red, green, blue and alpha, row after row from the top. The tests
    /// share this one drawing and must not write to it.
    /// </summary>
    private static readonly byte[] s_icon = GameIcon.Draw(Size);

    // Each symbol's middle, as fractions of the icon from its top-left, and the template of its piece.
    [Theory]
    [InlineData(0.3f, 0.3f, "BlueElement")]
    [InlineData(0.7f, 0.3f, "RedElement")]
    [InlineData(0.3f, 0.74f, "GreenElement")]
    [InlineData(0.7f, 0.72f, "YellowElement")]
    public void Each_symbol_has_the_colour_of_its_piece_on_the_board(float x, float y, string template)
    {
        Assert.Equal(PieceColour(template), Pixel(x, y));
    }

    [Fact]
    public void The_rounded_square_is_opaque_navy_between_the_symbols_and_its_corners_let_the_desktop_through()
    {
        Assert.Equal("#0B132BFF", Pixel(0.5f, 0.5f));
        // Index 3 is the alpha of the first pixel and the last byte is the alpha of the last
        // pixel, which are two opposite corners.
        Assert.Equal(0, s_icon[3]);
        Assert.Equal(0, s_icon[^1]);
        // The rim's edge is smoothed: some pixel there is neither empty nor full.
        var alphas = Enumerable.Range(0, Size * Size).Select(i => s_icon[(i * 4) + 3]).ToHashSet();
        Assert.Contains(alphas, a => a is > 0 and < 255);
    }

    private static string Pixel(float x, float y)
    {
        // For the middle of the icon this is (32 * 64 + 32) * 4 = 8320, the red byte of that
        // pixel.
        var at = (((int)(y * Size) * Size) + (int)(x * Size)) * 4;
        return $"#{s_icon[at]:X2}{s_icon[at + 1]:X2}{s_icon[at + 2]:X2}{s_icon[at + 3]:X2}";
    }

    private static string PieceColour(string template)
    {
        var file = JObject.Parse(File.ReadAllText(Path.Combine(RepositoryPaths.AppResources, "Templates", "Game", template + ".template.json")));
        var image = file["components"]!.First(c => (string?)c["type"] == "Engine.Ui.Image");
        // The template's colour has no alpha, so FF is added to compare it with an opaque pixel.
        return (string)image["fields"]!["Color"]! + "FF";
    }
}
