/*
 * Plays thirty random games on each test level with one LevelPlay, and before every throw takes a
 * snapshot, goes back to the start and restores, so each throw is made from a restored position.
 * After the throw, the InLevelState that LevelPlay works on is compared with a new one into which
 * LevelReplay plays the same columns from the start. Once a game ends, the next draws of both
 * generators are compared as well.
 */
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Levels;

/// <summary>
/// The solver's one board model put back to positions it wrote, checked against a fresh model of the game
/// that replays the same line from the level's start.
/// </summary>
public sealed class LevelPlayTests
{
    // A weight of 0 (Green is never dealt) and a Yellow nobody deals: kinds leave the board and the deal.
    private const string UNDEALT_KINDS =
        """{"grid": [["BLUE", "RED", "BLUE"], ["RED", "GREEN", "YELLOW"], ["BLUE", "GREEN", "RED"], ["GREEN"], []], "throws": 10, "weights": {"RED": 2, "GREEN": 0, "BLUE": 1}, "seed": 9, "stars": [0, 1, 2]}""";

    /// <summary>
    /// Levels travel as file text and are read back in the test. A seed and difficulty for which
    /// Generate gives null would fail here, before a game is played.
    /// </summary>
    public static TheoryData<string> Levels() => new()
    {
        LevelFile.Write(new LevelGenerator(seed: 1).Generate(difficulty: 0)!.Level),
        LevelFile.Write(new LevelGenerator(seed: 2).Generate(difficulty: 0.5)!.Level),
        LevelFile.Write(new LevelGenerator(seed: 3).Generate(difficulty: 1)!.Level),
        UNDEALT_KINDS,
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_position_put_back_plays_on_piece_by_piece_as_the_games_model_replaying_the_line(string file)
    {
        var level = LevelFile.Read(file, "played.level.json", 0);
        var state = new InLevelState();
        using var scope = LevelStateScope.Use(state);
        var play = new LevelPlay(level, state);
        // One buffer serves all snapshots. Only the first length bytes belong to the latest one,
        // since bytes of a longer, earlier position may follow them, so Restore gets just that
        // slice.
        var code = new byte[PositionCode.MAX_LENGTH];
        // Seeded from the level, so the same columns are chosen on each run and a failure can be
        // repeated.
        var random = new Random(level.Seed);
        for (var game = 0; game < 30; game++)
        {
            var line = new List<int>();
            play.Start();
            // A game ends when its status leaves PLAYING or no column has room. The open columns
            // are worked out anew on each pass because a throw changes the heights.
            while (play.Status == GameStatus.PLAYING && OpenColumns(play) is { Count: > 0 } open)
            {
                var length = play.Snapshot(code);
                // Away to the start and back: putting the position back must undo everything a line changed.
                play.Start();
                play.Restore(code.AsSpan(0, length));
                var column = open[random.Next(open.Count)];
                play.Throw(column);
                line.Add(column);
                // The whole line is replayed after each throw, so a failure names the shortest
                // line of this game that goes wrong.
                AssertSame(Replayed(level, line), state, line);
            }
            // Drawing uses up the random source, so this waits until the line is over; the next
            // game begins with Start.
            AssertSameNextDraw(Replayed(level, line), state);
        }
    }

    private static List<int> OpenColumns(LevelPlay play) =>
        Enumerable.Range(0, LevelData.BOARD_WIDTH).Where(c => play.Height(c) < LevelData.BOARD_HEIGHT).ToList();

    private static InLevelState Replayed(LevelData level, List<int> line)
    {
        var replayed = new InLevelState();
        LevelReplay.Play(level, line, replayed);
        return replayed;
    }

    private static void AssertSame(InLevelState expected, InLevelState actual, List<int> line)
    {
        // The columns thrown so far go into each message, enough to replay the failing position by
        // hand.
        var because = $"after [{string.Join(",", line)}]";
        Assert.True(expected.CurrentGameStatus == actual.CurrentGameStatus, $"status {actual.CurrentGameStatus}, not {expected.CurrentGameStatus}, {because}");
        Assert.True(Columns(expected) == Columns(actual), $"columns {Columns(actual)}, not {Columns(expected)}, {because}");
        Assert.True(Pieces(expected) == Pieces(actual), $"pieces to throw {Pieces(actual)}, not {Pieces(expected)}, {because}");
        foreach (var kind in new[] { ElementTypes.BLUE, ElementTypes.GREEN, ElementTypes.RED, ElementTypes.YELLOW })
        {
            // Deals asks by runtime type, so an element of the kind is made just to get its type.
            var type = LevelModel.CreateElement(kind)!.GetType();
            Assert.True(Generator(expected).Deals(type) == Generator(actual).Deals(type), $"{kind} dealt or not, {because}");
        }
        // The replayed state was made for this one comparison. The other state's thrower must stay
        // alive, since the next throw uses it.
        expected.Thrower!.Dispose();
    }

    // The deal's next draw shows the generator's kinds and weights and the random source's place together.
    private static void AssertSameNextDraw(InLevelState expected, InLevelState actual)
    {
        Assert.Equal(Generator(expected).CanGenerate(), Generator(actual).CanGenerate());
        if (Generator(expected).CanGenerate())
        {
            // Both generators advance together, so a difference in weights or in the random
            // source's place can show within five draws.
            for (var draw = 0; draw < 5; draw++)
            {
                Assert.Equal(Generator(expected).GenerateRandomElement().GetType(), Generator(actual).GenerateRandomElement().GetType());
            }
        }
        expected.Thrower!.Dispose();
    }

    private static AElementsGenerator Generator(InLevelState state) => state.Thrower!.GetQueue()!.GetGenerator()!;

    private static string Columns(InLevelState state)
    {
        var board = state.LevelBoard!;
        // An empty column still leaves its bar, so the same pieces standing in another column give
        // a different text.
        return string.Join("|", Enumerable.Range(0, board.Width).Select(x =>
            string.Concat(Enumerable.Range(0, board.GetTotalElementsAtColumn(x)).Select(y => (int)LevelModel.KindOf(board.GetElemntAt(x, y))))));
    }

    private static string Pieces(InLevelState state)
    {
        var queue = state.Thrower!.GetQueue()!;
        return string.Concat(Enumerable.Range(0, queue.GetRemainingCount()).Select(i => (int)LevelModel.KindOf(queue.Peek(i))));
    }
}
