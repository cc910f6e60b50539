namespace Engine.Platform;

/// <summary>Facts about the app and the device it runs on.</summary>
public interface IDeviceInfo
{
    string ProductName { get; }

    string Version { get; }

    /// <summary>A stable identifier, made once per installation and kept.</summary>
    string DeviceId { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    float Dpi { get; }
}
