using System.Diagnostics;
using System.Text;

namespace App.Tests;

/// <summary>The app started as a process of its own, headless, on a data folder; its output is kept for failure messages.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The app's build output, copied next to these tests by the project reference.</summary>
    public static string AppPath { get; } = Path.Combine(AppContext.BaseDirectory, "Ostrel.App.dll");

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the game scene headless for <paramref name="frames"/> paced frames (60 a second), with further options.</summary>
    public static AppProcess StartGame(string dataFolder, int frames, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var argument in (string[])[AppPath, "--headless", "--data-dir", dataFolder, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "Scenes/Game", .. options])
        {
            start.ArgumentList.Add(argument);
        }
        return new AppProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start."));
    }

    /// <summary>Ends the process at once, as the system does to an app it kills (SIGKILL on Unix): no hook runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            Kill();
            Assert.Fail($"The app did not end within {limit}. Its output:\n{Output}");
        }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
    }

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
