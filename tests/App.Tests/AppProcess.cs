using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace App.Tests;

/// <summary>Signal numbers of Linux.</summary>
public enum PosixSignalNumber
{
    SIGHUP = 1,
    SIGINT = 2,
    SIGKILL = 9,
    SIGTERM = 15,
}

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

    public int Id => _process.Id;

    /// <summary>Starts a scene headless (the game's unless <paramref name="options"/> name one) for <paramref name="frames"/> paced frames (60 a second), with further options.</summary>
    public static AppProcess StartGame(string dataFolder, int frames, params string[] options) =>
        Start(AppPath, ["--headless", "--data-dir", dataFolder, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. options.Contains("--scene") ? [] : (string[])["--scene", "Scenes/Game"], .. options]);

    /// <summary>Like <see cref="StartGame"/>, from a copy of the build whose main file is <paramref name="appPath"/>.</summary>
    public static AppProcess StartGameFrom(string appPath, string dataFolder, int frames, params string[] options) =>
        Start(appPath, ["--headless", "--data-dir", dataFolder, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "Scenes/Game", .. options]);

    private static AppProcess Start(string assembly, string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(assembly)!,
        };
        start.ArgumentList.Add(assembly);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        return new AppProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start."));
    }

    /// <summary>Sends a signal to the process, as a service manager or a logout does (Unix only).</summary>
    public void Signal(PosixSignalNumber signal)
    {
        if (Kill(_process.Id, (int)signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Waits until the output has a line that <paramref name="match"/> takes; returns it.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (Output.Split('\n').FirstOrDefault(match) is { } line)
            {
                return line;
            }
            Assert.False(HasExited, "the process ended early:\n" + Output);
            Thread.Sleep(10);
        }
        Assert.Fail("The awaited line never came. The output:\n" + Output);
        return "";
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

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
