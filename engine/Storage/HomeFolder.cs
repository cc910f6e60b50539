using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// The user's home folder on Linux: HOME when it names a folder that exists, otherwise the home of the account
/// the process runs as, from the system's user database (getpwuid_r, so NSS sources count too). Never a
/// relative path, so the data folder cannot end up wherever the program happened to be started.
/// </summary>
public static partial class HomeFolder
{
    private const int BufferBytes = 16 * 1024;

    /// <summary>The home folder, or null when neither HOME nor the user database gives a usable one.</summary>
    public static string? Find() => Choose(Environment.GetEnvironmentVariable("HOME"), AccountHome);

    /// <param name="home">the HOME variable</param>
    /// <param name="accountHome">the account's home from the user database, asked only when HOME is not usable</param>
    public static string? Choose(string? home, Func<string?> accountHome) =>
        IsUsable(home) ? home : accountHome() is { } account && IsUsable(account) ? account : null;

    private static bool IsUsable(string? folder) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && Directory.Exists(folder);

    private static string? AccountHome()
    {
        var buffer = Marshal.AllocHGlobal(BufferBytes);
        try
        {
            var error = GetPasswordEntry(GetEffectiveUserId(), out var entry, buffer, BufferBytes, out var found);
            return error == 0 && found != 0 ? Marshal.PtrToStringUTF8(entry.Directory) : null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();

    [LibraryImport("libc", EntryPoint = "getpwuid_r")]
    private static partial int GetPasswordEntry(uint uid, out PasswordEntry entry, nint buffer, nuint bufferBytes, out nint result);

    /// <summary>glibc's and musl's struct passwd.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct PasswordEntry
    {
        public nint Name;
        public nint Password;
        public uint UserId;
        public uint GroupId;
        public nint Gecos;
        public nint Directory;
        public nint Shell;
    }
}
