using Engine.Storage;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// With a window the store opens on another thread while the window does; a store that cannot be used
/// still stops the app before its first frame, with one line and exit code 4. Needs an X server.
/// </summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly TempFolder _folder = new("ostrel-window-");

    [Fact]
    public void An_unusable_database_stops_the_windowed_app_before_its_first_frame()
    {
        XDisplay.Require();
        var data = _folder.File("data");
        Directory.CreateDirectory(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));

        using var app = AppProcess.Start(data, "--frames", "30");
        app.WaitForSuccess(TimeSpan.FromSeconds(60), expectedCode: 4);

        Assert.Equal($"The preference database {data}/prefs.db cannot be used: it is a folder, not a file.", app.ErrorText.Trim());
        Assert.DoesNotContain(app.OutputLines, line => line.Contains(Ostrel.App.Program.SceneOpenedPrefix, StringComparison.Ordinal));
    }

    public void Dispose() => _folder.Dispose();
}
