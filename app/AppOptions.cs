using Engine.Scenes;
using Ostrel.App.Scripting;

namespace Ostrel.App;

/// <summary>--editor, with the level number to open or none for a new level.</summary>
internal sealed record EditorRequest(int? Number);

/// <summary>--daily, with the date to open or none for today's.</summary>
internal sealed record DailyRequest(DateOnly? Date);

internal sealed record AppOptions(bool Headless, int? Frames, string? DataDir, string ScenePath)
{
    public string? Screenshot { get; init; }

    public string? Font { get; init; }

    public string? Language { get; init; }

    public int? Seed { get; init; }

    public int? Level { get; init; }

    public bool UnlockAll { get; init; }

    public DailyRequest? Daily { get; init; }

    public DateOnly? Today { get; init; }

    public bool AskConsent { get; init; }

    public EditorRequest? Editor { get; init; }

    public string? Resources { get; init; }

    public bool RedrawEveryFrame { get; init; }

    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    /// <summary>--privacy-export: the file to write the player's data to, then exit.</summary>
    public string? PrivacyExport { get; init; }

    /// <summary>--privacy-delete: delete the player's analytics data, then exit.</summary>
    public bool PrivacyDelete { get; init; }

    // Accepts "Scenes/Demo" and "Scenes/Demo.scene.json" alike.
    public string ScenePath { get; } = ScenePath.EndsWith(Scene.FileExtension, StringComparison.Ordinal)
        ? ScenePath[..^Scene.FileExtension.Length]
        : ScenePath;
}
