using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Modules.Tests")]
// The game's tests start the module from the game's own scene components and reset it between tests.
[assembly: InternalsVisibleTo("Game.Tests")]
