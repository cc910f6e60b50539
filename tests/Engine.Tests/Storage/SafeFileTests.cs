using Engine.Storage;
using Tests.Shared;

namespace Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Fact]
    public void The_new_text_replaces_the_old_whole_and_no_temporary_file_stays()
    {
        var file = _folder.File(Path.Combine("Levels", "Level01.level.json"));
        SafeFile.Replace(file, "old");
        SafeFile.Replace(file, "new text é");

        Assert.Equal("new text é", File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_what_was_there_and_cleans_up()
    {
        // A folder where the file should go: the rename fails after the temporary file was written.
        var blocked = _folder.File("Level02.level.json");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => SafeFile.Replace(blocked, "lost"));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside")));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_folder.Path), p => p.Contains(SafeFile.TemporaryMark, StringComparison.Ordinal));
    }

    public void Dispose() => _folder.Dispose();
}
