namespace Engine.Desktop;

public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Ostrel";

    /// <summary>The window's first size in screen units; it can be resized.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>A font file, or on Linux a fontconfig pattern; null or empty for the system's sans-serif.</summary>
    public string? Font { get; init; }

    /// <summary>Where to save what the window shows at the last frame, as PNG; null for no screenshot.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Draws every frame, even one that shows nothing new; for measuring what drawing costs.</summary>
    public bool RedrawEveryFrame { get; init; }
}
