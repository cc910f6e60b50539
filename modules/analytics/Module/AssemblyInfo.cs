using System.Runtime.CompilerServices;

// The game's tests start the module from the game's own scene components and reset it between tests.
[assembly: InternalsVisibleTo("Game.Tests")]
