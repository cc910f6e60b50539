namespace App.Tests;

/// <summary>
/// The classes that run the game's code in this process (its scenes, stores and clocks are process-wide
/// statics) share this collection: one of them at a time. The classes that only start the app as a child
/// process share nothing and run beside them and each other. A new class that resets or reads the game's
/// state here belongs in this collection: outside it, it runs beside the others and breaks them now and then.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}

/// <summary>
/// Classes that change the process's environment, which every child process started meanwhile inherits:
/// they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
