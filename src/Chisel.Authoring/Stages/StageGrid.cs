using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Authoring.Stages;

/// <summary>
/// A stage's box as a dense array of <see cref="StageCell"/>, x fastest. Lines follow the hint
/// maps: axis 0 runs along x and is keyed (y, z), axis 1 along y keyed (x, z), axis 2 along z
/// keyed (x, y).
/// </summary>
public sealed class StageGrid
{
    public Vector3Int Size { get; }
    private readonly StageCell[] _cells;

    /// <summary>The most cells a grid the tool builds may have.</summary>
    public const long MaxCells = 10_000_000;

    /// <summary>Whether a grid of this size can be built: positive sides and at most <see cref="MaxCells"/> cells.</summary>
    public static bool CanBuild(Vector3Int size) =>
        size.x > 0 && size.y > 0 && size.z > 0 && (long)size.x * size.y <= MaxCells && (long)size.x * size.y * size.z <= MaxCells;

    public StageGrid(Vector3Int size)
    {
        if (size.x <= 0 || size.y <= 0 || size.z <= 0) throw new ArgumentException($"A grid size must be positive on every axis, got {size}.");
        if (!CanBuild(size)) throw new ArgumentException($"A grid of {size} is too large.");
        Size = size;
        _cells = new StageCell[size.x * size.y * size.z];
    }

    public int CellCount => _cells.Length;
    public int Index(int x, int y, int z) => x + Size.x * (y + Size.y * z);
    public int Index(Vector3Int c) => Index(c.x, c.y, c.z);
    public Vector3Int CellAt(int index) => new(index % Size.x, index / Size.x % Size.y, index / (Size.x * Size.y));
    public bool Contains(Vector3Int c) => c.x >= 0 && c.x < Size.x && c.y >= 0 && c.y < Size.y && c.z >= 0 && c.z < Size.z;

    public StageCell this[Vector3Int c]
    {
        get => _cells[Index(c)];
        set => _cells[Index(c)] = value;
    }

    public StageCell this[int index] => _cells[index];

    /// <summary>
    /// The grid of a stage. Cells outside the grid, listed twice, or listed as both object and
    /// extra are left out and described in <paramref name="problems"/> when it is given.
    /// </summary>
    public static StageGrid FromStage(StageDescription stage, List<string>? problems = null)
    {
        var grid = new StageGrid(stage.StageSize);
        Place(grid, stage.BelongsToObject, StageCell.Object, "BelongsToObject", problems);
        Place(grid, stage.AdditionalObject, StageCell.Extra, "AdditionalObject", problems);
        return grid;
    }

    private static void Place(StageGrid grid, List<Vector3Int>? cells, StageCell kind, string list, List<string>? problems)
    {
        if (cells == null) return;
        foreach (var c in cells)
        {
            if (!grid.Contains(c)) { problems?.Add($"{list} cell {c} lies outside the grid {grid.Size}."); continue; }
            var was = grid[c];
            if (was == StageCell.Empty) { grid[c] = kind; continue; }
            problems?.Add(was == kind
                ? $"{list} lists cell {c} twice."
                : $"Cell {c} is both an object cell and an extra cell.");
        }
    }

    /// <summary>The cells of a stage's lists that lie outside its grid, described as <see cref="FromStage"/> describes them; no grid is built.</summary>
    public static List<string> CellsOutside(StageDescription stage)
    {
        var s = stage.StageSize;
        var list = new List<string>();
        foreach (var (cells, name) in new[] { (stage.BelongsToObject, "BelongsToObject"), (stage.AdditionalObject, "AdditionalObject") })
        {
            if (cells == null) continue;
            foreach (var c in cells)
                if (c.x < 0 || c.x >= s.x || c.y < 0 || c.y >= s.y || c.z < 0 || c.z >= s.z) list.Add($"{name} cell {c} lies outside the grid {s}.");
        }
        return list;
    }

    /// <summary>The number of cells along an axis.</summary>
    public int Length(int axis) => axis switch { 0 => Size.x, 1 => Size.y, 2 => Size.z, _ => throw new ArgumentOutOfRangeException(nameof(axis)) };

    /// <summary>Whether a hint key names a line of this grid.</summary>
    public bool KeyInside(int axis, Vector2Int key)
    {
        var (a, b) = axis switch { 0 => (Size.y, Size.z), 1 => (Size.x, Size.z), 2 => (Size.x, Size.y), _ => throw new ArgumentOutOfRangeException(nameof(axis)) };
        return key.x >= 0 && key.x < a && key.y >= 0 && key.y < b;
    }

    /// <summary>The i-th cell of the line (axis, key).</summary>
    public static Vector3Int LineCell(int axis, Vector2Int key, int i) => axis switch
    {
        0 => new Vector3Int(i, key.x, key.y),
        1 => new Vector3Int(key.x, i, key.y),
        _ => new Vector3Int(key.x, key.y, i),
    };

    /// <summary>The key of the line along an axis through a cell.</summary>
    public static Vector2Int KeyOf(int axis, Vector3Int c) => axis switch
    {
        0 => new Vector2Int(c.y, c.z),
        1 => new Vector2Int(c.x, c.z),
        _ => new Vector2Int(c.x, c.y),
    };

    /// <summary>Every line key of an axis, first coordinate fastest.</summary>
    public IEnumerable<Vector2Int> Keys(int axis)
    {
        var (a, b) = axis switch { 0 => (Size.y, Size.z), 1 => (Size.x, Size.z), _ => (Size.x, Size.y) };
        for (int j = 0; j < b; j++)
            for (int i = 0; i < a; i++)
                yield return new Vector2Int(i, j);
    }

    /// <summary>Whether any block (object or extra) stands in the line.</summary>
    public bool LineHasBlocks(int axis, Vector2Int key)
    {
        int n = Length(axis);
        for (int i = 0; i < n; i++)
            if (this[LineCell(axis, key, i)] != StageCell.Empty) return true;
        return false;
    }

    /// <summary>The hint value the cells give the line, counted as the editor counts it.</summary>
    public int LineValue(int axis, Vector2Int key)
    {
        int n = Length(axis);
        Span<StageCell> line = n <= 256 ? stackalloc StageCell[n] : new StageCell[n];
        for (int i = 0; i < n; i++) line[i] = this[LineCell(axis, key, i)];
        return StageHints.ValueOf(line);
    }

    /// <summary>The lines that hold more object blocks than a hint can count, with their counts.</summary>
    public List<(int axis, Vector2Int key, int count)> OverfullLines()
    {
        var list = new List<(int, Vector2Int, int)>();
        for (int axis = 0; axis < 3; axis++)
        {
            if (Length(axis) <= StageHints.MaxCount) continue;
            foreach (var key in Keys(axis))
            {
                int count = 0;
                for (int i = 0; i < Length(axis); i++)
                    if (this[LineCell(axis, key, i)] == StageCell.Object) count++;
                if (count > StageHints.MaxCount) list.Add((axis, key, count));
            }
        }
        return list;
    }

    /// <summary>The value of every line that holds at least one block, per axis.</summary>
    public Dictionary<Vector2Int, int>[] AllLineValues()
    {
        var maps = new Dictionary<Vector2Int, int>[3];
        for (int axis = 0; axis < 3; axis++)
        {
            maps[axis] = new Dictionary<Vector2Int, int>();
            foreach (var key in Keys(axis))
                if (LineHasBlocks(axis, key)) maps[axis][key] = LineValue(axis, key);
        }
        return maps;
    }
}
