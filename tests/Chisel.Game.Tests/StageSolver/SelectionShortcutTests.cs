using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageSolver;

/// <summary>
/// The fast paths of the solver and the hint selection must give exactly what the plain forms
/// give: the line rules against trying every arrangement, the selection against removing one
/// hint at a time with a full solve after each.
/// </summary>
public class SelectionShortcutTests
{
    private const byte U = 0, O = 1, W = 2;

    /// <summary>Every arrangement of the unknown blocks: what they agree on, or null when none meets the hint.</summary>
    private static byte[]? ByEveryArrangement(byte[] line, int count, int shape)
    {
        var open = Enumerable.Range(0, line.Length).Where(i => line[i] == U).ToArray();
        bool[]? canObj = null, canWrong = null;
        for (int mask = 0; mask < 1 << open.Length; mask++)
        {
            var cells = (byte[])line.Clone();
            for (int k = 0; k < open.Length; k++) cells[open[k]] = (mask >> k & 1) == 1 ? O : W;
            int cnt = 0, runs = 0;
            for (int i = 0; i < cells.Length; i++)
                if (cells[i] == O) { cnt++; if (i == 0 || cells[i - 1] != O) runs++; }
            if (cnt != count || StageHints.ShapeOf(runs) != shape) continue;
            canObj ??= new bool[line.Length];
            canWrong ??= new bool[line.Length];
            for (int i = 0; i < cells.Length; i++) { if (cells[i] == O) canObj[i] = true; else canWrong[i] = true; }
        }
        if (canObj == null) return null;
        var result = (byte[])line.Clone();
        foreach (int i in open) if (canObj[i] != canWrong![i]) result[i] = canObj[i] ? O : W;
        return result;
    }

    [Fact]
    public void The_line_rules_settle_what_every_arrangement_agrees_on()
    {
        for (int n = 0; n <= 6; n++)
        {
            int lines = (int)Math.Pow(3, n);
            for (int code = 0; code < lines; code++)
            {
                var line = new byte[n];
                for (int i = 0, c = code; i < n; i++, c /= 3) line[i] = (byte)(c % 3);
                for (int count = 0; count <= n + 1; count++)
                    for (int shape = 0; shape <= 2; shape++)
                    {
                        var expected = ByEveryArrangement(line, count, shape);
                        string what = $"line {string.Concat(line.Select(b => "?OX"[b]))}, count {count}, shape {shape}";
                        var any = (byte[])line.Clone();
                        Assert.True(expected != null == LineRules.DeduceAny(any, count, shape), what);
                        if (expected != null) Assert.True(expected.SequenceEqual(any), what);
                        if (shape != 0) continue;
                        var run = (byte[])line.Clone();
                        Assert.True(expected != null == LineRules.DeduceRun(run, count), what);
                        if (expected != null) Assert.True(expected.SequenceEqual(run), what + " (one run)");
                    }
            }
        }
    }

    [Theory]
    [InlineData(70, 1)]
    [InlineData(130, 2)]
    [InlineData(300, 3)]
    public void On_long_lines_the_general_rule_agrees_with_the_one_run_rule(int length, long seed)
    {
        var rng = new SeededRandom(seed);
        for (int trial = 0; trial < 200; trial++)
        {
            // A run somewhere, a few of its blocks and of the others already known.
            int count = 1 + rng.Next(Math.Min(length, StageHints.MaxCount));
            int start = rng.Next(length - count + 1);
            var line = new byte[length];
            for (int i = 0; i < length; i++)
                if (rng.Next(10) == 0) line[i] = i >= start && i < start + count ? O : W;
            if (trial % 7 == 0) line[rng.Next(length)] = O;   // now and then a line that may not fit
            var any = (byte[])line.Clone();
            var run = (byte[])line.Clone();

            Assert.Equal(LineRules.DeduceRun(run, count), LineRules.DeduceAny(any, count, 0));
            Assert.Equal(run, any);
        }
    }

