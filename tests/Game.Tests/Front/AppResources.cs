using Newtonsoft.Json.Linq;
using Tests.Shared;

namespace Game.Tests.Front;

/// <summary>The app's Resources folder in the source tree, and temporary copies of it that a test may edit.</summary>
public sealed class AppResources : IDisposable
{
    private const string GameScene = "Scenes/Game.scene.json";

    private readonly TempFolder _root;

    private AppResources(TempFolder root) => _root = root;

    public string Root => _root.Path;

    /// <summary>app/Resources of the repository the tests were built from.</summary>
    public static string Shipped { get; } = RepositoryPaths.AppResources;

    /// <summary>A copy of the shipped resources in a temporary folder, removed on dispose.</summary>
    public static AppResources Copy()
    {
        var root = new TempFolder("ostrel-resources-");
        FolderCopy.CopyAll(Shipped, root.Path);
        return new AppResources(root);
    }

    /// <summary>Edits a JSON file of the copy in place.</summary>
    public void Edit(string relativePath, Action<JObject> edit)
    {
        var path = Path.Combine(Root, relativePath);
        var json = JObject.Parse(File.ReadAllText(path));
        edit(json);
        File.WriteAllText(path, json.ToString());
    }

    /// <summary>The fields of the component with <paramref name="id"/> in the copy's game scene.</summary>
    public void EditGameSceneComponent(string id, Action<JObject> editFields) =>
        Edit(GameScene, scene => editFields((JObject)scene.SelectTokens("$..components[*]").Single(c => (string?)c["id"] == id)["fields"]!));

    public void Dispose() => _root.Dispose();
}
