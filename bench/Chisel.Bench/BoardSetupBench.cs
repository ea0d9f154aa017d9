using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Bench;

/// <summary>
/// The board set-up of a stage of 10, 20 and 30 cells a side with a hint on every line: the stage
/// manager's creation, which builds a block with its collider and face labels for every cell
/// (27,000 at 30), pushes the hints, builds the row and column groups, and the face planes beside
/// it. Target at 30: under 100 ms and 40 MB.
/// </summary>
[MemoryDiagnoser]
public class BoardSetupBench
{
    private HeadlessEngine? _engine;
    private StageDescription _stage = null!;
    private PersistentState _state = null!;
    private Template _block = null!;
    private GameObject? _last;

    [Params(10, 20, 30)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        _state = PuzzleAssets.CreateState();
        _stage = FullStage(Size);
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
    public int SetUp()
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
