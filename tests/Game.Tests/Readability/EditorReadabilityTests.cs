using Game.Tests.Editor;

namespace Game.Tests.Readability;

/// <summary>The level editor's texts and buttons, as <see cref="ReadabilityTests"/> checks the game's.</summary>
public sealed class EditorReadabilityTests : EditorSceneTest
{
    [Fact]
    public void The_editor_reads_well_on_a_level_and_on_a_new_one()
    {
        var walk = new ReadabilityWalk(Host);
        OpenEditor(1);
        walk.Look("editor, level 1");
        OpenEditor();
        walk.Look("editor, new level");

        walk.AssertNone();
    }
}
