/*
 * Checks that the device id is generated on the first call, kept in a file and read back
 * afterwards, and that the desktop device facts pick up that same id. xUnit creates a new instance
 * per test case, so each case works in its own temporary folder. The constructor resets the
 * process-wide engine state first, because the assertions on the in-memory log count its entries.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Platform;

public sealed class DeviceFactsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public DeviceFactsTests() => EngineState.ResetForTests();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        var path = _folder.File(DeviceIdFile.FileName);

        var first = DeviceIdFile.LoadOrCreate(path);
        var second = DeviceIdFile.LoadOrCreate(path);

        Assert.True(Guid.TryParseExact(first, "D", out _));
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(path).Trim());
        Assert.Empty(ConsoleLog.Memory.Snapshot());
    }

    /// <summary>
    /// None of these contents parses as a GUID in the hyphenated "D" form; the last is 33 hex
    /// digits without hyphens.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("not-a-guid")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    public void An_empty_or_damaged_device_id_file_is_replaced_and_reported(string content)
    {
        var path = _folder.File(DeviceIdFile.FileName);
        File.WriteAllText(path, content);

        var id = DeviceIdFile.LoadOrCreate(path);

        Assert.True(Guid.TryParseExact(id, "D", out _));
        // The second call returns the replacement, so it was written to disk, and the single log
        // entry below shows that this call found nothing more to report.
        Assert.Equal(id, DeviceIdFile.LoadOrCreate(path));
        var error = Assert.Single(ConsoleLog.Memory.Snapshot());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Text);
    }

    [Fact]
    public void Desktop_facts_take_the_kept_id_and_the_app_facts_and_leave_the_screen_unknown()
    {
        var id = DeviceIdFile.LoadOrCreate(_folder.File(DeviceIdFile.FileName));

        // The id file already exists here, so equal ids show that the folder's file is read.
        var device = DesktopDeviceInfo.ForDataFolder(_folder.Path);

        Assert.Equal(id, device.DeviceId);
        Assert.Equal(AppFacts.ProductName, device.ProductName);
        Assert.Equal(AppFacts.VersionText, device.Version);
        Assert.Equal((0, 0, 0f), (device.ScreenWidth, device.ScreenHeight, device.Dpi));
    }
}
