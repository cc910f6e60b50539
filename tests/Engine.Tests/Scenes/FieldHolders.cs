using System.Numerics;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public enum Shade
{
    None = 0,
    Blue = 1,
    Green = 2,
}

public sealed class BlueKind;

public sealed class GreenKind;

public sealed class Tuning : DataAsset
{
    public int Level;
}

public sealed class Part
{
    public int Size;
    public List<string> Tags = [];
}

/// <summary>The component of element-view templates in these tests.</summary>
public sealed class Cell : Component
{
    public int Value;
    public Node? Self;
    public Cell? Sibling;
    public Node? Outside;
    public List<int> Numbers = [];
    public Part Shape = new();
    public Tuning? Settings;

    /// <summary>What the fields held when Awake ran, to tell whether Awake came before the caller's writes.</summary>
    public string SeenAtAwake = "";

    protected override void Awake() => SeenAtAwake = $"Value={Value} Self={Self?.Name}";
}

/// <summary>Holds one field of every kind a scene file can set.</summary>
public sealed class Holder : Component
{
    public static readonly List<string> Woken = [];

    public int Count;
    public float Speed = 1f;
    public string Title = "";
    public Shade Shade;
    public Vector2 Size;
    public int[] Numbers = [];
    public List<List<Shade>> Grid = [];
    public Dictionary<Type, Cell> Prefabs = [];
    public Node? Template;
    public Cell? TemplateCell;
    public Holder? Other;
    public Cell? Target;
    public List<Cell> Slots = [];
    public Tuning? Settings;
    public Type? Kind;
    public Part Nested = new();
    [SerializeField] private Node? _frame = null;
    private int _hidden = 7;

    public Node? Frame => _frame;

    public int Hidden => _hidden;

    protected override void Awake() => Woken.Add($"{Node.Name} sees Other.Count={Other?.Count}");
}
