using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A fresh engine with one 720 x 1280 canvas, and short ways to add UI nodes to it.</summary>
public abstract class UiScene : IDisposable
{
    protected UiScene()
    {
        EngineState.ResetForTests();
        Host = new HeadlessHost();
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.AddComponent<Canvas>();
    }

    protected HeadlessHost Host { get; }

    protected Node CanvasNode { get; }

    protected Canvas Canvas { get; }

    /// <summary>A node under <paramref name="parent"/> anchored at the parent's bottom-left, with its pivot there.</summary>
    protected static RectTransform Box(Node parent, string name, float x, float y, float width, float height)
    {
        var rect = new Node(name, parent).AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    protected static Button ButtonAt(Node parent, string name, float x, float y, float width, float height)
    {
        var node = Box(parent, name, x, y, width, height).Node;
        node.AddComponent<Image>();
        return node.AddComponent<Button>();
    }

    /// <summary>Presses and releases at a canvas point (y up) in the next frame, and runs that frame.</summary>
    protected void ClickAt(float x, float y)
    {
        var window = UiSystem.CanvasToWindow(new Vector2(x, y));
        Host.PointerClick(window.X, window.Y);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineState.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
