using Engine.Scenes;
using Engine.Text;
using Ostrel.Levels;

namespace Ostrel.LevelEditor;

/// <summary>
/// The editor's state across scene loads: the level on the desk stays while it is played in the game
/// scene, and the editor finds it again, edits and history intact, when it comes back. Main thread only.
/// </summary>
public static class EditorSession
{
    public const string EDITOR_SCENE = "Scenes/Editor";
    public const string GAME_SCENE = "Scenes/Game";

    /// <summary>The start of the line logged when a level is played from the editor.</summary>
    public const string PLAYING_PREFIX = "Playing the edited level ";

    /// <summary>The line logged when the editor opens again after a level played from it.</summary>
    public const string BACK_LINE = "Back in the editor";

    /// <summary>The level being edited, or null before the editor first opens one.</summary>
    public static EditedLevel? Current { get; set; }

    /// <summary>What the last <see cref="Open"/> has to say about it ("Level 40 does not exist: ..."), or null.</summary>
    public static string? OpenNotice { get; private set; }

    /// <summary>
    /// Puts level <paramref name="number"/> on the desk: its draft when there is one, else the pack's level;
    /// a number past the pack (or none) gives a new level with the next number, or that number's draft.
    /// </summary>
    /// <exception cref="SceneFileException">The draft or the pack has a broken file.</exception>
    public static EditedLevel Open(int? number)
    {
        OpenNotice = null;
        var next = LevelSaving.NextNumber;
        var asked = number ?? next;
        if (asked < 1 || asked > next)
        {
            OpenNotice = Texts.Format("editor.no_such_level", ("asked", asked), ("next", next));
            asked = next;
        }
        var draft = LevelSaving.ReadDraft(asked);
        var isNew = asked == next;
        var level = draft ?? (isNew ? Blank() : LevelPack.Get(asked));
        Current = new EditedLevel(level, asked, isNew, isDraft: draft is not null);
        return Current;
    }

    /// <summary>Plays the level on the desk in the game scene; the way back is <see cref="CBackToEditor"/>.</summary>
    public static void Play()
    {
        if (Current is not { } edited)
        {
            return;
        }
        Engine.Logging.ConsoleLog.Info(PLAYING_PREFIX + edited.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var played = edited.Snapshot();
        // Number 0 is a level made in code: a test play wins no stars, coins or unlocks for the player.
        played.Number = 0;
        PlayedLevel.Current = played;
        PlayedLevel.FromMap = false;
        CBackToEditor.Create();
        Scene.Load(GAME_SCENE);
    }

    /// <summary>No level on the desk, as a new process starts. For tests.</summary>
    internal static void Reset()
    {
        Current = null;
        OpenNotice = null;
    }

    private static LevelData Blank() => new() { Seed = 1 };
}
