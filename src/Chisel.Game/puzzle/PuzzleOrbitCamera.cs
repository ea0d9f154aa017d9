using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The puzzle camera for now: an orbit rig around the board's centre, sized so the whole board
/// fits the view, turned by one finger and zoomed by a pinch. <see cref="CameraRotationEnable"/> is
/// the shared switch of one-finger orbiting that the puzzle input, the tool buttons and the slicing
/// handles turn off and on. The full puzzle camera replaces this file.
/// </summary>
public sealed class PuzzleOrbitCamera : Behaviour
{
    public OrbitRig? _freeLookRig;
    public RigZoom? _recomposer;
    public StageManager? _stageManager;
    /// <summary>Screen pixels of finger motion per unit of axis input.</summary>
    public float TouchSensitivityX = 10f;
    public float TouchSensitivityY = 10f;
    public float _maxZoom = 2f;
    public float _minZoom = 0.35f;
    public float _sensivity = 1f;
    /// <summary>Room left around the board, as a factor on the distance that just fits it.</summary>
    public float framingMargin = 1.1f;

    private bool _cameraRotationEnable;
    private readonly List<Finger> _fingers = new(4);
    private float _fittedAspect = -1f;
    private bool _subscribed;

    /// <summary>Whether one-finger motion orbits the camera.</summary>
    public bool CameraRotationEnable { get => _cameraRotationEnable; set => _cameraRotationEnable = value; }

    protected override void Start()
    {
        if (!_stageManager) _stageManager = StageManager.instance;
        _cameraRotationEnable = false;
        Fit();
        _cameraRotationEnable = true;
        if (!_subscribed) { Gestures.OnGesture += OnGestures; _subscribed = true; }
    }

    protected override void OnDestroy()
    {
        if (_subscribed) { Gestures.OnGesture -= OnGestures; _subscribed = false; }
    }

    protected override void Update()
    {
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;
        if (MathF.Abs(aspect - _fittedAspect) > 1e-3f) Fit();
        RotateCamera();
    }

    /// <summary>Sizes the three orbits so the board's bounding sphere fits the narrower side of the view.</summary>
    private void Fit()
    {
        if (!_freeLookRig || !_stageManager || _stageManager!.stage == null) return;
        // The board and the slicing handles beside it, a cell out on x and z.
        var s = _stageManager.stage.StageSize;
        float w = s.x + 2, h = s.y, l = s.z + 2;
        float radius = 0.5f * MathF.Sqrt(w * w + h * h + l * l);
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;
        _fittedAspect = aspect;
        float halfV = _freeLookRig!.fieldOfView * 0.5f * Mathf.Deg2Rad;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        float half = MathF.Min(halfV, halfH);
        float d = radius / MathF.Sin(half) * framingMargin;
        _freeLookRig.SetOrbits(new Orbit(d * 0.8f, d * 0.6f), new Orbit(0f, d), new Orbit(-d * 0.8f, d * 0.6f));
    }

    private void RotateCamera()
    {
        if (!_freeLookRig) return;
        Gestures.GetFingers(_fingers, true, true);
        if (_fingers.Count > 0 && _cameraRotationEnable)
        {
            if (Gestures.UiInUse) return;
            if (_fingers.Count == 1)
            {
                var d = _fingers[0].ScreenDelta;
                _freeLookRig!.xAxis.inputValue = d.x / TouchSensitivityX;
                _freeLookRig.yAxis.inputValue = -d.y / TouchSensitivityY;
                return;
            }
        }
        _freeLookRig!.xAxis.inputValue = 0f;
        _freeLookRig.yAxis.inputValue = 0f;
    }

    private void OnGestures(IReadOnlyList<Finger> fingers)
    {
        Gestures.GetFingers(_fingers, true, true, 2);
        if (_fingers.Count != 2) return;
        _cameraRotationEnable = false;
        float scale = Gestures.GetPinchScale(_fingers);
        if (_recomposer) _recomposer!.zoomScale = Mathf.Clamp(_recomposer.zoomScale + (1f - scale) * _sensivity, _minZoom, _maxZoom);
        _cameraRotationEnable = true;
    }
}
