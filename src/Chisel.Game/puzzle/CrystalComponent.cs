using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// A slicing handle beside the board. Dragged, it follows the finger along its own forward axis,
/// stays within the board's extent, and hands both handles' positions to
/// <see cref="StageManager.HideBlocks"/>, which hides the layers beyond them. The x-handle faces
/// +x and hides the layers of high x; the z-handle faces +z and hides the layers of low z.
/// Orbiting is off while a handle is dragged and on again when the drag ends.
/// </summary>
public sealed class CrystalComponent : Behaviour, IColliderPointerHandler
{
    /// <summary>Length of the drag ray.</summary>
    public const float RayLength = 1000f;

    private bool _isOver;
    public Axis _snapAxis = Axis.Z;
    public GameInput? _input;
    public PuzzleOrbitCamera? _cameraRotation;
    public Camera? camera;
    /// <summary>The layers the drag ray is cast against (the drag surface's).</summary>
    public LayerMask auxiliarLayer;
    public StageManager? _stageManager;
    /// <summary>The handle's local position when the pointer last entered it.</summary>
    public Vector3 crystalStartingPosition;
    public CrystalComponent? _otherCrystal;
    /// <summary>
    /// The drag surface on <see cref="auxiliarLayer"/>: a thin plate that each drag step lays
    /// through the handle's axis, turned to face the camera, so the finger's ray always meets it.
    /// Kept inactive between drags, so that no other ray meets it.
    /// </summary>
    public GameObject? dragSurface;

    private readonly List<Finger> _fingers = new(2);
    private Action<Finger>? _onFingerUp;
    private bool _dragging;

    public bool IsOver => _isOver;
    /// <summary>A drag of this handle is in progress.</summary>
    public bool Dragging => _dragging;

    protected override void Start()
    {
        camera = Camera.main;
        if (_onFingerUp != null) return;
        _onFingerUp = OnFingerUp;
        Gestures.OnFingerUp += _onFingerUp;
    }

    protected override void OnDestroy()
    {
        if (_onFingerUp == null) return;
        Gestures.OnFingerUp -= _onFingerUp;
        _onFingerUp = null;
    }

    public void OnMouseEnter()
    {
        _isOver = true;
        crystalStartingPosition = transform.localPosition;
    }

    public void OnMouseOver()
    {
        Gestures.GetFingers(_fingers, true, true, 1);
        if (_fingers.Count == 0) return;
        var moved = _fingers[0].ScaledDelta;
        Log.Info("Dragging " + moved);
        if ((MathF.Abs(moved.x) > 1f || MathF.Abs(moved.y) > 1f) && gameObject.activeInHierarchy) Log.Info("Started Dragging " + moved);
    }

    public void OnMouseDrag()
    {
        _dragging = true;
        if (_cameraRotation) _cameraRotation!.CameraRotationEnable = false;
        if (_input) _input!.CrystalDrag = true;
        Gestures.GetFingers(_fingers, true, true, 1);
        if (_fingers.Count != 1) return;
        var moved = _fingers[0].ScaledDelta;
        if (MathF.Abs(moved.x) <= 1f && MathF.Abs(moved.y) <= 1f) return;
        if (!gameObject.activeInHierarchy) return;
        Log.Info("Dragging " + moved);
        MoveOnAxis();
    }

    public void OnMouseUp() => EndDrag();

    /// <summary>One drag step: the handle goes to where the finger's ray meets its axis, clamped to the board, and the cut follows.</summary>
    public void MoveOnAxis()
    {
        if (!camera) camera = Camera.main;
        if (!camera) return;
        var f = transform.forward;
        var parent = transform.parent;
        var s = parent ? parent!.TransformPoint(crystalStartingPosition) : crystalStartingPosition;
        LayDragSurface(s, f);
        var ray = camera!.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, RayLength, auxiliarLayer.value)) return;
        var p = hit.point;
        float t = Vector3.Dot(f, p - s);
        transform.position = s + f * t;

        if (!_stageManager) return;
        var min = _stageManager!.ObjectBounds.min;
        var max = _stageManager.ObjectBounds.max;
        var local = transform.localPosition;
        var other = _otherCrystal ? _otherCrystal!.transform.localPosition : Vector3.zero;
        if (_snapAxis == Axis.X)
        {
            var (lower, upper) = XBounds(min.x, max.x);
            local.x = Mathf.Clamp(local.x, lower, upper);
            transform.localPosition = local;
            _stageManager.HideBlocks(local.x, 0f, -other.z);
        }
        else
        {
            var (lower, upper) = ZBounds(min.z, max.z);
            local.z = Mathf.Clamp(local.z, lower, upper);
            transform.localPosition = local;
            _stageManager.HideBlocks(other.x, 0f, -local.z);
        }
        TutorialEvents.RaisePuzzleSliced();
    }

    /// <summary>The x-handle's range for a board from <paramref name="minX"/> to <paramref name="maxX"/>.</summary>
    public static (float lower, float upper) XBounds(float minX, float maxX) =>
        ((minX % 2f == 0f ? 1f : 0.5f) + minX * 0.5f, maxX + 1f);

    /// <summary>The z-handle's range for a board from <paramref name="minZ"/> to <paramref name="maxZ"/>.</summary>
    public static (float lower, float upper) ZBounds(float minZ, float maxZ) =>
        (minZ - 1f, (maxZ % 2f == 0f ? -2f : -2.5f) + maxZ * 0.5f);

    /// <summary>Puts the drag surface through the handle's axis, facing the camera as squarely as the axis allows.</summary>
    private void LayDragSurface(Vector3 through, Vector3 axis)
    {
        if (!dragSurface) return;
        var toCamera = camera!.transform.position - through;
        var normal = toCamera - axis * Vector3.Dot(toCamera, axis);
        if (normal.sqrMagnitude < 1e-6f) normal = Vector3.Cross(axis, Vector3.right).sqrMagnitude > 1e-6f ? Vector3.Cross(axis, Vector3.right) : Vector3.up;
        var t = dragSurface!.transform;
        t.position = through;
        t.rotation = Quaternion.LookRotation(normal.normalized, axis);
        if (!dragSurface.activeSelf) dragSurface.SetActive(true);
    }

    /// <summary>Any finger lifted: orbiting comes back (always when it ends a drag of this handle, even over the UI).</summary>
    private void OnFingerUp(Finger finger)
    {
        Gestures.GetFingers(_fingers, true, true, 1);
        if (_fingers.Count == 0)
        {
            if (_dragging) EndDrag();
            return;
        }
        var moved = _fingers[0].ScaledDelta;
        if (moved.x == 0f || moved.y == 0f) Log.Info("stop Dragging " + moved);
        if (_cameraRotation) _cameraRotation!.CameraRotationEnable = true;
        if (_dragging) EndDrag();
    }

    private void EndDrag()
    {
        if (!_dragging) return;
        _dragging = false;
        if (_cameraRotation) _cameraRotation!.CameraRotationEnable = true;
        if (_input) _input!.CrystalDrag = false;
        if (dragSurface && dragSurface!.activeSelf) dragSurface.SetActive(false);
    }
}
