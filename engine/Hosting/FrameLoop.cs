using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;
using Engine.Tweening;
using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// The one frame of the engine, run by every host. Main thread only. Steady frames allocate nothing: every
/// stage walks lists that are kept and reused.
/// </summary>
public static class FrameLoop
{
    /// <summary>The longest frame the game sees; a stall longer than this is cut so that no timed step is skipped.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> real seconds (capped at <see cref="MaxDeltaTime"/>).
    /// <paramref name="reportInput"/> is the host's window events and input; <paramref name="draw"/> its drawing;
    /// <paramref name="scriptInput"/> a scripted run's input for the next frame, chosen once the UI has taken this frame's.
    /// </summary>
    public static void RunFrame(float deltaTime, Action? reportInput = null, Action? draw = null, Action? scriptInput = null)
    {
        if (!MainThread.IsMainThread)
        {
            throw new InvalidOperationException("Frames run on the main thread only (the thread that called MainThread.Install).");
        }
        if (Scene.InFrame)
        {
            throw new InvalidOperationException("A frame is already running.");
        }
        // 0. What the last frame committed is written: the store's transaction, the files (as a rule already done,
        // during the last frame's drawing).
        FrameCommit.WaitUntilWritten();
        var elapsed = float.IsNaN(deltaTime) ? 0f : Math.Max(deltaTime, 0f);
        Clock.BeginFrame(Math.Min(elapsed, MaxDeltaTime), elapsed);
        Scene.InFrame = true;
        try
        {
            // 1. Window events and input.
            InputState.BeginFrame();
            reportInput?.Invoke();
            // 2. The UI takes the input: presses and releases reach the target under the pointer (a release clicks
            // the button that took the press), keys the focused field or the buttons they are the shortcut of.
            UiInput.Deliver();
            // 3. A scripted run queues the next frame's input, where the UI stands after this frame's clicks.
            scriptInput?.Invoke();
            // 4. Work posted from other threads, and await continuations.
            MainThread.RunPending();
            // 5. Start hooks of components new since the last frame.
            Scene.StartNewComponents();
            // 6. Update hooks.
            Scene.UpdateComponents();
            // 7. Timed routines, then the tweens (so that motion a routine starts shows from its first frame).
            Routines.ResumeAll();
            Tweens.AdvanceAll();
            // 8. LateUpdate hooks.
            Scene.LateUpdateComponents();
            // 9. Removals asked for during the frame, then a scene load asked for during it.
            Scene.EndFrame();
            // 10. The frame's changes made safe from a kill: the store's transaction, new outbox lines to the writer thread.
            FrameCommit.Run();
            // 11. Drawing: a host that shows the UI lays it out and makes its draw list here (UiSystem.BuildDrawList).
            draw?.Invoke();
        }
        finally
        {
            Scene.InFrame = false;
        }
    }
}
