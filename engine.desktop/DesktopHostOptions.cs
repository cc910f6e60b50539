namespace Engine.Desktop;

public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Ostrel";

    /// <summary>
    /// The window's first size in screen units; null (the default) for where it was at the last quit, or the
    /// largest size of <see cref="Aspect"/> that fits the monitor. It can be resized.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Width over height of the content, which the chosen size keeps: the game's portrait canvas.</summary>
    public float Aspect { get; init; } = 720f / 1280f;

    /// <summary>A font file, or on Linux a fontconfig pattern; null or empty for the system's sans-serif.</summary>
    public string? Font { get; init; }

    /// <summary>Where to save what the window shows at the last frame, as PNG; null for no screenshot.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Draws the window's icon in the sizes the desktop may pick from; null for none. It runs on another
    /// thread while the window opens, and the window shows once it is done.
    /// </summary>
    public Func<IReadOnlyList<IconImage>>? Icons { get; init; }

    /// <summary>Draws every frame, even one that shows nothing new; for measuring what drawing costs.</summary>
    public bool RedrawEveryFrame { get; init; }

    /// <summary>
    /// Runs on the main thread once the window exists and before it takes the place kept in the preference
    /// store: a caller still opening the store on another thread waits for it here. What it throws leaves the
    /// host's constructor, the window closed.
    /// </summary>
    public Action? BeforePlacing { get; init; }
}
