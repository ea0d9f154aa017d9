using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The controller of a puzzle scene: it owns the stage being played, builds the grid of blocks
/// from the stage asset, pushes the stored line hints onto them, builds the row and column
/// groups, places the slicing handles, reads the consumable counts, and keeps the stage timer and
/// the tool HUD. The play rules, the consumables, line selection and slicing, and the editor mode
/// live in the other parts of this class.
/// </summary>
public sealed partial class StageManager : Behaviour
{
    /// <summary>Divisor between a hint's count (value % 100) and its run mark (value / 100).</summary>
    public const int HINT_BREAK = StageHints.HINT_BREAK;
    /// <summary>Largest grid size per axis the board is built for; a stage beyond it is refused.</summary>
    public const int MaxGridSize = 64;

    public bool finished;
    public float stageTime;
    public int errorCount;
    /// <summary>One per broken block, whatever broke it, and one per error.</summary>
    public int hammerUses;
    public int _rewardValue;
    /// <summary>The consumable counts of the player (the data facade once it is loaded; zeros until then).</summary>
    public IConsumableCounts _dataManagerMethods = NoConsumables.Instance;
    public IWinScreen? _winScreen;
    public Text? _timeText;

    public PersistentState? State;
    /// <summary>The block template: a cube with its collider, face labels and <see cref="PicBox"/>.</summary>
    public Template? BoxTemplate;
    public GameObject? puzzleParent;
    public GameObject? consumablesButton;
    public Button? manualButton, randomSculptButton, sculptButton, bombButton;
    public int availableBombs, availableSculpts, availableRandomSculpts, availableManuals;
    /// <summary>Its first child's text shows the errors left.</summary>
    public GameObject? hammerCounter;
    public GameObject? selectedToolButton, unselectedToolButton, consumableCounter;
    public Material? normalCubeMaterial;
    public Material? CubePaintMaterial;
    public Material? blinkMaterial;
    public Color _mainColor = Color.white;
    public Color _paintColor = Color.yellow;
    public Color _belongVoxColor = Color.white;
    public Material? BreakingMaterial, PaintingMaterial;
    public GameObject? InputBlocker;
    public CanvasGroup? FadeScreen;
    public Slider? HealthBar;
    public Image? leftStar, rightStar, middleStar;
    public Text? bombQuant, randomSculptQuant, sculptQuant, manualQuant;
    public Sprite? _lostStarSprite;
    /// <summary>The board: one slot per grid cell, null for cells without a block.</summary>
    public PicBox?[,,] matrix = new PicBox?[0, 0, 0];
    /// <summary>Cells of the grid, less one per listed cell, less one per broken block.</summary>
    public int boxCount;
    /// <summary>The stage being played.</summary>
    public StageDescription? stage;
    public GameInput? gameInput;
    public CanvasGroup? GameOverScreen;
    public Text? GameOverHammers;
    /// <summary>The words over <see cref="GameOverHammers"/>: what the number is, or that there is none yet.</summary>
    public Text? GameOverHammersLabel;
    public Image? GameOverLevelModel;
    public Sprite? GameOverPuzzle;
    public MeshRenderer? Background;
    public Camera? camera;
    public PuzzleOrbitCamera? _orbitCamera;
    public AudioClip? HurtAudio, BreakAudio, PaintOnAudio, PaintOffAudio;
    public Animator? BreakingBox, PaintingBox;
    public AudioClip? WinSound, FinishSound, WinMusic;
    /// <summary>Box of the grid around the board's centre; the slicing handles clamp to it.</summary>
    public Bounds ObjectBounds;
    /// <summary>Errors cost stars but neither lower the errors-left counter nor end the stage, and the stage is not taken from the shared state.</summary>
    public bool tutorialMode;
    /// <summary>The tool bar: shaken on an error, hidden on a loss.</summary>
    public GameObject? toolsParent;
    public int MaxLives = 3;
    public StageDescription? EmptyStageDescription;
    public GameObject? EditModeToolBar;
    public int CurrentLives;
    public static readonly int COLOR = Shader.PropertyToID("_Color");
    public static readonly int EXPLODE = Animator.StringToHash(BlockEffects.Explode);
    public static readonly int PAINT = Animator.StringToHash(BlockEffects.Paint);
    /// <summary>Every row and column group of the board: the columns (x planes) first, then the rows (y planes).</summary>
    public List<PicBoxGroup> picBoxes = new();
    public DateTime startTime;
    /// <summary>The help book over the puzzle: the stage's clock stands still while it is open.</summary>
    public GameObject? helpBookOverlay;
    /// <summary>Set while the stage is paused: the stage's clock stands still.</summary>
    public bool ClockHeld { get; set; }
    private DateTime? _heldSince;

