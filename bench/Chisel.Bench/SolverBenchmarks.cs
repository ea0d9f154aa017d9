/*
 * Times one LineSolver, built in Setup for a single stage, on two hint sets: the stage's own and
 * the full set. The solve benchmarks run it directly, while the selection benchmarks hand it to
 * HintSelector together with the full set. All of them reuse the same solver and arrays from call
 * to call.
 */
using BenchmarkDotNet.Attributes;
using Chisel.Authoring.Solving;
using Chisel.Authoring.Stages;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// The line solver and the hint selection on the largest shipped stage (10x10x10, its selected
/// hints). Targets: a solve under 50 ms, a selection under 10 s.
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private LineSolver _solver = null!;
    private int[] _selected = null!;
    private int[] _full = null!;

    [GlobalSetup]
    public void Setup()
    {
        var stage = Resources.Load<StageDescription>("Stages/Worlds/World3/Stage15_Sandcastle")
            ?? throw new InvalidOperationException($"The sandcastle stage is missing under {Resources.ContentRoot}.");
        var grid = StageGrid.FromStage(stage);
        _solver = new LineSolver(grid);
        _selected = _solver.HintsOf(stage);
        _full = HintSelector.FullHints(grid, _solver);
        // Stops the run before timing if the stage's own hints fail, since the baseline would then
        // measure an unsolved board.
        if (!_solver.Solve(_selected).Solved) throw new InvalidOperationException("The shipped hints do not solve the stage.");
    }

    [Benchmark(Baseline = true)]
    public bool SolveSelectedHints() => _solver.Solve(_selected).Solved;

    [Benchmark]
    public bool SolveEveryHint() => _solver.Solve(_full).Solved;

    /// <summary>
    /// Seed and target match those of SelectHints, so the two differ only in the selector method
    /// called.
    /// </summary>
    [Benchmark]
    public int SelectHintsOneOrder() => HintSelector.SelectOnce(_solver, _full, seed: 45, targetDifficulty: 64).Grade.Hints;

    [Benchmark]
    public int SelectHints() => HintSelector.Select(_solver, _full, seed: 45, targetDifficulty: 64).Grade.Hints;
}
