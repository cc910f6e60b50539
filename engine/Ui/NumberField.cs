using System.Globalization;
using Engine.Scenes;
using Engine.Text;

namespace Engine.Ui;

/// <summary>
/// Makes the <see cref="TextField"/> on its node a field for a whole number between <see cref="Min"/> and
/// <see cref="Max"/>: only digits and a minus sign can be typed, and a submitted text that is not such a
/// number is refused with a one-line reason in the field's
/// <see cref="TextField.Error"/>, keeping the last good <see cref="Value"/>. <see cref="Rule"/> adds a check
/// of the caller's own.
/// </summary>
public sealed class NumberField : Component
{
    public int Min;
    public int Max = 999;

    [SerializeField] private int _value;
    private TextField? _field;

    /// <summary>Raised when a submitted text gives a new good value.</summary>
    public event Action<int>? ValueChanged;

    /// <summary>A further check of a number already in range: the reason it is refused, or null.</summary>
    public Func<int, string?>? Rule { get; set; }

    public TextField Field => _field ?? throw new InvalidOperationException($"{nameof(NumberField)} on {Node.Name} needs a {nameof(TextField)} on the same node.");

    /// <summary>The last good value. Setting it writes the text and clears a shown error; it raises nothing.</summary>
    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            if (_field is { } text)
            {
                text.Text = Format(value);
                text.Error = null;
            }
        }
    }

    /// <summary>True while the text stands for <see cref="Value"/> and no reason is shown.</summary>
    public bool IsValid => _field is not { } text || (text.Error is null && Check(text.Text, out var number) is null && number == _value);

    /// <summary>Why <paramref name="text"/> would be refused (null when it is good), and its number.</summary>
    public string? Check(string text, out int value)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return Texts.Get(text.Trim().Length == 0 ? "field.empty" : "field.not_whole");
        }
        if (value < Min)
        {
            return Min == 0 ? Texts.Get("field.at_least_zero") : Texts.Format("field.at_least", ("min", Format(Min)));
        }
        if (value > Max)
        {
            return Texts.Format("field.at_most", ("max", Format(Max)));
        }
        return Rule?.Invoke(value);
    }

    protected internal override void Awake()
    {
        _field = GetComponent<TextField>();
        if (_field is null)
        {
            Logging.ConsoleLog.Error($"{nameof(NumberField)} on {Node.Name} needs a {nameof(TextField)} on the same node.");
            return;
        }
        // A minus stays typeable where negatives are refused, so that the reason is shown rather than the key ignored.
        _field.AcceptsCharacter = static c => char.IsAsciiDigit(c) || c == '-';
        _field.Text = Format(_value);
        _field.Submitted += OnSubmitted;
        _field.Changed += OnChanged;
    }

    protected internal override void OnDestroy()
    {
        if (_field is not null)
        {
            _field.Submitted -= OnSubmitted;
            _field.Changed -= OnChanged;
        }
    }

    private void OnSubmitted(string text)
    {
        var field = Field;
        field.Error = Check(text, out var value);
        if (field.Error is not null)
        {
            return;
        }
        // "007" and "+7" read as 7, and show as 7.
        if (field.Text != Format(value))
        {
            field.Text = Format(value);
        }
        if (value != _value)
        {
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }

    // While a reason is shown it goes as soon as the text is good again; a new one waits for the submit.
    private void OnChanged(string text)
    {
        if (Field.Error is not null && Check(text, out _) is null)
        {
            Field.Error = null;
        }
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
