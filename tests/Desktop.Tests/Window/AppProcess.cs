using System.Diagnostics;

namespace Desktop.Tests.Window;

/// <summary>The built app, run as a child process with its window on the test's display.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();
    private readonly System.Text.StringBuilder _errors = new();
    private readonly Lock _lock = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public static string AppFile => Path.Combine(AppContext.BaseDirectory, "Ostrel.App.dll");

    public static AppProcess Start(string dataFolder, params string[] args) => Launch(AppFile, new Dictionary<string, string>(), dataFolder, args);

    /// <summary>Starts the app with <paramref name="environment"/> added to the test's own.</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string> environment, string dataFolder, params string[] args) =>
        Launch(AppFile, environment, dataFolder, args);

    /// <summary>Like <see cref="Start(string, string[])"/>, from a copy of the build whose main file is <paramref name="appFile"/>.</summary>
    public static AppProcess StartFrom(string appFile, string dataFolder, params string[] args) =>
        Launch(appFile, new Dictionary<string, string>(), dataFolder, args);

    private static AppProcess Launch(string appFile, IReadOnlyDictionary<string, string> environment, string dataFolder, string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(appFile)!,
        };
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        info.ArgumentList.Add(appFile);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataFolder);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        return new AppProcess(Process.Start(info) ?? throw new InvalidOperationException("Cannot start the app."));
    }

    /// <summary>
    /// Waits until the app has opened its scene and drawn its first frames, so that pointer events reach a
    /// running frame loop: a press and a release that land in one slow start-up frame would cancel out.
    /// </summary>
    public void WaitUntilRunning(TimeSpan timeout)
    {
        WaitForOutput(Ostrel.App.Program.SceneOpenedPrefix, timeout);
        Thread.Sleep(1000);
    }

    /// <summary>Waits until the app has printed <paramref name="text"/>; fails with its output when it does not in time.</summary>
    public void WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!Printed(text))
        {
            if (_process.HasExited || clock.Elapsed > timeout)
            {
                Assert.Fail($"The app did not print \"{text}\" within {timeout.TotalSeconds} s.\n{Transcript()}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends SIGINT, as Ctrl+C in a terminal: the app quits by its normal path (and saves its screenshot).</summary>
    public void Interrupt()
    {
        using var kill = Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the app to end after <see cref="Interrupt"/>: the normal quit, then the exit code of SIGINT (130).</summary>
    public void WaitForInterruptedQuit(TimeSpan timeout) => WaitForSuccess(timeout, expectedCode: 130);

    /// <summary>Waits for the app to end by itself; fails with its output when it does not, or ends with another code than <paramref name="expectedCode"/>.</summary>
    public void WaitForSuccess(TimeSpan timeout, int expectedCode = 0)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The app did not end within {timeout.TotalSeconds} s.\n{Transcript()}");
        }
        _process.WaitForExit();
        Assert.True(_process.ExitCode == expectedCode, $"The app ended with {_process.ExitCode}.\n{Transcript()}");
    }

    /// <summary>The lines the app wrote to its standard output so far.</summary>
    public IReadOnlyList<string> OutputLines
    {
        get
        {
            lock (_lock)
            {
                return _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            }
        }
    }

    public string ErrorText
    {
        get
        {
            lock (_lock)
            {
                return _errors.ToString();
            }
        }
    }

    public string Transcript()
    {
        lock (_lock)
        {
            return $"--- output ---\n{_output}\n--- errors ---\n{_errors}";
        }
    }

    private bool Printed(string text)
    {
        lock (_lock)
        {
            return _output.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private void Append(System.Text.StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lock)
        {
            target.AppendLine(line);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
