namespace Engine.Logging;

/// <summary>Whether a terminal stream shows ANSI colours.</summary>
public static class TerminalColours
{
    /// <summary>
    /// Colours are on for a stream that is a terminal, unless NO_COLOR is set to anything or TERM is "dumb".
    /// Windows consoles show them only in terminals that announce themselves (Windows Terminal, or TERM set),
    /// since the classic console prints the escape codes as text.
    /// </summary>
    public static bool Enabled(bool redirected, Func<string, string?> environment, bool isWindows)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (redirected || !string.IsNullOrEmpty(environment("NO_COLOR")))
        {
            return false;
        }
        var term = environment("TERM");
        if (string.Equals(term, "dumb", StringComparison.Ordinal))
        {
            return false;
        }
        return !isWindows || !string.IsNullOrEmpty(term) || !string.IsNullOrEmpty(environment("WT_SESSION"));
    }

    public static bool EnabledForStandardOutput() =>
        Enabled(Console.IsOutputRedirected, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    public static bool EnabledForStandardError() =>
        Enabled(Console.IsErrorRedirected, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());
}
