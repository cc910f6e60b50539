using System.Diagnostics;

namespace Desktop.Tests.Window;

/// <summary>The built app, run as a child process with its window on the test's display.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _errors;

    private AppProcess(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _errors = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;

    public static string AppFile => Path.Combine(AppContext.BaseDirectory, "Ostrel.App.dll");

    public static AppProcess Start(string dataFolder, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(AppFile);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataFolder);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        return new AppProcess(Process.Start(info) ?? throw new InvalidOperationException("Cannot start the app."));
    }

    /// <summary>Waits for the app to end by itself; fails with its output when it does not, or ends in error.</summary>
    public void WaitForSuccess(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The app did not end within {timeout.TotalSeconds} s.\n{Transcript()}");
        }
        _process.WaitForExit();
        Assert.True(_process.ExitCode == 0, $"The app ended with {_process.ExitCode}.\n{Transcript()}");
    }

    public string Transcript() =>
        $"--- output ---\n{(_output.IsCompleted ? _output.Result : "")}\n--- errors ---\n{(_errors.IsCompleted ? _errors.Result : "")}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
