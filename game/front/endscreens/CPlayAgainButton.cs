using Engine;
using Engine.Scenes;
using Engine.Ui;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>Loads a scene when its button is clicked: the given one, or the current scene again when none is given.</summary>
public class CPlayAgainButton : Component
{
    [SerializeField] private string _scenePath = "";

    private Button? _button;

    // On creation rather than on the first frame: the end screens start hidden, and their first frame comes
    // only after they show, one frame too late for a click.
    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.Clicked += Reload;
        }
    }

    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= Reload;
        }
    }

    private void Reload()
    {
        var path = string.IsNullOrEmpty(_scenePath) ? Scene.Path : _scenePath;
        if (path is not null)
        {
            Scene.Load(path);
        }
    }
}
