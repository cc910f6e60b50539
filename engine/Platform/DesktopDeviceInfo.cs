namespace Engine.Platform;

/// <summary>
/// The facts of a desktop machine: product name and version of the app, the device id kept in the data
/// folder, and the screen, which the host sets (the window host from its monitor). The screen is 0 x 0 at
/// 0 dpi, unknown, until the host sets it.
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

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi { get; private set; }

    /// <summary>The app's facts from <see cref="AppFacts"/> and the device id kept in <paramref name="dataFolder"/>.</summary>
    public static DesktopDeviceInfo ForDataFolder(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var id = DeviceIdFile.LoadOrCreate(Path.Combine(dataFolder, DeviceIdFile.FileName));
        return new DesktopDeviceInfo(id, AppFacts.ProductName, AppFacts.VersionText);
    }

    /// <summary>Sets the screen's size in pixels and its density; 0 dpi stands for unknown.</summary>
    public void SetScreen(int width, int height, float dpi)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (dpi < 0 || float.IsNaN(dpi) || float.IsInfinity(dpi))
        {
            throw new ArgumentOutOfRangeException(nameof(dpi), dpi, "Dots per inch must be a finite number of zero or more.");
        }
        ScreenWidth = width;
        ScreenHeight = height;
        Dpi = dpi;
    }
}
