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
/// Checks stage assets: a positive grid with no side longer than the game plays, cells inside it
/// and listed once, no cell both object and extra, hint keys inside the grid and hint values equal
/// to what the cells give, limits in order, and that the solver solves the stage line by line. Over a set, stage ids must be unique.
/// </summary>
public static class StageValidator
{
    public static StageReport Validate(StageDescription stage, string name, bool runSolver = true)
    {
        var report = new StageReport { Name = name };
        var e = report.Errors;
        var s = stage.StageSize;
        if (s.x <= 0 || s.y <= 0 || s.z <= 0) { e.Add($"StageSize {s} must be positive on every axis."); return report; }
        for (int axis = 0; axis < 3; axis++)
            if (s[axis] > StageManager.MaxGridSize)
                e.Add($"StageSize {s}: the {"xyz"[axis]} side is {s[axis]}; the game plays sides of at most {StageManager.MaxGridSize}.");
        if ((long)s.x * s.y * s.z > 1_000_000) { e.Add($"StageSize {s} is too large."); return report; }

        if (stage.BelongsToObject == null || stage.BelongsToObject.Count == 0) e.Add("BelongsToObject is empty: the stage hides no object.");
        if (stage.AdditionalObject == null || stage.AdditionalObject.Count == 0) e.Add("AdditionalObject is empty: there is nothing to break, the stage would be won at once.");

        var problems = new List<string>();
        var grid = StageGrid.FromStage(stage, problems);
        e.AddRange(problems);

        bool hintsOk = true;
        for (int axis = 0; axis < 3; axis++)
        {
            var map = stage.HintsOf(axis);
            if (map == null) continue;
            char a = "xyz"[axis];
            foreach (var (key, value) in map)
            {
                if (!grid.KeyInside(axis, key)) { e.Add($"{a}-hint key {key} lies outside the grid {s}."); hintsOk = false; continue; }
                int expected;
                try { expected = grid.LineValue(axis, key); }
                catch (ArgumentException ex) { e.Add($"{a}-hint {key}: {ex.Message}"); hintsOk = false; continue; }
                if (value != expected) { e.Add($"{a}-hint {key} is {value}, the cells give {expected}."); hintsOk = false; }
            }
        }

        if (stage.loseLimit <= 0) e.Add($"loseLimit {stage.loseLimit} must be above zero.");
        if (stage.oneStarLimit <= 0) e.Add($"oneStarLimit {stage.oneStarLimit} must be above zero (else three stars cannot be earned).");
        if (!(stage.oneStarLimit <= stage.twoStarLimit && stage.twoStarLimit <= stage.threeStarLimit))
            e.Add($"Star limits out of order: oneStarLimit {stage.oneStarLimit}, twoStarLimit {stage.twoStarLimit}, threeStarLimit {stage.threeStarLimit}.");
        if (stage.threeStarLimit > stage.loseLimit)
            report.Warnings.Add($"threeStarLimit {stage.threeStarLimit} is above loseLimit {stage.loseLimit}: every win earns a star.");

        if (runSolver && problems.Count == 0 && hintsOk && grid.CellCount > 0)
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

    /// <summary>Stage ids that several stages share, with the names of those stages.</summary>
    public static List<string> DuplicateIds(IEnumerable<(string name, StageDescription stage)> stages)
    {
        var errors = new List<string>();
        foreach (var group in stages.GroupBy(t => t.stage.stageID).Where(g => g.Count() > 1).OrderBy(g => g.Key))
            errors.Add($"stageID {group.Key} is used by {string.Join(", ", group.Select(t => t.name))}.");
        return errors;
    }
}
