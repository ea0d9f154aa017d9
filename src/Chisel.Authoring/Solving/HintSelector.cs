using Chisel.Authoring.Stages;
using Game.Scripts;

namespace Chisel.Authoring.Solving;

/// <summary>The outcome of a hint selection.</summary>
public sealed class SelectionResult
{
    /// <summary>The chosen hint set, one value per line (-1 for none).</summary>
    public int[] Hints { get; init; } = Array.Empty<int>();
    /// <summary>The solver's result with the chosen set.</summary>
    public SolveResult Grade { get; init; } = new();
    /// <summary>The solver's result with every line's hint.</summary>
    public SolveResult FullGrade { get; init; } = new();
    /// <summary>Removals tried and removals kept.</summary>
    public int Tried { get; init; }
    public int Removed { get; init; }
}

/// <summary>
/// Chooses a stage's hints: starts from every line's hint and takes hints away, one at a time,
/// keeping each removal only while the solver still solves the stage and its difficulty stays
/// at or below the target. The order is reproducible from the seed and prefers to take from
/// whichever axis and kind of hint (zero, one run, two runs, three or more) is most plentiful
/// among the hints still kept, so the final set keeps a mix of both.
/// </summary>
public static class HintSelector
{
    /// <summary>How many seeded orders a selection tries by default.</summary>
    public const int DefaultAttempts = 8;

    public static SelectionResult Select(StageDescription stage, long seed, int targetDifficulty, int attempts = DefaultAttempts, SelectionProgress? progress = null)
    {
        var grid = StageGrid.FromStage(stage);
        var solver = new LineSolver(grid);
        var full = FullHints(grid, solver);
        return Select(solver, full, seed, targetDifficulty, attempts, progress);
    }

    /// <summary>Every line that holds a block, with the value its cells give.</summary>
    public static int[] FullHints(StageGrid grid, LineSolver solver)
    {
        var hints = new int[solver.LineCount];
        Array.Fill(hints, StageHints.NoHint);
        var maps = grid.AllLineValues();
        for (int axis = 0; axis < 3; axis++)
            foreach (var (key, value) in maps[axis]) hints[solver.LineId(axis, key)] = value;
        return hints;
    }

    /// <summary>
    /// Runs <paramref name="attempts"/> removal orders, each seeded from <paramref name="seed"/>
    /// and its number, and keeps the one whose difficulty comes closest to the target from below
    /// (on a tie, the one with fewer hints, then the earlier one). A single removal can raise the
    /// difficulty a lot, so one order may stop well short of the target where another reaches it.
    /// The orders run side by side on the machine's cores; the result does not depend on how many.
    /// </summary>
    public static SelectionResult Select(LineSolver solver, int[] fullHints, long seed, int targetDifficulty, int attempts = DefaultAttempts, SelectionProgress? progress = null)
    {
        if (attempts < 1) throw new ArgumentOutOfRangeException(nameof(attempts), attempts, "At least one attempt.");
        var fullGrade = solver.Solve(fullHints);
        if (!fullGrade.Solved) return new SelectionResult { Hints = (int[])fullHints.Clone(), Grade = fullGrade, FullGrade = fullGrade };
        if (progress != null)
        {
            int candidates = fullHints.Count(v => v >= 0);
            progress.Start((long)attempts * candidates);
        }
        var results = new SelectionResult[attempts];
        var failsFromFull = new int[fullHints.Length];
        Parallel.For(0, attempts, i =>
        {
            long s = i == 0 ? seed : unchecked((long)new SeededRandom(seed ^ (i * 0x5DEECE66DL)).NextULong());
            results[i] = SelectOnce(solver, fullHints, s, targetDifficulty, fullGrade, progress, failsFromFull);
        });
        SelectionResult best = results[0];
        int tried = results[0].Tried;
        for (int i = 1; i < attempts; i++)
        {
            tried += results[i].Tried;
            if (Better(results[i], best, targetDifficulty)) best = results[i];
        }
        return new SelectionResult { Hints = best.Hints, Grade = best.Grade, FullGrade = best.FullGrade, Tried = tried, Removed = best.Removed };
    }

    private static bool Better(SelectionResult a, SelectionResult b, int target)
    {
        bool aIn = a.Grade.Difficulty <= target, bIn = b.Grade.Difficulty <= target;
        if (aIn != bIn) return aIn;
        if (a.Grade.Difficulty != b.Grade.Difficulty) return aIn ? a.Grade.Difficulty > b.Grade.Difficulty : a.Grade.Difficulty < b.Grade.Difficulty;
        return a.Grade.Hints < b.Grade.Hints;
    }

    /// <summary>One seeded removal order.</summary>
    public static SelectionResult SelectOnce(LineSolver solver, int[] fullHints, long seed, int targetDifficulty) =>
        SelectOnce(solver, fullHints, seed, targetDifficulty, solver.Solve(fullHints), null, new int[fullHints.Length]);

