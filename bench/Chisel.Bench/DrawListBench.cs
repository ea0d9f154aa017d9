/*
 * Measures DrawList.Shared.Update on a fixed board that Setup builds once. Setup steps the engine
 * and updates the list before any timing, so the benchmarks see updates of an existing list and
 * not its first filling. The two changing benchmarks work on the same block and advance _tick,
 * whose parity flips the value so that each call differs from the one before. Each benchmark
 * returns the list's own count of changes.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Bench;

/// <summary>
/// Building the draw list of a 15 x 15 x 15 board of labelled blocks (3,375 blocks), per frame:
/// when nothing changed (target: under 1 ms, no allocation), when one block's colour changed,
/// and when one block moved (its labels are placed again).
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    private const int Size = 15;
    private HeadlessEngine? _engine;
    private MeshRenderer[] _blocks = Array.Empty<MeshRenderer>();
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        var board = new GameObject("Board");
        var mat = new Material("Block") { color = new Color(0.9f, 0.9f, 0.85f) };
        var list = new List<MeshRenderer>();
        float half = (Size - 1) * 0.5f;
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                for (int z = 0; z < Size; z++)
                {
                    var go = new GameObject("Block", board.transform);
                    go.transform.localPosition = new Vector3(x - half, y - half, z - half);
                    var r = go.AddComponent<MeshRenderer>();
                    r.sharedMaterial = mat;
                    var l = go.AddComponent<FaceLabels>();
                    // The remainders keep the texts to one or two digits and vary them along the
                    // lines; block (7, 7, 7) gets 56 % 16 = 8, 28 % 12 = 4 and 42 % 10 = 2.
                    l.SetAxisText(0, true, ((y * 7 + z) % 16).ToString(CultureInfo.InvariantCulture));
                    l.SetAxisText(1, true, ((x + z * 3) % 12).ToString(CultureInfo.InvariantCulture));
                    l.SetAxisText(2, true, ((x * 5 + y) % 10).ToString(CultureInfo.InvariantCulture));
                    if ((x + y + z) % 3 == 0) l.SetAxisMark(0, true, FaceMarks.Circle);
                    // With z running fastest, block (x, y, z) lands at index x * 225 + y * 15 + z,
                    // so the 1687 used below is (7, 7, 7), the centre block at local position
                    // zero.
                    list.Add(r);
                }
        _blocks = list.ToArray();
        _engine.Step();
        DrawList.Shared.Update();
        DrawList.Shared.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark(Baseline = true)]
    public int NothingChanged()
    {
        DrawList.Shared.Update();
        return DrawList.Shared.LastChangedCount;
    }

    [Benchmark]
    public int OneBlockRecoloured()
    {
        _tick++;
        _blocks[1687].SetColor((_tick & 1) == 0 ? Color.yellow : Color.white);
        DrawList.Shared.Update();
        return DrawList.Shared.LastChangedCount;
    }

    [Benchmark]
    public int OneBlockMoved()
    {
        _tick++;
        var t = _blocks[1687].transform;
        // The change is one of scale, between 1 and 1.1; the block's position stays put.
        t.localScale = (_tick & 1) == 0 ? new Vector3(1.1f, 1.1f, 1.1f) : Vector3.one;
        DrawList.Shared.Update();
        return DrawList.Shared.LastChangedCount;
    }
}
