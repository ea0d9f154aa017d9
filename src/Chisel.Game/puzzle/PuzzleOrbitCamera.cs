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
    /// <summary>
    /// Panels that open beside the board (the tools column): while one shows, the board is framed in
    /// the part of the width it leaves free, and the camera turns just enough to centre it there.
    /// </summary>
    public List<RectTransform> framingSides = new();
    /// <summary>The slicing handles stand beside the board: the framing keeps them whole in the view too.</summary>
    public bool frameHandles = true;
    /// <summary>Room, in world units, around a handle's centre that the framing keeps in view (the handle's gem).</summary>
    public float handleRadius = 0.4f;

    /// <summary>The camera's pitch, in degrees, that centres the board in the free band (0 without bars).</summary>
    public float FramingPitch { get; private set; }
    /// <summary>The camera's turn to the left, in degrees, that centres the board between the side panels (0 without them).</summary>
    public float FramingYaw { get; private set; }
    /// <summary>The part of the screen, in pixels, the board was last framed in.</summary>
    public Rect FramedBand { get; private set; }

    /// <summary>Seconds the board takes to move over when a panel opens or closes beside or above it (0: at once).</summary>
    public float bandEaseSeconds = 0.25f;
    private Orbit[]? _easeFrom, _easeTo, _easeNow;
    private float _easeFromPitch, _easeFromYaw, _easeToPitch, _easeToYaw, _easeT = -1f;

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
        if (_fittedAspect > 0f)
        {
            bool shape = MathF.Abs(ViewAspect - _fittedAspect) > 1e-3f || Screen.width != _fittedWidth || Screen.height != _fittedHeight;
            bool band = !shape && BandMoved();
            if (_endLevelView && (shape || band)) ApplyEndLevelOrbits();
            else if (band && bandEaseSeconds > 0f) EaseToNewBand();
            else if (shape || band) { _easeT = -1f; CalculateTopSize(); }
        }
        StepEase();
        RotateCamera();
    }

    /// <summary>Refits for the new free band, then lets the camera glide there from where it is.</summary>
    private void EaseToNewBand()
    {
        if (!_freeLookRig) { CalculateTopSize(); return; }
        var rig = _freeLookRig!;
        var from = (Orbit[])rig.orbits.Clone();
        float fromPitch = rig.pitchOffset, fromYaw = rig.yawOffset;
        CalculateTopSize();
        _easeTo = (Orbit[])rig.orbits.Clone();
        _easeToPitch = rig.pitchOffset;
        _easeToYaw = rig.yawOffset;
        _easeFrom = from;
        _easeFromPitch = fromPitch;
        _easeFromYaw = fromYaw;
        _easeNow = (Orbit[])from.Clone();
        rig.orbits = _easeNow;
        rig.pitchOffset = fromPitch;
        rig.yawOffset = fromYaw;
        _easeT = 0f;
    }

    private void StepEase()
    {
        if (_easeT < 0f || !_freeLookRig || _easeFrom == null || _easeTo == null || _easeNow == null) return;
        _easeT += Time.unscaledDeltaTime / MathF.Max(1e-4f, bandEaseSeconds);
        float u = MathF.Min(1f, _easeT), e = u * u * (3f - 2f * u);
        for (int i = 0; i < 3; i++)
            _easeNow[i] = new Orbit(Mathf.Lerp(_easeFrom[i].height, _easeTo[i].height, e), Mathf.Lerp(_easeFrom[i].radius, _easeTo[i].radius, e));
        var rig = _freeLookRig!;
        rig.orbits = _easeNow;
        rig.pitchOffset = Mathf.Lerp(_easeFromPitch, _easeToPitch, e);
        rig.yawOffset = Mathf.Lerp(_easeFromYaw, _easeToYaw, e);
        if (u >= 1f) _easeT = -1f;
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

    /// <summary>Whether a panel shows (present and faded in), and where it lies on the screen.</summary>
    private static bool Shows(RectTransform? panel, out Rect r)
    {
        r = default;
        if (!panel || !panel!.gameObject.activeInHierarchy) return false;
        var group = panel.GetComponent<CanvasGroup>();
        if (group != null && group.alpha < 0.5f) return false;
        r = panel.WorldRect();
        return true;
    }

    /// <summary>
    /// The part of the screen the board is framed in: between the HUD bars, below the cover panel when
    /// it lies across the middle of the screen, and beside it or any side panel that shows.
    /// </summary>
    private Rect FreeRect()
    {
        float w = Screen.width, h = Screen.height;
        float bottom = framingBottom ? MathF.Max(0f, framingBottom!.WorldRect().yMax) : 0f;
        float top = framingTop ? MathF.Min(h, framingTop!.WorldRect().yMin) : h;
        float left = 0f, right = w, mid = w * 0.5f;
        if (Shows(framingCover, out var c))
        {
            if (c.xMin < mid && c.xMax > mid) top = MathF.Min(top, MathF.Max(bottom, c.yMin));
            else if (c.yMax > bottom && c.yMin < top) Beside(c);
        }
        foreach (var side in framingSides)
            if (Shows(side, out var r) && r.yMax > bottom && r.yMin < top) Beside(r);
        // Too narrow a gap would shrink the board to nothing: then the side panels lie over it.
        if (right - left < w * 0.3f) { left = 0f; right = w; }
        return Rect.MinMaxRect(left, bottom, right, top);

        void Beside(Rect r)
        {
            if (r.center.x >= mid) right = MathF.Min(right, r.xMin);
            else left = MathF.Max(left, r.xMax);
        }
    }

    /// <summary>Whether the free part of the screen moved by a pixel or more since the last fit.</summary>
    private bool BandMoved()
    {
        if (!framingTop && !framingBottom && framingSides.Count == 0 && !framingCover) return false;
        var r = FreeRect();
        var f = FramedBand;
        return MathF.Abs(r.xMin - f.xMin) >= 1f || MathF.Abs(r.xMax - f.xMax) >= 1f || MathF.Abs(r.yMin - f.yMin) >= 1f || MathF.Abs(r.yMax - f.yMax) >= 1f;
    }

    /// <summary>
    /// The shares of the view's half-width and half-height the board may take, and the pitch and turn
    /// that centre it in the free part of the screen; without bars or panels, the whole view, level.
    /// </summary>
    private (float fillX, float fillY, float pitch, float yaw) FreeBand(float fieldOfView)
    {
        float w = Screen.width, h = Screen.height;
        if (h <= 0f || w <= 0f) return (framingFillX, framingFillY, 0f, 0f);
        var band = FreeRect();
        FramedBand = band;
        bool bars = framingTop || framingBottom;
        if (!bars && band.width >= w) return (framingFillX, framingFillY, 0f, 0f);
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float fillY = framingFillY, pitch = 0f;
        if (bars && band.height >= h * 0.2f)
        {
            float half = h * 0.5f;
            fillY = framingFillY * band.height * 0.5f / half;
            float shift = (band.center.y - half) / half;
            pitch = MathF.Atan(shift * tan) * Mathf.Rad2Deg;
        }
        float halfW = w * 0.5f;
        float fillX = framingFillX * band.width * 0.5f / halfW;
        float shiftX = (band.center.x - halfW) / halfW;
        // Turned after the pitch, the camera needs a slightly smaller turn for the same place on the screen.
        float yaw = MathF.Atan(shiftX * tan * ViewAspect * MathF.Cos(pitch * Mathf.Deg2Rad)) * Mathf.Rad2Deg;
        return (fillX, fillY, pitch, yaw);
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
        var (fillX, fillY, pitch, yaw) = FreeBand(fov);
        bool framed = framingFillX > 0f && framingFillY > 0f;
        FramingPitch = framed ? pitch : 0f;
        FramingYaw = framed ? yaw : 0f;
        // The rig pitches and turns the camera so the board sits in the middle of the free band.
        if (_freeLookRig)
        {
            _freeLookRig!.pitchOffset = FramingPitch;
            _freeLookRig.yawOffset = FramingYaw;
        }
        return FitOrbit(orbit, s, fov, ViewAspect, framed ? fillX : framingFillX, fillY, framingPadding, frontMargin, frameHandles ? handleRadius : -1f);
    }

    /// <summary>
    /// Where the slicing handles rest beside a board of size <paramref name="s"/> (the x-handle past the
    /// high-x face, the z-handle past the low-z face, each half a cell off the middle of the other axis),
    /// mirrored to every quarter so that the set keeps the board's symmetry.
    /// </summary>
    public static Vector3[] HandlePoints(Vector3 s)
    {
        var x = new Vector3((s.x + 2f) * 0.5f, 0f, (s.z + 1f) * 0.5f);
        var z = new Vector3((s.x + 1f) * 0.5f, 0f, (s.z + 2f) * 0.5f);
        var points = new Vector3[8];
        for (int q = 0; q < 4; q++)
        {
            float sx = (q & 1) == 0 ? 1f : -1f, sz = (q & 2) == 0 ? 1f : -1f;
            points[q] = new Vector3(sx * x.x, 0f, sz * x.z);
            points[4 + q] = new Vector3(sx * z.x, 0f, sz * z.z);
        }
        return points;
    }

    /// <summary>The orbit fit for a lens (vertical field of view in degrees) and an aspect; see <see cref="FitOrbit(Orbit, Vector3)"/>.</summary>
    public static Orbit FitOrbit(Orbit orbit, Vector3 s, float fieldOfView, float aspect, float fillX, float fillY, float padding, float margin,
        float handleRadius = -1f)
    {
        var handles = handleRadius >= 0f ? HandlePoints(s) : Array.Empty<Vector3>();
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
            if (!frame) continue;
            foreach (var p in handles)
            {
                float along = Vector3.Dot(p, back);
                float x = MathF.Abs(Vector3.Dot(p, right)) + handleRadius, y = MathF.Abs(Vector3.Dot(p, up)) + handleRadius;
                need = MathF.Max(need, x / tanH + along + handleRadius);
                need = MathF.Max(need, y / tanV + along + handleRadius);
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
