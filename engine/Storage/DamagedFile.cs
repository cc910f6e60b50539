namespace Engine.Storage;

/// <summary>
/// Moves a damaged file out of the way, next to itself, so that nothing the user had is deleted or
/// overwritten and a developer can still look at it.
/// </summary>
internal static class DamagedFile
{
    // SQLite finds a database's side files by appending these to its name, so they move with it.
    private static readonly string[] s_sideFileSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>Renames <paramref name="path"/> (and its side files) to "&lt;path&gt;.damaged-&lt;UTC stamp&gt;"; returns the new path.</summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var stamp = SetAsideKey.Stamp(utcNow);
        for (var attempt = 1; ; attempt++)
        {
            var target = attempt == 1 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{attempt}";
            if (File.Exists(target) || s_sideFileSuffixes.Any(suffix => File.Exists(target + suffix)))
            {
                continue;
            }
            File.Move(path, target, overwrite: false);
            foreach (var suffix in s_sideFileSuffixes)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix, overwrite: false);
                }
            }
            return target;
        }
    }
}
