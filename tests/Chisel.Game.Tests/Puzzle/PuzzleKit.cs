using Chisel.Engine;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>Stages made in code for the board and play tests.</summary>
public static class Stages
{
    public static Vector3Int V(int x, int y, int z) => new(x, y, z);
    public static Vector2Int K(int a, int b) => new(a, b);

    public static StageDescription Make(Vector3Int size, IEnumerable<Vector3Int> objects, IEnumerable<Vector3Int>? extras = null, string name = "Test Stage") => new()
    {
        stageName = name,
        StageSize = size,
        BelongsToObject = objects.ToList(),
        AdditionalObject = (extras ?? Array.Empty<Vector3Int>()).ToList(),
        loseLimit = 3,
        oneStarLimit = 1,
        twoStarLimit = 2,
        threeStarLimit = 3,
        world = 1,
        id = 1,
    };

    /// <summary>Every cell of the box: the object cells given, every other cell an extra (wrong) cell, in x, y, z order.</summary>
    public static StageDescription Full(Vector3Int size, Func<Vector3Int, bool> isObject, string name = "Full Stage")
    {
        var objects = new List<Vector3Int>();
        var extras = new List<Vector3Int>();
        for (int x = 0; x < size.x; x++)
            for (int y = 0; y < size.y; y++)
                for (int z = 0; z < size.z; z++)
                    (isObject(V(x, y, z)) ? objects : extras).Add(V(x, y, z));
        return Make(size, objects, extras, name);
    }

    /// <summary>Writes the true hint of every line of the stage into its three maps.</summary>
    public static StageDescription WithAllHints(this StageDescription s)
    {
        var size = s.StageSize;
        var kinds = new StageCell[size.x, size.y, size.z];
        foreach (var c in s.AdditionalObject) kinds[c.x, c.y, c.z] = StageCell.Extra;
        foreach (var c in s.BelongsToObject) kinds[c.x, c.y, c.z] = StageCell.Object;
        s.Xhints.Clear(); s.Yhints.Clear(); s.Zhints.Clear();
        for (int y = 0; y < size.y; y++)
            for (int z = 0; z < size.z; z++)
            {
                var line = new StageCell[size.x];
                for (int x = 0; x < size.x; x++) line[x] = kinds[x, y, z];
                s.Xhints[K(y, z)] = StageHints.ValueOf(line);
            }
        for (int x = 0; x < size.x; x++)
            for (int z = 0; z < size.z; z++)
            {
                var line = new StageCell[size.y];
                for (int y = 0; y < size.y; y++) line[y] = kinds[x, y, z];
                s.Yhints[K(x, z)] = StageHints.ValueOf(line);
            }
        for (int x = 0; x < size.x; x++)
            for (int y = 0; y < size.y; y++)
            {
                var line = new StageCell[size.z];
                for (int z = 0; z < size.z; z++) line[z] = kinds[x, y, z];
                s.Zhints[K(x, y)] = StageHints.ValueOf(line);
            }
        return s;
    }
}

/// <summary>
/// A real puzzle scene on the game host: the scene builder's objects with a given stage as the
/// selected stage, loaded and started, the puzzle's services written down instead of sent. Taps go
/// through the gesture layer at a block's place on the screen.
/// </summary>
public sealed class PuzzleScreen : GameHost
{
    public const string SceneName = "PuzzleUnderTest";
    public const string MenuScene = "MenuUnderTest";

    public PersistentState State { get; }
    public PuzzleScene.Parts Parts { get; private set; } = null!;
    public StageManager Manager => Parts.Manager;
    public GameInput Input => Parts.Input;
    public List<(string name, List<KeyValuePair<string, object>> parameters)> Analytics { get; } = new();
    public List<StageDescription> SavedRecords { get; } = new();
    public int PuzzleSolvedCount { get; private set; }
    public List<AudioClip?> Sounds { get; } = new();
    public List<AudioClip?> Music { get; } = new();

