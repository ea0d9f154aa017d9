using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;

namespace Chisel.Bench;

/// <summary>
/// Hint selection as the tool runs it (every line hinted, seed 1, difficulty 40, eight orders) on
/// cube boards of 10, 20 and 25 cells a side and on the 64-a-side cube of the largest playable
/// board. Targets: 25x25x25 under 5 s, 64x64x64 under 120 s. One run per size, as a selection
/// takes seconds: "dotnet run -c Release --project bench/Chisel.Bench -- --filter *HintSelection*".
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class HintSelectionBench
{
    [Params(10, 20, 25, 64)]
    public int Side;

    private LineSolver _solver = null!;
    private int[] _full = null!;

    [GlobalSetup]
    public void Setup()
    {
        var grid = StageGrid.FromStage(SelectionBoards.Cube(Side));
        _solver = new LineSolver(grid);
        _full = HintSelector.FullHints(grid, _solver);
        if (!_solver.Solve(_full).Solved) throw new InvalidOperationException($"Every hint does not solve the {Side}-cube.");
    }

    [Benchmark]
    public int Select() => HintSelector.Select(_solver, _full, seed: 1, targetDifficulty: 40).Grade.Hints;
}
