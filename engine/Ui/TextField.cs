using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// One line of editable text in the node's rectangle. A press on it takes the keyboard focus and puts the
/// caret at the nearest character gap; a drag, or a press with Shift held, selects. Typed characters replace
/// the selection; Backspace, Delete, Left, Right, Home, End and Ctrl+A edit as usual. Enter and Tab submit,
/// and so does leaving the field; Escape puts back the text it had when it took the focus. Keys with Ctrl and
/// keys that type nothing (F1-F12, paging) submit and go on to the shortcuts; the other keys stay with the
/// field. A text too wide for the box scrolls so that the caret stays in view.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>The size of the error line against the text's.</summary>
    private const float ErrorScale = 0.75f;

    public float FontSize = 28;
    public float Padding = 10;
    public Color TextColor = new(20, 20, 24);
    public Color PlaceholderColor = new(120, 120, 130);
    public Color BackgroundColor = Color.White;
    public Color OutlineColor = new(150, 150, 160);
    public Color FocusColor = new(46, 134, 222);
    public Color ErrorColor = new(220, 60, 50);
    public Color SelectionColor = new(46, 134, 222, 90);
    public float CornerRadius = 6;
    public float OutlineWidth = 2;

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the text is empty.</summary>
    public string Placeholder = "";

    /// <summary>The longest text the field takes; 0 for no limit.</summary>
    public int MaxLength;

    public bool Interactable = true;

    [SerializeField] private string _text = "";
    private string? _error;
    private string _textAtFocus = "";
    private int _caret;
    private int _anchor;
    private int _firstShown;
    private TextLayoutCache? _layout;

    /// <summary>Raised after every edit by the player, with the new text.</summary>
    public event Action<string>? Changed;

    /// <summary>Raised when the player is done with the text: Enter, Tab, Ctrl with a key, or the focus leaving.</summary>
    public event Action<string>? Submitted;

    /// <summary>Decides whether a typed character may go in; the field drops the others. All characters when null.</summary>
    public Func<char, bool>? AcceptsCharacter { get; set; }

    /// <summary>The text. Setting it (which raises nothing) puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(value ?? "");
            _caret = _anchor = _text.Length;
            _firstShown = 0;
        }
    }

    /// <summary>A one-line reason why the text was refused, drawn under the box with the outline in the error colour; null when none.</summary>
    public string? Error
    {
        get => _error;
        set => _error = string.IsNullOrEmpty(value) ? null : value;
    }

    public bool IsFocused => ReferenceEquals(UiSystem.FocusedField, this);

    public int CaretIndex => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    internal bool TakesInput => Interactable && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>Takes the keyboard focus (the field that had it submits) and selects the whole text.</summary>
    public void Focus()
    {
        if (!TakesInput || IsFocused)
        {
            return;
        }
        UiSystem.SetFocus(this);
        Select(0, _text.Length);
    }

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/>, both clamped to the text.</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
    }

    internal void OnFocusGained() => _textAtFocus = _text;

    internal void OnFocusLost() => RaiseSubmitted();

    /// <summary>A press of the primary button at a drawing-space x; with <paramref name="extend"/> the selection grows to it.</summary>
    internal void PointerPressed(float x, bool extend)
    {
        var index = IndexAt(x);
        if (!IsFocused)
        {
            UiSystem.SetFocus(this);
        }
        _caret = index;
        if (!extend)
        {
            _anchor = index;
        }
    }

    internal void PointerDragged(float x) => _caret = IndexAt(x);

    /// <summary>This frame's text and keys while the field has the focus; the keys it leaves to shortcuts go to <paramref name="unused"/>.</summary>
    internal void HandleKeys(IReadOnlyList<KeyPress> keys, KeyModifiers modifiers, string typed, List<KeyPress> unused)
    {
        // The host cannot tell the order of keys and text within a frame: text typed just before Enter goes in first.
        if ((modifiers & KeyModifiers.Control) == 0 && typed.Length > 0)
        {
            Insert(typed);
        }
        for (var i = 0; i < keys.Count; i++)
        {
            var (key, held) = keys[i];
            var control = (held & KeyModifiers.Control) != 0;
            var shift = (held & KeyModifiers.Shift) != 0;
            switch (key)
            {
                case Key.A when control:
                    Select(0, _text.Length);
                    break;
                case Key.Backspace:
                    DeleteBack();
                    break;
                case Key.Delete:
                    DeleteForward();
                    break;
                case Key.Left:
                    MoveCaret(SelectionStart < SelectionEnd && !shift ? SelectionStart : _caret - 1, shift);
                    break;
                case Key.Right:
                    MoveCaret(SelectionStart < SelectionEnd && !shift ? SelectionEnd : _caret + 1, shift);
                    break;
                case Key.Home:
                    MoveCaret(0, shift);
                    break;
                case Key.End:
                    MoveCaret(_text.Length, shift);
                    break;
                case Key.Enter:
                    RaiseSubmitted();
                    _textAtFocus = _text;
                    break;
                case Key.Escape:
                    var before = _text;
                    Text = _textAtFocus;
                    if (before != _text)
                    {
                        Changed?.Invoke(_text);
                    }
                    UiSystem.SetFocus(null);
                    break;
                case Key.Tab:
                    UiSystem.MoveFocus(this, backwards: shift);
                    break;
                default:
                    // Ctrl with a key, and keys that type nothing (F1-F12, paging), belong to the app's
                    // shortcuts; the text is taken as it stands first.
                    if (control || key is >= Key.F1 and <= Key.F12 or Key.PageUp or Key.PageDown)
                    {
                        RaiseSubmitted();
                        _textAtFocus = _text;
                        unused.Add(keys[i]);
                    }
                    break;
            }
        }
    }

    private void Insert(string typed)
    {
        var accepted = new System.Text.StringBuilder(typed.Length);
        foreach (var character in typed)
        {
            if (AcceptsCharacter?.Invoke(character) ?? true)
            {
                accepted.Append(character);
            }
        }
        var room = MaxLength > 0 ? MaxLength - (_text.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        if (accepted.Length > room)
        {
            accepted.Length = Math.Max(0, room);
        }
        if (accepted.Length == 0)
        {
            return;
        }
        var start = SelectionStart;
        _text = _text[..start] + accepted + _text[SelectionEnd..];
        _caret = _anchor = start + accepted.Length;
        Changed?.Invoke(_text);
    }

    private void DeleteBack()
    {
        if (SelectionStart == SelectionEnd)
        {
            if (_caret == 0)
            {
                return;
            }
            _anchor = _caret - 1;
        }
        RemoveSelection();
    }

    private void DeleteForward()
    {
        if (SelectionStart == SelectionEnd)
        {
            if (_caret == _text.Length)
            {
                return;
            }
            _anchor = _caret + 1;
        }
        RemoveSelection();
    }

    private void RemoveSelection()
    {
        var start = SelectionStart;
        _text = _text[..start] + _text[SelectionEnd..];
        _caret = _anchor = start;
        Changed?.Invoke(_text);
    }

    private void MoveCaret(int index, bool extend)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
    }

    private void RaiseSubmitted()
    {
        if (Submitted is { } submitted)
        {
            submitted(_text);
        }
    }

    private string Limit(string text) => MaxLength > 0 && text.Length > MaxLength ? text[..MaxLength] : text;

    // The gap nearest to x among those shown.
    private int IndexAt(float x)
    {
        var inner = Inner(UiSystem.RectOf(Node));
        var best = _firstShown;
        var bestDistance = float.MaxValue;
        for (var i = _firstShown; i <= _text.Length; i++)
        {
            var gap = inner.X + Width(_firstShown, i);
            var distance = MathF.Abs(gap - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
            if (gap > inner.Max.X)
            {
                break;
            }
        }
        return best;
    }

    private float Width(int from, int to) => to <= from ? 0 : UiSystem.Metrics.Measure(_text[from..to], FontSize).X;

    private Rect Inner(Rect rect) => new(rect.X + Padding, rect.Y, Math.Max(0, rect.Width - (2 * Padding)), rect.Height);

    internal void Draw(DrawList list, Rect rect, in DrawLook look)
    {
        var outline = _error is not null ? ErrorColor : IsFocused ? FocusColor : OutlineColor;
        list.Add(DrawCommand.ForShape(look.Apply(rect), ImageShape.Rectangle, look.Apply(BackgroundColor), CornerRadius * look.Scale, look.Apply(outline), OutlineWidth * look.Scale, this));
        var inner = Inner(rect);
        var layout = Layout(inner.Width);
        if (layout.Text.Length > 0)
        {
            if (IsFocused && layout.SelectionWidth > 0)
            {
                var selection = new Rect(inner.X + layout.SelectionX, rect.Y + 6, layout.SelectionWidth, rect.Height - 12);
                list.Add(DrawCommand.ForShape(look.Apply(selection), ImageShape.Rectangle, look.Apply(SelectionColor), 0, default, 0, this));
            }
            var box = Alignment.MiddleLeft.Place(inner, layout.TextSize.X, layout.TextSize.Y);
            var color = _text.Length == 0 ? PlaceholderColor : TextColor;
            list.Add(DrawCommand.ForText(look.Apply(box), layout.Text, FontSize * look.Scale, look.Apply(color), Alignment.MiddleLeft, this));
        }
        if (IsFocused)
        {
            var height = FontSize * 1.1f;
            var caret = new Rect(inner.X + layout.CaretX - 1, rect.Center.Y - (height / 2), 2, height);
            list.Add(DrawCommand.ForShape(look.Apply(caret), ImageShape.Rectangle, look.Apply(TextColor), 0, default, 0, this));
        }
        if (_error is not null)
        {
            var box = new Rect(rect.X, rect.Y - layout.ErrorSize.Y - 4, layout.ErrorSize.X, layout.ErrorSize.Y);
            list.Add(DrawCommand.ForText(look.Apply(box), _error, FontSize * ErrorScale * look.Scale, look.Apply(ErrorColor), Alignment.UpperLeft, this));
        }
    }

    // Measuring cuts substrings: it is done again only when something it depends on changed, so that a
    // steady frame allocates nothing.
    private TextLayoutCache Layout(float width)
    {
        var metrics = UiSystem.Metrics;
        var focused = IsFocused;
        var key = new LayoutKey(_text, _caret, _anchor, _firstShown, width, FontSize, focused, Placeholder, _error, metrics);
        if (_layout is { } cached && cached.Key == key)
        {
            return cached;
        }
        string shown;
        float caretX = 0, selectionX = 0, selectionWidth = 0;
        if (_text.Length == 0)
        {
            shown = focused ? "" : Placeholder;
        }
        else
        {
            ScrollToCaret(width);
            var last = LastShown(width);
            shown = _text[_firstShown..last];
            caretX = Width(_firstShown, _caret);
            var from = Math.Clamp(SelectionStart, _firstShown, last);
            var to = Math.Clamp(SelectionEnd, _firstShown, last);
            selectionX = Width(_firstShown, from);
            selectionWidth = Width(from, to);
        }
        var layout = new TextLayoutCache(
            key with { FirstShown = _firstShown },
            shown,
            shown.Length == 0 ? default : metrics.Measure(shown, FontSize),
            caretX,
            selectionX,
            selectionWidth,
            _error is null ? default : metrics.Measure(_error, FontSize * ErrorScale));
        _layout = layout;
        return layout;
    }

    private void ScrollToCaret(float width)
    {
        _firstShown = Math.Clamp(_firstShown, 0, _text.Length);
        if (_caret < _firstShown)
        {
            _firstShown = _caret;
        }
        while (_firstShown < _caret && Width(_firstShown, _caret) > width)
        {
            _firstShown++;
        }
        // Room on the right after a deletion: show more of the start again.
        while (_firstShown > 0 && Width(_firstShown - 1, _text.Length) <= width)
        {
            _firstShown--;
        }
    }

    private int LastShown(float width)
    {
        var last = _firstShown;
        while (last < _text.Length && Width(_firstShown, last + 1) <= width)
        {
            last++;
        }
        return Math.Max(last, Math.Min(_caret, _text.Length));
    }

    private readonly record struct LayoutKey(
        string Text, int Caret, int Anchor, int FirstShown, float Width, float FontSize, bool Focused, string Placeholder, string? Error, IFontMetrics Metrics);

    private sealed record TextLayoutCache(
        LayoutKey Key, string Text, Vector2 TextSize, float CaretX, float SelectionX, float SelectionWidth, Vector2 ErrorSize);
}
