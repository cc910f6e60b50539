using System.Text;

namespace Engine.Storage;

/// <summary>
/// Replaces a file's content whole or not at all: the text goes to a temporary file beside it, reaches the
/// disk, and is then renamed over the old file. A crash or a failed write leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>The mark in the names of temporary files, so that a crash's leftovers can be told apart.</summary>
    public const string TemporaryMark = ".saving-";

    /// <exception cref="IOException">The file could not be written; the old one is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, Path.GetFileName(full) + TemporaryMark + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text);
                stream.Write(bytes);
                // On the disk before the rename, or a crash could leave the new name on empty blocks.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
