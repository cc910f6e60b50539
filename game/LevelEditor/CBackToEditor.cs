using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.LevelEditor;

/// <summary>
/// The way back from a level played out of the editor: a small canvas of its own, kept across scene loads
/// (so it stays over the game, its end screens and replays), with a button and F5 that reopen the editor.
/// </summary>
public class CBackToEditor : ButtonAction
{
    public const string NODE_NAME = "Back To Editor";

    /// <summary>Makes the kept canvas with its button, unless one is there already.</summary>
    public static void Create()
    {
        if (Scene.Find(NODE_NAME) is { IsDestroyed: false })
        {
            return;
        }
        var root = new Node(NODE_NAME);
        root.KeepAcrossLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var node = new Node("Button", root);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 0);
        // The corner below the board, beside the hint line: nothing of the game is under it.
        rect.AnchoredPosition = new Vector2(-6, 6);
        rect.SizeDelta = new Vector2(112, 36);
        node.AddComponent<Image>().Color = new Color(91, 192, 190);
        node.GetComponent<Image>()!.CornerRadius = 10;
        var button = node.AddComponent<Button>();
        button.Shortcut = Key.F5;
        var label = new Node("Label", node);
        label.AddComponent<RectTransform>().SizeDelta = new Vector2(108, 34);
        var text = label.AddComponent<Label>();
        text.Key = "editor.back";
        text.FontSize = 24;
        text.Color = new Color(11, 19, 43);
        root.AddComponent<CBackToEditor>();
    }

    protected override Button? FindButton() => Node.GetComponentInChildren<Button>();

    protected override void OnClicked()
    {
        Engine.Logging.ConsoleLog.Info(EditorSession.BACK_LINE);
        Node.Destroy();
        Scene.Load(EditorSession.EDITOR_SCENE);
    }
}
