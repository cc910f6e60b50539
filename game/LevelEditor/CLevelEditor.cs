using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;
using Engine.Hosting;
using Engine.Text;

namespace Ostrel.LevelEditor;

/// <summary>
/// The level editor: paints the grid with the chosen kind (right button clears), takes throws, seed and
/// weights in number fields, undoes and redoes every edit, checks the level with the solver on a pool
/// thread (progress and cancel), plays it in the game scene and saves it: into the pack when the check
/// proved it winnable, else as a draft (<see cref="LevelSaving"/>). A save first checks a level changed
/// since its last check.
/// </summary>
public class CLevelEditor : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private CEditorGrid? _grid;
    [SerializeField] private Label? _title;
    [SerializeField] private Label? _status;
    [SerializeField] private Label? _report;
    [SerializeField] private NumberField? _throws;
    [SerializeField] private NumberField? _seed;
    [SerializeField] private NumberField? _blueWeight;
    [SerializeField] private NumberField? _redWeight;
    [SerializeField] private NumberField? _greenWeight;
    [SerializeField] private NumberField? _yellowWeight;
    [SerializeField] private Toggle? _draft;
    // Palette buttons by kind value: empty, Blue, Green, Red, Yellow.
    [SerializeField] private List<Button> _palette = new();
    [SerializeField] private Button? _undo;
    [SerializeField] private Button? _redo;
    [SerializeField] private Button? _check;
    [SerializeField] private Button? _cancel;
    [SerializeField] private Button? _play;
    [SerializeField] private Button? _save;
    [SerializeField] private ScrollView? _levels;
