/*
 * Checks the order in which FontLocator looks for a font: the setting, then fontconfig, then known
 * folders, and null when nothing fits. The file check, the fontconfig query and the platform are
 * passed in, so these tests need no installed fonts and can play any system on any other. The last
 * test alone asks the real fontconfig library.
 */
using System.Runtime.InteropServices;
using Engine.Desktop.Fonts;

namespace Desktop.Tests.Fonts;

[Collection(InProcessCollection.Name)]
public class FontLocatorTests
{
    [Fact]
    public void Linux_asks_fontconfig_for_a_sans_that_covers_Cyrillic()
    {
        var asked = new List<string>();
        var locator = new FontLocator(
            fileExists: path => path == "/fonts/Sans.ttf",
            fontconfig: pattern => { asked.Add(pattern); return "/fonts/Sans.ttf"; },
            platform: OSPlatform.Linux);

        Assert.Equal("/fonts/Sans.ttf", locator.Find());
        Assert.Equal(["sans:lang=ru"], asked);
    }

    [Fact]
    public void Fontconfig_collections_and_missing_files_fall_through_to_known_folders()
    {
        // The collection exists, yet it is passed over for being a .ttc; only the Liberation path
        // is left to find.
        var locator = new FontLocator(
            fileExists: path => path is "/fonts/All.ttc" or "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            fontconfig: _ => "/fonts/All.ttc",
            platform: OSPlatform.Linux);

        Assert.Equal("/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", locator.Find());
    }

    [Fact]
    public void The_setting_wins_as_a_file_or_as_a_fontconfig_pattern()
    {
        var locator = new FontLocator(
            fileExists: path => path is "/mine/Round.otf" or "/fonts/Serif.ttf" or "/fonts/Sans.ttf",
            fontconfig: pattern => pattern == "serif" ? "/fonts/Serif.ttf" : "/fonts/Sans.ttf",
            platform: OSPlatform.Linux);

        Assert.Equal("/mine/Round.otf", locator.Find("/mine/Round.otf"));
        Assert.Equal("/fonts/Serif.ttf", locator.Find("serif"));
        // The stub answers Sans to any pattern but serif, so a missing file ends at Sans and not
        // at null.
        Assert.Equal("/fonts/Sans.ttf", locator.Find("/mine/Missing.ttf"));
    }

    [Fact]
    public void Windows_and_Mac_look_in_their_font_folders()
    {
        var windows = new FontLocator(path => path.EndsWith("arial.ttf", StringComparison.Ordinal), _ => null, OSPlatform.Windows);
        var mac = new FontLocator(path => path == "/Library/Fonts/Arial.ttf", _ => null, OSPlatform.OSX);

        // Path.Combine uses the separator of the system the test runs on, so this holds on Linux
        // too.
        Assert.EndsWith(Path.Combine("Fonts", "arial.ttf"), windows.Find());
        Assert.Equal("/Library/Fonts/Arial.ttf", mac.Find());
    }

    [Fact]
    public void No_usable_font_means_raylibs_own() =>
        Assert.Null(new FontLocator(_ => false, _ => null, OSPlatform.Linux).Find());

    [Fact]
    public void The_fontconfig_library_answers_as_fc_match_does()
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the test passes without checking anything.
            return;
        }
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", "serif"]) { RedirectStandardOutput = true })!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var expected = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();

        // Two empty answers would be equal, so an empty one is ruled out first.
        Assert.NotEqual("", expected);
        Assert.Equal(expected, Fontconfig.Match("serif"));
    }
}
