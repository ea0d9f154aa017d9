using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// Opening a world scene (the Coffee Shop: 15 scenery models on their stands, 15 stage tiles, the
/// panels) up to its first frame: the scene's load applied and one frame run, in which every
/// component starts. The boot scene's data manager holds the stage assets, as in the game. Warm:
/// the models' meshes are built already (every visit after the first); cold: the stage assets are
/// fresh instances, so every mesh and picture sprite is made again (the first visit of a run; the
/// files themselves are read at boot, outside the measure). The tile pictures are painted when the
/// window first draws them: painting all 45 of one world is measured apart.
/// Baseline: loading a scene with one camera, the floor of any scene change. Target: under 100 ms.
/// </summary>
[MemoryDiagnoser]
public class WorldSceneBench
{
    private const string Empty = "BenchEmpty";
    private HeadlessEngine? _engine;
    private List<StageDescription> _stages = null!;
    private DataManager _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        Screen.width = 540;
        Screen.height = 960;
        GameSetup.RegisterContent();
        SceneCatalog.Add(Empty, _ => new GameObject("Camera").AddComponent<Camera>());
        _data = BootScene.BuildDataManager();
        _engine.Step(2);
        if (!_data.AssetsLoaded) throw new InvalidOperationException("The data manager did not load the stage assets.");
        Open(SceneNames.World1);
        _stages = WorldScene.StagesOf(1);
        foreach (var s in _stages) StagePictures.Assign(s);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    private void Open(string scene)
    {
        SceneManager.LoadScene(scene);
        _engine!.Step(2);
        _engine.Logs.Clear();
    }

    [IterationSetup(Target = nameof(ColdWorldToFirstFrame))]
    public void ForgetAssets()
    {
        Open(Empty);
        Resources.ClearCache();
        _data.worldScriptableLevels = WorldDescription.LoadAllOfKind<StageDescription>("Stages/Worlds");
    }

    [IterationSetup(Targets = new[] { nameof(WarmWorldToFirstFrame), nameof(EmptySceneToFirstFrame) })]
    public void LeaveWorld() => Open(Empty);

    [Benchmark(Baseline = true)]
    public void EmptySceneToFirstFrame() => Open(Empty);

    [Benchmark]
    public void WarmWorldToFirstFrame() => Open(SceneNames.World1);

    [Benchmark]
    public void ColdWorldToFirstFrame() => Open(SceneNames.World1);

    [Benchmark]
    public int PaintTilePicturesOfAWorld()
    {
        int bytes = 0;
        foreach (var s in _stages)
        {
            bytes += SpritePainter.Paint(s.finishedModelSprite!).Rgba.Length;
            bytes += SpritePainter.Paint(s.unlockedButNotCompletedSprite!).Rgba.Length;
            bytes += SpritePainter.Paint(s.notUnlockedSprite!).Rgba.Length;
        }
        return bytes;
    }
}
