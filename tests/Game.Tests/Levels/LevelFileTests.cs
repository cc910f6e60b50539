/*
 * Checks how a level's JSON text is read, written and refused, and how stars follow from the
 * throws left. A valid level goes through Read and Write and back, and must come out the same.
 * Each broken text must raise a SceneFileException that carries the file name, the JSON path of
 * the faulty value and a one-line problem. The texts are constants passed straight to Read, so no
 * level file is needed on disk.
 */
using Engine.Scenes;
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// Read gets this name beside the text, and the tests expect it back in the fault.
    /// </summary>
    private const string File = "Levels/Level07.level.json";

    /// <summary>
    /// Holds values at the edge of what is allowed: an empty column between full ones, a weight of
    /// 0, a negative seed and a first star threshold of 0.
    /// </summary>
    private const string Valid = """
        {"grid": [["BLUE", "YELLOW"], [], ["RED"]], "throws": 8, "weights": {"RED": 2, "BLUE": 1, "GREEN": 0}, "seed": -4, "stars": [0, 2, 5]}
        """;

    [Fact]
    public void A_level_reads_in_file_order_and_writes_back_to_the_same_level()
    {
        var level = LevelFile.Read(Valid, File, 7);

        // The number comes from the argument; the JSON has no member for it.
        Assert.Equal(7, level.Number);
        Assert.Equal([[ElementTypes.BLUE, ElementTypes.YELLOW], [], [ElementTypes.RED]], level.Grid);
        Assert.Equal((8, -4), (level.Throws, level.Seed));
        // Weights keep the order of the file, and a kind with weight 0 stays in the list instead
        // of being dropped.
        Assert.Equal([new(ElementTypes.RED, 2), new(ElementTypes.BLUE, 1), new KindWeight(ElementTypes.GREEN, 0)], level.Weights);
        Assert.Equal([0, 2, 5], level.Stars);

        var again = LevelFile.Read(LevelFile.Write(level), File, 7);
        // Comparing the written texts covers each member that Write puts out, even those not
        // compared one by one below.
        Assert.Equal(LevelFile.Write(level), LevelFile.Write(again));
        Assert.Equal(level.Grid, again.Grid);
        Assert.Equal(level.Weights, again.Weights);
    }

    /// <summary>
    /// Each case gives the text, the path and a part of the problem. A missing member is reported
    /// at the root, "$", and an unknown or repeated one at its own path; "$.grid[0][1]" is the
    /// second piece of the first column. "BLUE, GREEN", " RED" and "3" are strings that .NET's enum
    /// parsing can accept, so they prove that a kind must match its name exactly. The huge throws
    /// value fits no built-in integer and must still be reported as out of range. The upper limit
    /// of a star threshold is the level's own throws, hence 0 to 8.
    /// </summary>
    [Theory]
    [InlineData("""{"grid": [["BLUE"]]""", "$", "not a JSON object")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "stars": [0, 0, 0]}""", "$", "the member \"seed\" is missing")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0], "theme": 2}""", "$.theme", "unknown member \"theme\"")]
    [InlineData("""{"grid": [["BLUE", "PURPLE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0][1]", "\"PURPLE\" is not a kind")]
    [InlineData("""{"grid": [["NONE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0][0]", "\"NONE\" is not a kind")]
    [InlineData("""{"grid": [["BLUE", 2]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0][1]", "expected a kind name, found integer")]
    [InlineData("""{"grid": [[], [], [], [], [], ["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid", "expected at most 5 columns, found 6")]
    [InlineData("""{"grid": [["RED","RED","RED","RED","RED","RED","RED","RED","RED","RED","RED"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0]", "found 11")]
    [InlineData("""{"grid": [[], []], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid", "the grid holds no piece")]
    [InlineData("""{"grid": [["BLUE, GREEN"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0][0]", "\"BLUE, GREEN\" is not a kind")]
    [InlineData("""{"grid": [[" RED"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0][0]", "\" RED\" is not a kind")]
    [InlineData("""{"grid": [["3"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.grid[0][0]", "\"3\" is not a kind")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0], "throws": 3}""", "$.throws", "this member is given twice")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1, "BLUE": 2}, "seed": 1, "stars": [0, 0, 0]}""", "$.weights.BLUE", "this member is given twice")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 99999999999999999999999, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.throws", "99999999999999999999999 is out of range (1 to 10)")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 11, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.throws", "11 is out of range (1 to 10)")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8.5, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.throws", "expected a whole number, found float")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": -1}, "seed": 1, "stars": [0, 0, 0]}""", "$.weights.BLUE", "-1 is out of range")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 0}, "seed": 1, "stars": [0, 0, 0]}""", "$.weights", "no kind has a weight above 0")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"blue": 1}, "seed": 1, "stars": [0, 0, 0]}""", "$.weights.blue", "\"blue\" is not a kind")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 3]}""", "$.stars", "found 2")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 4, 3]}""", "$.stars", "must not fall")]
    [InlineData("""{"grid": [["BLUE"]], "throws": 8, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 4, 9]}""", "$.stars[2]", "9 is out of range (0 to 8)")]
    public void A_broken_level_names_the_file_the_json_path_and_the_problem(string text, string path, string problem)
    {
        // Assert.Throws wants exactly this type, so an exception of the JSON parser that slips
        // through unwrapped fails the case.
        var fault = Assert.Throws<SceneFileException>(() => LevelFile.Read(text, File, 7));

        Assert.Equal((File, path), (fault.File, fault.JsonPath));
        Assert.Contains(problem, fault.Problem);
        // Parser messages or quoted text could bring line breaks along; the fault has to stay on
        // one line.
        Assert.DoesNotContain('\n', fault.Message);
    }

    [Fact]
    public void Stars_count_the_thresholds_the_throws_left_reach_and_any_win_earns_one()
    {
        var level = new LevelData { Stars = [0, 2, 5] };

        // For 0 to 6 throws left: 0 and 1 reach only the threshold 0, 2 to 4 reach 0 and 2, and
        // from 5 on the three are reached.
        Assert.Equal([1, 1, 2, 2, 2, 3, 3], Enumerable.Range(0, 7).Select(level.StarsFor));
        // With 0 left no threshold is reached, so the count would be 0; a win is still worth one
        // star.
        Assert.Equal(1, new LevelData { Stars = [1, 2, 3] }.StarsFor(0));
    }
}
