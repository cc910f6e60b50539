using Engine.Scenes;
using Ostrel.LevelEditor;
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Editor;

/// <summary>A level the game's loader would refuse is never written: a refused pack file would stop the game at its start.</summary>
public class LevelSavingTests : EditorSceneTest
{
    [Fact]
    public void A_level_the_loader_refuses_is_not_written_and_the_old_file_stays()
    {
        var before = File.ReadAllText(PackFile(1));
        var refused = LevelPack.Get(1).Copy();
        refused.Weights = [new KindWeight(ElementTypes.BLUE, 0)];

        var fault = Assert.Throws<SceneFileException>(() => LevelSaving.SaveToPack(refused, 1));
        Assert.Throws<SceneFileException>(() => LevelSaving.SaveDraft(new LevelData { Grid = [[]] }, 40));

        Assert.Contains("no kind has a weight above 0", fault.Message);
        Assert.Equal(before, File.ReadAllText(PackFile(1)));
        Assert.False(File.Exists(LevelSaving.DraftFileOf(40)));
    }
}
