/*
 * Runs one panel whose three nodes take turns: the main choices, the list of recorded events and a
 * yes-or-no question. Awake connects the buttons, clears the status and shows the main node.
 * Deleting data and resetting progress go through Confirm, which keeps the action in _confirmed
 * until Answer runs or drops it. ShowChoices reads the consent and usage labels afresh from their
 * modules, and saving and deleting report their outcome through SetStatus. Closing destroys the
 * node, so each opening starts from a new copy of the template.
 */
using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Ostrel.Meta;
using QModules.Analytics;
using QModules.UserConsent;

namespace Ostrel.GameFeedback.Privacy;

/// <summary>
/// The privacy page of the settings: the consent answers and asking them again, the usage-data switch, the
/// last events in the outboxes, a copy of the player's data, and deleting it or the progress, each after a
/// confirmation. It lies over the settings panel until Done closes it.
/// </summary>
public sealed class CPrivacyPage : Component
{
    public const string TEMPLATE_PATH = "Templates/Menus/PrivacyPage";

    /// <summary>How many of the newest outbox events "What is sent" lists.</summary>
    public const int SHOWN_EVENTS = 50;

    /// <summary>
    /// Used both for the content's height and for placing each row, so the two stay in step.
    /// </summary>
    private const float EVENT_ROW_HEIGHT = 110;
    private const int PROPERTIES_SHOWN_CHARS = 44;

    // Set by the template.
#pragma warning disable CS0649
    [SerializeField] private Node? _main;
    [SerializeField] private Label? _legalTermsState;
    [SerializeField] private Label? _personalizedAdsState;
    [SerializeField] private Button? _askAgainButton;
    [SerializeField] private Button? _usageToggle;
    [SerializeField] private Label? _usageState;
    [SerializeField] private Button? _whatIsSentButton;
    [SerializeField] private Button? _saveCopyButton;
    [SerializeField] private Button? _deleteButton;
    [SerializeField] private Button? _resetProgressButton;
    [SerializeField] private Label? _status;
    [SerializeField] private Label? _statusDetail;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private Node? _confirm;
    [SerializeField] private Label? _confirmQuestion;
    [SerializeField] private Button? _confirmYes;
    [SerializeField] private Button? _confirmNo;
    [SerializeField] private Node? _events;
    [SerializeField] private ScrollView? _eventsScroll;
    [SerializeField] private Button? _eventsBack;
    [SerializeField] private string _mapScene = "";
#pragma warning restore CS0649

    /// <summary>
    /// Set by Confirm and taken out by Answer, so it is null unless a question is waiting.
    /// </summary>
    private Action? _confirmed;

    /// <summary>Opens a new page as a scene root.</summary>
    public static CPrivacyPage Open() => Node.Instantiate(Templates.Load<CPrivacyPage>(TEMPLATE_PATH));

    public bool IsOpen => !IsDestroyed;

    public void Close() => Node.Destroy();

    protected override void Awake()
    {
        Wire(_askAgainButton, AskAgain);
        Wire(_usageToggle, ToggleUsageData);
        Wire(_whatIsSentButton, ShowEvents);
        Wire(_eventsBack, ShowMain);
        Wire(_saveCopyButton, SaveCopy);
        Wire(_deleteButton, () => Confirm("privacy.confirm_delete", DeleteData));
        Wire(_resetProgressButton, () => Confirm("privacy.confirm_reset", ResetProgress));
        Wire(_confirmYes, () => Answer(true));
        Wire(_confirmNo, () => Answer(false));
        Wire(_closeButton, Close);
        SetStatus("", "");
        ShowMain();
    }

    /// <summary>
    /// A button the template leaves unset is skipped, and the rest of the page still works.
    /// </summary>
    private static void Wire(Button? button, Action clicked)
    {
        if (button is not null)
        {
            button.Clicked += clicked;
        }
    }

    private void ShowMain()
    {
        _events?.SetActive(false);
        _confirm?.SetActive(false);
        _main?.SetActive(true);
        ShowChoices();
    }

    private void ShowChoices()
    {
        SetText(_legalTermsState, Texts.Get(UserConsentModule.legalTerms.consent ? "privacy.accepted" : "privacy.not_accepted"));
        SetText(_personalizedAdsState, Texts.Get(UserConsentModule.personalizedAds.consent ? "privacy.allowed" : "privacy.refused"));
        SetText(_usageState, Texts.Get(AnalyticsModule.usageDataShared ? "settings.on" : "settings.off"));
    }

    /// <summary>The questions come up over the page, which shows the new answers once both have gone.</summary>
    private async void AskAgain()
    {
        // Logs its own failures; never throws.
        await ConsentQuestions.AskAgainAsync();
        // The page can be closed while the questions are up, and this method resumes all the same;
        // a destroyed page's labels are left alone.
        if (!IsDestroyed)
        {
            ShowChoices();
        }
    }

    private void ToggleUsageData()
    {
        // The label is then read back from the module, so it shows what the module holds and not
        // what was asked for.
        AnalyticsModule.SetUsageDataShared(!AnalyticsModule.usageDataShared);
        ShowChoices();
    }

