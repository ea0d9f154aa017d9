/*
 * Compares Physics.Raycast with a plain loop over the colliders, both fed the same screen points
 * through one camera. Setup places the grid, the camera and the points, then casts once and prints
 * the hit counts of both ways, so that a disagreement shows in the output. The tree benchmarks
 * share Tree(), which the moving variant calls after shifting one box.
 */
using BenchmarkDotNet.Attributes;
using Chisel.Engine;

namespace Chisel.Bench;

/// <summary>
/// Ray casts from 100 camera points into a 20×20×20 grid of box colliders (8,000 boxes). Each
/// benchmark casts all 100 rays; times are per cast. The baseline tests every collider in turn.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, which divides the measured time to give a figure per
    /// cast.
    /// </summary>
    private const int Casts = 100;
    private Camera _camera = null!;
    private BoxCollider[] _boxes = null!;
    private readonly Vector2[] _points = new Vector2[Casts];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Boot();
        Screen.width = 1080;
        Screen.height = 1920;
        var root = new GameObject("grid");
        var list = new List<BoxCollider>();
        for (int x = 0; x < 20; x++)
            for (int y = 0; y < 20; y++)
                for (int z = 0; z < 20; z++)
                {
                    var go = new GameObject($"b{x}_{y}_{z}", root.transform);
                    go.transform.localPosition = new Vector3(x - 9.5f, y - 9.5f, z - 9.5f) * 1.25f;
                    list.Add(go.AddComponent<BoxCollider>());
                }
        // Turning the root after the boxes are placed tilts them all together, so their faces do
        // not line up with the world axes.
        root.transform.rotation = Quaternion.Euler(20, 35, 0);
        _boxes = list.ToArray();

        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(0, 0, -45);
        for (int i = 0; i < Casts; i++)
            _points[i] = new Vector2((i % 10 + 0.5f) / 10f * Screen.width, (i / 10 + 0.5f) / 10f * Screen.height);
        Physics.Raycast(_camera.ScreenPointToRay(_points[0]), out _); // builds the tree
        Console.WriteLine($"// {Tree()} of {Casts} casts hit; the baseline finds {EveryCollider()}");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Boot();

    [Benchmark(Baseline = true, OperationsPerInvoke = Casts)]
    public int EveryCollider()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            var ray = _camera.ScreenPointToRay(_points[i]);
            // Infinity doubles as "nothing hit": any hit within 1000 lowers it, and the loop goes
            // on through all boxes because a nearer one may follow.
            float best = float.PositiveInfinity;
            foreach (var b in _boxes)
                if (b.Raycast(ray, out var h, 1000f) && h.distance < best) best = h.distance;
            if (best < float.PositiveInfinity) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Casts)]
    public int Tree()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (Physics.Raycast(_camera.ScreenPointToRay(_points[i]), out _, 1000f)) hits++;
        return hits;
    }

    /// <summary>One collider moves before the casts, as a dragged handle does each frame: the tree is refitted first.</summary>
    [Benchmark(OperationsPerInvoke = Casts)]
    public int TreeAfterOneMove()
    {
        // The index uses _frame before the increment and the sign uses it after: the first call
        // moves box 0 by -0.01, the second moves box 1 by +0.01.
        var t = _boxes[_frame++ % _boxes.Length].transform;
        t.localPosition += new Vector3(0, (_frame & 1) == 0 ? 0.01f : -0.01f, 0);
        return Tree();
    }
}