    public PuzzleScreen(StageDescription? stage, Action<PuzzleScene.Parts>? configure = null, bool start = true) : base(content: false)
    {
        State = PuzzleAssets.CreateState();
        State.LoadState();
        PuzzleAssets.ReplaceState(State);
        State.selectedStage = stage;
        PuzzleServices.SaveAnalytics = (n, p) => Analytics.Add((n, p.ToList()));
        PuzzleServices.UpdateLevelData = s => SavedRecords.Add(s);
        PuzzleServices.PuzzleSolved = () => PuzzleSolvedCount++;
        PuzzleServices.PlaySound = c => Sounds.Add(c);
        PuzzleServices.PlayMusic = c => Music.Add(c);
        StubScene(MenuScene, "Menu");
        SceneCatalog.Add(SceneName, _ =>
        {
            Parts = PuzzleScene.BuildInto(State, null);
            configure?.Invoke(Parts);
        });
        if (start) Start();
    }

    /// <summary>Loads the scene (for a screen made with start = false) and runs its first frames.</summary>
    public void Start() => GoTo(SceneName, 3);

    public PicBox Box(int x, int y, int z) => Manager.matrix[x, y, z] ?? throw new InvalidOperationException($"No block at ({x}, {y}, {z}).");

    /// <summary>The screen point of the centre of a block's face turned to the camera (the face the camera sees best).</summary>
    public Vector2 ScreenPointOf(PicBox box) => PuzzleView.ScreenPointOf(Parts.Camera, box);

    /// <summary>Taps a block where the camera sees it (press, one frame, release), then steps a frame.</summary>
    public void Tap(PicBox box) => Engine.Tap(ScreenPointOf(box));

    /// <summary>Whether a camera ray through the block's screen point meets that block first (it is in plain view).</summary>
    public bool InView(PicBox box) => PuzzleView.InView(Parts, box);

    /// <summary>The analytics events of a name sent so far.</summary>
    public List<List<KeyValuePair<string, object>>> Events(string name) => Analytics.Where(a => a.name == name).Select(a => a.parameters).ToList();

    /// <summary>Presses on a block's screen point, moves the finger by <paramref name="lastMove"/> pixels in the frame of the lift, and lifts.</summary>
    public void TapWithSlip(PicBox box, Vector2 lastMove)
    {
        var at = ScreenPointOf(box);
        Engine.FingerDown(0, at);
        Engine.Step();
        Chisel.Engine.Input.SetPointer(0, at + lastMove, false);
        Engine.Step();
    }

    public override void Dispose()
    {
        PuzzleServices.ResetToDefaults();
        base.Dispose();
    }
}

/// <summary>Where the puzzle's camera shows a block.</summary>
public static class PuzzleView
{
    /// <summary>The screen point of the centre of a block's face turned to the camera (the face the camera sees best).</summary>
    public static Vector2 ScreenPointOf(Camera cam, PicBox box)
    {
        var toCam = (cam.transform.position - box.transform.position).normalized;
        var p = box.transform.position + BestFace(toCam) * 0.45f;
        var s = cam.WorldToScreenPoint(p);
        return new Vector2(s.x, s.y);
    }

    private static Vector3 BestFace(Vector3 d)
    {
        float ax = MathF.Abs(d.x), ay = MathF.Abs(d.y), az = MathF.Abs(d.z);
        if (ax >= ay && ax >= az) return new Vector3(MathF.Sign(d.x), 0, 0);
        if (ay >= az) return new Vector3(0, MathF.Sign(d.y), 0);
        return new Vector3(0, 0, MathF.Sign(d.z));
    }

    /// <summary>
    /// Whether a camera ray through the block's screen point meets that block first (it is in plain
    /// view); with <paramref name="onScreen"/> the point must also be inside the window.
    /// </summary>
    public static bool InView(PuzzleScene.Parts parts, PicBox box, bool onScreen = false)
    {
        var at = ScreenPointOf(parts.Camera, box);
        if (onScreen && (at.x < 0 || at.y < 0 || at.x > Screen.width || at.y > Screen.height)) return false;
        var ray = parts.Camera.ScreenPointToRay(at);
        return Physics.Raycast(ray, out var hit, 1000f, ~parts.Input.AuxiliarLayer.value) && hit.collider!.gameObject == box.gameObject;
    }
}
