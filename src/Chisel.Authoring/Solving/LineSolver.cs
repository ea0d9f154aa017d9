using System.Buffers;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Authoring.Solving;

/// <summary>The kinds of single-line deduction, from the plainest to the hardest.</summary>
public enum DeductionKind
{
    /// <summary>The count alone settles the line: it is reached (the rest is wrong) or needs every open cell.</summary>
    Count = 0,
    /// <summary>A one-run line: its object blocks must stand together.</summary>
    Run = 1,
    /// <summary>A line marked with two, or three or more, runs.</summary>
    Split = 2,
}

/// <summary>What the solver reached with a hint set.</summary>
public sealed class SolveResult
{
    /// <summary>Every block is known.</summary>
    public bool Solved { get; init; }
    /// <summary>A line's hint cannot be met by its cells (the hints do not fit the stage).</summary>
    public bool Contradiction { get; init; }
    /// <summary>The line of the contradiction, as "axis key".</summary>
    public string? ContradictionAt { get; init; }
    /// <summary>Sweeps over the lines that found something.</summary>
    public int Passes { get; init; }
    /// <summary>Line deductions by kind (index = <see cref="DeductionKind"/>).</summary>
    public int[] Steps { get; init; } = new int[3];
    /// <summary>The hardest kind that was needed, or null when nothing was deduced.</summary>
    public DeductionKind? Hardest { get; init; }
    /// <summary>Hinted lines of the set.</summary>
    public int Hints { get; init; }
    /// <summary>Lines that hold at least one block.</summary>
    public int Lines { get; init; }
    /// <summary>Blocks of the stage.</summary>
    public int Blocks { get; init; }
    /// <summary>Blocks still unknown where the solver stopped.</summary>
    public IReadOnlyList<Vector3Int> Unknown { get; init; } = Array.Empty<Vector3Int>();
    /// <summary>Per cell (grid index): 0 unknown or empty, 1 object, 2 wrong.</summary>
    public byte[] States { get; init; } = Array.Empty<byte>();

    /// <summary>
    /// One number for how hard the stage is to reason out: every productive sweep over the lines,
    /// plus 2 for each run deduction and 4 for each split deduction (count deductions are free).
    /// More hints mean more lines settle by counting alone, so taking hints away raises it.
    /// </summary>
    public int Difficulty { get; init; }

    public override string ToString()
    {
        string state = Solved ? "solved" : Contradiction ? $"contradiction at {ContradictionAt}" : $"stuck with {Unknown.Count} unknown block(s)";
        return $"{state}; difficulty {Difficulty}; passes {Passes}; count {Steps[0]}, run {Steps[1]}, split {Steps[2]} deductions; hints {Hints}/{Lines}";
    }
}

/// <summary>
/// Solves a stage one line at a time, as a player does: each hinted line is checked against its
/// known-object, known-wrong and unknown blocks (empty cells are skipped and separate nothing,
/// as the hints count), and every block that can take only one value in that line is settled.
/// The plainest kind of deduction is tried first; a harder kind is used only when no plainer one
/// finds anything. Built once per stage shape; <see cref="Solve(ReadOnlySpan{int})"/> takes any hint set.
/// </summary>
public sealed class LineSolver
{
    private const byte Unknown = 0, Obj = 1, Wrong = 2;

    private readonly Vector3Int _size;
    private readonly int _cellCount;
    private readonly int _blocks;
    private readonly int _lineCount;
    private readonly int[] _lineStart;   // _lineCount + 1 entries into _lineCells
    private readonly int[] _lineCells;   // block cells of each line, in coordinate order
    private readonly int[] _cellLines;   // 3 lines per cell
    private readonly bool[] _isBlock;
    private readonly int _off1, _off2;

