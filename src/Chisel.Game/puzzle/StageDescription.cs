using System.Runtime.Serialization;
using Chisel.Engine;
using Chisel.Platform.Vox;
using Newtonsoft.Json;

namespace Game.Scripts;

/// <summary>
/// One stage: the shape (grid size, object cells, extra cells, line hints), its limits, and the
/// fields the player's saved progress is merged into. Loaded once per run by resource path; every
/// screen holds the same instance. The authoring operations (import, re-centring, shrinking, the
/// exchange text) are run by the authoring tool, never during play.
/// </summary>
public class StageDescription : DataAsset
{
    // Loaded Info
    public string stageName = "";
    public int id;
    public int world;
    public int stars;
    public bool completed;
    public bool firstTimeCompletion;
    public int errorCount;
    public float timeRecord;
    public int hammersUsed;

    // Challenge Info
    public int loseLimit;
    public int oneStarLimit;
    public int twoStarLimit;
    public int threeStarLimit;

    // Default Info
    public bool unlocked;
    public bool bought;
    public StageType type = StageType.General;
    public int stageID;
    public float stageTime = 120f;
    public int errorLimit;
    public int version;
    public int baseScore;
    public int starsToUnlock;
    public int coinsToUnlock;
    public bool extraLevel;
    public bool hasTutorial;
    public string? tutorialSceneName;
    public Color PaintColor = new(0, 0, 0, 0);
    public Vector3Int StageSize;
    /// <summary>Not stored: a code-made template set by the art layer when it needs one.</summary>
    [JsonIgnore] public Template? rotatingModelTemplate;
    /// <summary>Not stored: the material of the shown finished model, set by the art layer.</summary>
    [JsonIgnore] public Material? meshMaterial;
    public Vector3Int _centerPosition;
    public Vector3Int _voxStageSize;
    public bool[,,]? _voxMatrix;

    public List<Vector3Int> BelongsToObject = new();
    public List<Vector3Int> AdditionalObject = new();
    public Dictionary<Vector2Int, int> Xhints = new();
    public Dictionary<Vector2Int, int> Yhints = new();
    public Dictionary<Vector2Int, int> Zhints = new();
    /// <summary>Not stored: the finished model shown on the win screen, set by the art layer.</summary>
    [JsonIgnore] public Template? FinishedModel;
    /// <summary>Not stored: pictures of the stage, set by the art layer.</summary>
    [JsonIgnore] public Sprite? finishedModelSprite;
    [JsonIgnore] public Sprite? unlockedButNotCompletedSprite;
    [JsonIgnore] public Sprite? notUnlockedSprite;
    public string? _voxFile;

    // A stored null list or map would break every reader of the shape: read it as empty.
    [OnDeserialized]
    internal void OnLoaded(StreamingContext context)
    {
        if (BelongsToObject == null) { BelongsToObject = new(); Log.Warning("A stage asset has no BelongsToObject list; it is read as empty."); }
        if (AdditionalObject == null) { AdditionalObject = new(); Log.Warning("A stage asset has no AdditionalObject list; it is read as empty."); }
        if (Xhints == null) { Xhints = new(); Log.Warning("A stage asset has no Xhints map; it is read as empty."); }
        if (Yhints == null) { Yhints = new(); Log.Warning("A stage asset has no Yhints map; it is read as empty."); }
        if (Zhints == null) { Zhints = new(); Log.Warning("A stage asset has no Zhints map; it is read as empty."); }
    }

    /// <summary>True when the cell lies inside the grid.</summary>
    public bool IsInsideGrid(Vector3Int cell) =>
        cell.x >= 0 && cell.x < StageSize.x && cell.y >= 0 && cell.y < StageSize.y && cell.z >= 0 && cell.z < StageSize.z;

