using Engine;
using Engine.Scenes;
using Engine.Ui;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>Loads a scene when its button is clicked: the given one, or the current scene again when none is given.</summary>
public class CPlayAgainButton : ButtonAction
{
    [SerializeField] private string _scenePath = "";

    protected override void OnClicked()
    {
        var path = string.IsNullOrEmpty(_scenePath) ? Scene.Path : _scenePath;
        if (path is not null)
        {
            Scene.Load(path);
        }
    }
}
