using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>The map left alone in a real window: what arrives from other threads still gets handled while it sleeps.</summary>
public sealed class StillWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private readonly TempFolder _folder = new("ostrel-still-");

    public StillWindowTests() => _display = TestDisplays.Take();

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void The_attribution_arriving_at_a_still_window_is_taken_at_once_and_the_events_held_for_it_are_all_sent()
    {
        // A first start: the launch events wait for the attribution, which the stand-in reports after two seconds.
        using var app = AppProcess.Start(_folder.File("data"));
        Xdotool.WaitForWindow(app, Limit);

        app.WaitForLine(l => l.Contains("[Adjust] Attribution: ", StringComparison.Ordinal), Limit);
        app.WaitForLine(l => l.Contains("TrackEvent [AMPLITUDE]: INSTALL_PARAMETERS_RECEIVED", StringComparison.Ordinal), Limit);
        // One pending event a frame: every frame of the drain is run, none left for the next input.
        app.WaitForLine(l => l.Contains("Track Pending Event: INSTALL_PARAMETERS_RECEIVED :: Remaining: 0", StringComparison.Ordinal), Limit);
        var sent = app.Output.Split('\n').Where(l => l.Contains("] InternalTrackEvent [AMPLITUDE]: ", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(' ') + 1)..].Trim()).ToArray();
        Assert.Equal(["LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "INSTALL_PARAMETERS_RECEIVED"], sent);
        app.Interrupt();
        app.WaitForInterruptedQuit(Limit);
    }
}
