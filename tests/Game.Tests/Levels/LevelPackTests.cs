using Game.Tests.Front;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Xunit.Abstractions;

namespace Game.Tests.Levels;

/// <summary>
/// The shipped pack against its rules (see <see cref="PackCurve.Faults"/>): the table of every level and the
/// block medians are written to the test output (dotnet test --logger "console;verbosity=detailed").
/// </summary>
public sealed class LevelPackTests
{
    private readonly ITestOutputHelper _output;

    public LevelPackTests(ITestOutputHelper output)
    {
        _output = output;
        GameProcessState.ResetForTests(AppResources.Shipped);
    }

    [Fact]
    public void The_shipped_pack_climbs_block_by_block_and_keeps_every_rule()
    {
        var rows = PackCurve.Measure(LevelPack.Levels, threads: 4);
        _output.WriteLine(PackCurve.Table(rows));
        Assert.Empty(PackCurve.Faults(rows));
    }
}
