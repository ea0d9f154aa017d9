using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// Headless frames of the puzzle scene on a 10 x 10 x 10 stage with a hint on every line. The
/// tap benchmark presses a finger on a wrong block in plain view (one frame) and lifts it (the
/// frame in which the tap breaks the block: pick ray, break, sounds, effect, line counters, win
/// test), then puts the block back for the next round; its baseline is two frames with no touch.
/// Target: the tap's frame under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class PuzzleTapBench
{
    private HeadlessEngine? _engine;
    private StageManager _manager = null!;
    private PicBox _target = null!;
    private Vector2 _at;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        _engine.Logs.Dispose(); // no capture: the frames' log lines go nowhere
        var state = PuzzleAssets.CreateState();
        PuzzleAssets.ReplaceState(state);
        state.selectedStage = BoardSetupBench.FullStage(10);
        SceneCatalog.Add("PuzzleBench", _ => PuzzleScene.BuildInto(state, null));
        SceneManager.LoadScene("PuzzleBench");
        _engine.Step(5);
        _manager = StageManager.instance!;
        var cam = Camera.main!;
        foreach (var b in _manager.matrix)
        {
            if (b == null || b.BelongsToObject) continue;
            var p = cam.WorldToScreenPoint(b.transform.position + (cam.transform.position - b.transform.position).normalized * 0.5f);
            var at = new Vector2(p.x, p.y);
            if (Physics.Raycast(cam.ScreenPointToRay(at), out var hit, 1000f, ~(1 << PuzzleScene.AuxiliaryLayer)) && hit.collider!.gameObject == b.gameObject && !Gestures.PointOverGui(at))
            {
                _target = b;
                _at = at;
                break;
            }
        }
        if (_target == null) throw new InvalidOperationException("No wrong block in plain view.");
        if (!PressThenTapFrame()) throw new InvalidOperationException("The tap did not break " + _target.name + ".");
        Batches(); // every chunk once, as the window's first frame does
        Console.WriteLine($"// a tap builds {PressThenTapFrameWithChunkBatches()} of {DrawList.Shared.ChunkCount} chunks");
    }

    [Benchmark(Baseline = true)]
    public void TwoIdleFrames()
    {
        _engine!.Step();
        _engine.Step();
    }

    [Benchmark]
    public bool PressThenTapFrame()
    {
        _engine!.FingerDown(0, _at);
        _engine.Step();
        _engine.FingerUp(0);
        _engine.Step();
        bool broke = _target.IsBroken;
        Restore(_target);
        return broke;
    }

    /// <summary>Puts a broken block back as it was (the counters of its three lines too).</summary>
    private void Restore(PicBox box)
    {
        if (!box.IsBroken) return;
        var m = _manager;
        var p = box.Position;
        box.IsBroken = false;
        box.gameObject.SetActive(true);
        m.boxCount++;
        m.brokenBoxes--;
        m.hammerUses--;
        for (int x = 0; x < m.matrix.GetLength(0); x++) { var b = m.matrix[x, p.y, p.z]; if (b != null && b != box && b.gameObject.activeSelf) b.BoxCount.x++; }
        for (int y = 0; y < m.matrix.GetLength(1); y++) { var b = m.matrix[p.x, y, p.z]; if (b != null && b != box && b.gameObject.activeSelf) b.BoxCount.y++; }
        for (int z = 0; z < m.matrix.GetLength(2); z++) { var b = m.matrix[p.x, p.y, z]; if (b != null && b != box && b.gameObject.activeSelf) b.BoxCount.z++; }
    }

    /// <summary>The same two frames, each followed by the draw-list collection the window does before drawing.</summary>
    [Benchmark]
    public bool PressThenTapFrameWithDrawList()
    {
        _engine!.FingerDown(0, _at);
        _engine.Step();
        DrawList.Shared.Update();
        _engine.FingerUp(0);
        _engine.Step();
        DrawList.Shared.Update();
        bool broke = _target.IsBroken;
        Restore(_target);
        return broke;
    }

    private readonly CubeBatcher _batcher = new();
    private float[] _pos = new float[1], _nrm = new float[1], _uv = new float[1];
    private byte[] _col = new byte[1];

    /// <summary>
    /// The same two frames, each followed by what the window does on the CPU before drawing: the
    /// draw-list collection and the vertices of the cube chunks that changed (only the chunks of
    /// the broken block and of its neighbours). Returns the chunks built.
    /// </summary>
    [Benchmark]
    public int PressThenTapFrameWithChunkBatches()
    {
        _engine!.FingerDown(0, _at);
        _engine.Step();
        int built = Batches();
        _engine.FingerUp(0);
        _engine.Step();
        built += Batches();
        Restore(_target);
        return built;
    }

    private int Batches()
    {
        var list = DrawList.Shared;
        list.Update();
        _batcher.Sync(list, Camera.main!.cullingMask);
        int built = 0;
        for (int c = 0; c < list.ChunkCount; c++)
        {
            if (!_batcher.NeedsBuild(c)) continue;
            int n = _batcher.CountVertices(list, c);
            if (_pos.Length < n * 3) { _pos = new float[n * 3]; _nrm = new float[n * 3]; _uv = new float[n * 2]; _col = new byte[n * 4]; }
            _batcher.Build(list, c, _pos, _nrm, _uv, _col);
            built++;
        }
        return built;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}
