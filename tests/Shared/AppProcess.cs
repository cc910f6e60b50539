using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Tests.Shared;

/// <summary>Signal numbers of Linux.</summary>
public enum PosixSignalNumber
{
    SIGHUP = 1,
    SIGINT = 2,
    SIGKILL = 9,
    SIGTERM = 15,
}

/// <summary>
/// The built app run as a child process on a data folder: headless, or with its window on the test's display.
/// Its output is kept for the waits and for failure messages.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _standardOutput = new();
    private readonly StringBuilder _errors = new();
    private readonly StringBuilder _output = new();
    private readonly Lock _lock = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_standardOutput, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private static readonly AsyncLocal<string?> s_display = new();

    /// <summary>
    /// The X display of the apps this test starts, in place of the test run's DISPLAY; null keeps that one.
    /// Set for the flow of one test: window tests that run side by side each have a display of their own.
    /// </summary>
    public static string? Display
    {
        get => s_display.Value;
        set => s_display.Value = value;
    }

    /// <summary>The app's build output, copied next to the tests by the project reference.</summary>
    public static string AppFile { get; } = Path.Combine(AppContext.BaseDirectory, "Ostrel.App.dll");

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Both streams as they came.</summary>
    public string Output => Read(_output);

    /// <summary>The lines the app wrote to its standard output so far.</summary>
    public IReadOnlyList<string> OutputLines =>
        Read(_standardOutput).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string ErrorText => Read(_errors);

    /// <summary>Starts the app on <paramref name="dataFolder"/> with <paramref name="args"/>.</summary>
    public static AppProcess Start(string dataFolder, params string[] args) => StartFrom(AppFile, dataFolder, args);

    /// <summary>Starts the app with <paramref name="environment"/> added to the test's own.</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string> environment, string dataFolder, params string[] args) =>
        Launch(AppFile, environment, dataFolder, args);

    /// <summary>Like <see cref="Start(string, string[])"/>, from a copy of the build whose main file is <paramref name="appFile"/>.</summary>
    public static AppProcess StartFrom(string appFile, string dataFolder, params string[] args) =>
        Launch(appFile, new Dictionary<string, string>(), dataFolder, args);

    /// <summary>Starts a scene headless (the game's unless <paramref name="options"/> name one) for <paramref name="frames"/> paced frames (60 a second), with further options.</summary>
    public static AppProcess StartGame(string dataFolder, int frames, params string[] options) =>
        StartGameFrom(AppFile, dataFolder, frames, options);

    /// <summary>Like <see cref="StartGame"/>, from a copy of the build whose main file is <paramref name="appFile"/>.</summary>
    public static AppProcess StartGameFrom(string appFile, string dataFolder, int frames, params string[] options) =>
        StartFrom(appFile, dataFolder, ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), .. options.Contains("--scene") ? [] : (string[])["--scene", "Scenes/Game"], .. options]);

    /// <summary>
    /// The tool that runs a child as the unprivileged user "nobody" (uid and gid 65534), for what permissions
    /// decide: root passes every permission check. Null where the system has none.
    /// </summary>
    public static string? UnprivilegedRunner { get; } = new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    public const int NobodyId = 65534;

    /// <summary>
    /// Starts the app as "nobody" through <see cref="UnprivilegedRunner"/>, with <paramref name="environment"/>
    /// changed from the test's own (a null value removes the variable), and on <paramref name="dataFolder"/>
    /// when it is not null.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static AppProcess StartUnprivileged(IReadOnlyDictionary<string, string?> environment, string? dataFolder, params string[] args)
    {
        var runner = UnprivilegedRunner ?? throw new InvalidOperationException("No setpriv on this system.");
        var id = NobodyId.ToString(CultureInfo.InvariantCulture);
        return Launch(runner, [$"--reuid={id}", $"--regid={id}", "--clear-groups", DotnetHost], s_appForOthers.Value, environment, dataFolder, args);
    }

    /// <summary>Why "nobody" cannot run the dotnet host here (a host under a private home folder); null when it can.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string? UnprivilegedHostProblem =>
        ResolveHost() is { } host && ReachableByOthers(host) ? null : $"the dotnet host {ResolveHost() ?? DotnetHost} cannot be run by an unprivileged user";

    // The build where everybody can read it: itself, or a copy when it lies in a private folder (a clone under /root).
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static readonly Lazy<string> s_appForOthers = new(() =>
    {
        if (ReachableByOthers(AppFile))
        {
            return AppFile;
        }
        var copy = Directory.CreateTempSubdirectory("ostrel-app-for-others-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(copy, recursive: true);
        File.SetUnixFileMode(copy, (UnixFileMode)0x1ED);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return Path.Combine(copy, Path.GetFileName(AppFile));
    });

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    private static string? ResolveHost()
    {
        var host = DotnetHost;
        if (Path.IsPathRooted(host))
        {
            return File.Exists(host) ? host : null;
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(folder => Path.Combine(folder, host)).FirstOrDefault(File.Exists);
    }

    // Every folder on the way lets others through, and the file (after its links) lets them read it.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static bool ReachableByOthers(string path)
    {
        var full = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
        for (var folder = Path.GetDirectoryName(full); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (!File.GetUnixFileMode(folder).HasFlag(UnixFileMode.OtherExecute))
            {
                return false;
            }
        }
        return File.GetUnixFileMode(full).HasFlag(UnixFileMode.OtherRead);
    }

    /// <summary>Starts the app with <paramref name="args"/>, on <paramref name="dataFolder"/> or, when null, on none but what the arguments name.</summary>
    public static AppProcess StartWith(string? dataFolder, params string[] args) => Launch(AppFile, new Dictionary<string, string>(), dataFolder, args);

    private static AppProcess Launch(string appFile, IReadOnlyDictionary<string, string> environment, string? dataFolder, string[] args) =>
        Launch(DotnetHost, [], appFile, environment.ToDictionary(pair => pair.Key, pair => (string?)pair.Value), dataFolder, args);

    private static AppProcess Launch(string program, string[] before, string appFile, IReadOnlyDictionary<string, string?> environment, string? dataFolder, string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(appFile)!,
        };
        if (Display is { } display)
        {
            info.Environment["DISPLAY"] = display;
        }
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        foreach (var arg in before)
        {
            info.ArgumentList.Add(arg);
        }
        info.ArgumentList.Add(appFile);
        if (dataFolder is not null)
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(dataFolder);
        }
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        return new AppProcess(Process.Start(info) ?? throw new InvalidOperationException("Cannot start the app."));
    }

    /// <summary>
    /// Waits until the app has opened its scene and shown its first frame, and a few more, so that pointer
    /// events reach a running frame loop: a press and a release that land in one slow start-up frame would
    /// cancel out.
    /// </summary>
    public void WaitUntilRunning(TimeSpan timeout)
    {
        WaitForOutput(Ostrel.App.Program.SceneOpenedPrefix, timeout);
        WaitForOutput(Engine.Desktop.DesktopHost.FirstFrameMessage, timeout);
        Thread.Sleep(150);
    }

    /// <summary>Waits until the app has printed <paramref name="text"/> to its standard output; fails with its output when it does not in time.</summary>
    public void WaitForOutput(string text, TimeSpan timeout) => WaitForOutput(text, 1, timeout);

    /// <summary>Waits until the app has printed the line holding <paramref name="text"/> <paramref name="count"/> times.</summary>
    public void WaitForOutput(string text, int count, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (OutputLines.Count(line => line.Contains(text, StringComparison.Ordinal)) < count)
        {
            if (_process.HasExited || clock.Elapsed > timeout)
            {
                Assert.Fail($"The app did not print \"{text}\" {count} times within {timeout.TotalSeconds} s.\n{Transcript()}");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits until the output has a line that <paramref name="match"/> takes; returns it.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan limit) =>
        WaitFor(() => Output.Split('\n').FirstOrDefault(match), limit, "The awaited line never came.");

    /// <summary>Waits until <paramref name="probe"/> holds while the app runs; fails when the app ends first or the time is up.</summary>
    public void WaitFor(Func<bool> probe, TimeSpan limit) => WaitFor(() => probe() ? "" : null, limit);

    /// <summary>Waits until <paramref name="probe"/> finds something while the app runs; returns it.</summary>
    public T WaitFor<T>(Func<T?> probe, TimeSpan limit, string failure = "The app never reached the awaited state.") where T : class
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (probe() is { } found)
            {
                return found;
            }
            Assert.False(HasExited, "the app ended early:\n" + Output);
            Thread.Sleep(10);
        }
        Assert.Fail(failure + " Its output:\n" + Output);
        return null;
    }

    /// <summary>Sends a signal to the process, as a service manager, a logout or Ctrl+C does (Unix only).</summary>
    public void Signal(PosixSignalNumber signal)
    {
        if (Kill(_process.Id, (int)signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Sends SIGINT, as Ctrl+C in a terminal: the app quits by its normal path (and saves its screenshot).</summary>
    public void Interrupt() => Signal(PosixSignalNumber.SIGINT);

    /// <summary>Waits for the app to end after <see cref="Interrupt"/>: the normal quit, then the exit code of SIGINT (130).</summary>
    public void WaitForInterruptedQuit(TimeSpan timeout) => WaitForSuccess(timeout, expectedCode: 130);

    /// <summary>Waits for the app to end by itself; fails with its output when it does not, or ends with another code than <paramref name="expectedCode"/>.</summary>
    public void WaitForSuccess(TimeSpan timeout, int expectedCode = 0)
    {
        WaitForExit(timeout);
        Assert.True(_process.ExitCode == expectedCode, $"The app ended with {_process.ExitCode}.\n{Transcript()}");
    }

    /// <summary>Waits for the app to end by itself, with any exit code; kills it and fails when it does not in time.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!TryWaitForExit(timeout))
        {
            Assert.Fail($"The app did not end within {timeout.TotalSeconds} s.\n{Transcript()}");
        }
    }

    /// <summary>Waits for the app to end by itself; false, with the app killed, when it does not in time.</summary>
    public bool TryWaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            return false;
        }
        // The wait without a limit also waits for the output to be read to its end.
        _process.WaitForExit();
        return true;
    }

    /// <summary>Ends the process at once, as the system does to an app it kills (SIGKILL on Unix): no hook runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public string Transcript() => $"--- output ---\n{Read(_standardOutput)}\n--- errors ---\n{Read(_errors)}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private string Read(StringBuilder source)
    {
        lock (_lock)
        {
            return source.ToString();
        }
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lock)
        {
            target.AppendLine(line);
            _output.AppendLine(line);
        }
    }
}