#pragma warning restore CS0649

    private readonly List<(NumberField Field, ElementTypes Kind)> _weightFields = new();
    private EditedLevel? _edited;
    private ElementTypes _brush = ElementTypes.BLUE;
    private ElementTypes _strokeKind;
    private LevelCheck? _running;
    private bool _saveWhenChecked;
    private bool _dropAsked;
    private string? _shownProgress;
    private int? _dropAskedFor;

    /// <summary>The level on the desk.</summary>
    public EditedLevel Edited => _edited ?? throw new InvalidOperationException("The editor has no level yet.");

    /// <summary>True while a check runs on its pool thread.</summary>
    public bool IsChecking => _running is not null;

    /// <summary>The report of the last finished check, or null.</summary>
    public LevelCheckReport? LastReport => Edited.LastCheck?.Report;

    /// <summary>The file the last save wrote, or null.</summary>
    public string? LastSavedFile { get; private set; }

    public CEditorGrid Grid => Required(_grid, nameof(_grid));

    protected override void Awake()
    {
        _weightFields.Add((Required(_blueWeight, nameof(_blueWeight)), ElementTypes.BLUE));
        _weightFields.Add((Required(_redWeight, nameof(_redWeight)), ElementTypes.RED));
        _weightFields.Add((Required(_greenWeight, nameof(_greenWeight)), ElementTypes.GREEN));
        _weightFields.Add((Required(_yellowWeight, nameof(_yellowWeight)), ElementTypes.YELLOW));
        _edited = EditorSession.Current ?? EditorSession.Open(null);
        _edited.Changed += ShowLevel;

        var grid = Grid;
        grid.StrokeStarted += OnStrokeStarted;
        grid.StrokeMoved += OnStrokeMoved;
        grid.StrokeEnded += OnStrokeEnded;

        var throws = Required(_throws, nameof(_throws));
        throws.Min = 1;
        throws.Max = LevelData.MAX_THROWS;
        throws.ValueChanged += v => Edited.SetThrows(v);
        var seed = Required(_seed, nameof(_seed));
        seed.Min = int.MinValue;
        seed.Max = int.MaxValue;
        seed.ValueChanged += v => Edited.SetSeed(v);
        foreach (var (field, kind) in _weightFields)
        {
            field.Min = 0;
            field.Max = 99;
            field.Rule = weight => weight == 0 && _weightFields.All(w => w.Kind == kind || w.Field.Value == 0)
                ? Texts.Get("editor.no_kind")
                : null;
            field.ValueChanged += v => Edited.SetWeight(kind, v);
        }
        for (var i = 0; i < _palette.Count; i++)
        {
            var kind = (ElementTypes)i;
            _palette[i].Clicked += () => SelectBrush(kind);
        }
        Required(_undo, nameof(_undo)).Clicked += () => Edited.Undo();
        Required(_redo, nameof(_redo)).Clicked += () => Edited.Redo();
        Required(_check, nameof(_check)).Clicked += () => StartCheck(saveAfter: false);
        var cancel = Required(_cancel, nameof(_cancel));
        cancel.Clicked += CancelCheck;
        cancel.InteractableWhen = () => _running is not null;
        Required(_play, nameof(_play)).Clicked += Play;
        Required(_save, nameof(_save)).Clicked += Save;
        var draft = Required(_draft, nameof(_draft));
        draft.SetWithoutNotify(_edited.IsDraft);
        draft.Changed += on =>
        {
            Edited.IsDraft = on;
            ShowTitle();
        };

        ShowLevel();
        FillLevelList();
        SelectBrush(_brush);
        SetStatus(EditorSession.OpenNotice ?? Texts.Get("editor.help"));
    }

    protected override void Update()
    {
        MarkLanding();
        if (_running is not { } check)
        {
            return;
        }
        if (!check.Task.IsCompleted)
        {
            FrameDemand.RequestNextFrame();
            // A new text only when the check has moved on, so that a waiting frame allocates nothing.
            if (!ReferenceEquals(check.ProgressText, _shownProgress))
            {
                _shownProgress = check.ProgressText;
                Required(_report, nameof(_report)).Text = _shownProgress + "\n" + Texts.Get("editor.escape_cancels");
            }
            return;
        }
        _running = null;
        check.Dispose();
        var saveAfter = _saveWhenChecked;
        _saveWhenChecked = false;
        // A check that finished as the cancel came is taken as finished.
        if (check.Task.IsCanceled)
        {
            ShowReport();
            SetStatus(Texts.Get("editor.check_cancelled"));
            return;
        }
        if (check.Task.Exception is { } failure)
        {
            ConsoleLog.Exception(failure.GetBaseException());
            ShowReport();
            SetStatus(Texts.Format("editor.check_failed", ("reason", failure.GetBaseException().Message)));
            return;
        }
        var report = check.Task.Result;
        Edited.LastCheck = new CheckedRevision(report, check.Revision);
        ShowReport();
        SetStatus(report.Summary);
        if (saveAfter)
        {
            // Edited while it was checked: the save checks the level as it stands now.
            Save();
        }
    }

    protected override void OnDestroy()
    {
        _running?.Dispose();
        _running = null;
        if (_edited is not null)
        {
            _edited.Changed -= ShowLevel;
        }
    }

    /// <summary>Runs a check of the level as it stands; one already running is cancelled first.</summary>
    public void StartCheck(bool saveAfter)
    {
        if (!FieldsReady(out var reason))
        {
            SetStatus(reason);
            return;
        }
        _running?.Dispose();
        _running = LevelCheck.Start(Edited.Level, Edited.Revision);
        _saveWhenChecked = saveAfter;
        Required(_report, nameof(_report)).Text = _running.ProgressText;
        SetStatus(Texts.Get(saveAfter ? "editor.checking_to_save" : "editor.checking"));
    }

    public void CancelCheck()
    {
        if (_running is null)
        {
            return;
        }
        _running.Cancel();
        SetStatus(Texts.Get("editor.cancelling"));
    }

    /// <summary>
    /// Saves the level: refused while a field is refused or the grid is empty; a level changed since its
    /// last check is checked first. Winnable goes to the pack (unless the draft toggle is on), anything else
    /// to the drafts.
    /// </summary>
    public void Save()
    {
        if (!FieldsReady(out var reason))
        {
            SetStatus(Texts.Format("editor.not_saved", ("reason", reason)));
            return;
        }
        if (Edited.LastCheck is not { } last || last.Revision != Edited.Revision)
        {
            StartCheck(saveAfter: true);
            return;
        }
        var report = last.Report;
        var edited = Edited;
        // The thresholds go into the level without an undo step: they are the check's, not the designer's.
        edited.SetStars(report.Stars);
        var level = edited.Snapshot();
        var asDraft = !report.Winnable || edited.IsDraft;
        try
        {
            if (asDraft)
            {
                LastSavedFile = LevelSaving.SaveDraft(level, edited.Number);
                edited.IsDraft = true;
                Required(_draft, nameof(_draft)).SetWithoutNotify(true);
                SetStatus(report.Winnable
                    ? Texts.Format("editor.saved_draft", ("file", LastSavedFile))
                    : Texts.Format("editor.saved_draft_only", ("summary", report.Summary), ("file", LastSavedFile)));
            }
            else
            {
                LastSavedFile = LevelSaving.SaveToPack(level, edited.Number);
                edited.IsNew = false;
                edited.IsDraft = false;
                Required(_draft, nameof(_draft)).SetWithoutNotify(false);
                SetStatus(Texts.Format("editor.saved", ("level", edited.Number), ("file", LastSavedFile)));
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Exception(exception);
            SetStatus(Texts.Format("editor.not_saved", ("reason", exception.Message)));
            return;
        }
        catch (SceneFileException refused)
        {
            SetStatus(Texts.Format("editor.not_saved", ("reason", refused.Message)));
            return;
        }
        edited.SavedRevision = edited.Revision;
        ShowTitle();
        FillLevelList();
    }

    /// <summary>Plays the level in the game scene; F5 there comes back.</summary>
    public void Play()
    {
        if (!FieldsReady(out var reason))
        {
            SetStatus(Texts.Format("editor.cannot_play", ("reason", reason)));
            return;
        }
        _running?.Dispose();
        _running = null;
        EditorSession.Play();
    }

    /// <summary>A click on the level list: unsaved edits are dropped only by a second click on the same row.</summary>
    private void AskToOpen(int? number)
    {
        if (Edited.HasUnsavedEdits && !(_dropAsked && _dropAskedFor == number))
        {
            _dropAsked = true;
            _dropAskedFor = number;
            SetStatus(Texts.Get("editor.unsaved"));
            return;
        }
        Open(number);
    }

    /// <summary>Puts another level on the desk; the current one's unsaved edits are dropped.</summary>
    public void Open(int? number)
    {
        _dropAsked = false;
        try
        {
            var edited = EditorSession.Open(number);
            Required(_draft, nameof(_draft)).SetWithoutNotify(edited.IsDraft);
            _running?.Dispose();
            _running = null;
            if (_edited is not null)
            {
                _edited.Changed -= ShowLevel;
            }
            _edited = edited;
            edited.Changed += ShowLevel;
            ShowLevel();
            FillLevelList();
            SetStatus(EditorSession.OpenNotice ?? Texts.Format(edited.IsNew ? "editor.new_level" : "editor.opened", ("level", edited.Number)));
        }
        catch (SceneFileException exception)
        {
            SetStatus(exception.Message);
        }
    }

    private bool FieldsReady(out string reason)
    {
        var fields = new List<NumberField> { Required(_throws, nameof(_throws)), Required(_seed, nameof(_seed)) };
        fields.AddRange(_weightFields.Select(w => w.Field));
        foreach (var field in fields)
        {
            if (!field.IsValid)
            {
                reason = $"{field.Node.Name}: {field.Field.Error ?? field.Check(field.Field.Text, out _) ?? Texts.Get("editor.field_pending")}";
                return false;
            }
        }
        if (Edited.Level.Grid.All(c => c.Count == 0))
        {
            reason = Texts.Get("editor.empty_grid");
            return false;
        }
        reason = "";
        return true;
    }

    private void SelectBrush(ElementTypes kind)
    {
        _brush = kind;
        for (var i = 0; i < _palette.Count; i++)
        {
            if (_palette[i].GetComponent<Image>() is { } image)
            {
                // Every swatch keeps a light edge, as a red or blue fill alone is too close to the page; the chosen one's is wide.
                image.OutlineWidth = i == (int)kind ? 5 : 2;
                image.OutlineColor = i == (int)kind ? Color.White : new Color(184, 196, 216);
            }
        }
    }

    private void OnStrokeStarted(int column, int row, PointerButton button)
    {
        _strokeKind = button == PointerButton.Secondary ? ElementTypes.NONE : _brush;
        Edited.BeginStroke();
        PaintCell(column, row);
    }

    private void OnStrokeMoved(int column, int row, PointerButton button) => PaintCell(column, row);

    private void OnStrokeEnded() => Edited.EndStroke();

    // The cell a click would change: where a piece lands (on the column's top), or the piece a clear takes.
    private void MarkLanding()
    {
        (int Column, int Row)? mark = null;
        if (Grid.HoverCell is { } hover)
        {
            var count = Edited.Level.Grid[hover.Column].Count;
            mark = _brush == ElementTypes.NONE
                ? hover.Row < count ? hover : null
                : (hover.Column, Math.Min(hover.Row, count));
        }
        Grid.Mark(mark);
    }

    // The grid has the board's 10 rows, so no stroke can make a column taller than the board.
    private void PaintCell(int column, int row) => Edited.Paint(column, row, _strokeKind);

    private void ShowLevel()
    {
        var level = Edited.Level;
        Grid.Show(level.Grid);
        Show(Required(_throws, nameof(_throws)), level.Throws);
        Show(Required(_seed, nameof(_seed)), level.Seed);
        foreach (var (field, kind) in _weightFields)
        {
            Show(field, Edited.WeightOf(kind));
        }
        ShowTitle();
        ShowReport();
    }

    // A field that shows a refused text keeps it, and its reason, until the level's value itself changes (an undo).
    private static void Show(NumberField field, int value)
    {
        if (field.Value != value)
        {
            field.Value = value;
        }
    }

    private void ShowTitle()
    {
        var edited = Edited;
        var title = Texts.Format(edited.IsNew ? "editor.title_new" : "editor.title", ("level", edited.Number));
        if (edited.IsDraft)
        {
            title = Texts.Format("editor.title_draft", ("title", title));
        }
        Required(_title, nameof(_title)).Text = edited.HasUnsavedEdits ? title + " *" : title;
    }

    private void ShowReport()
    {
        if (_running is not null)
        {
            return;
        }
        var report = Required(_report, nameof(_report));
        if (Edited.LastCheck is not { Report: var last } check)
        {
            report.Text = Texts.Get("editor.not_checked");
            return;
        }
        var stale = check.Revision != Edited.Revision ? "\n" + Texts.Get("editor.changed_since") : "";
        var stars = last.Winnable ? string.Join(" / ", last.Stars.Select(s => Texts.Number(s))) : "-";
        report.Text = Texts.Format("editor.report", ("summary", last.Summary), ("stars", stars), ("rate", Texts.Percent(last.RandomWinRate)), ("games", LevelCheck.RANDOM_GAMES)) + stale;
    }

    private void FillLevelList()
    {
        if (_levels?.Content is not { } content)
        {
            return;
        }
        foreach (var child in content.Node.Children)
        {
            child.Destroy();
        }
        // The rows' names stay the same in every language; their captions are the player's.
        var entries = new List<(string Name, string Text, int? Number, bool IsDraft)>();
        for (var number = 1; number <= LevelPack.Count; number++)
        {
            entries.Add(($"Level {number}", Texts.Format("editor.list_level", ("level", number)), number, false));
        }
        foreach (var number in LevelSaving.DraftNumbers())
        {
            entries.Add(($"Draft {number}", Texts.Format("editor.list_draft", ("level", number)), number, true));
        }
        entries.Add(("+ New level", Texts.Get("editor.list_new"), null, false));
        const float rowHeight = 44;
        content.SizeDelta = new Vector2(content.SizeDelta.X, rowHeight * entries.Count);
        Node? current = null;
        for (var i = 0; i < entries.Count; i++)
        {
            var (name, text, number, isDraft) = entries[i];
            var row = new Node(name, content.Node);
            var rect = row.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.AnchoredPosition = new Vector2(-6, -i * rowHeight);
            rect.SizeDelta = new Vector2(-16, rowHeight - 4);
            var image = row.AddComponent<Image>();
            image.Color = new Color(58, 80, 107);
            image.CornerRadius = 8;
            // A quiet edge for every row, so that each reads as a button; the open one's is white and wider.
            image.OutlineColor = new Color(122, 139, 174);
            image.OutlineWidth = 2;
            row.AddComponent<Button>().Clicked += () => AskToOpen(number);
            var label = new Node("Label", row);
            var labelRect = label.AddComponent<RectTransform>();
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            labelRect.SizeDelta = new Vector2(-20, 0);
            var caption = label.AddComponent<Label>();
            caption.Text = text;
            caption.FontSize = 24;
            caption.Alignment = Alignment.MiddleLeft;
            caption.Color = new Color(224, 251, 252);
            var isCurrent = Edited.IsDraft
                ? isDraft && number == Edited.Number
                : !isDraft && (number == Edited.Number || (number is null && Edited.IsNew));
            if (isCurrent)
            {
                current = row;
                image.OutlineColor = Color.White;
                image.OutlineWidth = 3;
            }
        }
        if (current is not null)
        {
            _levels.ScrollIntoView(UiSystem.RectOf(current));
        }
    }

    private void SetStatus(string text) => Required(_status, nameof(_status)).Text = text;

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(CLevelEditor)} on {Node.Name} has no {field}.");
}
