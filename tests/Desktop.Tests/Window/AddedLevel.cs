using System.Globalization;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// A level after the shipped ones, in a copy of the app's resources: the app's own copy is shared by the
/// window tests that run beside each other, and a level pack that grows and shrinks under one of them breaks it.
/// </summary>
internal static class AddedLevel
{
    /// <summary>Writes <paramref name="json"/> as the level after the last shipped one under <paramref name="folder"/>; the options that play it.</summary>
    public static string[] Options(TempFolder folder, string json)
    {
        var root = folder.File("Resources-with-added-level");
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), root);
        var levels = Path.Combine(root, "Levels");
        var number = Directory.GetFiles(levels, "Level*.level.json").Length + 1;
        File.WriteAllText(Path.Combine(levels, string.Create(CultureInfo.InvariantCulture, $"Level{number:00}.level.json")), json);
        return ["--resources", root, "--level", number.ToString(CultureInfo.InvariantCulture), "--unlock-all"];
    }
}
