using System.Text;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Engine.Storage;

/// <summary>
/// The one way the program opens files. A file it writes (in the data folder) is opened without following a
/// symbolic link and must be a regular file, so that a link or a pipe planted there never sends a write
/// elsewhere or holds the program up; a file replaced whole is written to a temporary name and renamed. A file
/// it reads is checked to be a regular file no larger than its limit before a byte is read; a pipe is opened
/// without waiting for a writer, so that it is refused instead of hanging the program.
/// </summary>
public static class SafeFile
{
    /// <summary>The most a resource, level or settings file may hold: the largest shipped one is a few kB.</summary>
    public const long MaxReadBytes = 4L * 1024 * 1024;

    /// <summary>The mark in the names of temporary files, so that a crash's leftovers can be told apart.</summary>
    public const string TemporaryMark = ".saving-";

    private const FilePermissions NewFileMode = FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Opens <paramref name="path"/> for appending, creating it when absent.</summary>
    /// <exception cref="UnsafeFileException">It is not a regular file.</exception>
    /// <exception cref="IOException">It cannot be opened.</exception>
    public static FileStream OpenAppend(string path, int bufferSize = 1) =>
        Open(path, OpenFlags.O_WRONLY | OpenFlags.O_APPEND | OpenFlags.O_CREAT, FileMode.Append, FileAccess.Write, bufferSize);

    /// <summary>Opens <paramref name="path"/> to read and write at any place, creating it when absent.</summary>
    public static FileStream OpenReadWrite(string path, int bufferSize = 4096) =>
        Open(path, OpenFlags.O_RDWR | OpenFlags.O_CREAT, FileMode.OpenOrCreate, FileAccess.ReadWrite, bufferSize);

    /// <summary>Opens <paramref name="path"/> emptied, creating it when absent.</summary>
    public static FileStream OpenEmptied(string path) =>
        Open(path, OpenFlags.O_WRONLY | OpenFlags.O_CREAT | OpenFlags.O_TRUNC, FileMode.Create, FileAccess.Write, 4096);

    /// <summary>Opens <paramref name="path"/> (a file the program writes) for reading.</summary>
    /// <exception cref="FileNotFoundException">It does not exist.</exception>
    public static FileStream OpenRead(string path, int bufferSize = 4096) =>
        Open(path, OpenFlags.O_RDONLY, FileMode.Open, FileAccess.Read, bufferSize);

