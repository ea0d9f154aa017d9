using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The puzzle camera: an orbit rig around the board's centre. At start it builds the rig's target
/// (an empty "center_position" under the stage manager) and sizes the three orbits from the
/// stage's grid; every frame one finger turns the rig through its two input axes; a two-finger
/// pinch changes the zoom scale, which multiplies the field of view. <see cref="CameraRotationEnable"/>
/// is the shared switch of one-finger orbiting that the puzzle input, the tool buttons, the
/// slicing handles and the tutorials turn off and on. <see cref="StartEndLevelCam"/> switches to a
/// wide, level view for the end of a stage.
/// </summary>
/// <remarks>
/// Orbits sized from the grid's height alone put the camera inside (or right at the edge of) a
/// flat or wide board, so each orbit is pushed out, keeping its height-to-radius slope, until the
/// whole board lies in front of the camera and inside the part of the view the HUD leaves free,
/// from every angle around it. An orbit that already does that keeps its sized values.
/// </remarks>
public sealed class PuzzleOrbitCamera : Behaviour
{
    public OrbitRig? _freeLookRig;
    public TargetGroup? _targetGroup;
    public float _targetRadiusMultiplier = 1f;
    public float _topRadiusMultiplier = 1f;
    public float _middleRadiusMultiplier = 2f;
    public float _bottomRadiusMultiplier = 1f;
    public float _topHeightMultiplier = 1f;
    public float _bottomHeightMultiplier = 1f;
    public StageManager? _stageManager;
    public Vector3 centerPosition = Vector3.zero;
    public List<Transform> _targets = new();
    /// <summary>Screen pixels of finger motion per unit of horizontal axis input.</summary>
    public float TouchSensitivityX = 10f;
    /// <summary>Screen pixels of finger motion per unit of vertical axis input.</summary>
    public float TouchSensitivityY = 10f;
    private bool _cameraRotationEnable;
    public Transform[] _additionalTargers = Array.Empty<Transform>();
    public RigZoom? _recomposer;
    public float _maxZoom = 2f;
    public float _minZoom = 0.01f;
    public float _sensivity = 0.1f;

    /// <summary>
    /// Share of the view's half-width the board may take when an orbit is pushed out (the rest is
    /// room around it). 0 switches the framing off: the orbits then only keep the board in front.
    /// </summary>
    public float framingFillX = 0.9f;
    /// <summary>Share of the view's half-height the board may take (the HUD bars take the rest).</summary>
    public float framingFillY = 0.62f;
    /// <summary>Room, in world units, kept around the grid on x and z when framing (the slicing handles stand there).</summary>
    public float framingPadding = 1.5f;
    /// <summary>Least distance, in world units, between the camera and the nearest part of the board.</summary>
    public float frontMargin = 0.5f;
    /// <summary>
    /// The HUD bars the board keeps clear of: the framing fits the board into the band of the screen
    /// between them (with <see cref="framingFillY"/> as the share of that band), and the camera pitches
    /// just enough to centre the board in the band.
    /// </summary>
    public RectTransform? framingTop, framingBottom;
    /// <summary>
    /// A panel that now and then lies over the top of the band (the guide's speech bubble): while it
    /// shows across the middle of the screen, the board is framed below it as well.
    /// </summary>
    public RectTransform? framingCover;
    private bool _coverFitted;

    /// <summary>The camera's pitch, in degrees, that centres the board in the free band (0 without bars).</summary>
    public float FramingPitch { get; private set; }

    private readonly List<Finger> _fingers = new(4);
    private bool _subscribed;
    private bool _endLevelView;
    private float _fittedAspect = -1f;
    private int _fittedWidth = -1, _fittedHeight = -1;
    private Action<IReadOnlyList<Finger>>? _onGestures;

    /// <summary>Whether one-finger motion orbits the camera.</summary>
    public bool CameraRotationEnable { get => _cameraRotationEnable; set => _cameraRotationEnable = value; }

    /// <summary>The end-of-stage view is on.</summary>
    public bool EndLevelView => _endLevelView;

    /// <summary>The grid size of the stage as floats (zero without a stage).</summary>
    private Vector3 StageSize
    {
        get
        {
            var s = _stageManager && _stageManager!.stage != null ? _stageManager.stage.StageSize : Vector3Int.zero;
            return new Vector3(s.x, s.y, s.z);
        }
    }

