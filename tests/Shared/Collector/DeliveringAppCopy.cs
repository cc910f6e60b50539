using Newtonsoft.Json.Linq;

namespace Tests.Shared.Collector;

/// <summary>A copy of the app's build (next to the tests) whose analytics settings deliver Amplitude and Adjust to a given server.</summary>
public static class DeliveringAppCopy
{
    /// <summary>Copies the build into <paramref name="folder"/>; returns the copy's main file.</summary>
    public static string Make(string folder, Uri endpoint, string key)
    {
        var build = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(build, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(build, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var settingsFile = Path.Combine(folder, "Resources", "Analytics", "Settings.json");
        var settings = JObject.Parse(File.ReadAllText(settingsFile));
        var delivery = new JObject { ["enabled"] = true, ["endpoint"] = endpoint.ToString(), ["key"] = key };
        settings["amplitudeDelivery"] = delivery;
        settings["adjustDelivery"] = delivery.DeepClone();
        File.WriteAllText(settingsFile, settings.ToString());
        return Path.Combine(folder, "Ostrel.App.dll");
    }
}