    private void ShowEvents()
    {
        _main?.SetActive(false);
        _events?.SetActive(true);
        // Without a scroll view or its content the events node stays up with no rows, and its back
        // button still leads to the main node.
        if (_eventsScroll?.Content is not { } content)
        {
            return;
        }
        // The rows of an earlier visit go first. The loop walks a copy of the children, so
        // destroying them cannot disturb it.
        foreach (var row in content.Node.Children.ToArray())
        {
            row.Destroy();
        }
        var shown = RecordedEvents.ReadLast(SHOWN_EVENTS);
        ConsoleLog.Info($"Privacy page: showing the last {shown.Count} events of the outboxes.");
        // At least one row high, to leave room for the "no events" line: 0 events give 110, 50
        // give 5500.
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, EVENT_ROW_HEIGHT * Math.Max(1, shown.Count));
        if (shown.Count == 0)
        {
            PrivacyRows.Add(content, 0, EVENT_ROW_HEIGHT, Texts.Get("privacy.no_events"));
        }
        // Newest first: the top of the list is what happened last.
        for (var i = 0; i < shown.Count; i++)
        {
            // ReadLast puts the newest event at the end, so the list is read backwards: of 3
            // events, row 0 takes index 2 and row 2 takes index 0.
            var recorded = shown[shown.Count - 1 - i];
            var where = Texts.Format("privacy.event_where",
                ("service", recorded.service),
                ("state", Texts.Get(recorded.sent ? "privacy.sent" : "privacy.waiting")),
                ("time", recorded.timeUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
            PrivacyRows.Add(content, i, EVENT_ROW_HEIGHT, recorded.name, where, Properties(recorded));
        }
        // The same scroll view serves each visit, so the position left by the last one is put back
        // to the start.
        _eventsScroll.Offset = 0;
    }

    private static string Properties(RecordedEvent recorded)
    {
        // The invariant culture keeps numbers alike on every system, 1.5 never becoming 1,5; a
        // null value leaves just its key and the colon.
        var text = string.Join(", ", recorded.properties.Select(static p => p.Key + ": " + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        // The limit counts the dots: 44 characters are shown whole, while 45 are cut to the first
        // 41 plus three dots, 44 again.
        return text.Length <= PROPERTIES_SHOWN_CHARS ? text : text[..(PROPERTIES_SHOWN_CHARS - 3)] + "...";
    }

    /// <summary>
    /// Only file and access errors become a status text; another kind of exception leaves the click
    /// handler.
    /// </summary>
    private void SaveCopy()
    {
        try
        {
            var path = PlayerDataExport.WriteIntoDataFolder(DateTime.UtcNow);
            ConsoleLog.Info("Privacy page: saved a copy of the player's data to " + path);
            SetStatus(Texts.Get("privacy.saved"), path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning("Privacy page: the copy of the player's data could not be saved: " + exception.Message);
            SetStatus(Texts.Get("privacy.save_failed"), exception.Message);
        }
    }

    /// <summary>
    /// Reached only through a yes in Answer. The success text is set after the erasure returns, so
    /// an exception on the way shows the failure text instead.
    /// </summary>
    private void DeleteData()
    {
        try
        {
            PlayerDataErasure.EraseInRunningGame();
            SetStatus(Texts.Get("privacy.deleted"), Texts.Get("privacy.deleted_detail"));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or Engine.Storage.DataFolderException)
        {
            ConsoleLog.Warning("Privacy page: the player's data could not all be deleted: " + exception.Message);
            SetStatus(Texts.Get("privacy.delete_failed"), exception.Message);
        }
    }

    private void ResetProgress()
    {
        // Both records are reset before the scene loads, because the map is to show the result.
        // Without a scene name the reset still happens and the page stays open.
        LevelProgress.StartAfresh();
        Ostrel.Daily.DailyStreak.StartAfresh();
        ConsoleLog.Info("Privacy page: the progress was reset.");
        if (!string.IsNullOrEmpty(_mapScene))
        {
            // The map shows the fresh progress; the settings and this page go with the old scene's roots.
            Scene.Load(_mapScene);
        }
    }

    private void Confirm(string questionKey, Action confirmed)
    {
        _confirmed = confirmed;
        SetText(_confirmQuestion, Texts.Get(questionKey));
        // The question stands alone on the panel: nothing else on it answers while it waits.
        _main?.SetActive(false);
        _confirm?.SetActive(true);
    }

    private void Answer(bool yes)
    {
        _confirm?.SetActive(false);
        _main?.SetActive(true);
        // The action is taken out and the field cleared before it runs, so one question runs its
        // action at most once, and a no forgets it.
        var confirmed = _confirmed;
        _confirmed = null;
        if (yes)
        {
            confirmed?.Invoke();
        }
    }

    /// <summary>
    /// Sets both lines together, so that no detail from an earlier action stays under a new status.
    /// </summary>
    private void SetStatus(string text, string detail)
    {
        SetText(_status, text);
        SetText(_statusDetail, detail);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
