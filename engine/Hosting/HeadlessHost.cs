using System.Numerics;
using Engine.Input;
using Engine.Platform;
using Engine.Threading;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: the caller steps frames with a chosen delta and feeds synthetic
/// input, which reaches the game at the next frame's input stage. The creating thread becomes the main thread.
/// </summary>
public sealed class HeadlessHost : IAppHost
{
    public const float DefaultDeltaTime = 1f / 60f;

    private readonly Queue<InputEvent> _queued = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly Action _reportInput;

    /// <param name="device">Device facts to install in <see cref="AppFacts.Device"/>; null keeps the current ones.</param>
    public HeadlessHost(IDeviceInfo? device = null)
    {
        _previousContext = SynchronizationContext.Current;
        MainThread.Install();
        if (device is not null)
        {
            AppFacts.Device = device;
        }
        InputState.WindowSize = new Vector2(AppFacts.Device.ScreenWidth, AppFacts.Device.ScreenHeight);
        _reportInput = ReportInput;
    }

    /// <summary>Called at every frame's drawing stage.</summary>
    public Action? Draw { get; set; }

    /// <summary>
    /// Called at every frame's input stage once the UI has taken the frame's input: a scripted run queues the
    /// next frame's input here (it reaches the game in that frame), chosen from what the UI shows by then.
    /// </summary>
    public Action? ScriptedInput { get; set; }

    public void Step(float deltaTime = DefaultDeltaTime) => FrameLoop.RunFrame(deltaTime, _reportInput, Draw, ScriptedInput);

    public void Step(int frames, float deltaTime = DefaultDeltaTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>A key going down in the next frame, with <paramref name="modifiers"/> held in that frame; <see cref="Key.None"/> holds the modifiers alone.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        _queued.Enqueue(new InputEvent(InputKind.Key, key, default, modifiers));

    /// <summary>A gamepad button pressed in the next frame, reported through <see cref="GamepadBindings"/> as a pad's press is.</summary>
    public void PressPad(PadButton button) =>
        _queued.Enqueue(new InputEvent(InputKind.Pad, Key.None, default, Pad: button));

    /// <summary>Characters typed in the next frame, as a keyboard layout would make them.</summary>
    public void TypeText(string text)
    {
        foreach (var character in text)
        {
            _queued.Enqueue(new InputEvent(InputKind.Text, Key.None, default, Character: character));
        }
    }

    public void MovePointer(float x, float y) => _queued.Enqueue(new InputEvent(InputKind.Move, Key.None, new Vector2(x, y)));

    public void PointerDown(float x, float y, PointerButton button = PointerButton.Primary) =>
        _queued.Enqueue(new InputEvent(InputKind.Down, Key.None, new Vector2(x, y), Button: button));

    public void PointerUp(float x, float y, PointerButton button = PointerButton.Primary) =>
        _queued.Enqueue(new InputEvent(InputKind.Up, Key.None, new Vector2(x, y), Button: button));

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive scrolls up) in the next frame.</summary>
    public void Wheel(float notches) => _queued.Enqueue(new InputEvent(InputKind.Wheel, Key.None, new Vector2(0, notches)));

    /// <summary>A press and a release at one point, both reported in the next frame.</summary>
    public void PointerClick(float x, float y, PointerButton button = PointerButton.Primary)
    {
        PointerDown(x, y, button);
        PointerUp(x, y, button);
    }

    public void Pause() => AppLifecycle.Pause();

    public void Resume() => AppLifecycle.Resume();

    /// <summary>OnApplicationQuit to every component, then the preference store is saved.</summary>
    public void Quit() => AppLifecycle.Quit();

    /// <summary>
    /// Runs frames paced at 60 per second of real time, with real frame times, so that real delays and frame
    /// times agree; quits after <paramref name="frames"/> frames, or when something asks to quit.
    /// </summary>
    public void RunPaced(int? frames)
    {
        var pacer = new FramePacer(60);
        for (var done = 0; frames is null || done < frames; done++)
        {
            Step(pacer.BeginFrame());
            if (AppLifecycle.QuitRequested)
            {
                break;
            }
            pacer.WaitForNextFrame();
        }
        Quit();
    }

    void IAppHost.Run(int? frames) => RunPaced(frames);

    /// <summary>Gives the thread back its previous synchronization context.</summary>
    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previousContext);

    private void ReportInput()
    {
        InputState.ReportModifiers(KeyModifiers.None);
        while (_queued.TryDequeue(out var input))
        {
            switch (input.Kind)
            {
                case InputKind.Key:
                    InputState.ReportModifiers(input.Modifiers);
                    if (input.Key != Key.None)
                    {
                        InputState.ReportKeyPressed(input.Key, input.Modifiers);
                    }
                    break;
                case InputKind.Pad:
                    GamepadBindings.ReportPressed(input.Pad);
                    break;
                case InputKind.Text:
                    InputState.ReportText(input.Character);
                    break;
                case InputKind.Move:
                    InputState.ReportPointerMoved(input.Position);
                    break;
                case InputKind.Down:
                    InputState.ReportPointerDown(input.Position, input.Button);
                    break;
                case InputKind.Up:
                    InputState.ReportPointerUp(input.Position, input.Button);
                    break;
                case InputKind.Wheel:
                    InputState.ReportWheel(input.Position.Y);
                    break;
            }
        }
    }

    private enum InputKind
    {
        Key,
        Pad,
        Text,
        Move,
        Down,
        Up,
        Wheel,
    }

    private readonly record struct InputEvent(
        InputKind Kind,
        Key Key,
        Vector2 Position,
        KeyModifiers Modifiers = KeyModifiers.None,
        char Character = default,
        PointerButton Button = PointerButton.Primary,
        PadButton Pad = PadButton.A);
}
