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

    public static SelectionResult Select(StageDescription stage, long seed, int targetDifficulty, int attempts = DefaultAttempts)
    {
        var grid = StageGrid.FromStage(stage);
        var solver = new LineSolver(grid);
        var full = FullHints(grid, solver);
        return Select(solver, full, seed, targetDifficulty, attempts);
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
    /// </summary>
    public static SelectionResult Select(LineSolver solver, int[] fullHints, long seed, int targetDifficulty, int attempts = DefaultAttempts)
    {
        if (attempts < 1) throw new ArgumentOutOfRangeException(nameof(attempts), attempts, "At least one attempt.");
        SelectionResult? best = null;
        int tried = 0;
        for (int i = 0; i < attempts; i++)
        {
            long s = i == 0 ? seed : unchecked((long)new SeededRandom(seed ^ (i * 0x5DEECE66DL)).NextULong());
            var r = SelectOnce(solver, fullHints, s, targetDifficulty);
            tried += r.Tried;
            if (!r.FullGrade.Solved) return r;
            if (best == null || Better(r, best, targetDifficulty)) best = r;
        }
        return new SelectionResult { Hints = best!.Hints, Grade = best.Grade, FullGrade = best.FullGrade, Tried = tried, Removed = best.Removed };
    }

    private static bool Better(SelectionResult a, SelectionResult b, int target)
    {
        bool aIn = a.Grade.Difficulty <= target, bIn = b.Grade.Difficulty <= target;
        if (aIn != bIn) return aIn;
        if (a.Grade.Difficulty != b.Grade.Difficulty) return aIn ? a.Grade.Difficulty > b.Grade.Difficulty : a.Grade.Difficulty < b.Grade.Difficulty;
        return a.Grade.Hints < b.Grade.Hints;
    }

    /// <summary>One seeded removal order.</summary>
    public static SelectionResult SelectOnce(LineSolver solver, int[] fullHints, long seed, int targetDifficulty)
    {
        var hints = (int[])fullHints.Clone();
        var fullGrade = solver.Solve(hints);
        if (!fullGrade.Solved)
            return new SelectionResult { Hints = hints, Grade = fullGrade, FullGrade = fullGrade };

        var rng = new SeededRandom(seed);
        var candidates = new List<int>();
        for (int l = 0; l < hints.Length; l++) if (hints[l] >= 0) candidates.Add(l);
        // A seeded shuffle gives each line its tie-break rank.
        var rank = new int[hints.Length];
        for (int i = candidates.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (candidates[i], candidates[j]) = (candidates[j], candidates[i]);
        }
        for (int i = 0; i < candidates.Count; i++) rank[candidates[i]] = i;

        var keptAxis = new int[3];
        var keptKind = new int[4];
        foreach (int l in candidates) { keptAxis[solver.LineOf(l).axis]++; keptKind[KindOf(hints[l])]++; }

        var grade = fullGrade;
        int tried = 0, removed = 0;
        var open = new List<int>(candidates);
        while (open.Count > 0)
        {
            int best = -1, bestScore = int.MinValue;
            for (int i = 0; i < open.Count; i++)
            {
                int l = open[i];
                int score = keptAxis[solver.LineOf(l).axis] + keptKind[KindOf(hints[l])];
                if (score > bestScore || (score == bestScore && rank[l] < rank[open[best]])) { best = i; bestScore = score; }
            }
            int line = open[best];
            open.RemoveAt(best);
            int value = hints[line];
            hints[line] = StageHints.NoHint;
            tried++;
            var trial = solver.Solve(hints);
            if (trial.Solved && trial.Difficulty <= targetDifficulty)
            {
                grade = trial;
                removed++;
                keptAxis[solver.LineOf(line).axis]--;
                keptKind[KindOf(value)]--;
            }
            else hints[line] = value;
        }
        return new SelectionResult { Hints = hints, Grade = grade, FullGrade = fullGrade, Tried = tried, Removed = removed };
    }

    /// <summary>0: a zero count, 1: one run, 2: two runs, 3: three or more.</summary>
    private static int KindOf(int value) => StageHints.CountOf(value) == 0 ? 0 : 1 + StageHints.MarkIndexOf(value);
}
