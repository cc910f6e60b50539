namespace Engine.Hosting;

/// <summary>A host that runs the frame loop for the app: headless, or with a window.</summary>
public interface IAppHost : IDisposable
{
    /// <summary>Runs frames until the app quits, or for <paramref name="frames"/> frames and then quits.</summary>
    void Run(int? frames);
}
