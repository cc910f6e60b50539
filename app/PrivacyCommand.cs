using Engine.Storage;
using QModules.Analytics;

namespace Ostrel.App;

/// <summary>
/// --privacy-export FILE and --privacy-delete: the privacy page's copy and deletion for scripts and support,
/// run on the data folder without opening the game.
/// </summary>
internal static class PrivacyCommand
{
    public const string ExportOption = "--privacy-export";
    public const string DeleteOption = "--privacy-delete";

    /// <summary>Exports first (so that a copy can be taken just before the deletion), then deletes; returns the exit code.</summary>
    public static int Run(string? exportPath, bool delete, TextWriter output, Action<string> report)
    {
        SqlitePreferenceStore store;
        try
        {
            store = SqlitePreferenceStore.Open(Path.Combine(DataFolder.Path, SqlitePreferenceStore.DefaultFileName));
        }
        catch (DataFolderException exception)
        {
            report(exception.Message);
            return ExitCodes.DataFolderUnusable;
        }
        using (store)
        {
            Prefs.Use(store);
            if (exportPath is not null)
            {
                var full = Path.GetFullPath(exportPath);
                try
                {
                    PlayerDataExport.Write(full, DateTime.UtcNow);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    report($"{ExportOption} {full}: cannot write the file: {exception.Message}");
                    return ExitCodes.DataFolderUnusable;
                }
                output.WriteLine($"Saved a copy of the player's data to {full}.");
            }
            if (delete)
            {
                string id;
                try
                {
                    id = PlayerDataErasure.Erase();
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DataFolderException)
                {
                    report($"{DeleteOption}: {exception.Message}");
                    return ExitCodes.DataFolderUnusable;
                }
                output.WriteLine($"Deleted the player's analytics data from {DataFolder.Path}; the new device id is {id}.");
            }
            store.SaveAtExit();
        }
        return ExitCodes.Normal;
    }
}
