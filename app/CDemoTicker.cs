using Engine;
using Engine.Logging;
using Engine.Scenes;

namespace Ostrel.App;

/// <summary>The demo scene's component: counts frames and logs a line, with the count, every interval of game time.</summary>
public sealed class CDemoTicker : Component
{
    [SerializeField] private float _interval = 1f;
    [SerializeField] private string _message = "tick";
    private WaitForSeconds? _wait;

    public int Frames { get; private set; }

    public int Ticks { get; private set; }

    /// <summary>
    /// Built once, so changing _interval after this does not alter the pace.
    /// </summary>
    protected override void Awake() => _wait = Wait.ForSeconds(_interval);

    protected override void Start() => StartRoutine(Tick());

    protected override void Update() => Frames++;

    private IEnumerator<Wait?> Tick()
    {
        while (true)
        {
            yield return _wait;
            Ticks++;
            // The frames run so far tell whether the window slept between ticks.
            ConsoleLog.Info($"{_message} {Ticks} after {Frames} frames");
        }
    }
}
