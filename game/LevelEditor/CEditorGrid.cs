using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.Levels;
using Ostrel.Logging;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.LevelEditor;

/// <summary>
/// The edited level's grid, drawn with the game's own piece views over a faint 5 x 10 cell pattern, and the
/// surface painted on: it reports presses and drags of either pointer button as cells (column from the
/// left, row from the bottom) and the end of each stroke.
/// </summary>
public class CEditorGrid : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Vector2 _cellSize = new(60, 60);
    [SerializeField] private RectTransform? _cells;
    [SerializeField] private Dictionary<Type, CElementFeedbackHandler> _elementPrefabs = new();
    [SerializeField] private Color _emptyCellColor = new(255, 255, 255, 24);
#pragma warning restore CS0649

    private readonly List<Node> _pieces = new();
    private PointerArea? _area;
    private RectTransform? _mark;
    private (int Column, int Row)? _lastCell;

    /// <summary>A press of a pointer button on a cell: the start of a stroke.</summary>
    public event Action<int, int, PointerButton>? StrokeStarted;

    /// <summary>The stroke reached another cell.</summary>
    public event Action<int, int, PointerButton>? StrokeMoved;

    public event Action? StrokeEnded;

    protected override void Awake()
    {
        var cells = Required(_cells, nameof(_cells));
        for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
        {
            for (var row = 0; row < LevelData.BOARD_HEIGHT; row++)
            {
                var cell = new Node($"Cell {column},{row}", cells.Node);
                var rect = cell.AddComponent<RectTransform>();
                Place(rect, column, row, _cellSize - new Vector2(4, 4));
                cell.AddComponent<Image>().Color = _emptyCellColor;
            }
        }
        // Beside the cells rather than among them, so that it draws over the pieces made later.
        var mark = new Node("Landing Mark", cells.Node.Parent);
        _mark = mark.AddComponent<RectTransform>();
        var look = mark.AddComponent<Image>();
        look.Color = new Color(255, 255, 255, 40);
        look.OutlineColor = Color.White;
        look.OutlineWidth = 3;
        look.CornerRadius = 10;
        mark.SetActive(false);
        _area = cells.Node.GetComponent<PointerArea>() ?? cells.Node.AddComponent<PointerArea>();
        _area.Pressed += OnPressed;
        _area.Dragged += OnDragged;
        _area.Released += OnReleased;
    }

    protected override void OnDestroy()
    {
        if (_area is not null)
        {
            _area.Pressed -= OnPressed;
            _area.Dragged -= OnDragged;
            _area.Released -= OnReleased;
        }
    }

    /// <summary>Shows <paramref name="grid"/>: every piece view is made again.</summary>
    public void Show(IReadOnlyList<IReadOnlyList<ElementTypes>> grid)
    {
        var cells = Required(_cells, nameof(_cells));
        foreach (var piece in _pieces)
        {
            piece.Destroy();
        }
        _pieces.Clear();
        for (var column = 0; column < grid.Count && column < LevelData.BOARD_WIDTH; column++)
        {
            for (var row = 0; row < grid[column].Count; row++)
            {
                var type = TypeOf(grid[column][row]);
                if (type is null || !_elementPrefabs.TryGetValue(type, out var prefab))
                {
                    Log.Error($"[CEditorGrid] Missing prefab for {grid[column][row]}");
                    return;
                }
                var view = Node.Instantiate(prefab, cells.Node);
                Place(view.GetComponent<RectTransform>()!, column, row, _cellSize - new Vector2(6, 6));
                _pieces.Add(view.Node);
            }
        }
    }

    /// <summary>The cell under the pointer, or null when the pointer is not over the grid.</summary>
    public (int Column, int Row)? HoverCell => _area?.HoverPoint is { } point ? CellAt(point) : null;

    /// <summary>Outlines <paramref name="cell"/>, the one a click would change; none when null.</summary>
    public void Mark((int Column, int Row)? cell)
    {
        if (_mark is not { } mark)
        {
            return;
        }
        mark.Node.SetActive(cell is not null);
        if (cell is { } at)
        {
            var parent = mark.ParentRect.Min;
            mark.AnchorMin = mark.AnchorMax = Vector2.Zero;
            mark.Pivot = new Vector2(0.5f, 0.5f);
            mark.SizeDelta = _cellSize - new Vector2(2, 2);
            mark.AnchoredPosition = CellCentre(at.Column, at.Row) - parent;
        }
    }

    /// <summary>The centre of a cell in drawing space, as laid out now.</summary>
    public Vector2 CellCentre(int column, int row)
    {
        var origin = UiSystem.RectOf(Required(_cells, nameof(_cells)).Node).Min;
        return origin + new Vector2((column + 0.5f) * _cellSize.X, (row + 0.5f) * _cellSize.Y);
    }

    /// <summary>The cell under a drawing-space point, or null off the grid.</summary>
    public (int Column, int Row)? CellAt(Vector2 point)
    {
        var origin = UiSystem.RectOf(Required(_cells, nameof(_cells)).Node).Min;
        var column = (int)MathF.Floor((point.X - origin.X) / _cellSize.X);
        var row = (int)MathF.Floor((point.Y - origin.Y) / _cellSize.Y);
        return column is >= 0 and < LevelData.BOARD_WIDTH && row is >= 0 and < LevelData.BOARD_HEIGHT ? (column, row) : null;
    }

    public static Type? TypeOf(ElementTypes kind) => kind switch
    {
        ElementTypes.BLUE => typeof(BlueBasicBoardElement),
        ElementTypes.GREEN => typeof(GreenBasicBoardElement),
        ElementTypes.RED => typeof(RedBasicBoardElement),
        ElementTypes.YELLOW => typeof(YellowBasicBoardElement),
        _ => null,
    };

    private void OnPressed(Vector2 point, PointerButton button)
    {
        _lastCell = CellAt(point);
        if (_lastCell is { } cell)
        {
            StrokeStarted?.Invoke(cell.Column, cell.Row, button);
        }
    }

    private void OnDragged(Vector2 point, PointerButton button)
    {
        var cell = CellAt(point);
        if (cell is null || cell == _lastCell)
        {
            return;
        }
        var started = _lastCell is not null;
        _lastCell = cell;
        if (started)
        {
            StrokeMoved?.Invoke(cell.Value.Column, cell.Value.Row, button);
        }
        else
        {
            StrokeStarted?.Invoke(cell.Value.Column, cell.Value.Row, button);
        }
    }

    private void OnReleased(Vector2 point, PointerButton button)
    {
        _lastCell = null;
        StrokeEnded?.Invoke();
    }

    private void Place(RectTransform rect, int column, int row, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2((column + 0.5f) * _cellSize.X, (row + 0.5f) * _cellSize.Y);
    }

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(CEditorGrid)} on {Node.Name} has no {field}.");
}