    /// <summary>A seeded blob in a box: the other cells are wrong blocks.</summary>
    private static StageDescription Blob(int n, long seed)
    {
        var rng = new SeededRandom(seed);
        var s = new StageDescription { StageSize = V(n, n, n) };
        var balls = Enumerable.Range(0, 3).Select(_ => (x: rng.Next(n), y: rng.Next(n), z: rng.Next(n), r: 1 + rng.Next(n / 2 + 1))).ToList();
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    bool inside = balls.Any(b => (x - b.x) * (x - b.x) + (y - b.y) * (y - b.y) + (z - b.z) * (z - b.z) <= b.r * b.r);
                    (inside ? s.BelongsToObject : s.AdditionalObject).Add(V(x, y, z));
                }
        return s;
    }

    /// <summary>The selection written the plain way: a full solve after every removal.</summary>
    private static int[] PlainSelection(LineSolver solver, int[] fullHints, long seed, int target)
    {
        var hints = (int[])fullHints.Clone();
        var rng = new SeededRandom(seed);
        var order = Enumerable.Range(0, hints.Length).Where(l => hints[l] >= 0).ToList();
        for (int i = order.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        var rank = new int[hints.Length];
        for (int i = 0; i < order.Count; i++) rank[order[i]] = i;
        int Kind(int v) => StageHints.CountOf(v) == 0 ? 0 : 1 + StageHints.MarkIndexOf(v);
        var axisKept = new int[3];
        var kindKept = new int[4];
        foreach (int l in order) { axisKept[solver.LineOf(l).axis]++; kindKept[Kind(hints[l])]++; }
        var open = new List<int>(order);
        while (open.Count > 0)
        {
            int line = open.OrderByDescending(l => axisKept[solver.LineOf(l).axis] + kindKept[Kind(hints[l])]).ThenBy(l => rank[l]).First();
            open.Remove(line);
            int value = hints[line];
            hints[line] = StageHints.NoHint;
            var r = solver.Solve(hints);
            if (r.Solved && r.Difficulty <= target) { axisKept[solver.LineOf(line).axis]--; kindKept[Kind(value)]--; }
            else hints[line] = value;
        }
        return hints;
    }

    [Theory]
    [InlineData(4, 1, 10)]
    [InlineData(5, 2, 25)]
    [InlineData(6, 3, 40)]
    [InlineData(6, 4, 3)]     // a target below what every hint gives: only the shortcuts decide most removals
    [InlineData(7, 5, 60)]
    public void The_selection_keeps_what_a_full_solve_after_every_removal_keeps(int n, long seed, int target)
    {
        var stage = Blob(n, seed);
        var grid = StageGrid.FromStage(stage);
        var solver = new LineSolver(grid);
        var full = HintSelector.FullHints(grid, solver);
        Assert.True(solver.Solve(full).Solved);

        var fast = HintSelector.SelectOnce(solver, full, seed, target);

        Assert.Equal(PlainSelection(solver, full, seed, target), fast.Hints);
        var again = solver.Solve(fast.Hints);
        Assert.Equal(again.Difficulty, fast.Grade.Difficulty);
        Assert.Equal(again.Hints, fast.Grade.Hints);
    }

    [Fact]
    public void The_progress_counts_every_removal_of_every_order()
    {
        var stage = Blob(5, 9);
        var progress = new SelectionProgress();
        var r = HintSelector.Select(stage, seed: 2, targetDifficulty: 30, attempts: 3, progress: progress);

        Assert.Equal(r.Tried, progress.Done);
        Assert.Equal(3L * r.FullGrade.Hints, progress.Total);
    }

    [Fact]
    public void A_quick_solve_stops_once_past_the_cap_and_agrees_with_the_full_one_below_it()
    {
        var stage = Resources.Load<StageDescription>("Stages/Worlds/World3/Stage15_Sandcastle")!;
        var solver = new LineSolver(StageGrid.FromStage(stage));
        var hints = solver.HintsOf(stage);
        var full = solver.Solve(hints);
        var ws = solver.CreateWorkspace();

        Assert.Equal((true, full.Difficulty), solver.TrySolve(hints, full.Difficulty, ws));
        var (solved, reached) = solver.TrySolve(hints, full.Difficulty - 1, ws);
        Assert.False(solved);
        Assert.True(reached > full.Difficulty - 1 && reached <= full.Difficulty);
    }
}
