using FsCheck.Xunit;
using Game.Tests.Board;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.BoardThrower;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.Throwing;

/// <summary>
/// Whole levels played at random: a random 5 x 10 starting board (Yellows and empty cells included), a
/// random number of throws at random columns, each cascade run to its end. Densities and dealt kinds vary
/// per level so that victories and levels whose dealt kinds all leave the board both come up. The model's
/// bookkeeping must hold after every throw and every pass, and nothing may fail. A level whose board comes
/// to hold only kinds that are no longer dealt ends there, as the board view ends it: lost with throws left,
/// unless its cascade emptied the board.
/// </summary>
public class GameModelPropertyTests
{
    private const string CELLS = "BBBGGGRRRY.";

    public GameModelPropertyTests() => GameProcessState.ResetForTests();

    [Property(MaxTest = 300)]
    public void Random_levels_keep_the_model_consistent(int seed)
    {
        GameProcessState.ResetForTests();
        var random = new Random(seed);
        var board = RandomBoard(random);
        GameStateData.InLevelState.LevelBoard = board;
        GameStateData.InLevelState.CurrentGameStatus = GameStatus.PLAYING;

        var generator = new BasicElementsGenerator(random.Next());
        var dealt = random.Next(3) == 0 ? "BRG"[..random.Next(1, 3)] : "BRG";
        generator.AddProbabilities(dealt.Select(k => new ElementProbabilities(Layout.Piece(k), 1)));
        var queue = new BasicElementsQueue();
        queue.SetGenerator(generator);
        queue.IncrementRemainingCount(random.Next(0, 31));
        var thrower = new BasicBoardThrower();
        thrower.SetQueue(queue);
        GameStateData.InLevelState.Thrower = thrower;

        var finished = new HashSet<Type>();
        board.OnElementFinished += kind => finished.Add(kind);
        var throwsEnded = 0;
        thrower.OnQueueIsEmpty += () => throwsEnded++;

        for (var attempt = 0; attempt < 80 && queue.GetRemainingCount() > 0; attempt++)
        {
            if (GameStateData.InLevelState.CurrentGameStatus is GameStatus.VICTORY or GameStatus.POSSIBLE_LOSE)
            {
                break;
            }
            thrower.ThrowElementAtColumn(random.Next(board.Width));
            CheckBetweenPasses(board, queue, finished, dealt);
            while (board.AttemptMatch())
            {
                CheckBetweenPasses(board, queue, finished, dealt);
            }
            Assert.Empty(ModelProbe.NextQueue(board));

            var status = GameStateData.InLevelState.CurrentGameStatus;
            if (!Layout.Slots(board).Any())
            {
                Assert.Equal(GameStatus.VICTORY, status);
            }
            if (queue.GetRemainingCount() == 0)
            {
                Assert.Contains(status, new[] { GameStatus.POSSIBLE_LOSE, GameStatus.VICTORY });
            }
            else if (status == GameStatus.POSSIBLE_LOSE)
            {
                // Lost with throws left: the board holds pieces, none of a kind still dealt.
                Assert.NotEmpty(Layout.Slots(board));
                Assert.All(Layout.Slots(board), s => Assert.False(generator.Deals(s.Element.GetType())));
            }
        }
        Assert.InRange(throwsEnded, 0, 1);
    }

    private static BasicBoard RandomBoard(Random random)
    {
        var tallest = random.Next(0, 11);
        var columns = Enumerable.Range(0, 5)
            .Select(_ => Enumerable.Range(0, random.Next(0, tallest + 1)).Select(_ => Layout.Element(CELLS[random.Next(CELLS.Length)])).ToList())
            .ToList();
        return new BasicBoard(5, 10, columns);
    }

    private static void CheckBetweenPasses(ABoard board, AElementsQueue queue, HashSet<Type> finished, string dealt)
    {
        var onBoard = Layout.Slots(board).Select(s => s.Element).ToList();

        var byKind = onBoard.GroupBy(e => e.GetType()).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(byKind, ModelProbe.Totals(board));
        for (var x = 0; x < board.Width; x++)
        {
            Assert.InRange(board.GetTotalElementsAtColumn(x), 0, board.Height);
        }
        AssertDistinct(onBoard);

        foreach (var list in new[] { "_queueElements", "_nextQueueElements", "_toClearElements" })
        {
            AssertDistinct(ModelProbe.HandlerList(board, list));
        }
        Assert.Empty(ModelProbe.HandlerList(board, "_queueElements"));
        var onBoardSet = onBoard.ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.All(ModelProbe.NextQueue(board), e => Assert.Contains(e, onBoardSet));
        Assert.DoesNotContain(ModelProbe.HandlerList(board, "_toClearElements"), e => onBoardSet.Contains(e));

        Assert.InRange(queue.GetQueuedCount(), 0, queue.GetRemainingCount());
        // With nothing left to deal the buffer keeps what it held: the level is over.
        var nothingToDeal = dealt.All(k => finished.Contains(Layout.Piece(k).GetType()));
        for (var i = 0; i < queue.GetQueuedCount() && !nothingToDeal; i++)
        {
            Assert.DoesNotContain(queue.Peek(i).GetType(), finished);
        }
    }

    private static void AssertDistinct(List<ABoardElement> elements) =>
        Assert.Equal(elements.Count, elements.Distinct(ReferenceEqualityComparer.Instance).Count());
}
