using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// The board set-up of a 20 x 20 x 20 stage with a hint on every line: the stage manager's
/// creation, which builds 8,000 blocks with their colliders and face labels, pushes 1,200 hints,
/// builds the row and column groups, and the face planes beside it. Target: under 50 ms and 64 MB.
/// </summary>
[MemoryDiagnoser]
public class BoardSetupBench
{
    private HeadlessEngine? _engine;
    private StageDescription _stage = null!;
    private PersistentState _state = null!;
    private Template _block = null!;
    private GameObject? _last;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        _state = PuzzleAssets.CreateState();
        _stage = FullStage(20);
        _block = PuzzleScene.BlockTemplate(_state, new Material("Block"), new Material("Selected"), new Material("Painted"));
    }

    /// <summary>A box of every cell: a ball of object cells inside, wrong cells around it, with the true hint of every line.</summary>
    public static StageDescription FullStage(int n)
    {
        var s = new StageDescription { stageName = "Bench", StageSize = new Vector3Int(n, n, n), loseLimit = 5, oneStarLimit = 1, twoStarLimit = 2, threeStarLimit = 3 };
        var kinds = new StageCell[n, n, n];
        float c = (n - 1) * 0.5f, r = n * 0.42f;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    float dx = x - c, dy = y - c, dz = z - c;
                    bool obj = dx * dx + dy * dy + dz * dz < r * r && (x + y * 3 + z * 5) % 7 != 0;
                    kinds[x, y, z] = obj ? StageCell.Object : StageCell.Extra;
                    (obj ? s.BelongsToObject : s.AdditionalObject).Add(new Vector3Int(x, y, z));
                }
        var line = new StageCell[n];
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                for (int i = 0; i < n; i++) line[i] = kinds[i, a, b];
                s.Xhints[new Vector2Int(a, b)] = StageHints.ValueOf(line);
                for (int i = 0; i < n; i++) line[i] = kinds[a, i, b];
                s.Yhints[new Vector2Int(a, b)] = StageHints.ValueOf(line);
                for (int i = 0; i < n; i++) line[i] = kinds[a, b, i];
                s.Zhints[new Vector2Int(a, b)] = StageHints.ValueOf(line);
            }
        return s;
    }

    [IterationSetup]
    public void Clear()
    {
        if (_last != null) EngineObject.DestroyImmediate(_last);
        _last = null;
        _engine!.Step();
        _engine.Logs.Clear();
    }

    [Benchmark]
    public int SetUp20x20x20()
    {
        var template = new Template("StageManager", go =>
        {
            var parent = new GameObject("PuzzleParent", go.transform);
            var m = go.AddComponent<StageManager>();
            m.State = _state;
            m.tutorialMode = true;
            m.stage = _stage;
            m.BoxTemplate = _block;
            m.puzzleParent = parent;
            go.AddComponent<BlockFacePlanes>().stageManager = m;
        });
        _last = template.Instantiate();
        return _last.GetComponent<StageManager>()!.boxCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}
