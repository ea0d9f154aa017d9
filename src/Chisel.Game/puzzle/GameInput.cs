using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// Turns touches into play: a tap on a block breaks it with the hammer or paints it with the
/// brush, a finger held on a block drives the precise sculpt and the row/column highlight, and
/// lifting the finger completes the precise sculpt. It carries the current tool, the consumable
/// and roulette-stop buttons, the four editor actions, and two events: <see cref="onSelectionChange"/>
/// (the block and face of every pick) and <see cref="OnConsumableUsed"/>.
/// </summary>
public sealed partial class GameInput : Behaviour
{
    public delegate void ConsumableUsed();

    /// <summary>Scaled movement in the last frame beyond which a tap is taken for a slip and ignored.</summary>
    public const float TapSlip = 4f;
    /// <summary>Length of the pick rays.</summary>
    public const float RayLength = 1000f;

    public PicBox? sculptHitBox;
    public Tools tool = Tools.SimpleHammer;
    /// <summary>The two tool icons of the older tool bar.</summary>
    public Image? hammer, paint;
    public Sprite? hammerSprite, paintSprite;
    public Vector2 Rotation;
    public float Scale = 0.7f;
    /// <summary>While false no touch reaches the puzzle (tutorials, the end of a stage).</summary>
    public bool inputEnabled = true;
    public Camera? Camera;
    /// <summary>The board root; face normals are taken in its local space in the editor.</summary>
    public Transform? RotateObject;
    public Button? PaintButton, BreakButton, BombButton, StopSelectRotationButton;
    /// <summary>The two slicing handles.</summary>
    public GameObject? HandlerX, HandlerZ;
    private bool hintMode;
    private Vector2 defaultRotation;
    public StageManager? StageManager;
    private bool crystalDrag;
    private bool sculpting;
    private bool sculptBoxesBlinking;
    /// <summary>Layers that block picks ignore and that the face test is cast against.</summary>
    public LayerMask AuxiliarLayer;
    private bool selectRotationActivated;
    private PicBox.HitDirection _lastHitDirection = PicBox.HitDirection.None;
    private PicBox? _lastHitPicBox;
    public bool _manualSelectionEnabled;
    public PuzzleOrbitCamera? _cameraRotation;

    /// <summary>Raised on every pick with the block and the face the touch met.</summary>
    public event Action<(PicBox box, PicBox.HitDirection hitDirection)>? onSelectionChange;
    /// <summary>Raised after the bomb, the random sculpt, the manual and a completed precise sculpt.</summary>
    public static event ConsumableUsed? OnConsumableUsed;

    // A new engine run starts with no listeners.
    static GameInput() => EngineRuntime.Booted += () => OnConsumableUsed = null;

    public bool CrystalDrag { get => crystalDrag; set => crystalDrag = value; }
    /// <summary>The row/column mode; tutorials also use it as a tap lock.</summary>
    public bool ManualSelectionEnabled { get => _manualSelectionEnabled; set => _manualSelectionEnabled = value; }
    public (PicBox? box, PicBox.HitDirection hitDirection) Selected => (_lastHitPicBox, _lastHitDirection);
    public bool SelectRotationActivated { get => selectRotationActivated; set => selectRotationActivated = value; }
    /// <summary>A precise sculpt is armed (seen from the input).</summary>
    public bool Sculpting => sculpting;
    /// <summary>A precise-sculpt preview is shown.</summary>
    public bool SculptBoxesBlinking => sculptBoxesBlinking;

    private bool EditMode => StageManager && StageManager!.State != null && StageManager.State.EditMode;

    /// <summary>Raises <see cref="OnConsumableUsed"/> (nothing happens without subscribers).</summary>
    public static void RaiseConsumableUsed() => OnConsumableUsed?.Invoke();

    protected override void Awake()
    {
        if (EditMode)
        {
            Hide(PaintButton);
            Hide(BreakButton);
            Hide(StopSelectRotationButton);
            Log.Info("Edit mode active");
        }
        else
        {
            if (BombButton) BombButton!.onClick.AddListener(BreakZerosClicked);
            if (StopSelectRotationButton) StopSelectRotationButton!.onClick.AddListener(StopSelectRotation);
            UpdateButtons();
        }
        defaultRotation = Rotation;
    }

    /// <summary>Logs and hides the roulette's stop button.</summary>
    public void DisableHud()
    {
        Log.Info("Disabling Hud");
        Hide(StopSelectRotationButton);
    }

    /// <summary>Shows the stop button exactly while the roulette runs; the background follows the tool.</summary>
    public void UpdateButtons()
    {
        bool rotating = StageManager && StageManager!.SelectRotationActivated;
        if (StopSelectRotationButton) StopSelectRotationButton!.gameObject.SetActive(rotating);
        if (StageManager && StageManager!.Background)
            StageManager.Background!.sharedMaterial = tool == Tools.SimpleHammer ? StageManager.BreakingMaterial : StageManager.PaintingMaterial;
    }

