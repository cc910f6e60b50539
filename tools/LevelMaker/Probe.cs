/*
 * Solves one level file and prints the solver's result with its timing.
 */
namespace LevelMaker;
internal static class Probe
{
    public static void Run(string file)
    {
        var level = Ostrel.Levels.LevelFile.Read(File.ReadAllText(file), file, 1);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Five times the cap in FitThrows, so a search cut off there may complete here.
        var r = new Ostrel.Levels.LevelSolver(level).Solve(maxPositions: 150_000);
        Console.WriteLine($"{r.Winnable} left {r.ThrowsLeft} positions {r.Positions} complete {r.Complete} in {sw.ElapsedMilliseconds} ms");
    }
}
