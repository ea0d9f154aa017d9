using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Stage.StageKit;

namespace Chisel.Game.Tests.StageSolver;

public class LineSolverTests
{
    /// <summary>A stage of one line along x: O object, X extra, . empty.</summary>
    private static StageDescription Line(string cells, int? hint = null)
    {
        var s = new StageDescription { StageSize = V(cells.Length, 1, 1) };
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] == 'O') s.BelongsToObject.Add(V(i, 0, 0));
            else if (cells[i] == 'X') s.AdditionalObject.Add(V(i, 0, 0));
        }
        var grid = StageGrid.FromStage(s);
        s.Xhints[K(0, 0)] = hint ?? grid.LineValue(0, K(0, 0));
        return s;
    }

    private static SolveResult Solve(StageDescription s) => new LineSolver(StageGrid.FromStage(s)).Solve(s);

    private static string Known(StageDescription s, SolveResult r)
    {
        var grid = StageGrid.FromStage(s);
        return new string(Enumerable.Range(0, s.StageSize.x).Select(i =>
            grid[V(i, 0, 0)] == StageCell.Empty ? '.' : r.States[grid.Index(V(i, 0, 0))] switch { 1 => 'O', 2 => 'X', _ => '?' }).ToArray());
    }

    [Theory]
    [InlineData("XXXX", "XXXX", DeductionKind.Count)]      // zero: every block is wrong
    [InlineData("OOOO", "OOOO", DeductionKind.Count)]      // full line
    [InlineData("O.OO", "O.OO", DeductionKind.Count)]      // empty cells are skipped
    [InlineData("XOOOX", "??O??", DeductionKind.Run)]      // 3 of 5 in one run: only the middle is sure
    [InlineData("OOOOX", "?OOO?", DeductionKind.Run)]      // 4 of 5 in one run: three are sure
    [InlineData("OXO", "OXO", DeductionKind.Split)]        // 2 in two runs over 3 blocks
    [InlineData("OXOXO", "OXOXO", DeductionKind.Split)]    // 3 in three runs over 5 blocks
    public void A_single_line_settles_what_its_hint_forces(string cells, string known, DeductionKind hardest)
    {
        var s = Line(cells);
        var r = Solve(s);

        Assert.Equal(known, Known(s, r));
        Assert.Equal(!known.Contains('?'), r.Solved);
        Assert.Equal(hardest, r.Hardest);
        Assert.False(r.Contradiction);
    }

    [Fact]
    public void Empty_cells_join_runs_as_the_hint_counts_them()
    {
        // Blocks at 0, 2, 3 (1 is empty); 2 in one run. If the empty cell separated runs, only
        // (2, 3) would fit; as it does not, (0, 2) fits too, and only block 2 is sure.
        var s = Line("X.OO", hint: 2);
        var r = Solve(s);

        Assert.Equal("?.O?", Known(s, r));
        Assert.False(r.Solved);
        Assert.Equal(new[] { V(0, 0, 0), V(3, 0, 0) }, r.Unknown);
    }

    [Fact]
    public void A_line_without_a_hint_is_not_read()
    {
        var s = Line("OOO");
        s.Xhints.Clear();
        var r = Solve(s);

        Assert.False(r.Solved);
        Assert.Equal(0, r.Hints);
        Assert.Equal(3, r.Unknown.Count);
        Assert.Null(r.Hardest);
    }

    [Theory]
    [InlineData("OXO", 4)]      // more than the blocks
    [InlineData("OOO", 103)]    // two runs cannot fill a full line
    [InlineData("OO", 202)]     // three runs need three blocks
    public void Hints_the_cells_cannot_meet_are_a_contradiction(string cells, int hint)
    {
        var r = Solve(Line(cells, hint));
        Assert.True(r.Contradiction);
        Assert.False(r.Solved);
        Assert.Equal("x (0, 0)", r.ContradictionAt);
    }

    [Fact]
    public void Lines_of_the_three_axes_feed_each_other_over_several_passes()
    {
        // 3x3x1 plate, an L of object cells; hints only on the two lines that need each other.
        // y=0 row: O O O ; y=1 row: O X X ; y=2 row: O X X
        var s = new StageDescription { StageSize = V(3, 3, 1) };
        foreach (var c in new[] { V(0, 0, 0), V(1, 0, 0), V(2, 0, 0), V(0, 1, 0), V(0, 2, 0) }) s.BelongsToObject.Add(c);
        foreach (var c in new[] { V(1, 1, 0), V(2, 1, 0), V(1, 2, 0), V(2, 2, 0) }) s.AdditionalObject.Add(c);
        var grid = StageGrid.FromStage(s);
        var maps = grid.AllLineValues();
        s.Xhints = new() { [K(0, 0)] = maps[0][K(0, 0)], [K(1, 0)] = maps[0][K(1, 0)], [K(2, 0)] = maps[0][K(2, 0)] };
        s.Yhints = new() { [K(1, 0)] = maps[1][K(1, 0)], [K(2, 0)] = maps[1][K(2, 0)] };

        var r = Solve(s);

        Assert.True(r.Solved);
        Assert.Equal(9, r.Blocks);
        Assert.True(r.Passes >= 2);
        Assert.Equal(5, r.Hints);
        Assert.Equal(15, r.Lines);
        Assert.True(r.Steps.Sum() >= 4);
    }

    [Fact]
    public void Every_hint_of_a_shipped_stage_solves_it_to_its_own_cells()
    {
        var stage = Resources.Load<StageDescription>("Stages/Worlds/World1/Stage07_EspressoCup")!;
        var grid = StageGrid.FromStage(stage);
        var solver = new LineSolver(grid);

        var r = solver.Solve(HintSelector.FullHints(grid, solver));

        Assert.True(r.Solved);
        for (int i = 0; i < grid.CellCount; i++)
            Assert.Equal(grid[i] == StageCell.Object ? 1 : 2, r.States[i]);
    }

    [Fact]
    public void Line_ids_and_keys_map_both_ways()
    {
        var solver = new LineSolver(new StageGrid(V(4, 3, 2)));
        Assert.Equal(3 * 2 + 4 * 2 + 4 * 3, solver.LineCount);
        for (int id = 0; id < solver.LineCount; id++)
        {
            var (axis, key) = solver.LineOf(id);
            Assert.Equal(id, solver.LineId(axis, key));
        }
    }
}

