using Engine.Platform;
using Engine.Storage;

namespace QModules.Analytics;

/// <summary>
/// Deletes what the analytics keep about the player: the outboxes and their sent copies, the analytics
/// records with the pending queue, and the device id, which is replaced. The consent answers, the
/// usage-data choice and the game's own progress stay.
/// </summary>
public static class PlayerDataErasure
{
    /// <summary>
    /// In a running game: stops the module and the delivery for the rest of the run first, so that nothing
    /// writes the data back, then erases. The next start is a new install to the module. Main thread.
    /// </summary>
    /// <returns>the new device id</returns>
    public static string EraseInRunningGame()
    {
        AnalyticsModule.StopForThisRun();
        AnalyticsDelivery.current?.StopWithoutSending().GetAwaiter().GetResult();
        // Lines the SDKs appended in this frame reach their files now, before the files go.
        FrameCommit.Flush();
        return Erase();
    }

    /// <summary>Erases with nothing running (the command line). Commits the store.</summary>
    /// <returns>the new device id</returns>
    public static string Erase()
    {
        foreach (var path in RecordedEvents.FilePaths())
        {
            File.Delete(path);
        }
        foreach (var key in PlayerRecordKeys.AnalyticsRecords())
        {
            Prefs.DeleteKey(key);
        }
        Prefs.Save();
        var id = DeviceIdFile.Replace(DataFolder.File(DeviceIdFile.FileName));
        AnalyticsDebug.Log("The player's analytics data was deleted; the device id is now " + id + ".");
        return id;
    }
}
