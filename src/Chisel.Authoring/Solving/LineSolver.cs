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

    /// <summary>Reusable buffers for <see cref="TrySolve"/>: one per thread that solves.</summary>
    public SolveWorkspace CreateWorkspace() => new(_cellCount, _lineCount);

    /// <summary>Solves with one hint value per line (-1 for a line without a hint).</summary>
    public SolveResult Solve(ReadOnlySpan<int> hints)
    {
        var ws = CreateWorkspace();
        var run = Run(hints, int.MaxValue, ws);
        var state = ws.State;

        var unknownCells = new List<Vector3Int>();
        if (!run.Contradiction && run.Unknown > 0)
            for (int c = 0; c < _cellCount; c++)
                if (_isBlock[c] && state[c] == Unknown) unknownCells.Add(CellAt(c));

        string? at = null;
        if (run.Contradiction)
        {
            var (axis, key) = LineOf(run.BadLine);
            at = $"{"xyz"[axis]} {key}";
        }
        return new SolveResult
        {
            Solved = run.Solved,
            Contradiction = run.Contradiction,
            ContradictionAt = at,
            Passes = run.Passes,
            Steps = ws.Steps.ToArray(),
            Hardest = run.Hardest < 0 ? null : (DeductionKind)run.Hardest,
            Hints = run.Hints,
            Lines = run.Lines,
            Blocks = _blocks,
            Unknown = unknownCells,
            States = state,
            Difficulty = run.Difficulty,
        };
    }

    /// <summary>
    /// The quick form for the hint selection: whether the hints solve the stage with a difficulty
    /// of at most <paramref name="maxDifficulty"/>. The solve gives up as soon as the difficulty
    /// passes it (it only grows while solving), so a hopeless trial costs little. Afterwards
    /// <see cref="SolveWorkspace.Productive"/> marks the lines that settled at least one block
    /// and <see cref="SolveWorkspace.FirstBound"/> says when.
    /// </summary>
    public (bool solved, int difficulty) TrySolve(ReadOnlySpan<int> hints, int maxDifficulty, SolveWorkspace ws)
    {
        var run = Run(hints, maxDifficulty, ws);
        return (run.Solved && run.Difficulty <= maxDifficulty, run.Difficulty);
    }

    private readonly record struct RunOutcome(bool Solved, bool Contradiction, bool GaveUp, int BadLine, int Unknown, int Passes, int Hardest, int Hints, int Lines, int Difficulty);

    /// <summary>
    /// The solve itself. Sweeps over the hinted lines with the plainest kind of deduction; only
    /// when a whole sweep finds nothing does it try the next kind. A line is looked at again by a
    /// rule only after one of its blocks changed. Difficulty = productive sweeps + 2 per run
    /// deduction + 4 per split deduction; past <paramref name="cap"/> the solve gives up.
    /// </summary>
    private RunOutcome Run(ReadOnlySpan<int> hints, int cap, SolveWorkspace ws)
    {
        if (hints.Length != _lineCount) throw new ArgumentException($"Expected {_lineCount} line hints, got {hints.Length}.");
        if (ws.State.Length != _cellCount || ws.Stamp.Length != _lineCount) throw new ArgumentException("The workspace belongs to a solver of another stage shape.");
        var state = ws.State;
        var stamp = ws.Stamp;
        var examined = ws.Examined;
        var productive = ws.Productive;
        var firstBound = ws.FirstBound;
        var objCount = ws.ObjCount;
        var openCount = ws.OpenCount;
        var shapes = ws.Shapes;
        Array.Clear(objCount);
        for (int l = 0; l < _lineCount; l++) openCount[l] = _lineStart[l + 1] - _lineStart[l];
        var steps = ws.Steps;
        Array.Clear(state);
        Array.Clear(stamp);
        Array.Fill(examined, -1);
        Array.Clear(productive);
        Array.Clear(steps);
        var hinted = ws.Hinted;
        hinted.Clear();
        int hintCount = 0, lines = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            if (!LineHasBlocks(l)) continue;
            lines++;
            if (hints[l] < 0) continue;
            hintCount++;
            hinted.Add(l);
            shapes[l] = StageHints.MarkIndexOf(hints[l]);
        }

        int unknown = _blocks;
        int passes = 0;
        int hardest = -1;
        bool contradiction = false, gaveUp = false;
        int badLine = -1;
        var changed = ws.Changed;

        while (unknown > 0 && !contradiction && !gaveUp)
        {
            bool progress = false;
            for (int level = 0; level <= 2 && !progress && !contradiction && !gaveUp; level++)
            {
                foreach (int l in hinted)
                {
                    int value = hints[l];
                    int shape = shapes[l];
                    // The rules of this level and below, plainest first, each once per change of the line.
                    for (int rule = 0; rule <= level; rule++)
                    {
                        if (rule == 1 && shape != 0) continue;
                        if (rule == 2 && shape == 0) continue;
                        if (examined[rule * _lineCount + l] == stamp[l]) continue;
                        changed.Clear();
                        bool ok = rule == 0 ? CountRule(l, value, state, objCount[l], openCount[l], changed) : LineRule(l, value, state, changed);
                        if (!ok) { contradiction = true; badLine = l; break; }
                        if (changed.Count > 0)
                        {
                            if (!productive[l])
                            {
                                productive[l] = true;
                                firstBound[l] = passes + (progress ? 1 : 0) + 2 * steps[1] + 4 * steps[2];
                            }
                            steps[rule]++;
                            if (rule > hardest) hardest = rule;
                            unknown -= changed.Count;
                            foreach (int c in changed)
                            {
                                int isObj = state[c] == Obj ? 1 : 0;
                                for (int k = 0; k < 3; k++)
                                {
                                    int cl = _cellLines[c * 3 + k];
                                    stamp[cl]++;
                                    openCount[cl]--;
                                    objCount[cl] += isObj;
                                }
                            }
                            progress = true;
                            // This sweep counts too: the difficulty is now at least this.
                            if (passes + 1 + 2 * steps[1] + 4 * steps[2] > cap) { gaveUp = true; break; }
                        }
                        examined[rule * _lineCount + l] = stamp[l];
                    }
                    if (contradiction || gaveUp) break;
                }
            }
            if (progress) passes++;
            else break;
        }

        // Counting alone can fill a line without looking at its mark: a finished board must
        // still meet every hint exactly.
        if (!contradiction && !gaveUp && unknown == 0)
            foreach (int l in hinted)
                if (KnownValue(l, state) != hints[l]) { contradiction = true; badLine = l; break; }

        int difficulty = passes + 2 * steps[1] + 4 * steps[2];
        return new RunOutcome(!contradiction && !gaveUp && unknown == 0, contradiction, gaveUp, badLine, unknown, passes, hardest, hintCount, lines, difficulty);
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
    private bool CountRule(int line, int value, byte[] state, int known, int open, List<int> changed)
    {
        int count = StageHints.CountOf(value);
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

    /// <summary>Runs the one-run or the split deduction on a line's blocks and settles what it finds.</summary>
    private bool LineRule(int line, int value, byte[] state, List<int> changed)
    {
        int start = _lineStart[line];
        int n = _lineStart[line + 1] - start;
        byte[]? rented = null;
        Span<byte> cells = n <= 1024 ? stackalloc byte[n] : (rented = ArrayPool<byte>.Shared.Rent(n)).AsSpan(0, n);
        try
        {
            for (int i = 0; i < n; i++) cells[i] = state[_lineCells[start + i]];
            int count = StageHints.CountOf(value);
            int shape = StageHints.MarkIndexOf(value);
            bool ok = shape == 0 ? LineRules.DeduceRun(cells, count) : LineRules.DeduceAny(cells, count, shape);
            if (!ok) return false;
            for (int i = 0; i < n; i++)
            {
                int c = _lineCells[start + i];
                if (state[c] == Unknown && cells[i] != Unknown)
                {
                    state[c] = cells[i];
                    changed.Add(c);
                }
            }
            return true;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }
}

/// <summary>The buffers of one solve, kept between solves so the hint selection allocates nothing per trial.</summary>
public sealed class SolveWorkspace
{
    internal readonly byte[] State;
    internal readonly int[] Stamp;
    internal readonly int[] Examined;
    internal readonly int[] Steps = new int[3];
    /// <summary>Per line: its known object blocks, its unknown blocks, its hint's mark index.</summary>
    internal readonly int[] ObjCount, OpenCount, Shapes;
    internal readonly List<int> Hinted = new();
    internal readonly List<int> Changed = new(16);

    /// <summary>After a solve: the lines whose hint settled at least one block.</summary>
    public bool[] Productive { get; }

    /// <summary>
    /// After a solve, for a productive line: the least the difficulty could end at just before the
    /// line settled its first block. Up to that moment a solve without the line's hint goes the same way.
    /// </summary>
    public int[] FirstBound { get; }

    internal SolveWorkspace(int cells, int lines)
    {
        State = new byte[cells];
        Stamp = new int[lines];
        Examined = new int[3 * lines];
        Productive = new bool[lines];
        FirstBound = new int[lines];
        ObjCount = new int[lines];
        OpenCount = new int[lines];
        Shapes = new int[lines];
    }
}

/// <summary>
/// The deductions on one line's blocks, in line order: 0 unknown, 1 object, 2 wrong. Each settles
/// every unknown block that takes the same value in every arrangement meeting the hint, and
/// returns false when no arrangement meets it.
/// </summary>
public static class LineRules
{
    private const byte Unknown = 0, Obj = 1, Wrong = 2;

    /// <summary>
    /// A line of <paramref name="count"/> object blocks in one run: the run is a window of that
    /// many blocks with no wrong block that covers every known object block. A block inside every
    /// such window is object, one outside all of them is wrong. Linear in the line's length.
    /// </summary>
    public static bool DeduceRun(Span<byte> line, int count)
    {
        int n = line.Length;
        int first = -1, last = -1;
        for (int i = 0; i < n; i++)
            if (line[i] == Obj) { if (first < 0) first = i; last = i; }
        if (count == 0)
        {
            if (first >= 0) return false;
            for (int i = 0; i < n; i++) line[i] = Wrong;
            return true;
        }
        if (count > n) return false;
        int[]? rented = null;
        // wrongBefore[i]: wrong blocks before i; startsBefore[i]: valid windows starting before i.
        Span<int> buf = 2 * (n + 1) <= 512 ? stackalloc int[2 * (n + 1)] : (rented = ArrayPool<int>.Shared.Rent(2 * (n + 1))).AsSpan(0, 2 * (n + 1));
        try
        {
            var wrongBefore = buf[..(n + 1)];
            var startsBefore = buf.Slice(n + 1, n + 1);
            wrongBefore[0] = 0;
            for (int i = 0; i < n; i++) wrongBefore[i + 1] = wrongBefore[i] + (line[i] == Wrong ? 1 : 0);
            int minStart = -1, maxStart = -1;
            startsBefore[0] = 0;
            for (int s = 0; s < n; s++)
            {
                bool valid = s + count <= n && wrongBefore[s + count] == wrongBefore[s]
                    && (first < 0 || (s <= first && s + count - 1 >= last));
                startsBefore[s + 1] = startsBefore[s] + (valid ? 1 : 0);
                if (valid) { if (minStart < 0) minStart = s; maxStart = s; }
            }
            if (minStart < 0) return false;
            for (int i = 0; i < n; i++)
            {
                if (line[i] != Unknown) continue;
                if (i >= maxStart && i <= minStart + count - 1) line[i] = Obj;
                else if (startsBefore[i + 1] - startsBefore[Math.Max(0, i - count + 1)] == 0) line[i] = Wrong;
            }
            return true;
        }
        finally
        {
            if (rented != null) ArrayPool<int>.Shared.Return(rented);
        }
    }

    // The line states are (count so far, runs so far (0..3, 3 = three or more), inside a run);
    // each of the 8 (runs, inside) pairs keeps the counts it can reach as the bits of one mask.
    private static int Pair(int runs, int inRun) => runs * 2 + inRun;
    private static int RunsAfterObject(int runs, int inRun) => inRun == 1 ? runs : Math.Min(runs + 1, 3);

    /// <summary>
    /// Any hint (shape 0: one run, 1: two runs, 2: three or more): every arrangement of the open
    /// blocks that meets the count and mark, by forward and backward reachability over
    /// (count, runs, inside a run), the counts of a state kept as bits.
    /// </summary>
    public static bool DeduceAny(Span<byte> line, int count, int shape)
    {
        if (count < 0 || count > StageHints.MaxCount) return false;
        int n = line.Length;
        int size = (n + 1) * 8;
        UInt128[]? rented = null;
        Span<UInt128> fwd = size <= 1040 ? stackalloc UInt128[size] : (rented = ArrayPool<UInt128>.Shared.Rent(2 * size)).AsSpan(0, size);
        Span<UInt128> bwd = size <= 1040 ? stackalloc UInt128[size] : rented!.AsSpan(size, size);
        fwd.Clear();
        bwd.Clear();
        UInt128 limit = (UInt128.One << (count + 1)) - 1;
        try
        {
            fwd[Pair(0, 0)] = UInt128.One;
            for (int i = 0; i < n; i++)
            {
                byte s = line[i];
                var from = fwd.Slice(i * 8, 8);
                var to = fwd.Slice((i + 1) * 8, 8);
                for (int runs = 0; runs < 4; runs++)
                    for (int inRun = 0; inRun < 2; inRun++)
                    {
                        UInt128 m = from[Pair(runs, inRun)];
                        if (m == UInt128.Zero) continue;
                        if (s != Wrong) to[Pair(RunsAfterObject(runs, inRun), 1)] |= (m << 1) & limit;
                        if (s != Obj) to[Pair(runs, 0)] |= m;
                    }
            }
            // Accepting states at the end.
            var last = bwd.Slice(n * 8, 8);
            UInt128 full = UInt128.One << count;
            for (int runs = 0; runs < 4; runs++)
            {
                bool ok = shape switch { 0 => runs <= 1, 1 => runs == 2, _ => runs == 3 };
                if (!ok) continue;
                last[Pair(runs, 0)] = full;
                last[Pair(runs, 1)] = full;
            }
            for (int i = n - 1; i >= 0; i--)
            {
                byte s = line[i];
                var here = bwd.Slice(i * 8, 8);
                var next = bwd.Slice((i + 1) * 8, 8);
                for (int runs = 0; runs < 4; runs++)
                    for (int inRun = 0; inRun < 2; inRun++)
                    {
                        UInt128 m = UInt128.Zero;
                        if (s != Wrong) m |= next[Pair(RunsAfterObject(runs, inRun), 1)] >> 1;
                        if (s != Obj) m |= next[Pair(runs, 0)];
                        here[Pair(runs, inRun)] = m;
                    }
            }
            if ((bwd[Pair(0, 0)] & UInt128.One) == UInt128.Zero) return false;
            for (int i = 0; i < n; i++)
            {
                if (line[i] != Unknown) continue;
                var from = fwd.Slice(i * 8, 8);
                var next = bwd.Slice((i + 1) * 8, 8);
                bool canObj = false, canWrong = false;
                for (int runs = 0; runs < 4; runs++)
                    for (int inRun = 0; inRun < 2; inRun++)
                    {
                        UInt128 m = from[Pair(runs, inRun)];
                        if (m == UInt128.Zero) continue;
                        if (!canObj && (m & (next[Pair(RunsAfterObject(runs, inRun), 1)] >> 1)) != UInt128.Zero) canObj = true;
                        if (!canWrong && (m & next[Pair(runs, 0)]) != UInt128.Zero) canWrong = true;
                    }
                if (!canObj && !canWrong) return false;
                if (canObj && canWrong) continue;
                line[i] = canObj ? Obj : Wrong;
            }
            return true;
        }
        finally
        {
            if (rented != null) ArrayPool<UInt128>.Shared.Return(rented);
        }
    }
}
