using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>Runs tests/Engine.Probe, which the test project builds next to itself, as a child process.</summary>
internal static class Probe
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs the probe to its end and returns what it printed.</summary>
    public static string Run(string dbPath, int count, string ending)
    {
        using var process = Start(dbPath, count, ending);
        try
        {
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(s_patience), "the probe did not end");
            Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
            return output.Result.Trim();
        }
        finally
        {
            EndIfRunning(process);
        }
    }

    /// <summary>Starts the probe, waits for its "saved" line, then kills it with SIGKILL: no handler of its own runs.</summary>
    public static void RunAndKillAfterSave(string dbPath, int count)
    {
        using var process = Start(dbPath, count, "hang");
        try
        {
            var line = process.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(s_patience), "the probe printed nothing");
            if (line.Result != "saved")
            {
                process.Kill();
                Assert.Fail($"the probe printed \"{line.Result}\": {process.StandardError.ReadToEnd()}");
            }
            // On Unix Process.Kill sends SIGKILL, the same as kill -9.
            process.Kill();
            Assert.True(process.WaitForExit(s_patience), "the probe outlived its kill");
        }
        finally
        {
            EndIfRunning(process);
        }
    }

    private static Process Start(string dbPath, int count, string ending)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Engine.Probe.dll");
        Assert.True(File.Exists(probe), $"{probe} is missing: build the test project first");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { probe, "write", dbPath, count.ToString(System.Globalization.CultureInfo.InvariantCulture), ending })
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
