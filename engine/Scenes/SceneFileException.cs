namespace Engine.Scenes;

/// <summary>
/// A scene or template file that cannot be loaded. The message is one line: the file (as a resource path with
/// its extension), the JSON path of the fault and the problem, e.g.
/// <c>Scenes/Game.scene.json: $.nodes[2].components[0].fields._frame: no node or component with id "frame"</c>.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string File { get; }

    public string JsonPath { get; }

    public string Problem { get; }
}

/// <summary>A fault found while reading one file, before the file's name is added.</summary>
internal sealed class SceneFormatException(string path, string problem, Exception? inner = null) : Exception(problem, inner)
{
    /// <summary>The JSON path in Newtonsoft's form ("nodes[0].name"), "" for the whole document.</summary>
    public string JsonPath { get; } = path;
}
