using System.Globalization;

namespace Engine.Text;

/// <summary>The language the system asks for: on Linux and macOS the POSIX locale variables, elsewhere the UI culture.</summary>
public static class SystemLanguage
{
    // POSIX's order of precedence for the language of messages: LC_ALL over LC_MESSAGES over LANG.
    private static readonly string[] s_variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <param name="variable">reads an environment variable; the process's environment when null</param>
    public static string Current(Func<string, string?>? variable = null)
    {
        variable ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in s_variables)
            {
                if (variable(name) is { Length: > 0 } value)
                {
                    return value;
                }
            }
        }
        return CultureInfo.CurrentUICulture.Name;
    }
}
