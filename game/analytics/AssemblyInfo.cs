using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Game.Tests")]
// The per-class resets, for tests that relaunch one piece of the game over the same store.
[assembly: InternalsVisibleTo("App.Tests")]
[assembly: InternalsVisibleTo("Desktop.Tests")]
