namespace Tests.Shared;

internal static class FolderSnapshot
{
    /// <summary>
    /// Every file under <paramref name="folder"/> with its bytes, as text for a readable failure; the held lock
    /// file, which no other process may open, with its size and time.
    /// </summary>
    public static SortedDictionary<string, string> Of(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            path => Path.GetRelativePath(folder, path),
            path => Path.GetFileName(path) == Engine.Storage.DataFolderLock.FileName
                ? $"{new FileInfo(path).Length} bytes, {File.GetLastWriteTimeUtc(path):O}"
                : Convert.ToHexString(File.ReadAllBytes(path))),
        StringComparer.Ordinal);
}
