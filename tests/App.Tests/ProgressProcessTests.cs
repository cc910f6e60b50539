/*
 * Records a win on level 1 through a SQLite store in this process, then starts the app twice on
 * the same folder. The files in that folder are all the two processes share, so the store is saved
 * and closed before the first start. Level 2 has to open and level 3 has to be refused.
 */
using Engine.Storage;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Meta;
using Tests.Shared;

namespace App.Tests;

/// <summary>Progress written to a data folder's store is what a new process of the app reads back.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProgressProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new("ostrel-progress-");

    public ProgressProcessTests()
    {
        GameProcessState.ResetForTests();
    }

    public void Dispose()
    {
        GameProcessState.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void A_win_stored_by_one_run_opens_the_next_level_in_a_new_process_and_no_further()
    {
        using (var store = SqlitePreferenceStore.Open(Path.Combine(_folder.Path, SqlitePreferenceStore.DefaultFileName)))
        {
            Prefs.Use(store);
            LevelProgress.RecordWin(1, stars: 2);
            store.Save();
            // Prefs is static, so it gets another store before the using block disposes this one.
            Prefs.Use(new MemoryPreferenceStore());
        }

        using (var app = AppProcess.StartGame(_folder.Path, frames: 3, "--level", "2"))
        {
            app.WaitForExit(Limit);
            Assert.True(app.ExitCode == 0, app.Output);
            Assert.Contains("Opened the scene Scenes/Game", app.Output, StringComparison.Ordinal);
        }
        // The three frames of level 2 above record no win, so level 3 is still locked.
        using (var app = AppProcess.StartGame(_folder.Path, frames: 3, "--level", "3"))
        {
            app.WaitForExit(Limit);
            Assert.Equal(1, app.ExitCode);
            Assert.Contains("--level 3: level 3 is locked", app.Output, StringComparison.Ordinal);
        }
    }
}
