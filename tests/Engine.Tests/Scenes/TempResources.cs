using Engine.Hosting;
using Tests.Shared;

namespace Engine.Tests.Scenes;

/// <summary>A fresh engine state reading resources from a temporary folder that the test fills.</summary>
public sealed class TempResources : IDisposable
{
    private readonly TempFolder _root = new("engine-tests-");

    public TempResources() => EngineState.ResetForTests(Root);

    public string Root => _root.Path;

    /// <summary>Writes <paramref name="json"/> (single quotes stand for double ones) to the resource file.</summary>
    public void Write(string fileName, string json)
    {
        var file = Path.Combine(Root, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.Replace('\'', '"'));
    }

    public void Dispose() => _root.Dispose();
}