    private static void Hide(Component? c)
    {
        if (c) c!.gameObject.SetActive(false);
    }

    /// <summary>Records the block and face of a pick and raises <see cref="onSelectionChange"/>.</summary>
    public void UpdateLastHitInformation(PicBox box, Ray ray)
    {
        _lastHitDirection = box.ReturnDirection(ray.origin, box.gameObject, AuxiliarLayer);
        _lastHitPicBox = box;
        onSelectionChange?.Invoke((box, _lastHitDirection));
    }

    /// <summary>The touch layer's UI-in-use test.</summary>
    public static bool ActionOverUi() => Gestures.UiInUse;

    // ------------------------------------------------------------------ touches

    private readonly List<Finger> _fingers = new(4);
    private bool _handlersAdded;

    protected override void Start()
    {
        if (_handlersAdded) return;
        _handlersAdded = true;
        Gestures.OnFingerTap += OnTouchTap;
        Gestures.OnFingerHeld += OnTouchHold;
        Gestures.OnFingerUp += OnTouchFingerUp;
        Gestures.OnFingerUpdate += OnTouchFingerUpdate;
    }

    protected override void OnDestroy()
    {
        if (!_handlersAdded) return;
        _handlersAdded = false;
        Gestures.OnFingerTap -= OnTouchTap;
        Gestures.OnFingerHeld -= OnTouchHold;
        Gestures.OnFingerUp -= OnTouchFingerUp;
        Gestures.OnFingerUpdate -= OnTouchFingerUpdate;
    }

    // A disabled input (the pause) takes no touch, like a switched-off one.
    public void OnTouchTap(Finger finger) { if (inputEnabled && isActiveAndEnabled) IngameOnTap(); }
    public void OnTouchHold(Finger finger) { if (inputEnabled && isActiveAndEnabled) IngameOnHold(); }
    public void OnTouchFingerUp(Finger finger) { if (inputEnabled && isActiveAndEnabled) IngameOnFingerUp(); }
    public void OnTouchFingerUpdate(Finger finger) { if (inputEnabled && isActiveAndEnabled) IngameOnFingerUpdate(); }

    /// <summary>The tracked fingers that neither started over the UI nor are over it; empty unless there is exactly one.</summary>
    private List<Finger> FilteredFingers()
    {
        Gestures.GetFingers(_fingers, true, true, 1);
        return _fingers;
    }

    private void SetOrbiting(bool on)
    {
        if (_cameraRotation) _cameraRotation!.CameraRotationEnable = on;
    }

    /// <summary>Casts the pick ray through a screen point against every layer but the auxiliary ones.</summary>
    private bool Pick(Vector2 screen, out RaycastHit hit, out Ray ray)
    {
        hit = default;
        ray = default;
        if (!Camera) return false;
        ray = Camera!.ScreenPointToRay(screen);
        return Physics.Raycast(ray, out hit, RayLength, ~AuxiliarLayer.value);
    }

    /// <summary>A tap: breaks or paints the block under the finger (in the editor: the editor's action).</summary>
    public void IngameOnTap()
    {
        if (_manualSelectionEnabled || ActionOverUi()) return;
        SetOrbiting(false);
        GameAnalytics.PlayerGesture("tap");
        Log.Info("Tap");
        try
        {
            var fingers = FilteredFingers();
            if (fingers.Count == 0) return;
            var moved = fingers[0].ScaledDelta;
            if (MathF.Abs(moved.x) > TapSlip || MathF.Abs(moved.y) > TapSlip) return;
            if (!Pick(fingers[0].ScreenPosition, out var hit, out var ray)) return;
            var box = hit.collider!.GetComponent<PicBox>();
            if (box == null) return;
            UpdateLastHitInformation(box, ray);
            if (!StageManager) return;
            if (EditMode) EditorTap(box, hit);
            else if (tool == Tools.SimpleHammer) box.Break();
            else box.Paint(StageManager!.PaintColor, StageManager.MainColor, false, false);
        }
        finally
        {
            SetOrbiting(true);
        }
    }

    private void EditorTap(PicBox box, RaycastHit hit)
    {
        var n = RotateObject ? RotateObject!.InverseTransformDirection(hit.normal) : hit.normal;
        if (hintMode)
        {
            int axis = HintAxisOf(n);
            if (tool == Tools.SimpleHammer) StageManager!.EditModeRemoveHint(box, axis);
            else StageManager!.EditModeAddHint(box, axis);
            return;
        }
        if (tool == Tools.PaintBrush)
        {
            n = n.normalized;
            Log.Info("Hit normal " + n);
            StageManager!.AddNonVoxBlock(box, FaceDirectionOf(n));
            return;
        }
        StageManager!.RemoveBlock(box);
    }