    /// <summary>
    /// While the clock is held the start time moves on with it, so the time played since the start
    /// (the local record of a win, the analytics' play time) leaves out the pause and the reading.
    /// </summary>
    private void HoldClock(bool held)
    {
        if (held && _heldSince == null) _heldSince = Clock.UtcNow;
        else if (!held && _heldSince is { } since)
        {
            startTime += Clock.UtcNow - since;
            _heldSince = null;
        }
    }
    public float _currentLevelTime;
    public int _currentLevelStars;
    public int brokenBoxes;
    private bool selectRotationActivated;
    public bool sculpting;
    public List<PicBox> sculptBoxes = new();
    public PicBoxGroup? currentSelect;
    public Coroutine? selectRotationRoutine;
    public PicBoxGroup? _currentGroupSelected, _lastGroupSelected;
    /// <summary>The current cut of the slicing handles.</summary>
    public Vector3Int CurrentHideState;

    public bool SelectRotationActivated { get => selectRotationActivated; set => selectRotationActivated = value; }
    public Color MainColor => _mainColor;
    public Color PaintColor => _paintColor;
    public Color BelongVoxColor => _belongVoxColor;

    /// <summary>True when the scene had no stage to play and is going back; nothing else runs then.</summary>
    public bool HasNoStage { get; private set; }

    // Which entries of the two cell lists the board took (a cell outside the grid or listed twice is skipped).
    private bool[] _objectTaken = Array.Empty<bool>();
    private bool[] _extraTaken = Array.Empty<bool>();

    private static StageManager? _instance;

    /// <summary>The stage manager of the loaded scene (found by type when none is cached or the cached one is gone).</summary>
    public static StageManager? instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<StageManager>();
            return _instance ? _instance : null;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (InputBlocker) InputBlocker!.SetActive(false);
        if (FadeScreen) FadeScreen!.gameObject.SetActive(false);
        if (GameOverScreen) GameOverScreen!.gameObject.SetActive(false);

        selectRotationActivated = false;
        CurrentLives = MaxLives;
        if (HealthBar) HealthBar!.maxValue = MaxLives;

        if (!tutorialMode) stage = State?.selectedStage;

        // Found before the board is built: the search then has fewer objects to look through.
        var found = FindObjectOfType<IConsumableCounts>();
        _dataManagerMethods = found ?? NoConsumables.Instance;
        if (!_orbitCamera) _orbitCamera = FindObjectOfType<PuzzleOrbitCamera>();

        bool edit = State != null && State.EditMode;
        if (edit)
        {
            bool handled = false;
            EditModeSetUp(ref handled);
            if (HasNoStage) return;
            if (!handled)
            {
                Log.Warning("The stage editor is not part of this build; the stage is played instead.");
                edit = false;
                if (State != null) State.EditMode = false;
            }
        }
        if (!edit)
        {
            if (!CheckStage()) { GoBack(); return; }
            GameModeSetUp();
        }
        else if (stage == null)
        {
            Log.Error("The stage editor has no stage to edit; going back to the previous scene.", this);
            GoBack();
            return;
        }

        startTime = Clock.UtcNow;

