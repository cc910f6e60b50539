namespace Engine.Storage;

/// <summary>
/// A file (or the terminal) whose new data the frame's commit writes off the main thread (<see cref="FrameCommit"/>):
/// it asks with <see cref="FrameCommit.Request"/>, or the log with <see cref="FrameCommit.WriteSoon"/>, when it has
/// some. Write and Sync run on the commit's writer thread.
/// </summary>
public interface IDeferredFile
{
    /// <summary>Hands everything appended so far to the OS, so that a killed process loses none of it. Never throws.</summary>
    void Write();

    /// <summary>Forces what <see cref="Write"/> wrote onto the disk, so that a power cut loses none of it. Never throws.</summary>
    void Sync();

    /// <summary>Drops what was not written yet, as a killed process would. For tests that start from a fresh process.</summary>
    void Discard();

    /// <summary>
    /// Forces a file that <see cref="Write"/> appends to onto the disk. A failure is left for the next sync: what
    /// was written is in the OS already, safe from a kill.
    /// </summary>
    /// <remarks>
    /// NOTE: without the file's own lock, through a handle of its own, so that a slow disk never holds up a write.
    /// </remarks>
    static void SyncAppendedFile(string path)
    {
        try
        {
            using var stream = SafeFile.OpenAppend(path);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
        }
    }
}
