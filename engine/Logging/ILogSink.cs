namespace Engine.Logging;

/// <summary>Receives every console entry. Entries may arrive from worker threads.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
