namespace Desktop.Tests;

/// <summary>
/// The classes that run the engine or the game in this process, a raylib window of its own among them (on the
/// run's DISPLAY): they run alone, one after another, once the window tests have ended. The window tests run
/// side by side, each on a display of its own (Window.TestDisplays), and read their layouts through the same
/// statics one at a time (Window.ProcessStateGate). A new class that uses the game's state here belongs in
/// this collection, or takes the gate around that use.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessCollection
{
    public const string Name = "In process";
}
