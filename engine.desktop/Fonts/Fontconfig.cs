/*
 * Turns a font pattern into a file path through native calls: Match guards against an absent
 * library, and MatchFile does the lookup. Each lookup loads its own configuration, completes the
 * parsed pattern, takes the closest font and reads its file name. The configuration, query and
 * match are unmanaged, so MatchFile must destroy each one it obtained on every way out.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Asks the system's fontconfig library which file a pattern such as "sans" means, in the process, as
/// fc-match would answer. Null when the library is missing or nothing matches.
/// </summary>
internal static partial class Fontconfig
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    public static string? Match(string pattern)
    {
        // The runtime binds native functions at their first call, so a missing library surfaces
        // here as an exception.
        try
        {
            return MatchFile(pattern);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no fontconfig on this system
        }
    }

    private static string? MatchFile(string pattern)
    {
        var config = FcInitLoadConfigAndFonts();
        if (config == IntPtr.Zero)
        {
            return null;
        }
        var query = FcNameParse(pattern);
        // Entered even when parsing gave no query, because the configuration already needs
        // releasing.
        try
        {
            // Applies the configuration's rules, which is how an alias such as "sans" gains real
            // family names.
            if (query == IntPtr.Zero || FcConfigSubstitute(config, query, MatchPattern) == 0)
            {
                return null;
            }
            // Fills in properties still unset, such as weight and slant; matching expects both
            // substitutions done first, in this order.
            FcDefaultSubstitute(query);
            var font = FcFontMatch(config, query, out _);
            if (font == IntPtr.Zero)
            {
                return null;
            }
            try
            {
                // Copies the path into a managed string before the finally block destroys the font
                // that owns the bytes.
                return FcPatternGetString(font, "file", 0, out var file) == ResultMatch ? Marshal.PtrToStringUTF8(file) : null;
            }
            finally
            {
                FcPatternDestroy(font);
            }
        }
        finally
        {
            if (query != IntPtr.Zero)
            {
                FcPatternDestroy(query);
            }
            FcConfigDestroy(config);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr FcInitLoadConfigAndFonts();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr FcNameParse(string name);

    /// <summary>
    /// Returns a native boolean as an int: 0 means failure.
    /// </summary>
    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(IntPtr pattern);

    [LibraryImport(Library)]
    private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

    // The string stays owned by the pattern: read it before the pattern is destroyed.
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(IntPtr pattern, string name, int index, out IntPtr value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(IntPtr pattern);

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(IntPtr config);
}
