namespace Chisel.Engine;

/// <summary>One orbit of a rig: a circle of <see cref="radius"/> at <see cref="height"/> above the target.</summary>
public struct Orbit
{
    public float height;
    public float radius;
    public Orbit(float height, float radius) { this.height = height; this.radius = radius; }
    public override readonly string ToString() => FormattableString.Invariant($"(h {height}, r {radius})");
}

/// <summary>
/// One input axis of a rig. Each step the speed moves towards <see cref="inputValue"/> ×
/// <see cref="maxSpeed"/> (taking <see cref="accelTime"/> seconds to speed up and
/// <see cref="decelTime"/> to slow down; 0 is instant) and the value moves by speed × time, then
/// wraps or is clamped to [<see cref="minValue"/>, <see cref="maxValue"/>].
/// </summary>
[Serializable]
public sealed class AxisInput
{
    public float value;
    /// <summary>This frame's input, usually in [-1, 1]; set it every frame.</summary>
    public float inputValue;
    /// <summary>Units per second at input 1.</summary>
    public float maxSpeed = 300f;
    public float accelTime = 0.1f;
    public float decelTime = 0.1f;
    public float minValue = -180f;
    public float maxValue = 180f;
    public bool wrap = true;
    public bool invert;

    /// <summary>The speed reached so far, in units per second.</summary>
    public float speed { get; private set; }

    public void Update(float dt)
    {
        if (dt <= 0f) return;
        float target = (invert ? -inputValue : inputValue) * maxSpeed;
        bool speedingUp = MathF.Abs(target) > MathF.Abs(speed) && (target * speed >= 0f);
        float time = speedingUp ? accelTime : decelTime;
        speed = time <= 1e-5f ? target : speed + (target - speed) * MathF.Min(1f, dt / time);
        if (MathF.Abs(speed) < 1e-5f && target == 0f) speed = 0f;
        value += speed * dt;
        float range = maxValue - minValue;
        if (wrap && range > 0f)
        {
            value = minValue + (((value - minValue) % range) + range) % range;
        }
        else if (value < minValue || value > maxValue)
        {
            value = Mathf.Clamp(value, minValue, maxValue);
            speed = 0f;
        }
    }

    /// <summary>Stops at once (speed and input to zero).</summary>
    public void Halt() { speed = 0f; inputValue = 0f; }
}

/// <summary>
/// A zoom on a rig: its scale multiplies the rig's field of view (below 1 zooms in).
/// Put it on the rig's object.
/// </summary>
public sealed class RigZoom : Behaviour
{
    public float zoomScale = 1f;
}

/// <summary>
/// A free-look orbit camera rig. Three orbits (top, middle, bottom) around the target define a
/// surface: the horizontal axis is the angle around the target in degrees (0 puts the camera on
/// the target's -z side), the vertical axis a value in [0, 1] that moves along a curve from the
/// bottom orbit (0) through the middle (0.5) to the top (1). The camera looks at the target
/// group's centre. Each late update the axes take their inputs and the camera is placed; the
/// field of view is <see cref="fieldOfView"/> × the zoom scale of a <see cref="RigZoom"/> beside it.
/// </summary>
public sealed class OrbitRig : Behaviour
{
    private Orbit[] _orbits = { new(4.5f, 1.75f), new(2.5f, 3f), new(0.4f, 1.3f) };

    public AxisInput xAxis = new() { maxSpeed = 300f, accelTime = 0.1f, decelTime = 0.1f, minValue = -180f, maxValue = 180f, wrap = true };
    public AxisInput yAxis = new() { value = 0.5f, maxSpeed = 2f, accelTime = 0.2f, decelTime = 0.1f, minValue = 0f, maxValue = 1f, wrap = false };
    /// <summary>What the rig looks at and orbits; without it, <see cref="lookAt"/> or the world origin.</summary>
    public TargetGroup? targetGroup;
    public Transform? lookAt;
    /// <summary>The camera it moves; the camera on the same object when not set.</summary>
    public Camera? targetCamera;
    /// <summary>Field of view before the zoom, in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>0 joins the orbits with straight lines; up to 1 rounds the curve through the middle orbit.</summary>
    public float splineCurvature = 0.2f;
    public bool useUnscaledTime;
    /// <summary>The rig does not move the camera while false (inputs still accumulate nothing).</summary>
    public bool live = true;
    /// <summary>Degrees the camera pitches down from looking straight at the target (positive moves the target up the view).</summary>
    public float pitchOffset;
    /// <summary>Degrees the camera turns left after the pitch (positive moves the target right in the view).</summary>
    public float yawOffset;