    /// <summary>Like <see cref="OpenRead"/>; null when it does not exist.</summary>
    public static FileStream? OpenReadIfExists(string path, int bufferSize = 4096)
    {
        try
        {
            return OpenRead(path, bufferSize);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> to read and write and takes the OS's lock on it for this process alone;
    /// null when another holds it. The OS lets the lock go however the process ends.
    /// </summary>
    public static FileStream? OpenLocked(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            RefuseLink(path);
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException exception) when (exception is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
            {
                return null;
            }
        }
        var stream = OpenReadWrite(path);
        if (Flock(stream.SafeFileHandle, LockExclusive | LockNonBlocking) == 0)
        {
            return stream;
        }
        var errno = NativeConvert.ToErrno(System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
        stream.Dispose();
        return errno == Errno.EWOULDBLOCK ? null : throw Failure(path, errno);
    }

    /// <summary>
    /// Replaces <paramref name="path"/>'s content whole or not at all: the bytes go to a new temporary file beside
    /// it, reach the disk, and the temporary file is renamed over the old one. A crash or a failed write leaves
    /// the old file as it was; a link in its place is refused, never followed.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        RefuseAnythingButRegular(full);
        var temporary = Path.Combine(folder, Path.GetFileName(full) + TemporaryMark + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var stream = CreateTemporary(temporary, folder))
            {
                stream.Write(content);
                // On the disk before the rename, or a crash could leave the new name on empty blocks.
                stream.Flush(flushToDisk: true);
            }
            // A rename replaces a link planted since the check, never what it points to.
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    // A new name, never an old one: a link planted under it is not followed. Failures name the folder, not the temporary name.
    private static FileStream CreateTemporary(string temporary, string folder)
    {
        try
        {
            return Open(temporary, OpenFlags.O_WRONLY | OpenFlags.O_CREAT | OpenFlags.O_EXCL, FileMode.CreateNew, FileAccess.Write, 0);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new UnauthorizedAccessException($"the folder {folder} cannot be written (permission denied)", exception);
        }
        catch (FileNotFoundException exception)
        {
            throw new IOException($"the folder {folder} takes no new files", exception);
        }
    }

    /// <summary><see cref="Replace(string, ReadOnlySpan{byte})"/> with <paramref name="text"/> in UTF-8 without a mark.</summary>
    public static void Replace(string path, string text) => Replace(path, s_utf8.GetBytes(text));

    /// <summary>
    /// The text of <paramref name="path"/>, read only when it is a regular file of at most <paramref name="maxBytes"/>.
    /// Links are followed (a folder of resources may be made of them) unless <paramref name="followLinks"/> is false,
    /// as it must be for the program's own files.
    /// </summary>
    /// <exception cref="FileNotFoundException">It does not exist.</exception>
    /// <exception cref="UnsafeFileException">It is not a regular file, or it is larger than <paramref name="maxBytes"/>.</exception>
    public static string ReadAllText(string path, long maxBytes = MaxReadBytes, bool followLinks = true)
    {
        using var stream = OpenChecked(path, maxBytes, followLinks);
        using var reader = new StreamReader(stream, s_utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Like <see cref="ReadAllText"/>, the bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = MaxReadBytes, bool followLinks = true)
    {
        using var stream = OpenChecked(path, maxBytes, followLinks);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Refuses <paramref name="path"/> when something other than a regular file (or, when <paramref name="allowFolder"/>,
    /// a folder) stands there; a link is not followed. Nothing there is fine: the writer creates it.
    /// </summary>
    /// <exception cref="UnsafeFileException">Something else stands there.</exception>
    public static void RefuseAnythingButRegular(string path, bool allowFolder = false)
    {
        if (OperatingSystem.IsWindows())
        {
            RefuseLink(path);
            if (!allowFolder && Directory.Exists(path))
            {
                throw new UnsafeFileException(path, NotRegular("a folder"));
            }
            return;
        }
        if (Syscall.lstat(path, out var status) != 0)
        {
            var errno = Stdlib.GetLastError();
            if (errno is Errno.ENOENT)
            {
                return;
            }
            throw Failure(path, errno);
        }
        if (KindOf(status.st_mode) is { } kind && !(allowFolder && (status.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFDIR))
        {
            throw new UnsafeFileException(path, NotRegular(kind));
        }
    }

    private static FileStream OpenChecked(string path, long maxBytes, bool followLinks)
    {
        FileStream stream;
        if (OperatingSystem.IsWindows())
        {
            if (!followLinks)
            {
                RefuseLink(path);
            }
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        else
        {
            stream = Open(path, OpenFlags.O_RDONLY, FileMode.Open, FileAccess.Read, 4096, followLinks);
        }
        if (stream.Length > maxBytes)
        {
            var length = stream.Length;
            stream.Dispose();
            throw new UnsafeFileException(path, $"is {Size(length)}, more than the {Size(maxBytes)} a file may have");
        }
        return stream;
    }

    /// <summary>Opens without following a link (unless <paramref name="followLinks"/>) and without waiting on a pipe; anything but a regular file is refused.</summary>
    private static FileStream Open(string path, OpenFlags flags, FileMode mode, FileAccess access, int bufferSize, bool followLinks = false)
    {
        if (OperatingSystem.IsWindows())
        {
            RefuseLink(path);
            return new FileStream(path, mode, access, FileShare.ReadWrite | FileShare.Delete, bufferSize);
        }
        var all = flags | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC | (followLinks ? 0 : OpenFlags.O_NOFOLLOW);
        var descriptor = Syscall.open(path, all, NewFileMode);
        if (descriptor < 0)
        {
            var errno = Stdlib.GetLastError();
            if (errno == Errno.ENOENT && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))))
            {
                throw new DirectoryNotFoundException($"The folder of {path} does not exist");
            }
            // ELOOP is what O_NOFOLLOW answers for a link; a FIFO opened to write with no reader answers ENXIO.
            throw errno switch
            {
                Errno.ELOOP when !followLinks => new UnsafeFileException(path, NotRegular("a symbolic link")),
                Errno.ENXIO => new UnsafeFileException(path, NotRegular("a named pipe")),
                Errno.EISDIR => new UnsafeFileException(path, NotRegular("a folder")),
                _ => Failure(path, errno),
            };
        }
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            if (Syscall.fstat(descriptor, out var status) != 0)
            {
                throw Failure(path, Stdlib.GetLastError());
            }
            if (KindOf(status.st_mode) is { } kind)
            {
                throw new UnsafeFileException(path, NotRegular(kind));
            }
            var stream = new FileStream(handle, access, bufferSize);
            if (mode == FileMode.Append)
            {
                stream.Seek(0, SeekOrigin.End);
            }
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>What a file of <paramref name="mode"/> is when it is not a regular file; null for a regular file.</summary>
    private static string? KindOf(FilePermissions mode) => (mode & FilePermissions.S_IFMT) switch
    {
        FilePermissions.S_IFREG => null,
        FilePermissions.S_IFLNK => "a symbolic link",
        FilePermissions.S_IFIFO => "a named pipe",
        FilePermissions.S_IFDIR => "a folder",
        FilePermissions.S_IFSOCK => "a socket",
        _ => "a device",
    };

    private static string NotRegular(string kind) => $"is {kind}, not a regular file";

    private static void RefuseLink(string path)
    {
        if (new FileInfo(path).LinkTarget is not null)
        {
            throw new UnsafeFileException(path, NotRegular("a symbolic link"));
        }
    }

    /// <summary>The exception .NET's own file calls throw for <paramref name="errno"/>, so that callers' catches and reasons hold.</summary>
    private static Exception Failure(string path, Errno errno) => errno switch
    {
        Errno.ENOENT => new FileNotFoundException($"{path} does not exist", path),
        Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"{path} cannot be opened (permission denied)"),
        // The errno number as the HResult, as .NET's own IOExceptions on Unix carry it (a full disk is 28).
        _ => new IOException($"{path}: {Syscall.strerror(errno)}", NativeConvert.FromErrno(errno)),
    };

    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.#} MB" : $"{bytes} bytes";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    // The lock .NET takes for FileShare.None on Unix, so that both kinds of opening see each other's.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle descriptor, int operation);
}
