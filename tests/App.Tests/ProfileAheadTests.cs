using Engine.Storage;
using Ostrel.App;

namespace App.Tests;

/// <summary>The data folder told from the command line before it is read, for the lock and profile taken ahead.</summary>
public sealed class ProfileAheadTests
{
    private static readonly string Named = Path.GetFullPath("/tmp/ostrel-named");

    public static TheoryData<string[], string?> Cases => new()
    {
        { ["--frames", "3"], null },
        { ["--level", "1", "--data-dir", "/tmp/ostrel-named"], Named },
        { ["--data-dir=/tmp/ostrel-named"], Named },
        { ["--data-dir:/tmp/ostrel-named", "--frames", "3"], Named },
        // Given twice, with no value, empty, or followed by an option: left for the command line to judge.
        { ["--data-dir", "/tmp/a", "--data-dir", "/tmp/b"], "" },
        { ["--data-dir"], "" },
        { ["--data-dir="], "" },
        { ["--data-dir", "--frames", "3"], "" },
        // Another option that only begins alike.
        { ["--data-dirs", "/tmp/a"], null },
    };

    /// <param name="expected">the folder; null for the default folder, "" for none told</param>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_folder_is_told_only_from_one_plain_data_dir_option(string[] args, string? expected)
    {
        var folder = ProfileAhead.FolderNamedBy(args);

        Assert.Equal(expected switch { null => DataFolder.Path, "" => null, _ => expected }, folder);
    }
}