    /// <summary>The three orbits, top, middle, bottom. Assign a new array of three to replace them.</summary>
    public Orbit[] orbits
    {
        get => _orbits;
        set
        {
            if (value == null || value.Length != 3) { Log.Error("An orbit rig needs exactly three orbits (top, middle, bottom)."); return; }
            _orbits = value;
        }
    }

    public void SetOrbits(Orbit top, Orbit middle, Orbit bottom) => orbits = new[] { top, middle, bottom };

    private RigZoom? _zoom;
    private Camera? _ownCamera;

    protected internal override void Awake()
    {
        _zoom = GetComponent<RigZoom>();
        _ownCamera = GetComponent<Camera>();
    }

    /// <summary>The point looked at: the target group's centre, else the look-at transform, else the origin.</summary>
    public Vector3 TargetPosition
    {
        get
        {
            if (targetGroup) return targetGroup!.center;
            if (lookAt) return lookAt!.position;
            return Vector3.zero;
        }
    }

    /// <summary>The (radius, height) of the camera for a vertical value in [0, 1].</summary>
    public Vector2 OrbitPoint(float y)
    {
        y = Mathf.Clamp01(y);
        var top = new Vector2(_orbits[0].radius, _orbits[0].height);
        var mid = new Vector2(_orbits[1].radius, _orbits[1].height);
        var bot = new Vector2(_orbits[2].radius, _orbits[2].height);
        float c = Mathf.Clamp01(splineCurvature);
        var tangentMid = Vector2.Lerp(y < 0.5f ? mid - bot : top - mid, (top - bot) * 0.5f, c);
        if (y <= 0.5f) return Hermite(bot, mid, mid - bot, tangentMid, y * 2f);
        return Hermite(mid, top, tangentMid, top - mid, (y - 0.5f) * 2f);
    }

    private static Vector2 Hermite(Vector2 p0, Vector2 p1, Vector2 m0, Vector2 m1, float s)
    {
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return p0 * h00 + m0 * h10 + p1 * h01 + m1 * h11;
    }

    /// <summary>Camera position relative to the target for an angle (degrees) and a vertical value.</summary>
    public Vector3 OffsetFor(float angle, float y)
    {
        var p = OrbitPoint(y);
        return Quaternion.Euler(0f, angle, 0f) * new Vector3(0f, p.y, -p.x);
    }

    /// <summary>The camera position the current axis values give.</summary>
    public Vector3 CameraPosition => TargetPosition + OffsetFor(xAxis.value, yAxis.value);

    /// <summary>The field of view after the zoom, in degrees.</summary>
    public float EffectiveFieldOfView
    {
        get
        {
            if (!_zoom) _zoom = GetComponent<RigZoom>();
            float z = _zoom ? _zoom!.zoomScale : 1f;
            return Mathf.Clamp(fieldOfView * z, 1f, 179f);
        }
    }

    protected internal override void LateUpdate()
    {
        if (!live) return;
        Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Takes the axis inputs for <paramref name="dt"/> seconds and places the camera.</summary>
    public void Step(float dt)
    {
        xAxis.Update(dt);
        yAxis.Update(dt);
        ApplyPose();
    }

    /// <summary>Places the camera for the current axis values without taking input.</summary>
    public void ApplyPose()
    {
        var cam = targetCamera ? targetCamera : _ownCamera ? _ownCamera : GetComponent<Camera>();
        var t = cam ? cam!.transform : transform;
        var target = TargetPosition;
        var pos = target + OffsetFor(xAxis.value, yAxis.value);
        t.position = pos;
        var d = target - pos;
        if (d.sqrMagnitude > 1e-10f)
        {
            // Straight above or below the target, keep the heading of the angle as "up".
            var up = MathF.Abs(Vector3.Dot(d.normalized, Vector3.up)) > 0.9999f ? Quaternion.Euler(0, xAxis.value, 0) * Vector3.forward : Vector3.up;
            var look = Quaternion.LookRotation(d, up);
            t.rotation = pitchOffset == 0f && yawOffset == 0f ? look : look * Quaternion.Euler(pitchOffset, -yawOffset, 0f);
        }
        if (cam) cam!.fieldOfView = EffectiveFieldOfView;
    }
}
