using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Finds the TrueType or OpenType file to draw text with: the font setting when it names a file, else the
/// system's sans-serif font (fontconfig's library on Linux, the usual folders on Windows and macOS). Null means
/// raylib's own font.
/// </summary>
public sealed class FontLocator
{
    private static readonly string[] s_linuxFolders =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    private static readonly string[] s_macFolders =
    [
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Verdana.ttf",
    ];

    /// <summary>The fontconfig pattern of the default font on Linux.</summary>
    public const string SansPattern = "sans:lang=ru";

    private static readonly string[] s_windowsNames = ["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf"];

    private readonly Func<string, bool> _fileExists;
    private readonly Func<string, string?> _fontconfig;
    private readonly OSPlatform _platform;

    /// <param name="fileExists">file test; the real file system when null</param>
    /// <param name="fontconfig">answers a fontconfig pattern with a file; the system's fontconfig library when null</param>
    /// <param name="platform">the system whose folders to look in; this one when null</param>
    public FontLocator(Func<string, bool>? fileExists = null, Func<string, string?>? fontconfig = null, OSPlatform? platform = null)
    {
        _fileExists = fileExists ?? File.Exists;
        _fontconfig = fontconfig ?? Fontconfig.Match;
        _platform = platform ?? Current();
    }

    /// <param name="setting">a font file, or on Linux a fontconfig pattern such as "DejaVu Serif"; empty for the default</param>
    public string? Find(string? setting = null)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (Usable(setting))
            {
                return setting;
            }
            if (_platform == OSPlatform.Linux && !setting.Contains('/') && _fontconfig(setting) is { } matched && Usable(matched))
            {
                return matched;
            }
            ConsoleLog.Warning(NamesAFile(setting) && !_fileExists(setting)
                ? $"Font file \"{setting}\" does not exist; using the system font."
                : $"Font \"{setting}\" is not a TrueType or OpenType file; using the system font.");
        }
        foreach (var candidate in Candidates())
        {
            if (Usable(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private IEnumerable<string?> Candidates()
    {
        if (_platform == OSPlatform.Windows)
        {
            var folder = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            return s_windowsNames.Select(name => Path.Combine(folder, name));
        }
        if (_platform == OSPlatform.OSX)
        {
            return s_macFolders;
        }
        // A sans-serif font that covers Russian: the game's texts are in Latin and Cyrillic letters, and
        // fontconfig weighs a language's coverage above the family when it matches.
        return s_linuxFolders.Prepend(_fontconfig(SansPattern));
    }

    // raylib reads only these two formats; a collection (.ttc) or a Type 1 font falls through to the next candidate.
    private bool Usable(string? path) =>
        !string.IsNullOrEmpty(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && _fileExists(path);

    private static bool NamesAFile(string setting) =>
        setting.Contains('/') || setting.Contains('\\') || setting.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || setting.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static OSPlatform Current() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
