using System.Runtime.InteropServices;
using Engine.Desktop.Fonts;

namespace Desktop.Tests.Fonts;

public class FontLocatorTests
{
    [Fact]
    public void LinuxAsksFontconfigForSans()
    {
        var asked = new List<string>();
        var locator = new FontLocator(
            fileExists: path => path == "/fonts/Sans.ttf",
            fontconfig: pattern => { asked.Add(pattern); return "/fonts/Sans.ttf"; },
            platform: OSPlatform.Linux);

        Assert.Equal("/fonts/Sans.ttf", locator.Find());
        Assert.Equal(["sans"], asked);
    }

    [Fact]
    public void FontconfigCollectionsAndMissingFilesFallThroughToKnownFolders()
    {
        var locator = new FontLocator(
            fileExists: path => path is "/fonts/All.ttc" or "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            fontconfig: _ => "/fonts/All.ttc",
            platform: OSPlatform.Linux);

        Assert.Equal("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", locator.Find());
    }

    [Fact]
    public void TheSettingWinsAsAFileOrAsAFontconfigPattern()
    {
        var locator = new FontLocator(
            fileExists: path => path is "/mine/Round.otf" or "/fonts/Serif.ttf" or "/fonts/Sans.ttf",
            fontconfig: pattern => pattern == "serif" ? "/fonts/Serif.ttf" : "/fonts/Sans.ttf",
            platform: OSPlatform.Linux);

        Assert.Equal("/mine/Round.otf", locator.Find("/mine/Round.otf"));
        Assert.Equal("/fonts/Serif.ttf", locator.Find("serif"));
        Assert.Equal("/fonts/Sans.ttf", locator.Find("/mine/Missing.ttf"));
    }

    [Fact]
    public void WindowsAndMacLookInTheirFontFolders()
    {
        var windows = new FontLocator(path => path.EndsWith("arial.ttf", StringComparison.Ordinal), _ => null, OSPlatform.Windows);
        var mac = new FontLocator(path => path == "/Library/Fonts/Arial.ttf", _ => null, OSPlatform.OSX);

        Assert.EndsWith(Path.Combine("Fonts", "arial.ttf"), windows.Find());
        Assert.Equal("/Library/Fonts/Arial.ttf", mac.Find());
    }

    [Fact]
    public void NoUsableFontMeansRaylibsOwn() =>
        Assert.Null(new FontLocator(_ => false, _ => null, OSPlatform.Linux).Find());

    [Fact]
    public void TheFontconfigLibraryAnswersAsFcMatchDoes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", "serif"]) { RedirectStandardOutput = true })!;
        var expected = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();

        Assert.NotEqual("", expected);
        Assert.Equal(expected, Fontconfig.Match("serif"));
    }
}
