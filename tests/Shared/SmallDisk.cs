using System.Diagnostics;

namespace Tests.Shared;

/// <summary>
/// A small file system of its own (a tmpfs of <c>size</c> bytes, mounted under a temporary folder), to fill
/// up: a full disk as the app meets it, on every write path at once. Needs the right to mount, which root in
/// our containers has; <see cref="TryMount"/> says why not where it is missing.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly TempFolder _mountPoint = new("ostrel-small-disk-");

    private SmallDisk()
    {
    }

    public string Path => _mountPoint.Path;

    /// <summary>Why this machine cannot mount one for the tests; null when it can (found once, by mounting one).</summary>
    public static string? CannotMount => s_cannotMount.Value;

    private static readonly Lazy<string?> s_cannotMount = new(() =>
    {
        using var probe = TryMount(64 * 1024, out var reason);
        return probe is null ? reason : null;
    });

    /// <summary>A mounted disk, or null with <paramref name="reason"/> when this machine does not let the tests mount one.</summary>
    public static SmallDisk? TryMount(long bytes, out string reason)
    {
        var disk = new SmallDisk();
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0755", "tmpfs", disk.Path);
        if (code == 0)
        {
            reason = "";
            return disk;
        }
        disk._mountPoint.Dispose();
        reason = $"cannot mount a tmpfs for a full disk: {output.Trim()}";
        return null;
    }

    /// <summary>Fills the disk, then gives back <paramref name="bytes"/> (rounded to the file system's pages).</summary>
    public void FillLeaving(long bytes)
    {
        Fill();
        using var filler = new FileStream(FillerPath, FileMode.Open, FileAccess.Write);
        filler.SetLength(Math.Max(0, filler.Length - bytes));
    }

    /// <summary>Writes a filler file until the disk refuses more, leaving no room for any other write.</summary>
    public void Fill()
    {
        // Unbuffered: a byte that did not fit must not wait in a buffer for the close.
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        // The last bytes that fit, one at a time: a file system keeps partial blocks.
        try
        {
            while (true)
            {
                filler.WriteByte(0);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Takes the filler away again.</summary>
    public void Free() => File.Delete(FillerPath);

    private string FillerPath => System.IO.Path.Combine(Path, "filler");

    public void Dispose()
    {
        Run("umount", "-l", Path);
        _mountPoint.Dispose();
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            return (-1, exception.Message);
        }
    }
}

/// <summary>A test on a <see cref="SmallDisk"/>; skipped, with the reason, where this machine cannot mount one.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.CannotMount is { } reason)
        {
            Skip = reason;
        }
    }
}
