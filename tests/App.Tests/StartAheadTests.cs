using Engine.Storage;
using Ostrel.App;

namespace App.Tests;

/// <summary>The data folder and the first scene told from the command line before it is read, for what a start begins ahead.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartAheadTests
{
    private static readonly string Named = Path.GetFullPath("/tmp/ostrel-named");

    public static TheoryData<string[], string?> Folders => new()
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
    [MemberData(nameof(Folders))]
    public void The_folder_is_told_only_from_one_plain_data_dir_option(string[] args, string? expected)
    {
        var folder = StartAhead.FolderNamedBy(args);

        Assert.Equal(expected switch { null => DataFolder.Path, "" => null, _ => expected }, folder);
    }

    public static TheoryData<string[], string?> Scenes => new()
    {
        { [], Program.DefaultScene },
        { ["--frames", "3", "--data-dir", "/tmp/a"], Program.DefaultScene },
        { ["--level", "2"], Program.GameScene },
        { ["--level=2", "--unlock-all"], Program.GameScene },
        // Another scene, the editor's, or another folder of resources: nothing is built ahead.
        { ["--scene", "Scenes/Demo"], null },
        { ["--scene=Scenes/Demo"], null },
        { ["--editor"], null },
        { ["--level", "1", "--resources", "/tmp/r"], null },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_first_scene_is_told_only_where_no_option_chooses_another(string[] args, string? expected)
    {
        Assert.Equal(expected, StartAhead.FirstSceneNamedBy(args));
    }
}
