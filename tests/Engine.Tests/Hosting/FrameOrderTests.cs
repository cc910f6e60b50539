/*
 * Pins the order of work within one frame by letting the click handler, the input script, posted
 * work, component hooks and drawing all write to the shared Recorder log, then comparing the whole
 * log.
 */
using Engine.Scenes;
using Engine.Tests.Scenes;
using Engine.Tests.Ui;
using Engine.Threading;

namespace Engine.Tests.Hosting;

public sealed class FrameOrderTests : UiScene
{
    [Fact]
    public void A_click_is_taken_before_the_script_the_posted_work_and_the_hooks_of_its_frame()
    {
        var log = Recorder.Log;
        new Node("steady").AddComponent<Recorder>();
        var doomed = new Node("doomed").AddComponent<Recorder>();
        var button = ButtonAt(CanvasNode, "Button", 100, 100, 50, 50);
        button.Clicked += () =>
        {
            log.Add("click");
            new Node("new").AddComponent<Recorder>();
            doomed.Node.Destroy();
        };
        // Lets the two existing nodes get their Awake and Start over with; the log is cleared
        // afterwards, so only the clicked frame is compared.
        Host.Step();
        Host.ScriptedInput = () => log.Add("script");
        Host.Draw = () => log.Add("draw");
        log.Clear();
        // Posted before the click is made, yet expected after it in the log.
        MainThread.Post(() => log.Add("posted"));

        ClickAt(125, 125);

        Assert.Equal(
            [
                "click", "Awake new", "script", "posted", "Start new",
                // Destroyed by the click: no hooks in the rest of the frame, gone at its end.
                "Update steady", "Update new", "LateUpdate steady", "LateUpdate new",
                "OnDestroy doomed", "draw",
            ],
            log);
    }
}
