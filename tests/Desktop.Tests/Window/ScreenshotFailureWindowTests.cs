using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>A screenshot that cannot be saved when the window's run ends: one line naming it, exit code 1, no trace. Needs an X server.</summary>
public sealed class ScreenshotFailureWindowTests : IDisposable
{
    private readonly IDisposable _display;

    public ScreenshotFailureWindowTests() => _display = TestDisplays.Take();

    private readonly TempFolder _folder = new("ostrel-screenshot-failure-");

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void A_folder_that_takes_no_file_ends_the_run_with_one_line_and_exit_code_1()
    {
        // /proc takes no new file from anybody; a user who is not root is refused at the command line already.
        var target = "/proc/ostrel-screenshot.png";
        var line = Environment.IsPrivilegedProcess
            ? $"The screenshot {target} cannot be saved: the folder /proc takes no new files."
            : $"--screenshot {target}: the folder /proc cannot be written.";

        using var app = AppProcess.Start(_folder.File("data"), "--frames", "5", "--screenshot", target);
        app.WaitForSuccess(TimeSpan.FromSeconds(60), expectedCode: 1);

        var errors = app.ErrorText.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(line, errors[^1]);
        Assert.Single(errors, l => l.Contains(target, StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", app.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(target));
    }
}
