using BenchmarkDotNet.Attributes;
using Ostrel.Daily;

namespace Bench.Game;

/// <summary>
/// Making one day's daily puzzle from its date, as the game does the first time a day's puzzle is asked for:
/// a Monday (the easiest) and the Sunday after it (the hardest).
/// </summary>
[MemoryDiagnoser]
public class DailyLevelBenchmarks
{
    [Params("2027-01-04", "2027-01-10")]
    public string Date { get; set; } = "";

    [Benchmark]
    public int MakeOneDay() => DailyLevel.Make(DateOnly.ParseExact(Date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)).Level.Throws;
}
