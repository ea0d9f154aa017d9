using Chisel.Authoring.Solving;
using Game.Scripts;

namespace Chisel.Authoring.Stages;

/// <summary>The findings of a stage check.</summary>
public sealed class StageReport
{
    public string Name { get; init; } = "";
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    /// <summary>The solver's result, when the shape was sound enough to run it.</summary>
    public SolveResult? Solve { get; set; }
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Checks stage assets: the shape as the game checks it (<see cref="StageShapeCheck"/>: a grid the
/// game plays, cells inside it and listed once, something to find and something to break, hint keys
/// inside the grid), then hint values equal to what the cells give, limits in order, and that the
/// solver solves the stage line by line. Over a set, stage ids must be unique.
/// </summary>
public static class StageValidator
{
    public static StageReport Validate(StageDescription stage, string name, bool runSolver = true)
    {
        var report = new StageReport { Name = name };
        var e = report.Errors;
        // The shape, checked as the game checks a stage file before it plays it.
        var shape = StageShapeCheck.Problems(stage);
        e.AddRange(shape);
        if (shape.Count > 0)
        {
            CheckLimits(stage, report);
            return report;
        }
        var grid = StageGrid.FromStage(stage);

        bool hintsOk = true;
        for (int axis = 0; axis < 3; axis++)
        {
            var map = stage.HintsOf(axis);
            if (map == null) continue;
            char a = "xyz"[axis];
            foreach (var (key, value) in map)
            {
                int expected;
                try { expected = grid.LineValue(axis, key); }
                catch (ArgumentException ex) { e.Add($"{a}-hint {key}: {ex.Message}"); hintsOk = false; continue; }
                if (value != expected) { e.Add($"{a}-hint {key} is {value}, the cells give {expected}."); hintsOk = false; }
            }
        }

        CheckLimits(stage, report);

        if (runSolver && hintsOk && grid.CellCount > 0)
        {
            var solver = new LineSolver(grid);
            var result = solver.Solve(stage);
            report.Solve = result;
            if (result.Hints == 0) e.Add("The stage has no hints.");
            else if (!result.Solved)
            {
                string where = result.Contradiction ? $"the hints contradict at line {result.ContradictionAt}"
                    : $"stuck with {result.Unknown.Count} unknown block(s), e.g. {string.Join(", ", result.Unknown.Take(6))}";
                e.Add($"Not solvable line by line: {where}.");
            }
            else
            {
                for (int i = 0; i < grid.CellCount; i++)
                {
                    var cell = grid[i];
                    byte want = cell == StageCell.Object ? (byte)1 : cell == StageCell.Extra ? (byte)2 : (byte)0;
                    if (result.States[i] != want) { e.Add($"The solver reached another solution than the stage's cells at {grid.CellAt(i)}."); break; }
                }
            }
        }
        return report;
    }

    private static void CheckLimits(StageDescription stage, StageReport report)
    {
        var e = report.Errors;
        if (stage.loseLimit <= 0) e.Add($"loseLimit {stage.loseLimit} must be above zero.");
        if (stage.oneStarLimit <= 0) e.Add($"oneStarLimit {stage.oneStarLimit} must be above zero (else three stars cannot be earned).");
        if (!(stage.oneStarLimit <= stage.twoStarLimit && stage.twoStarLimit <= stage.threeStarLimit))
            e.Add($"Star limits out of order: oneStarLimit {stage.oneStarLimit}, twoStarLimit {stage.twoStarLimit}, threeStarLimit {stage.threeStarLimit}.");
        if (stage.threeStarLimit > stage.loseLimit)
            report.Warnings.Add($"threeStarLimit {stage.threeStarLimit} is above loseLimit {stage.loseLimit}: every win earns a star.");
    }

    /// <summary>Stage ids that several stages share, with the names of those stages.</summary>
    public static List<string> DuplicateIds(IEnumerable<(string name, StageDescription stage)> stages)
    {
        var errors = new List<string>();
        foreach (var group in stages.GroupBy(t => t.stage.stageID).Where(g => g.Count() > 1).OrderBy(g => g.Key))
            errors.Add($"stageID {group.Key} is used by {string.Join(", ", group.Select(t => t.name))}.");
        return errors;
    }
}