    public LineSolver(StageGrid grid)
    {
        _size = grid.Size;
        _cellCount = grid.CellCount;
        _isBlock = new bool[_cellCount];
        for (int i = 0; i < _cellCount; i++)
        {
            _isBlock[i] = grid[i] != StageCell.Empty;
            if (_isBlock[i]) _blocks++;
        }
        int X = _size.x, Y = _size.y, Z = _size.z;
        _off1 = Y * Z;
        _off2 = _off1 + X * Z;
        _lineCount = _off2 + X * Y;
        _cellLines = new int[_cellCount * 3];
        var lists = new List<int>[_lineCount];
        for (int l = 0; l < _lineCount; l++) lists[l] = new List<int>();
        for (int z = 0; z < Z; z++)
            for (int y = 0; y < Y; y++)
                for (int x = 0; x < X; x++)
                {
                    int c = grid.Index(x, y, z);
                    int l0 = y + Y * z, l1 = _off1 + x + X * z, l2 = _off2 + x + X * y;
                    _cellLines[c * 3] = l0;
                    _cellLines[c * 3 + 1] = l1;
                    _cellLines[c * 3 + 2] = l2;
                }
        // Each line's cells in increasing coordinate along its axis.
        for (int axis = 0; axis < 3; axis++)
            foreach (var key in grid.Keys(axis))
            {
                int l = LineId(axis, key);
                for (int i = 0; i < grid.Length(axis); i++)
                {
                    int c = grid.Index(StageGrid.LineCell(axis, key, i));
                    if (_isBlock[c]) lists[l].Add(c);
                }
            }
        _lineStart = new int[_lineCount + 1];
        for (int l = 0; l < _lineCount; l++) _lineStart[l + 1] = _lineStart[l] + lists[l].Count;
        _lineCells = new int[_lineStart[_lineCount]];
        for (int l = 0; l < _lineCount; l++) lists[l].CopyTo(_lineCells, _lineStart[l]);
    }

    public Vector3Int Size => _size;
    public int LineCount => _lineCount;
    public int BlockCount => _blocks;

    public int LineId(int axis, Vector2Int key) => axis switch
    {
        0 => key.x + _size.y * key.y,
        1 => _off1 + key.x + _size.x * key.y,
        2 => _off2 + key.x + _size.x * key.y,
        _ => throw new ArgumentOutOfRangeException(nameof(axis)),
    };

    public (int axis, Vector2Int key) LineOf(int id)
    {
        if (id < _off1) return (0, new Vector2Int(id % _size.y, id / _size.y));
        if (id < _off2) { int r = id - _off1; return (1, new Vector2Int(r % _size.x, r / _size.x)); }
        int q = id - _off2;
        return (2, new Vector2Int(q % _size.x, q / _size.x));
    }

    /// <summary>Whether the line holds at least one block (only such lines can show a hint).</summary>
    public bool LineHasBlocks(int id) => _lineStart[id + 1] > _lineStart[id];

    /// <summary>The hint set of a stage's maps as one value per line, -1 for none. Keys outside the grid are ignored.</summary>
    public int[] HintsOf(StageDescription stage)
    {
        var hints = new int[_lineCount];
        Array.Fill(hints, StageHints.NoHint);
        var probe = new StageGrid(_size);
        for (int axis = 0; axis < 3; axis++)
            foreach (var (key, value) in stage.HintsOf(axis))
                if (probe.KeyInside(axis, key)) hints[LineId(axis, key)] = value;
        return hints;
    }

    /// <summary>Writes a per-line hint set back into a stage's three maps (replacing them).</summary>
    public void WriteHints(StageDescription stage, ReadOnlySpan<int> hints)
    {
        stage.Xhints = new Dictionary<Vector2Int, int>();
        stage.Yhints = new Dictionary<Vector2Int, int>();
        stage.Zhints = new Dictionary<Vector2Int, int>();
        for (int l = 0; l < _lineCount; l++)
        {
            if (hints[l] < 0) continue;
            var (axis, key) = LineOf(l);
            stage.HintsOf(axis)[key] = hints[l];
        }
    }

    public SolveResult Solve(StageDescription stage) => Solve(HintsOf(stage));

    /// <summary>Solves with one hint value per line (-1 for a line without a hint).</summary>
    public SolveResult Solve(ReadOnlySpan<int> hints)
    {
        if (hints.Length != _lineCount) throw new ArgumentException($"Expected {_lineCount} line hints, got {hints.Length}.");
        var state = new byte[_cellCount];
        var stamp = new int[_lineCount];
        var examined = new int[3 * _lineCount];
        Array.Fill(examined, -1);
        var hinted = new List<int>();
        int hintCount = 0, lines = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            if (!LineHasBlocks(l)) continue;
            lines++;
            if (hints[l] < 0) continue;
            hintCount++;
            hinted.Add(l);
        }

