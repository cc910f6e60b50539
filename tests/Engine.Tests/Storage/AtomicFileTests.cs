/*
 * Writes text through AtomicFile and checks both outcomes: the file is replaced whole, or what was
 * there stays untouched. Either way no temporary file may remain.
 */
using Engine.Storage;
using Tests.Shared;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Fact]
    public void TheNewTextReplacesTheOldWholeAndNoTemporaryFileStays()
    {
        var file = _folder.File(Path.Combine("Levels", "Level01.level.json"));
        AtomicFile.WriteAllText(file, "old");
        AtomicFile.WriteAllText(file, "new text é");

        Assert.Equal("new text é", File.ReadAllText(file));
        // The listing must hold the target alone, so a leftover beside it would fail here.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void AWriteThatCannotFinishLeavesWhatWasThereAndCleansUp()
    {
        // A folder where the file should go: the rename fails after the temporary file was written.
        var blocked = _folder.File("Level02.level.json");
        Directory.CreateDirectory(blocked);
        // This content would be gone if the write had removed the folder to make room.
        File.WriteAllText(Path.Combine(blocked, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "lost"));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside")));
        // Looks in the target's parent folder, where a temporary file beside the target would be.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_folder.Path), p => p.Contains(AtomicFile.TemporaryMark, StringComparison.Ordinal));
    }

    public void Dispose() => _folder.Dispose();
}
