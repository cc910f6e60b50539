using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>Runs tests/Engine.Probe, which the test project builds next to itself, as a child process.</summary>
internal static class Probe
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs the probe to its end and returns what it printed.</summary>
    public static string Run(string dbPath, int count, string ending)
    {
        var (exitCode, output, errors) = RunToEnd("write", dbPath, Text(count), ending);
        Assert.True(exitCode == 0, errors);
        return output.Trim();
    }

    /// <summary>Runs the probe with <paramref name="arguments"/> to its end, however it ends.</summary>
    public static (int ExitCode, string Output, string Errors) RunToEnd(params string[] arguments)
    {
        using var process = Start(arguments);
        try
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(s_patience), "the probe did not end");
            return (process.ExitCode, output.Result, errors.Result);
        }
        finally
        {
            EndIfRunning(process);
        }
    }

    /// <summary>Starts the probe, waits for its "saved" line, then kills it with SIGKILL: no handler of its own runs.</summary>
    public static void RunAndKillAfterSave(string dbPath, int count) => RunAndKillAfter("saved", "write", dbPath, Text(count), "hang");

    /// <summary>Starts the probe with <paramref name="arguments"/>, kills it with SIGKILL once it has printed <paramref name="last"/>; returns the lines before it.</summary>
    public static List<string> RunAndKillAfter(string last, params string[] arguments)
    {
        using var process = Start(arguments);
        try
        {
            var lines = new List<string>();
            while (true)
            {
                var line = process.StandardOutput.ReadLineAsync();
                Assert.True(line.Wait(s_patience), "the probe printed nothing more");
                if (line.Result is null)
                {
                    Assert.Fail($"the probe ended after \"{string.Join('|', lines)}\": {process.StandardError.ReadToEnd()}");
                }
                if (line.Result == last)
                {
                    break;
                }
                lines.Add(line.Result);
            }
            // On Unix Process.Kill sends SIGKILL, the same as kill -9.
            process.Kill();
            Assert.True(process.WaitForExit(s_patience), "the probe outlived its kill");
            return lines;
        }
        finally
        {
            EndIfRunning(process);
        }
    }

    private static string Text(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Process Start(string[] arguments)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Engine.Probe.dll");
        Assert.True(File.Exists(probe), $"{probe} is missing: build the test project first");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])[probe, .. arguments])
        {
            start.ArgumentList.Add(argument);
        }
        return Process.Start(start) ?? throw new InvalidOperationException("The probe did not start.");
    }

    /// <summary>The dotnet host that runs these tests, so that the probe runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    private static void EndIfRunning(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
    }
}