    /// <summary>The hint map of an axis: 0 = x (keyed y, z), 1 = y (keyed x, z), 2 = z (keyed x, y).</summary>
    public Dictionary<Vector2Int, int> HintsOf(int axis) => axis switch
    {
        0 => Xhints,
        1 => Yhints,
        2 => Zhints,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "An axis is 0, 1 or 2."),
    };

    /// <summary>
    /// Imports the model of the .vox file named by <see cref="_voxFile"/>: the grid becomes twice
    /// the model's size and the model sits at a quarter of it on each axis. The file is read and
    /// checked before anything changes, so a wrong path or a broken file leaves the stage as it was.
    /// </summary>
    public void ReadVox()
    {
        if (string.IsNullOrWhiteSpace(_voxFile)) throw new InvalidOperationException("No .vox file is named (_voxFile is empty).");
        var loader = new VoxLoaderZolv();
        VoxReader.Read(_voxFile, loader);
        var data = loader.ReturnData() ?? throw new VoxFormatException($"\"{_voxFile}\" holds no model.");
        var s = loader.ReturnSize();

        var center = new Vector3Int(2 * s.x / 2, 2 * s.y / 2, 2 * s.z / 2);
        var matrix = new bool[s.x, s.y, s.z];
        var cells = new List<Vector3Int>();
        for (int i = 0; i < s.x; i++)
            for (int j = 0; j < s.y; j++)
                for (int k = 0; k < s.z; k++)
                {
                    if (data[i, j, k] != 0)
                    {
                        cells.Add(new Vector3Int(i + center.x / 2, j + center.y / 2, k + center.z / 2));
                        matrix[i, j, k] = true;
                    }
                }

        BelongsToObject.Clear();
        AdditionalObject.Clear();
        Xhints.Clear();
        Yhints.Clear();
        Zhints.Clear();
        _voxStageSize = s;
        _centerPosition = center;
        _voxMatrix = matrix;
        StageSize = s * 2;
        BelongsToObject = cells;
    }

    /// <summary>
    /// Rebuilds the object cells from the imported model, placed at a quarter of the current grid
    /// size on each axis. Checked first: without an imported model, or when the model would not fit
    /// the grid, the stage is left as it was and the error says why.
    /// </summary>
    public void Recenter()
    {
        var m = _voxMatrix ?? throw new InvalidOperationException("Nothing to re-centre: no model has been imported (_voxMatrix is empty).");
        var s = _voxStageSize;
        if (m.GetLength(0) < s.x || m.GetLength(1) < s.y || m.GetLength(2) < s.z)
            throw new InvalidOperationException($"The imported model ({m.GetLength(0)}, {m.GetLength(1)}, {m.GetLength(2)}) is smaller than _voxStageSize {s}.");
        var center = new Vector3Int(StageSize.x / 2, StageSize.y / 2, StageSize.z / 2);
        var cells = new List<Vector3Int>();
        for (int i = 0; i < s.x; i++)
            for (int j = 0; j < s.y; j++)
                for (int k = 0; k < s.z; k++)
                {
                    if (!m[i, j, k]) continue;
                    var cell = new Vector3Int(i + center.x / 2, j + center.y / 2, k + center.z / 2);
                    if (!IsInsideGrid(cell))
                        throw new InvalidOperationException($"The model does not fit the grid {StageSize}: cell {cell} would lie outside it.");
                    cells.Add(cell);
                }

        BelongsToObject.Clear();
        AdditionalObject.Clear();
        Xhints.Clear();
        Yhints.Clear();
        Zhints.Clear();
        _centerPosition = center;
        BelongsToObject = cells;
    }

    /// <summary>
    /// Shrinks the grid to the bounding box of the object cells and moves them to the origin.
    /// Only the object cells move; extra cells and hint keys stay as they were. A stage without
    /// object cells is logged and left unchanged.
    /// </summary>
    public void Minify()
    {
        if (BelongsToObject.Count == 0)
        {
            Log.Error($"Cannot minify the stage \"{DisplayName}\": it has no object cells; it is left unchanged.");
            return;
        }
        var min = new Vector3Int(100, 100, 100);
        var max = new Vector3Int(0, 0, 0);
        foreach (var c in BelongsToObject)
        {
            min = new Vector3Int(Math.Min(min.x, c.x), Math.Min(min.y, c.y), Math.Min(min.z, c.z));
            max = new Vector3Int(Math.Max(max.x, c.x), Math.Max(max.y, c.y), Math.Max(max.z, c.z));
        }
        StageSize = max - min + Vector3Int.one;
        Log.Info("=========");
        LogHints();
        MinifyList(ref BelongsToObject, min);
        Log.Info("/");
        LogHints();
        Log.Info("=========");
    }

    /// <summary>Replaces the list by a new one whose every cell is cell − <paramref name="stageMin"/>, in order.</summary>
    public static void MinifyList(ref List<Vector3Int> list, Vector3Int stageMin)
    {
        var moved = new List<Vector3Int>(list.Count);
        foreach (var c in list) moved.Add(c - stageMin);
        list = moved;
    }

    /// <summary>The exchange text: the JSON of a <see cref="StageData"/> with the grid size and a copy of the object cells.</summary>
    public override string ToString() =>
        Json.ToJson(new StageData { StageSize = StageSize, BelongsToObject = new List<Vector3Int>(BelongsToObject) });

    /// <summary>Writes the exchange text to the log.</summary>
    public void GenerateString() => Log.Info(ToString());

    /// <summary>
    /// Reads an exchange text: grid size and object cells; hints and extra cells are not touched.
    /// The text is checked first, so a broken text or one without a cell list changes nothing.
    /// </summary>
    public void ReadString(string InputString)
    {
        Log.Info("Will read string");
        var data = Json.FromJson<StageData>(InputString);
        if (data.BelongsToObject == null) throw new JsonException("The stage text has no \"BelongsToObject\" cell list.");
        StageSize = data.StageSize;
        BelongsToObject = new List<Vector3Int>(data.BelongsToObject);
        Log.Info("Read Value:" + data.GetType().Name);
    }

    private string DisplayName => string.IsNullOrEmpty(stageName) ? AssetName : stageName;

    private void LogHints()
    {
        Log.Info(Json.ToJson(Xhints));
        Log.Info(Json.ToJson(Yhints));
        Log.Info(Json.ToJson(Zhints));
    }

    /// <summary>Whether a JSON text is a stage asset (stage and world assets share a folder).</summary>
    public static bool IsStageJson(string text) => StageAssetFiles.Members(text, out _).stage;
}
