namespace Engine.Platform;

/// <summary>Device facts given by the caller: the headless host and tests use it.</summary>
public sealed record FixedDeviceInfo(
    string ProductName = "Ostrel",
    string Version = "0.1.0",
    string DeviceId = "00000000-0000-0000-0000-000000000000",
    int ScreenWidth = 720,
    int ScreenHeight = 1280,
    float Dpi = 96f) : IDeviceInfo;
