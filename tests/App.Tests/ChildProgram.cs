using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using QModules.UserConsent;

namespace App.Tests;

/// <summary>
/// Entry point of this assembly when a test starts it as a child process: "answer-consent DATA_DIR" opens the
/// data folder as the app does, shows the game scene headless with the consent questions, clicks Accept on
/// the first popup, lets the next frame start, says "answered" and waits to be killed.
/// </summary>
public static class ChildProgram
{
    public const string AnswerConsent = "answer-consent";
    public const string Answered = "answered";

    public static int Main(string[] args)
    {
        if (args is not [AnswerConsent, var dataDir])
        {
            return 2;
        }
        DataFolder.Path = dataDir;
        using var folderLock = DataFolderLock.TryAcquire(DataFolder.Path, out _) ?? throw new InvalidOperationException("The data folder is held.");
        using var store = SqlitePreferenceStore.Open(Path.Combine(DataFolder.Path, SqlitePreferenceStore.DefaultFileName));
        Prefs.Use(store);
        using var host = new HeadlessHost();
        Scene.Load("Scenes/Game");
        _ = ConsentQuestions.AskAllAsync();
        host.Step();
        var canvas = Scene.Roots.Single(root => root.Name == "User Consent Canvas" && !root.IsDestroyed);
        var accept = UiSystem.CanvasToWindow(canvas.Find("Accept Button")!.GetComponent<RectTransform>()!.Rect.Center);
        host.PointerClick(accept.X, accept.Y);
        // The click's frame stores the answer and ends with the commit; the next one starts once it is written.
        host.Step();
        host.Step();
        Console.WriteLine(Answered + " " + Prefs.GetInt("TOS_AND_PP_1_ACCEPTED", -1).ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
