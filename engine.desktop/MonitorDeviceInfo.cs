using Engine.Platform;

namespace Engine.Desktop;

/// <summary>The device facts of the host with the screen facts of the monitor the window is on.</summary>
public sealed record MonitorDeviceInfo(IDeviceInfo Inner, int ScreenWidth, int ScreenHeight, float Dpi) : IDeviceInfo
{
    public string ProductName => Inner.ProductName;

    public string Version => Inner.Version;

    public string DeviceId => Inner.DeviceId;
}
