using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// Cube boards for the hint-selection benchmarks: a seeded blob of overlapping balls with a
/// hollow inside, every other cell of the n-sided box a wrong block, every line hinted.
/// </summary>
public static class SelectionBoards
{
    public static StageDescription Cube(int n, long seed = 7)
    {
        var rng = new SeededRandom(seed + n);
        var balls = new List<(double x, double y, double z, double r)>();
        for (int i = 0; i < 5; i++)
            balls.Add((n * (0.3 + 0.4 * rng.Next(1000) / 1000.0), n * (0.3 + 0.4 * rng.Next(1000) / 1000.0),
                       n * (0.3 + 0.4 * rng.Next(1000) / 1000.0), n * (0.18 + 0.14 * rng.Next(1000) / 1000.0)));
        var hole = (x: n * 0.5, y: n * 0.5, z: n * 0.5, r: n * 0.12);
        var stage = new StageDescription { stageName = $"Cube{n}", StageSize = new Vector3Int(n, n, n) };
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    double cx = x + 0.5, cy = y + 0.5, cz = z + 0.5;
                    bool inside = balls.Any(b => Sq(cx - b.x) + Sq(cy - b.y) + Sq(cz - b.z) <= b.r * b.r)
                        && Sq(cx - hole.x) + Sq(cy - hole.y) + Sq(cz - hole.z) > hole.r * hole.r;
                    (inside ? stage.BelongsToObject : stage.AdditionalObject).Add(new Vector3Int(x, y, z));
                }
        return stage;
    }

    private static double Sq(double v) => v * v;

    /// <summary>
    /// Times one selection per size with the tool's defaults (seed 1, difficulty 40, or the
    /// difficulty given) and prints a line each:
    /// "dotnet run -c Release --project bench/Chisel.Bench -- selection-times 10 20 25 64 [--difficulty D]".
    /// </summary>
    public static void PrintTimes(IEnumerable<int> sizes, int difficulty = 40)
    {
        foreach (int n in sizes)
        {
            var stage = Cube(n);
            var grid = StageGrid.FromStage(stage);
            var solver = new LineSolver(grid);
            var full = HintSelector.FullHints(grid, solver);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var fullGrade = solver.Solve(full);
            double solveMs = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            var r = HintSelector.Select(solver, full, 1, difficulty);
            Console.WriteLine($"{n}x{n}x{n}: {stage.BelongsToObject.Count} object cells, full solve {solveMs:0.0} ms ({fullGrade.Solved}), selection {watch.Elapsed.TotalSeconds:0.00} s, kept {r.Grade.Hints}/{r.FullGrade.Hints}, difficulty {r.Grade.Difficulty} (target {difficulty}, every hint {fullGrade.Difficulty}), tried {r.Tried}");
        }
    }
}
