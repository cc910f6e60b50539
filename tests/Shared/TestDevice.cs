using Engine.Platform;

namespace Tests.Shared;

/// <summary>The device and the moment the analytics tests run on: fixed, so that stored records and sent events can be written out in full.</summary>
internal static class TestDevice
{
    public static readonly DateTimeOffset StartTime = new(2024, 1, 31, 9, 15, 0, TimeSpan.Zero);

    public static FixedDeviceInfo Facts(int screenWidth = 1080, int screenHeight = 1920, float dpi = 420f) =>
        new("Ostrel Test", "1.2.3", "device-1", screenWidth, screenHeight, dpi);
}
