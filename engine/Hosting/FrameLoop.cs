using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>
/// The one frame of the engine, run by every host. Main thread only. Steady frames allocate nothing: every
/// stage walks lists that are kept and reused.
/// </summary>
public static class FrameLoop
{
    /// <summary>The longest frame the game sees; a stall longer than this is cut so that no timed step is skipped.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private static readonly List<Action> s_inputHandlers = [];

    /// <summary>
    /// Adds work to the input stage, after the host has reported the frame's input to <see cref="InputState"/>
    /// (the UI delivers button clicks there). Handlers run in the order they were added.
    /// </summary>
    public static void AddInputHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        s_inputHandlers.Add(handler);
    }

    public static void RemoveInputHandler(Action handler) => s_inputHandlers.Remove(handler);

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> real seconds (capped at <see cref="MaxDeltaTime"/>).
    /// <paramref name="reportInput"/> is the host's window events and input; <paramref name="draw"/> its drawing.
    /// </summary>
    public static void RunFrame(float deltaTime, Action? reportInput = null, Action? draw = null)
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
        Clock.BeginFrame(float.IsNaN(deltaTime) ? 0f : Math.Clamp(deltaTime, 0f, MaxDeltaTime));
        Scene.InFrame = true;
        try
        {
            // 1. Window events and input.
            InputState.BeginFrame();
            reportInput?.Invoke();
            for (var i = 0; i < s_inputHandlers.Count; i++)
            {
                s_inputHandlers[i]();
            }
            // 2. Work posted from other threads, and await continuations.
            MainThread.RunPending();
            // 3. Start hooks of components new since the last frame.
            Scene.StartNewComponents();
            // 4. Update hooks.
            Scene.UpdateComponents();
            // 5. Timed routines, then the tweens (so that motion a routine starts shows from its first frame).
            Routines.ResumeAll();
            Tweens.AdvanceAll();
            // 6. LateUpdate hooks.
            Scene.LateUpdateComponents();
            // 7. Removals asked for during the frame, then a scene load asked for during it.
            Scene.EndFrame();
            // 8. The frame's changes made safe from a kill: the store's transaction, new outbox lines to the writer thread.
            FrameCommit.Run();
            // 9. Drawing.
            draw?.Invoke();
        }
        finally
        {
            Scene.InFrame = false;
        }
    }

    internal static void Reset() => s_inputHandlers.Clear();
}
