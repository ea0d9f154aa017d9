using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts.Hub;

/// <summary>
/// Turns the world map about its vertical axis with a horizontal one-finger drag and zooms it by
/// pinching. A drag sets a target rotation, built from the map's current rotation, that the map
/// eases towards every frame; a pinch widens or narrows the main camera's field of view within
/// its bounds. Fingers over the UI are left to the UI.
/// </summary>
public class HubTouchHandler : Behaviour
{
    /// <summary>The map object that turns.</summary>
    public Transform? _target;
    public Camera? _camera;
    /// <summary>Field-of-view change in degrees for a pinch ratio change of 1.</summary>
    public float _defaultFOV = 44f;
    /// <summary>x: degrees of turn per screen pixel of horizontal finger travel; y: not used.</summary>
    public Vector2 _rotationOffset;
    /// <summary>The rotation the map eases towards (local).</summary>
    public Quaternion _targetRotation = Quaternion.identity;
    /// <summary>Fraction of the remaining turn covered per second.</summary>
    public float _rotationSpeed = 5f;
    /// <summary>x: smallest, y: largest field of view, in degrees.</summary>
    public Vector2 _fieldOfViewMinMax;

    private Action<Finger>? _onFinger;
    private Action<IReadOnlyList<Finger>>? _onGesture;

    protected override void Start()
    {
        _camera = Camera.main;
    }

    protected override void OnEnable()
    {
        _onFinger ??= OnTouchFingerUpdate;
        _onGesture ??= OnGesture;
        Gestures.OnFingerUpdate += _onFinger;
        Gestures.OnGesture += _onGesture;
    }

    protected override void OnDisable()
    {
        if (_onFinger != null) Gestures.OnFingerUpdate -= _onFinger;
        if (_onGesture != null) Gestures.OnGesture -= _onGesture;
    }

    /// <summary>One finger's movement this frame: dragging right turns the map towards smaller yaw.</summary>
    public void OnTouchFingerUpdate(Finger finger)
    {
        if (finger.IsOverGui || !_target) return;
        var e = _target!.localRotation.eulerAngles;
        _targetRotation = Quaternion.Euler(e.x, e.y - finger.ScreenDelta.x * _rotationOffset.x, e.z);
    }

    /// <summary>The fingers of this frame: two or more, none over the UI, pinch the field of view.</summary>
    public void OnGesture(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return;
        foreach (var f in fingers)
            if (f.IsOverGui) return;
        float ratio = Gestures.GetPinchRatio(fingers);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Pinch Value {0}", ratio), this);
        if (!_camera) return;
        float fov = _camera!.fieldOfView + (ratio - 1f) * _defaultFOV;
        fov = MathF.Max(fov, _fieldOfViewMinMax.x);
        fov = MathF.Min(fov, _fieldOfViewMinMax.y);
        _camera.fieldOfView = fov;
    }

    protected override void Update()
    {
        if (!_target) return;
        var current = _target!.localRotation;
        float distance = Vector3.Distance(current.eulerAngles, _targetRotation.eulerAngles);
        if (distance > 0.1f)
            _target.localRotation = Quaternion.Slerp(current, _targetRotation, Time.deltaTime * _rotationSpeed);
    }
}