        int unknown = _blocks;
        int passes = 0;
        var steps = new int[3];
        int hardest = -1;
        bool contradiction = false;
        int badLine = -1;
        var changed = new List<int>(16);

        while (unknown > 0 && !contradiction)
        {
            bool progress = false;
            for (int level = 0; level <= 2 && !progress && !contradiction; level++)
            {
                foreach (int l in hinted)
                {
                    int value = hints[l];
                    int shape = StageHints.MarkIndexOf(value);
                    // The rules of this level and below, plainest first, each once per change of the line.
                    for (int rule = 0; rule <= level; rule++)
                    {
                        if (rule == 1 && shape != 0) continue;
                        if (rule == 2 && shape == 0) continue;
                        if (examined[rule * _lineCount + l] == stamp[l]) continue;
                        changed.Clear();
                        bool ok = rule == 0 ? CountRule(l, value, state, changed) : FullRule(l, value, state, changed);
                        if (!ok) { contradiction = true; badLine = l; break; }
                        if (changed.Count > 0)
                        {
                            steps[rule]++;
                            if (rule > hardest) hardest = rule;
                            unknown -= changed.Count;
                            foreach (int c in changed)
                                for (int k = 0; k < 3; k++) stamp[_cellLines[c * 3 + k]]++;
                            progress = true;
                        }
                        examined[rule * _lineCount + l] = stamp[l];
                    }
                    if (contradiction) break;
                }
            }
            if (progress) passes++;
            else break;
        }

        // Counting alone can fill a line without looking at its mark: a finished board must
        // still meet every hint exactly.
        if (!contradiction && unknown == 0)
            foreach (int l in hinted)
                if (KnownValue(l, state) != hints[l]) { contradiction = true; badLine = l; break; }

        var unknownCells = new List<Vector3Int>();
        if (!contradiction && unknown > 0)
            for (int c = 0; c < _cellCount; c++)
                if (_isBlock[c] && state[c] == Unknown) unknownCells.Add(CellAt(c));

