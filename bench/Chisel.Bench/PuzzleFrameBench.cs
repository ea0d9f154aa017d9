using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// An idle frame of the puzzle scene (nothing touched, the camera at rest) followed by the
/// draw-list collection the window does before drawing, on boards of 10 and 20 cells a side
/// with a hint on every line. <see cref="IdleFrame"/> has no pointer; <see cref="IdleFrameWithPointer"/>
/// has the mouse resting over the board, as the desktop always reports it, so each frame also
/// casts the pointer's ray into the board; <see cref="PointerRayCast"/> is an idle frame followed
/// by that cast (the cast's cost in a frame is its difference from <see cref="IdleFrame"/>), and
/// <see cref="PointerRayCastAlone"/> the cast with nothing changed since the last one. Targets: the
/// idle frame under 20 µs at 10 and under 150 µs at 20, no draw item rebuilt; the pointer's cast
/// under 2 µs.
/// </summary>
[MemoryDiagnoser]
public class PuzzleFrameBench
{
    private HeadlessEngine? _engine;
    private Ray _ray;
    private Vector2 _at;
    private int _mask;

    [Params(10, 20)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        _engine.Logs.Dispose(); // no capture: the frames' log lines go nowhere
        var state = PuzzleAssets.CreateState();
        PuzzleAssets.ReplaceState(state);
        state.selectedStage = BoardSetupBench.FullStage(Size);
        SceneCatalog.Add("PuzzleFrameBench", _ => PuzzleScene.BuildInto(state, null));
        SceneManager.LoadScene("PuzzleFrameBench");
        _engine.Step(150); // past the opening moves of the camera
        var cam = Camera.main!;
        var centre = cam.WorldToScreenPoint(StageManager.instance!.transform.position);
        _at = new Vector2(centre.x, centre.y);
        _ray = cam.ScreenPointToRay(_at);
        _mask = cam.cullingMask & Physics.DefaultRaycastLayers;
        if (!Physics.Raycast(_ray, out _, float.PositiveInfinity, _mask)) throw new InvalidOperationException("The pointer's ray misses the board.");
        DrawList.Shared.Update();
        DrawList.Shared.Update();
    }

    [Benchmark(Baseline = true)]
    public int IdleFrame()
    {
        _engine!.Step();
        DrawList.Shared.Update();
        return DrawList.Shared.LastChangedCount;
    }

    [Benchmark]
    public int IdleFrameWithPointer()
    {
        Input.SetPointer(0, _at, false);
        _engine!.Step();
        DrawList.Shared.Update();
        return DrawList.Shared.LastChangedCount;
    }

    /// <summary>An idle frame, then the pointer's cast; the cast's own cost is this less <see cref="IdleFrame"/>.</summary>
    [Benchmark]
    public bool PointerRayCast()
    {
        _engine!.Step();
        DrawList.Shared.Update();
        return Physics.Raycast(_ray, out _, float.PositiveInfinity, _mask);
    }

    /// <summary>The pointer's cast alone, again and again with nothing changed between: the walk down the collider tree.</summary>
    [Benchmark]
    public bool PointerRayCastAlone() => Physics.Raycast(_ray, out _, float.PositiveInfinity, _mask);

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}
