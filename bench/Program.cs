using BenchmarkDotNet.Running;

// A whole run rather than a benchmark: a backlog drained while frames go on, timed one by one.
if (args is ["outbox-drain", ..])
{
    Bench.Delivery.OutboxDrainRun.Run(onDisk: args.Contains("--on-disk"));
    return;
}
// A whole run: the game played, a throw every 200 ms, its allocation per frame.
if (args is ["play-allocation", ..])
{
    Bench.Game.PlayAllocationRun.Run();
    return;
}
// A whole run: an earlier run's pending events drained one a frame, timed frame by frame.
if (args is ["pending-drain", ..])
{
    var events = args.Length > 1 && int.TryParse(args[1], out var count) ? count : 1000;
    Bench.Analytics.PendingDrainRun.Run(events, onDisk: args.Contains("--on-disk"));
    return;
}
// Whole runs of the level solver: per-solve allocation and time, the hint's worst answer; a year of daily levels.
if (args is ["solver", ..])
{
    Bench.Game.SolverRun.Run(args.Length > 1 && int.TryParse(args[1], out var rounds) ? rounds : 5);
    return;
}
if (args is ["daily-digest", ..])
{
    Bench.Game.SolverRun.Digest();
    return;
}
if (args is ["hint", _, _, ..])
{
    Bench.Game.SolverRun.Hint(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2], args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 20);
    return;
}
if (args is ["pack-digest", ..])
{
    Bench.Game.SolverRun.PackDigest();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