        string? at = null;
        if (contradiction)
        {
            var (axis, key) = LineOf(badLine);
            at = $"{"xyz"[axis]} {key}";
        }
        int difficulty = passes + 2 * steps[1] + 4 * steps[2];
        return new SolveResult
        {
            Solved = !contradiction && unknown == 0,
            Contradiction = contradiction,
            ContradictionAt = at,
            Passes = passes,
            Steps = steps,
            Hardest = hardest < 0 ? null : (DeductionKind)hardest,
            Hints = hintCount,
            Lines = lines,
            Blocks = _blocks,
            Unknown = unknownCells,
            States = state,
            Difficulty = difficulty,
        };
    }

    /// <summary>The value of a line whose blocks are all known.</summary>
    private int KnownValue(int line, byte[] state)
    {
        int count = 0, runs = 0;
        bool inRun = false;
        for (int i = _lineStart[line]; i < _lineStart[line + 1]; i++)
        {
            bool obj = state[_lineCells[i]] == Obj;
            if (obj) { count++; if (!inRun) runs++; }
            inRun = obj;
        }
        return count + StageHints.HINT_BREAK * StageHints.ShapeOf(runs);
    }

    private Vector3Int CellAt(int index) => new(index % _size.x, index / _size.x % _size.y, index / (_size.x * _size.y));

    /// <summary>The count alone: reached means the rest is wrong; needing every open block means they are all object.</summary>
    private bool CountRule(int line, int value, byte[] state, List<int> changed)
    {
        int count = StageHints.CountOf(value);
        int known = 0, open = 0;
        for (int i = _lineStart[line]; i < _lineStart[line + 1]; i++)
        {
            byte s = state[_lineCells[i]];
            if (s == Obj) known++;
            else if (s == Unknown) open++;
        }
        if (known > count || known + open < count) return false;
        if (open == 0) return true;
        byte set = known == count ? Wrong : known + open == count ? Obj : Unknown;
        if (set == Unknown) return true;
        for (int i = _lineStart[line]; i < _lineStart[line + 1]; i++)
        {
            int c = _lineCells[i];
            if (state[c] != Unknown) continue;
            state[c] = set;
            changed.Add(c);
        }
        return true;
    }

    // Line states: count so far (0..count) × runs so far (0..3, 3 = three or more) × inside a run.
    private static int StateIndex(int cnt, int runs, int inRun) => (cnt * 4 + runs) * 2 + inRun;

    /// <summary>
    /// Every arrangement of the line's open blocks that meets its count and mark: a block that
    /// is object in all of them, or wrong in all of them, is settled. Forward and backward
    /// reachability over (count, runs, inside a run).
    /// </summary>
    private bool FullRule(int line, int value, byte[] state, List<int> changed)
    {
        int count = StageHints.CountOf(value);
        int shape = StageHints.MarkIndexOf(value);
        int start = _lineStart[line];
        int n = _lineStart[line + 1] - start;
        int S = (count + 1) * 8;
        int size = (n + 1) * S;
        bool[]? rented = null;
        Span<bool> fwd = size <= 2048 ? stackalloc bool[size] : (rented = ArrayPool<bool>.Shared.Rent(2 * size)).AsSpan(0, size);
        Span<bool> bwd = size <= 2048 ? stackalloc bool[size] : rented!.AsSpan(size, size);
        fwd.Clear();
        bwd.Clear();
        try
        {
            fwd[StateIndex(0, 0, 0)] = true;
            for (int i = 0; i < n; i++)
            {
                byte s = state[_lineCells[start + i]];
                var from = fwd.Slice(i * S, S);
                var to = fwd.Slice((i + 1) * S, S);
                for (int cnt = 0; cnt <= count; cnt++)
                    for (int runs = 0; runs < 4; runs++)
                        for (int inRun = 0; inRun < 2; inRun++)
                        {
                            if (!from[StateIndex(cnt, runs, inRun)]) continue;
                            if (s != Wrong && cnt < count) to[StateIndex(cnt + 1, inRun == 1 ? runs : Math.Min(runs + 1, 3), 1)] = true;
                            if (s != Obj) to[StateIndex(cnt, runs, 0)] = true;
                        }
            }
            // Accepting states at the end.
            var last = bwd.Slice(n * S, S);
            for (int runs = 0; runs < 4; runs++)
                for (int inRun = 0; inRun < 2; inRun++)
                {
                    bool ok = shape switch { 0 => runs <= 1, 1 => runs == 2, _ => runs == 3 };
                    last[StateIndex(count, runs, inRun)] = ok;
                }
            for (int i = n - 1; i >= 0; i--)
            {
                byte s = state[_lineCells[start + i]];
                var here = bwd.Slice(i * S, S);
                var next = bwd.Slice((i + 1) * S, S);
                for (int cnt = 0; cnt <= count; cnt++)
                    for (int runs = 0; runs < 4; runs++)
                        for (int inRun = 0; inRun < 2; inRun++)
                        {
                            bool ok = false;
                            if (s != Wrong && cnt < count && next[StateIndex(cnt + 1, inRun == 1 ? runs : Math.Min(runs + 1, 3), 1)]) ok = true;
                            if (!ok && s != Obj && next[StateIndex(cnt, runs, 0)]) ok = true;
                            here[StateIndex(cnt, runs, inRun)] = ok;
                        }
            }
            if (!bwd[StateIndex(0, 0, 0)]) return false;
            for (int i = 0; i < n; i++)
            {
                int c = _lineCells[start + i];
                if (state[c] != Unknown) continue;
                var from = fwd.Slice(i * S, S);
                var next = bwd.Slice((i + 1) * S, S);
                bool canObj = false, canWrong = false;
                for (int cnt = 0; cnt <= count && !(canObj && canWrong); cnt++)
                    for (int runs = 0; runs < 4; runs++)
                        for (int inRun = 0; inRun < 2; inRun++)
                        {
                            if (!from[StateIndex(cnt, runs, inRun)]) continue;
                            if (!canObj && cnt < count && next[StateIndex(cnt + 1, inRun == 1 ? runs : Math.Min(runs + 1, 3), 1)]) canObj = true;
                            if (!canWrong && next[StateIndex(cnt, runs, 0)]) canWrong = true;
                        }
                if (!canObj && !canWrong) return false;
                if (canObj && canWrong) continue;
                state[c] = canObj ? Obj : Wrong;
                changed.Add(c);
            }
            return true;
        }
        finally
        {
            if (rented != null) ArrayPool<bool>.Shared.Return(rented);
        }
    }
}