    /// <param name="failsFromFull">
    /// Shared by the orders of one selection: 1 for a line whose hint cannot be taken from the full
    /// set. Until an order has taken a hint away its set is the full set, so what one order found
    /// out there holds for all of them.
    /// </param>
    private static SelectionResult SelectOnce(LineSolver solver, int[] fullHints, long seed, int targetDifficulty, SolveResult fullGrade, SelectionProgress? progress, int[] failsFromFull)
    {
        var hints = (int[])fullHints.Clone();
        if (!fullGrade.Solved)
            return new SelectionResult { Hints = hints, Grade = fullGrade, FullGrade = fullGrade };

        var rng = new SeededRandom(seed);
        var candidates = new List<int>();
        for (int l = 0; l < hints.Length; l++) if (hints[l] >= 0) candidates.Add(l);
        // A seeded shuffle gives each line its tie-break rank.
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }

        // The next line to try is the one of the most plentiful axis and kind among the kept
        // hints, the earliest in the shuffle on a tie: one queue per (axis, kind), in shuffle order.
        var keptAxis = new int[3];
        var keptKind = new int[4];
        var queues = new Queue<int>[12];
        for (int q = 0; q < 12; q++) queues[q] = new Queue<int>();
        var rank = new int[hints.Length];
        for (int i = 0; i < candidates.Count; i++)
        {
            int l = candidates[i];
            rank[l] = i;
            int axis = solver.LineOf(l).axis, kind = KindOf(hints[l]);
            keptAxis[axis]++;
            keptKind[kind]++;
            queues[axis * 4 + kind].Enqueue(l);
        }

        // Taking away a hint whose line settled nothing leaves the solve exactly as it was, so only
        // the lines that did settle something need a trial solve; and a solve without the hint
        // goes the same way up to the line's first deduction, so when the difficulty is already
        // past the target by then, the removal fails without one.
        var ws = solver.CreateWorkspace();
        var productive = new bool[hints.Length];
        var firstBound = new int[hints.Length];
        solver.TrySolve(hints, int.MaxValue, ws);
        Array.Copy(ws.Productive, productive, productive.Length);
        Array.Copy(ws.FirstBound, firstBound, firstBound.Length);
        int difficulty = fullGrade.Difficulty;

        int tried = 0, removed = 0;
        for (int left = candidates.Count; left > 0; left--)
        {
            int pick = -1, bestScore = int.MinValue;
            for (int q = 0; q < 12; q++)
            {
                if (queues[q].Count == 0) continue;
                int score = keptAxis[q / 4] + keptKind[q % 4];
                if (score > bestScore || (score == bestScore && rank[queues[q].Peek()] < rank[queues[pick].Peek()])) { pick = q; bestScore = score; }
            }
            int line = queues[pick].Dequeue();
            int value = hints[line];
            hints[line] = StageHints.NoHint;
            tried++;
            bool keep;
            if (!productive[line]) keep = difficulty <= targetDifficulty;
            // A solve without the hint would already be past the target before the line differs.
            else if (firstBound[line] > targetDifficulty) keep = false;
            else if (removed == 0 && Volatile.Read(ref failsFromFull[line]) == 1) keep = false;
            else
            {
                var (solved, d) = solver.TrySolve(hints, targetDifficulty, ws);
                keep = solved;
                if (!keep && removed == 0) Volatile.Write(ref failsFromFull[line], 1);
                if (keep)
                {
                    difficulty = d;
                    Array.Copy(ws.Productive, productive, productive.Length);
                    Array.Copy(ws.FirstBound, firstBound, firstBound.Length);
                }
            }
            if (keep)
            {
                removed++;
                keptAxis[pick / 4]--;
                keptKind[pick % 4]--;
            }
            else hints[line] = value;
            progress?.Step();
        }
        var grade = removed == 0 ? fullGrade : solver.Solve(hints);
        return new SelectionResult { Hints = hints, Grade = grade, FullGrade = fullGrade, Tried = tried, Removed = removed };
    }

    /// <summary>0: a zero count, 1: one run, 2: two runs, 3: three or more.</summary>
    private static int KindOf(int value) => StageHints.CountOf(value) == 0 ? 0 : 1 + StageHints.MarkIndexOf(value);
}

/// <summary>How far a running selection is: removals tried of removals to try, over every order.</summary>
public sealed class SelectionProgress
{
    private long _done, _total;
    public long Done => Interlocked.Read(ref _done);
    public long Total => Interlocked.Read(ref _total);
    internal void Start(long total) { Interlocked.Exchange(ref _total, total); Interlocked.Exchange(ref _done, 0); }
    internal void Step() => Interlocked.Increment(ref _done);
}
