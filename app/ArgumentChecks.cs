using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Storage;

namespace Ostrel.App;

/// <summary>The checks of option values that need more than their type, each refusing with one line naming the option.</summary>
internal static class ArgumentChecks
{
    /// <summary>A whole number of <paramref name="min"/> or more (any when null); null with an error otherwise.</summary>
    public static int? WholeNumber(ArgumentResult result, string option, int? min = null)
    {
        if (result.Tokens.Count == 0)
        {
            return null;
        }
        var text = result.Tokens[0].Value;
        var styles = min >= 0 ? NumberStyles.None : NumberStyles.AllowLeadingSign;
        if (int.TryParse(text, styles, CultureInfo.InvariantCulture, out var number) && number >= (min ?? int.MinValue))
        {
            return number;
        }
        result.AddError(min is { } least
            ? $"{option} takes a whole number of {least} or more, not \"{text}\"."
            : $"{option} takes a whole number, not \"{text}\".");
        return null;
    }

    /// <summary>Refuses a date that is not one, as YYYY-MM-DD.</summary>
    public static void Date(OptionResult result)
    {
        if (result.Tokens.Count == 1 && Ostrel.Daily.DailyPuzzle.ParseDate(result.Tokens[0].Value) is null)
        {
            result.AddError($"{result.Option.Name} takes a date as YYYY-MM-DD, such as 2027-01-04, not \"{result.Tokens[0].Value}\".");
        }
    }

    /// <summary>Refuses an empty value, which would otherwise mean the current folder or nothing at all.</summary>
    public static void NotEmpty(OptionResult result)
    {
        if (result.Tokens.Count > 0 && string.IsNullOrWhiteSpace(result.Tokens[0].Value))
        {
            result.AddError($"{result.Option.Name} takes a non-empty value.");
        }
    }

    /// <summary>Refuses a folder of resources that does not exist.</summary>
    public static void ExistingFolder(OptionResult result)
    {
        if (result.Tokens.Count > 0 && result.Tokens[0].Value is { Length: > 0 } folder && !Directory.Exists(folder))
        {
            result.AddError($"{result.Option.Name} {folder}: there is no such folder.");
        }
    }

    /// <summary>
    /// Refuses a screenshot target that could not take the file when the run ends: not a .png, something other
    /// than a regular file in its place (a folder, a pipe that would hold the app up), or a folder that cannot be written.
    /// </summary>
    public static void ScreenshotTarget(OptionResult result)
    {
        if (result.Tokens.Count == 0)
        {
            return;
        }
        var path = result.Tokens[0].Value;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            result.AddError($"--screenshot takes a .png file, not \"{path}\".");
            return;
        }
        var existing = NearestExisting(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (existing is not null && File.Exists(existing))
        {
            result.AddError($"--screenshot {path}: {existing} is a file, not a folder.");
            return;
        }
        if (existing is not null && !Writable(existing))
        {
            result.AddError($"--screenshot {path}: the folder {existing} cannot be written.");
            return;
        }
        try
        {
            SafeFile.RefuseAnythingButRegular(path);
        }
        catch (UnsafeFileException exception)
        {
            result.AddError($"--screenshot {path}: it {exception.Problem}.");
        }
        catch (IOException exception)
        {
            result.AddError($"--screenshot {path}: {exception.Message}.");
        }
    }

    // The folder itself, or the nearest of its parents that exists: the one the screenshot's folders are made in.
    private static string? NearestExisting(string folder)
    {
        for (var current = folder; current is not null; current = Path.GetDirectoryName(current))
        {
            if (Directory.Exists(current) || File.Exists(current))
            {
                return current;
            }
        }
        return null;
    }

    private static bool Writable(string folder) =>
        OperatingSystem.IsWindows() || Mono.Unix.Native.Syscall.access(folder, Mono.Unix.Native.AccessModes.W_OK) == 0;
}
