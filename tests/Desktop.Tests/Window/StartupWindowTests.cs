using Engine.Storage;

namespace Desktop.Tests.Window;

/// <summary>
/// With a window the store opens on another thread while the window does; a store that cannot be used
/// still stops the app before its first frame, with one line and exit code 4. Needs an X server.
/// </summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ostrel-window-").FullName;

    [Fact]
    public void An_unusable_database_stops_the_windowed_app_before_its_first_frame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: the window tests need an X server.");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));

        using var app = AppProcess.Start(data, "--frames", "30");
        app.WaitForSuccess(TimeSpan.FromSeconds(60), expectedCode: 4);

        Assert.Equal($"The preference database {data}/prefs.db cannot be used: it is a folder, not a file.", app.ErrorText.Trim());
        Assert.DoesNotContain(app.OutputLines, line => line.Contains(Ostrel.App.Program.SceneOpenedPrefix, StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