        if (!tutorialMode) GameAnalytics.BeginPlayLevel(stage!.stageName);
    }

    protected override void Start()
    {
        if (HasNoStage) return;
        GameInput.OnConsumableUsed += UpdateToolsUI;
        SetAvailableConsumables();
        sculptBoxes = new List<PicBox>();
        SetFirstChildText(hammerCounter, stage!.loseLimit.ToString(CultureInfo.InvariantCulture));
        _currentLevelStars = 3;
        if (State != null && State.EditMode)
        {
            if (gameInput) gameInput!.tool = Tools.SimpleHammer;
            Log.Info("Starting editor mode draw");
        }
        else UpdateLifeHud();
        stageTime = 0f;
        errorCount = 0;
        UpdateStarsIngame();
        if (_timeText) _timeText!.text = stageTime.ToString("#.##", CultureInfo.InvariantCulture) + " s";
        StartRules();
        UpdateToolsUI();
    }

    protected override void Update()
    {
        if (HasNoStage) return;
        bool edit = State != null && State.EditMode;
        bool held = ClockHeld || (helpBookOverlay && helpBookOverlay!.activeInHierarchy);
        HoldClock(held);
        if (!edit && !finished && !held && stageTime >= 0f && CurrentLives >= 1) stageTime += Time.deltaTime;
        transform.position = Vector3.zero;
        if (_timeText) _timeText!.text = "";
    }

    protected override void OnDisable()
    {
        if (gameInput) gameInput!.onSelectionChange -= UpdateManualSelection;
    }

    protected override void OnDestroy()
    {
        GameInput.OnConsumableUsed -= UpdateToolsUI;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Refuses a stage the board cannot be built from (none, or a grid size out of range).</summary>
    private bool CheckStage()
    {
        if (stage == null)
        {
            Log.Error("The puzzle scene has no stage to play (no stage is selected); going back to the previous scene.", this);
            return false;
        }
        var s = stage.StageSize;
        if (s.x < 1 || s.y < 1 || s.z < 1 || s.x > MaxGridSize || s.y > MaxGridSize || s.z > MaxGridSize)
        {
            Log.Error($"The stage \"{stage.stageName}\" has the grid size {s}, which cannot be played (each side must be 1 to {MaxGridSize}); going back to the previous scene.", this);
            return false;
        }
        if (BoxTemplate == null)
        {
            Log.Error("The puzzle scene has no block template; going back to the previous scene.", this);
            return false;
        }
        return true;
    }

    private void GoBack()
    {
        HasNoStage = true;
        PuzzleServices.LoadPreviousScene();
    }

    /// <summary>The play set-up: paint colour, board, hints, groups; the editor bar hidden.</summary>
    private void GameModeSetUp()
    {
        if (CubePaintMaterial != null) CubePaintMaterial.SetColor(COLOR, stage!.PaintColor);
        CreateStageBlocks();
        AssignStageBlocks();
        if (EditModeToolBar) EditModeToolBar!.SetActive(false);
        if (gameInput) gameInput!.onSelectionChange += UpdateManualSelection;
    }

    /// <summary>Builds a block for every listed cell (object cells first, then extra cells), places the handles and builds the groups.</summary>
    private void CreateStageBlocks()
    {
        var s = stage!.StageSize;
        matrix = new PicBox?[s.x, s.y, s.z];
        boxCount = s.x * s.y * s.z;
        ObjectBounds = new Bounds(Vector3.zero, new Vector3(s.x, s.y, s.z));
        var translate = new Vector3((s.x - 1) * 0.5f, (s.y - 1) * 0.5f, (s.z - 1) * 0.5f);

        var objects = stage.BelongsToObject;
        var extras = stage.AdditionalObject;
        _objectCells = null;
        _objectTaken = new bool[objects.Count];
        _extraTaken = new bool[extras.Count];
        // A cell listed in both lists is taken by its object entry, so a block's list tells whether it belongs to the object.
        int toBuild = objects.Count + extras.Count;
        for (int i = 0; i < objects.Count; i++)
            if (TakeCell(objects[i], "object")) { BuildBlock(objects[i], translate, s, true, ref toBuild); _objectTaken[i] = true; }
        for (int i = 0; i < extras.Count; i++)
            if (TakeCell(extras[i], "extra")) { BuildBlock(extras[i], translate, s, false, ref toBuild); _extraTaken[i] = true; }

        if (gameInput)
        {
            if (gameInput!.HandlerX)
            {
                gameInput.HandlerX!.transform.localRotation = Quaternion.Euler(0f, 90f, 0f);
                gameInput.HandlerX.transform.localPosition = new Vector3((s.x + 2) * 0.5f, 0f, (s.z + 1) * 0.5f);
            }
            if (gameInput.HandlerZ)
                gameInput.HandlerZ!.transform.localPosition = new Vector3((s.x + 1) * -0.5f, 0f, (s.z + 2) * -0.5f);
        }
        GetBoxGroups();
    }

    /// <summary>Whether a listed cell can take a block: inside the grid and not taken yet (else logged and skipped).</summary>
    private bool TakeCell(Vector3Int cell, string list)
    {
        if (!stage!.IsInsideGrid(cell))
        {
            Log.Error($"The stage \"{stage.stageName}\" lists the {list} cell {cell} outside its grid {stage.StageSize}; the cell is skipped.", this);
            return false;
        }
        if (matrix[cell.x, cell.y, cell.z] != null)
        {
            Log.Error($"The stage \"{stage.stageName}\" lists the {list} cell {cell} a second time; the second entry is skipped.", this);
            return false;
        }
        return true;
    }

    /// <summary>One block of the board's set-up; after the first, room is made in the engine for all the others.</summary>
    private void BuildBlock(Vector3Int pos, Vector3 translate, Vector3Int size, bool belongsToObject, ref int toBuild)
    {
        bool first = toBuild >= 0;
        InstantiatePicBox(pos, translate, size, belongsToObject, out _, out var box);
        if (!first || box == null) return;
        EngineRuntime.World.ReserveCopies(box.gameObject, toBuild - 1);
        toBuild = -1;
    }

    /// <summary>Creates the block of one cell under the board's parent and subscribes to its events.</summary>
    public void InstantiatePicBox(Vector3Int pos, Vector3 translate, Vector3Int size, out Vector3 position, out PicBox? obj) =>
        InstantiatePicBox(pos, translate, size, IsObjectCell(pos), out position, out obj);

    private void InstantiatePicBox(Vector3Int pos, Vector3 translate, Vector3Int size, bool belongsToObject, out Vector3 position, out PicBox? obj)
    {
        position = new Vector3(pos.x, pos.y, pos.z) - translate;
        var parent = puzzleParent ? puzzleParent!.transform : transform;
        var go = BoxTemplate!.Instantiate(parent);
        go.transform.localPosition = position;
        go.transform.localRotation = Quaternion.identity;
        var box = go.GetComponent<PicBox>();
        if (box == null)
        {
            Log.Error("The block template has no PicBox; the cell " + pos + " stays empty.", this);
            DestroyImmediate(go);
            obj = null;
            return;
        }
        matrix[pos.x, pos.y, pos.z] = box;

        bool edit = State != null && State.EditMode;
        if (State != null) box.DisabledHintColor = State.DisabledHintColor;
        go.name = BlockName(pos);
        go.SetActive(!edit);
        box.IsBroken = false;
        box.BelongsToObject = belongsToObject;
        box.SetColor(edit && box.BelongsToObject ? _belongVoxColor : _mainColor);
        box.Position = pos;
        box.BoxCount = size;
        box.Broken += _onBroken ??= OnBoxBroken;
        box.Hurt += _onHurt ??= OnBoxHurt;
        box.Painted += _onPainted ??= OnBoxPainted;
        box.PaintBreak += _onPaintBreak ??= OnBoxPaintBreak;
        obj = box;
    }

    // One delegate per handler for the whole board.
    private Action<PicBox>? _onBroken, _onHurt;
    private Action<PicBox, bool, bool>? _onPainted;
    private Action? _onPaintBreak;

    /// <summary>"Block_x_y_z", the object name of the block of a cell.</summary>
    public static string BlockName(Vector3Int pos) =>
        string.Concat("Block_", NumberText.Of(pos.x), "_", NumberText.Of(pos.y), "_", NumberText.Of(pos.z));

    private HashSet<Vector3Int>? _objectCells;

    /// <summary>Whether a cell is one of the stage's object cells (a set, so building a big board stays linear).</summary>
    private bool IsObjectCell(Vector3Int pos) => (_objectCells ??= new HashSet<Vector3Int>(stage!.BelongsToObject)).Contains(pos);

    /// <summary>Marks the listed blocks, counts the listed cells and pushes the stored hints onto the blocks.</summary>
    private void AssignStageBlocks()
    {
        var s = stage!.StageSize;
        bool edit = State != null && State.EditMode;
        var objects = stage.BelongsToObject;
        for (int i = 0; i < objects.Count; i++)
        {
            if (i >= _objectTaken.Length || !_objectTaken[i]) continue;
            boxCount--;
            var box = matrix[objects[i].x, objects[i].y, objects[i].z];
            if (box == null) continue;
            if (edit) { box.gameObject.SetActive(true); UpdateHints(box); box.IsBroken = false; }
            box.BelongsToObject = true;
        }
        var extras = stage.AdditionalObject;
        for (int i = 0; i < extras.Count; i++)
        {
            if (i >= _extraTaken.Length || !_extraTaken[i]) continue;
            boxCount--;
            var box = matrix[extras[i].x, extras[i].y, extras[i].z];
            if (box == null) continue;
            if (edit) { box.gameObject.SetActive(true); UpdateHints(box); box.IsBroken = false; }
            box.BelongsToObject = false;
        }
        CurrentHideState = s;

        foreach (var kv in stage.Xhints)
        {
            int y = kv.Key.x, z = kv.Key.y;
            if (y < 0 || y >= s.y || z < 0 || z >= s.z) continue;
            for (int x = 0; x < s.x; x++) matrix[x, y, z]?.SetHintX(true, kv.Value);
        }
        foreach (var kv in stage.Yhints)
        {
            int x = kv.Key.x, z = kv.Key.y;
            if (x < 0 || x >= s.x || z < 0 || z >= s.z) continue;
            for (int y = 0; y < s.y; y++) matrix[x, y, z]?.SetHintY(true, kv.Value);
        }
        foreach (var kv in stage.Zhints)
        {
            int x = kv.Key.x, y = kv.Key.y;
            if (x < 0 || x >= s.x || y < 0 || y >= s.y) continue;
            for (int z = 0; z < s.z; z++) matrix[x, y, z]?.SetHintZ(true, kv.Value);
        }
    }

    /// <summary>Builds <see cref="picBoxes"/>: one column group per x plane (ids 0 to X − 1), then one row group per y plane (ids X to X + Y − 1).</summary>
    public void GetBoxGroups()
    {
        var s = stage!.StageSize;
        picBoxes = new List<PicBoxGroup>(s.x + s.y);
        for (int x = 0; x < s.x; x++)
        {
            var slots = new PicBox?[s.y * s.z];
            int n = 0;
            for (int y = 0; y < s.y; y++)
                for (int z = 0; z < s.z; z++) slots[n++] = matrix[x, y, z];
            picBoxes.Add(new PicBoxGroup(slots, false, x));
        }
        for (int y = 0; y < s.y; y++)
        {
            var slots = new PicBox?[s.x * s.z];
            int n = 0;
            for (int x = 0; x < s.x; x++)
                for (int z = 0; z < s.z; z++) slots[n++] = matrix[x, y, z];
            picBoxes.Add(new PicBoxGroup(slots, true, s.x + y));
        }
    }

    /// <summary>
    /// Recounts and stores, through the editor, the hint of every line through the block that has
    /// one (x, then y, then z). Used in edit mode only.
    /// </summary>
    public void UpdateHints(PicBox hitBox)
    {
        if (hitBox.hints.x >= 0) EditModeRecountHint(hitBox, 0);
        if (hitBox.hints.y >= 0) EditModeRecountHint(hitBox, 1);
        if (hitBox.hints.z >= 0) EditModeRecountHint(hitBox, 2);
    }

    // ------------------------------------------------------------------ consumables and HUD

    /// <summary>Reloads this run's four consumable counts from the data facade.</summary>
    public void SetAvailableConsumables()
    {
        availableBombs = _dataManagerMethods.GetBombs();
        availableManuals = _dataManagerMethods.GetManual();
        availableSculpts = _dataManagerMethods.GetSculpt();
        availableRandomSculpts = _dataManagerMethods.GetRandomSculpt();
    }

    /// <summary>Refreshes the consumable texts and disables the buttons with nothing left (never enables one).</summary>
    public void UpdateToolsUI()
    {
        string random = _dataManagerMethods.GetRandomSculpt().ToString(CultureInfo.InvariantCulture);
        SetText(randomSculptQuant, random);
        if (random == "0") Disable(randomSculptButton);

        string sculpt = _dataManagerMethods.GetSculpt().ToString(CultureInfo.InvariantCulture);
        SetText(sculptQuant, sculpt);
        if (sculpt == "0") Disable(sculptButton);

        if (_dataManagerMethods.GetManual() <= 0) { SetText(manualQuant, "0"); Disable(manualButton); }
        else SetText(manualQuant, "1");

        SetText(bombQuant, availableBombs.ToString(CultureInfo.InvariantCulture));
        SetText(randomSculptQuant, availableRandomSculpts.ToString(CultureInfo.InvariantCulture));
        SetText(sculptQuant, availableSculpts.ToString(CultureInfo.InvariantCulture));
        SetText(manualQuant, availableManuals.ToString(CultureInfo.InvariantCulture));

        if (availableBombs == 0) Disable(bombButton);
        if (availableRandomSculpts == 0) Disable(randomSculptButton);
        if (availableSculpts == 0) Disable(sculptButton);
        if (availableManuals == 0) Disable(manualButton);
    }

    /// <summary>Sets the puzzle input's tool. Bound in the scene.</summary>
    public void ChangeTool(Tools tool)
    {
        if (gameInput) gameInput!.tool = tool;
    }

    /// <summary>Sets the lives bar to <see cref="CurrentLives"/>.</summary>
    public void UpdateLifeHud()
    {
        if (HealthBar) HealthBar!.value = CurrentLives;
    }

    private static void SetText(Text? t, string s) { if (t) t!.text = s; }
    private static void Disable(Button? b) { if (b) b!.interactable = false; }

    internal static void SetFirstChildText(GameObject? holder, string text)
    {
        if (!holder || holder!.transform.childCount == 0) return;
        var t = holder.transform.GetChild(0).GetComponent<Text>();
        if (t) t!.text = text;
    }

    internal static string? FirstChildText(GameObject? holder)
    {
        if (!holder || holder!.transform.childCount == 0) return null;
        return holder.transform.GetChild(0).GetComponent<Text>()?.text;
    }

    /// <summary>The block in a cell, or null for an empty cell or one outside the grid.</summary>
    public PicBox? BoxAt(Vector3Int cell)
    {
        if (cell.x < 0 || cell.y < 0 || cell.z < 0 || cell.x >= matrix.GetLength(0) || cell.y >= matrix.GetLength(1) || cell.z >= matrix.GetLength(2)) return null;
        return matrix[cell.x, cell.y, cell.z];
    }

    // ------------------------------------------------------------------ seams for the other parts

    /// <summary>The editor set-up; sets <paramref name="handled"/> when the editor is part of the build.</summary>
    partial void EditModeSetUp(ref bool handled);

    /// <summary>The editor's recount and store of one line's hint (axis 0 x, 1 y, 2 z).</summary>
    partial void EditModeRecountHint(PicBox box, int axis);
}