public class HintSelectorTests
{
    private static StageDescription Stage(string path) => Resources.Load<StageDescription>(path)!;

    [Fact]
    public void The_same_seed_gives_the_same_hints()
    {
        var s = Stage("Stages/Worlds/World1/Stage10_Mug");
        var a = HintSelector.Select(s, seed: 42, targetDifficulty: 30);
        var b = HintSelector.Select(s, seed: 42, targetDifficulty: 30);
        Assert.Equal(a.Hints, b.Hints);
        Assert.Equal(a.Grade.Difficulty, b.Grade.Difficulty);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(40)]
    public void The_chosen_hints_still_solve_the_stage_within_the_target(int target)
    {
        var s = Stage("Stages/Worlds/World2/Stage09_WateringCan");
        var grid = StageGrid.FromStage(s);
        var solver = new LineSolver(grid);
        var full = HintSelector.FullHints(grid, solver);

        var r = HintSelector.Select(solver, full, seed: 7, target);

        Assert.True(r.Grade.Solved);
        Assert.True(r.Grade.Difficulty <= target);
        Assert.True(r.Grade.Hints < r.FullGrade.Hints);
        // Only hints that the cells give are kept, and the solver agrees on a second run.
        for (int l = 0; l < full.Length; l++) Assert.True(r.Hints[l] == -1 || r.Hints[l] == full[l]);
        Assert.True(solver.Solve(r.Hints).Solved);
    }

    [Fact]
    public void A_higher_target_takes_more_hints_away()
    {
        var s = Stage("Stages/Worlds/World3/Stage09_Lighthouse");
        var easy = HintSelector.Select(s, seed: 3, targetDifficulty: 5);
        var hard = HintSelector.Select(s, seed: 3, targetDifficulty: 60);
        Assert.True(hard.Grade.Hints < easy.Grade.Hints);
        Assert.True(hard.Grade.Difficulty > easy.Grade.Difficulty);
    }

    [Fact]
    public void The_kept_hints_mix_axes_and_run_marks()
    {
        var s = Stage("Stages/Worlds/World3/Stage15_Sandcastle");
        var r = HintSelector.Select(s, seed: 11, targetDifficulty: 64);
        var grid = StageGrid.FromStage(s);
        var solver = new LineSolver(grid);
        var kept = Enumerable.Range(0, r.Hints.Length).Where(l => r.Hints[l] >= 0).ToList();

        var perAxis = kept.GroupBy(l => solver.LineOf(l).axis).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(3, perAxis.Count);
        Assert.True(perAxis.Values.Min() * 3 >= perAxis.Values.Max(), string.Join(",", perAxis));
        Assert.Contains(kept, l => StageHints.MarkIndexOf(r.Hints[l]) >= 1);
        Assert.Contains(kept, l => StageHints.CountOf(r.Hints[l]) == 0);
    }

    [Fact]
    public void A_stage_that_every_hint_cannot_solve_keeps_every_hint_and_says_so()
    {
        // The even cells of a 2x2x2 box: every line holds one object block, and the odd cells
        // would give the very same hints, so no line can decide anything.
        var s = new StageDescription { StageSize = V(2, 2, 2) };
        for (int x = 0; x < 2; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++)
                    ((x + y + z) % 2 == 0 ? s.BelongsToObject : s.AdditionalObject).Add(V(x, y, z));

        var r = HintSelector.Select(s, seed: 1, targetDifficulty: 100);

        Assert.False(r.FullGrade.Solved);
        Assert.False(r.Grade.Solved);
        Assert.Equal(8, r.Grade.Unknown.Count);
        Assert.Equal(r.FullGrade.Hints, r.Grade.Hints);
    }
}
