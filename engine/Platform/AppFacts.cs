using System.Reflection;

namespace Engine.Platform;

/// <summary>The current device facts. Hosts install theirs at start-up; tests install a fixed set.</summary>
public static class AppFacts
{
    public static IDeviceInfo Device { get; set; } = new FixedDeviceInfo();

    /// <summary>The product name of the entry assembly (the app), "Ostrel" when there is none.</summary>
    public static string ProductName =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Ostrel";

    /// <summary>The informational version of the entry assembly, without the source revision.</summary>
    public static string VersionText
    {
        get
        {
            var version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            var plus = version.IndexOf('+');
            return plus < 0 ? version : version[..plus];
        }
    }
}
