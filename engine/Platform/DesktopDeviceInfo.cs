namespace Engine.Platform;

/// <summary>
/// The facts of a desktop machine: product name and version of the app and the device id kept in the data
/// folder. The screen is 0 x 0 at 0 dpi, unknown: the window host adds its monitor's facts.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public DesktopDeviceInfo(string deviceId, string productName, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        ArgumentNullException.ThrowIfNull(productName);
        ArgumentNullException.ThrowIfNull(version);
        DeviceId = deviceId;
        ProductName = productName;
        Version = version;
    }

    public string ProductName { get; }

    public string Version { get; }

    public string DeviceId { get; }

    public int ScreenWidth => 0;

    public int ScreenHeight => 0;

    public float Dpi => 0f;

    /// <summary>The app's facts from <see cref="AppFacts"/> and the device id kept in <paramref name="dataFolder"/>.</summary>
    public static DesktopDeviceInfo ForDataFolder(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var id = DeviceIdFile.LoadOrCreate(Path.Combine(dataFolder, DeviceIdFile.FileName));
        return new DesktopDeviceInfo(id, AppFacts.ProductName, AppFacts.VersionText);
    }
}
