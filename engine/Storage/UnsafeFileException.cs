namespace Engine.Storage;

/// <summary>
/// A file that <see cref="SafeFile"/> refuses: not a regular file (a symbolic link, a named pipe, a folder, a
/// device), or larger than a read allows. An <see cref="IOException"/>, so that a writer that carries on after a
/// failed write carries on after this one too, without having written anywhere else.
/// </summary>
public sealed class UnsafeFileException(string path, string problem) : IOException($"{path} {problem}")
{
    public string FilePath { get; } = path;

    /// <summary>What is wrong, in words that follow the path: "is a symbolic link, not a regular file".</summary>
    public string Problem { get; } = problem;
}
