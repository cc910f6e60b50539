using BenchmarkDotNet.Running;

// A whole run rather than a benchmark: a backlog drained while frames go on, timed one by one.
if (args is ["outbox-drain", ..])
{
    Bench.Delivery.OutboxDrainRun.Run(onDisk: args.Contains("--on-disk"));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