    /// <summary>The axis of a face normal for the editor's hints: x when |x| beats both others, else y when |y| beats |z|, else z.</summary>
    public static int HintAxisOf(Vector3 n)
    {
        float ax = MathF.Abs(n.x), ay = MathF.Abs(n.y), az = MathF.Abs(n.z);
        if (ax > ay && ax > az) return 0;
        if (ay > az) return 1;
        return 2;
    }

    /// <summary>A held finger: picks the block under it (row/column mode, tutorials) and shows the precise-sculpt preview.</summary>
    public void IngameOnHold()
    {
        var fingers = FilteredFingers();
        if (fingers.Count == 0) return;
        if (!Pick(fingers[0].ScreenPosition, out var hit, out var ray)) return;
        var box = hit.collider!.GetComponent<PicBox>();
        if (box == null) return;
        UpdateLastHitInformation(box, ray);
        if (!sculpting || !StageManager) return;
        SetOrbiting(false);
        StageManager!.PreciseSculptBlink(box);
        sculptBoxesBlinking = true;
    }

    /// <summary>Every frame of a finger while a precise sculpt is armed: cancels it when the finger leaves the blocks.</summary>
    public void IngameOnFingerUpdate()
    {
        if (!sculpting) return;
        var fingers = FilteredFingers();
        if (fingers.Count == 0) return;
        if (Pick(fingers[0].ScreenPosition, out var hit, out _))
        {
            sculptHitBox = hit.collider!.GetComponent<PicBox>();
            if (sculptHitBox != null) return;
            StageManager?.PreciseSculptCancel();
            sculpting = false;
            sculptBoxesBlinking = false;
            return;
        }
        if (sculptHitBox != null)
        {
            StageManager?.PreciseSculptCancel();
            sculptHitBox = null;
            sculpting = false;
            sculptBoxesBlinking = false;
        }
    }

    /// <summary>A lifted finger completes a previewed precise sculpt.</summary>
    public void IngameOnFingerUp()
    {
        if (!sculptBoxesBlinking) return;
        StageManager?.PreciseSculptBreak();
        sculpting = false;
        sculptBoxesBlinking = false;
    }

    // ------------------------------------------------------------------ scene buttons

    private TimeSpan SinceStart => StageManager ? StageManager!.TimeNow() : TimeSpan.Zero;

    /// <summary>Hammer becomes brush and brush becomes hammer; no tool stays no tool.</summary>
    public void SwapTool()
    {
        tool = tool switch
        {
            Tools.SimpleHammer => Tools.PaintBrush,
            Tools.PaintBrush => Tools.SimpleHammer,
            _ => tool,
        };
    }

    public void BreakClicked()
    {
        GameAnalytics.SwitchedTools("hammer", SinceStart);
        if (hammer) hammer!.sprite = paintSprite;
        if (paint) paint!.sprite = hammerSprite;
        tool = Tools.SimpleHammer;
        UpdateButtons();
    }

    /// <summary>The bomb.</summary>
    public void BreakZerosClicked()
    {
        GameAnalytics.ClearZerosClicked(SinceStart);
        StageManager?.ClearZeros();
        RaiseConsumableUsed();
    }

    public void RandomSculptCliked()
    {
        StageManager?.RandomSculpt();
        RaiseConsumableUsed();
    }

    public void PreciseSculptClicked()
    {
        sculpting = true;
        StageManager?.PreciseSculptStart();
    }

    public void ManualClicked()
    {
        StageManager?.Manual();
        RaiseConsumableUsed();
    }

    public void GameFinished()
    {
        Rotation = defaultRotation;
        DisableHud();
    }

    public void EditModeCreateBlock() { hintMode = false; tool = Tools.PaintBrush; }
    public void EditModeRemoveBlock() { hintMode = false; tool = Tools.SimpleHammer; }
    public void EditModeAddHint() { hintMode = true; tool = Tools.PaintBrush; }
    public void EditModeRemoveHint() { hintMode = true; tool = Tools.SimpleHammer; }

    /// <summary>The roulette started: the HUD gives way to the stop button.</summary>
    public void StartSelectRotation()
    {
        DisableHud();
        if (StopSelectRotationButton) StopSelectRotationButton!.gameObject.SetActive(true);
    }

    /// <summary>The roulette's stop button.</summary>
    public void StopSelectRotation()
    {
        GameAnalytics.ClearZerosClicked(SinceStart);
        StageManager?.StopSelectRotation();
        UpdateButtons();
    }

    /// <summary>Turns the row/column mode on.</summary>
    public void StartManualSelection()
    {
        _manualSelectionEnabled = true;
        DisableHud();
    }
}
