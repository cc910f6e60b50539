using Engine.Hosting;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error lines off stderr while the sound device is looked for: on a machine without a
/// sound card libasound prints some thirty lines for the failed probe, which is not an error for the game.
/// </summary>
internal static unsafe class AlsaMessages
{
    [ProcessConstant("the sound library's message handler, looked up and installed once")]
    private static delegate* unmanaged<nint, int> s_setHandler;
    [ProcessConstant("the sound library's message handler, looked up and installed once")]
    private static bool s_looked;

    /// <summary>Runs <paramref name="action"/> with ALSA's messages dropped; where there is no libasound it just runs it.</summary>
    public static void Quietly(Action action)
    {
        var set = SetHandler();
        if (set is null)
        {
            action();
            return;
        }
        set((nint)(delegate* unmanaged<byte*, int, byte*, int, byte*, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            // Back to ALSA's default handler, so that a later fault of a working device is still told.
            set(0);
        }
    }

    private static delegate* unmanaged<nint, int> SetHandler()
    {
        if (!s_looked)
        {
            s_looked = true;
            if (OperatingSystem.IsLinux()
                && NativeLibrary.TryLoad("libasound.so.2", out var library)
                && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            {
                s_setHandler = (delegate* unmanaged<nint, int>)export;
            }
        }
        return s_setHandler;
    }

    // NOTE: ALSA's handler is variadic; a fixed-argument function may stand in for it because it reads only the
    // fixed arguments, which every supported ABI passes alike.
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