    protected override void Start()
    {
        if (!_stageManager) _stageManager = StageManager.instance;
        if (!_stageManager || _stageManager!.stage == null) return;
        _stageManager.transform.rotation = Quaternion.identity;
        GenerateTargetGroup();
        // The start step first: the board is framed for the lens it is first seen through.
        if (_recomposer) _recomposer!.zoomScale = Mathf.Clamp(_recomposer.zoomScale + _sensivity, _minZoom, _maxZoom);
        CalculateTopSize();
        if (!_subscribed)
        {
            Gestures.OnGesture += _onGestures ??= OnGestures;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        Gestures.OnGesture -= _onGestures;
        _subscribed = false;
    }

    protected override void Update()
    {
        // The desktop window can change its shape: the horizontal view follows the aspect, so refit.
        if (_fittedAspect > 0f && (MathF.Abs(ViewAspect - _fittedAspect) > 1e-3f || Screen.width != _fittedWidth || Screen.height != _fittedHeight
            || CoverShows() != _coverFitted))
        {
            if (_endLevelView) ApplyEndLevelOrbits(); else CalculateTopSize();
        }
        RotateCamera();
    }

    /// <summary>The centre of the grid in the stage manager's space: always the origin, where the board is centred.</summary>
    public void CalculateCenter()
    {
        if (!_stageManager) _stageManager = FindObjectOfType<StageManager>();
        if (!_stageManager || _stageManager!.stage == null) return;
        var s = StageSize;
        centerPosition = new Vector3(s.x * 0.5f - s.x * 0.5f, s.y * 0.5f - s.y * 0.5f, s.z * 0.5f - s.z * 0.5f);
    }

    /// <summary>Makes the rig's target: "center_position" under the stage manager, one member of the target group.</summary>
    private void GenerateTargetGroup()
    {
        _cameraRotationEnable = false;
        _targets.Clear();
        var center = GeneratingEmptyObjectTarget(centerPosition, "center_position");
        if (_targetGroup)
        {
            var s = StageSize;
            _targetGroup!.AddMember(center, 1f, TargetRadius(s) * _targetRadiusMultiplier);
            if (_freeLookRig && !_freeLookRig!.targetGroup) _freeLookRig.targetGroup = _targetGroup;
        }
        _cameraRotationEnable = true;
    }

    /// <summary>The radius of the target member: x when it beats y, else y when it beats z, else z (z is not consulted when x beats y).</summary>
    public static float TargetRadius(Vector3 s)
    {
        if (s.x > s.y) return s.x;
        if (s.y > s.z) return s.y;
        return s.z;
    }

    /// <summary>An empty object under the stage manager at a local position.</summary>
    private Transform GeneratingEmptyObjectTarget(Vector3 localPosition, string name)
    {
        var go = new GameObject(name, _stageManager!.transform);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>Half the grid's height, in floats (a height of 5 gives 2.5).</summary>
    public static float HalfHeight(Vector3 s) => s.y - s.y * 0.5f;

    /// <summary>The three orbits sized from the grid's height: top (d, d), middle (0, 2d), bottom (−d, d) with the default factors.</summary>
    public Orbit[] SizedOrbits(Vector3 s)
    {
        float d = HalfHeight(s);
        float dist = Vector3.Distance(new Vector3(0f, d, 0f), Vector3.zero);
        return new[]
        {
            new Orbit(d * _topHeightMultiplier, dist * _topRadiusMultiplier),
            new Orbit(0f, dist * _middleRadiusMultiplier),
            new Orbit(-(d * _bottomHeightMultiplier), dist * _bottomRadiusMultiplier),
        };
    }

    /// <summary>Replaces the rig's orbits with the sized ones, each pushed out as far as the board needs.</summary>
    private void CalculateTopSize()
    {
        if (!_freeLookRig) return;
        var s = StageSize;
        var sized = SizedOrbits(s);
        var orbits = new Orbit[3];
        for (int i = 0; i < 3; i++) orbits[i] = FitOrbit(sized[i], s);
        _freeLookRig!.orbits = orbits;
        // The curve between the orbits can pass nearer the board than the orbits themselves: check
        // points along it, and move the three orbits out together as far as the nearest point needs.
        float grow = 1f;
        for (int k = 1; k < 20; k++)
        {
            var p = _freeLookRig.OrbitPoint(k / 20f);
            float len = MathF.Sqrt(p.x * p.x + p.y * p.y);
            if (len < 1e-4f) continue;
            var fit = FitOrbit(new Orbit(p.y, p.x), s);
            float need = MathF.Sqrt(fit.height * fit.height + fit.radius * fit.radius);
            grow = MathF.Max(grow, need / len);
        }
        if (grow > 1.0001f)
        {
            for (int i = 0; i < 3; i++) orbits[i] = new Orbit(orbits[i].height * grow, orbits[i].radius * grow);
            _freeLookRig.orbits = orbits;
        }
        _fittedAspect = ViewAspect;
        _fittedWidth = Screen.width;
        _fittedHeight = Screen.height;
    }

    /// <summary>Whether the cover panel shows (present, faded in) and lies across the middle of the screen.</summary>
    private bool CoverShows()
    {
        if (!framingCover || !framingCover!.gameObject.activeInHierarchy) return false;
        var group = framingCover.GetComponent<CanvasGroup>();
        if (group != null && group.alpha < 0.5f) return false;
        var r = framingCover.WorldRect();
        float mid = Screen.width * 0.5f;
        return r.xMin < mid && r.xMax > mid;
    }

    /// <summary>
    /// The share of the view's half-height the board may take, and the pitch that centres it in the
    /// band between the HUD bars; without bars, <see cref="framingFillY"/> of the whole view, level.
    /// </summary>
    private (float fillY, float pitch) FreeBand(float fieldOfView)
    {
        float h = Screen.height;
        if (h <= 0f || (!framingTop && !framingBottom)) return (framingFillY, 0f);
        float bottom = framingBottom ? MathF.Max(0f, framingBottom!.WorldRect().yMax) : 0f;
        float top = framingTop ? MathF.Min(h, framingTop!.WorldRect().yMin) : h;
        _coverFitted = CoverShows();
        if (_coverFitted) top = MathF.Min(top, MathF.Max(bottom, framingCover!.WorldRect().yMin));
        if (top - bottom < h * 0.2f) return (framingFillY, 0f);
        float half = h * 0.5f;
        float fill = framingFillY * (top - bottom) * 0.5f / half;
        float shift = ((top + bottom) * 0.5f - half) / half;
        float pitch = MathF.Atan(shift * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad)) * Mathf.Rad2Deg;
        return (fill, pitch);
    }



    /// <summary>Switches to the wide end-of-stage view: orbiting off, three level orbits half as far again as during play.</summary>
    public void StartEndLevelCam()
    {
        _cameraRotationEnable = false;
        _endLevelView = true;
        ApplyEndLevelOrbits();
    }

    private void ApplyEndLevelOrbits()
    {
        if (!_freeLookRig) return;
        var s = StageSize;
        float dist = HalfHeight(s);
        _freeLookRig!.orbits = new[]
        {
            new Orbit(0f, FitOrbit(new Orbit(0f, dist * _topRadiusMultiplier), s).radius * 1.5f),
            new Orbit(0f, FitOrbit(new Orbit(0f, dist * _middleRadiusMultiplier), s).radius * 1.5f),
            new Orbit(0f, FitOrbit(new Orbit(0f, dist * _bottomRadiusMultiplier), s).radius * 1.5f),
        };
        _fittedAspect = ViewAspect;
    }

    private float ViewAspect
    {
        get
        {
            var cam = _freeLookRig && _freeLookRig!.targetCamera ? _freeLookRig.targetCamera : GetComponent<Camera>();
            if (cam && cam!.pixelHeight > 0) return cam.aspect;
            return Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;
        }
    }

    /// <summary>
    /// The orbit, scaled up (height and radius alike) just as far as needed for the board of size
    /// <paramref name="s"/> to lie in front of the camera, and inside the framed share of the view,
    /// at every angle around it. An orbit that already does that comes back unchanged.
    /// </summary>
    public Orbit FitOrbit(Orbit orbit, Vector3 s)
    {
        float fov = _freeLookRig ? _freeLookRig!.EffectiveFieldOfView : 60f;
        var (fillY, pitch) = FreeBand(fov);
        FramingPitch = framingFillX > 0f && framingFillY > 0f ? pitch : 0f;
        // The rig pitches the camera so the board sits in the middle of the free band.
        if (_freeLookRig) _freeLookRig!.pitchOffset = FramingPitch;
        return FitOrbit(orbit, s, fov, ViewAspect, framingFillX, fillY, framingPadding, frontMargin);
    }

    /// <summary>The orbit fit for a lens (vertical field of view in degrees) and an aspect; see <see cref="FitOrbit(Orbit, Vector3)"/>.</summary>
    public static Orbit FitOrbit(Orbit orbit, Vector3 s, float fieldOfView, float aspect, float fillX, float fillY, float padding, float margin)
    {
        float len = MathF.Sqrt(orbit.height * orbit.height + orbit.radius * orbit.radius);
        // A degenerate orbit is taken as level.
        float h = len < 1e-4f ? 0f : orbit.height / len, r = len < 1e-4f ? 1f : orbit.radius / len;
        var half = new Vector3(s.x * 0.5f, s.y * 0.5f, s.z * 0.5f);
        var framed = new Vector3(half.x + padding, half.y, half.z + padding);
        float tanV = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * fillY;
        float tanH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * aspect * fillX;
        bool frame = fillX > 0f && fillY > 0f && tanV > 1e-4f && tanH > 1e-4f;
        float need = 0f;
        // The box is symmetric, so the angles of one quarter turn cover every view of it.
        const int steps = 24;
        for (int a = 0; a <= steps; a++)
        {
            float ang = a * (MathF.PI * 0.5f / steps);
            var back = new Vector3(r * MathF.Sin(ang), h, -r * MathF.Cos(ang)); // unit direction from the centre to the camera, which looks along −back
            var right = Vector3.Cross(Vector3.up, -back);
            right = right.sqrMagnitude < 1e-8f ? Vector3.right : right.normalized;
            var up = Vector3.Cross(-back, right).normalized;
            for (int c = 0; c < 8; c++)
            {
                var sx = (c & 1) == 0 ? -1f : 1f;
                var sy = (c & 2) == 0 ? -1f : 1f;
                var sz = (c & 4) == 0 ? -1f : 1f;
                var corner = new Vector3(sx * half.x, sy * half.y, sz * half.z);
                // In front: the depth of a corner, distance − corner·back, keeps the margin.
                need = MathF.Max(need, Vector3.Dot(corner, back) + margin);
                if (!frame) continue;
                var fc = new Vector3(sx * framed.x, sy * framed.y, sz * framed.z);
                float along = Vector3.Dot(fc, back);
                float x = MathF.Abs(Vector3.Dot(fc, right)), y = MathF.Abs(Vector3.Dot(fc, up));
                need = MathF.Max(need, x / tanH + along);
                need = MathF.Max(need, y / tanV + along);
            }
        }
        // Framed, the orbit takes exactly the distance the board needs, so it fills its share of the
        // view; unframed, an orbit that already keeps the board in front stays as it was sized.
        if (!frame && len >= need) return orbit;
        return new Orbit(h * need, r * need);
    }

    /// <summary>One finger turns the rig; no finger, two or more, or orbiting switched off stop it at once.</summary>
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
                float x = d.x / TouchSensitivityX, y = d.y / TouchSensitivityY;
                _freeLookRig!.xAxis.inputValue = x;
                _freeLookRig.yAxis.inputValue = y;
                if (x != 0f || y != 0f) TutorialEvents.RaisePuzzleRotated();
                return;
            }
        }
        _freeLookRig!.xAxis.inputValue = 0f;
        _freeLookRig.yAxis.inputValue = 0f;
    }

    /// <summary>A two-finger pinch: spreading narrows the view (closer), closing widens it, within the zoom bounds.</summary>
    private void OnGestures(IReadOnlyList<Finger> fingers)
    {
        Gestures.GetFingers(_fingers, true, true, 2);
        if (_fingers.Count != 2) return;
        _cameraRotationEnable = false;
        float ratio = Gestures.GetPinchRatio(fingers);
        float scale = Gestures.GetPinchScale(fingers);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Pinch Ratio {0} | Pinch Scale {1}", ratio, scale));
        if (_recomposer) _recomposer!.zoomScale = Mathf.Clamp(_recomposer.zoomScale + (1f - scale) * _sensivity, _minZoom, _maxZoom);
        _cameraRotationEnable = true;
    }
}
