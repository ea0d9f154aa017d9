namespace Chisel.Engine;

/// <summary>
/// Pointer callbacks on a 3D collider. A component on the collider's object implements the ones
/// it needs (public methods of these names); the others default to nothing. Enabled components
/// of active objects receive them, from the frame they are created on (a callback can come before
/// the component's Start in that first frame, as the callbacks run before Start and Update). See <see cref="ColliderPointerEvents"/>
/// for when each is called.
/// </summary>
public interface IColliderPointerHandler
{
    /// <summary>The pointer came over the collider.</summary>
    void OnMouseEnter() { }
    /// <summary>Every frame while the pointer is over the collider.</summary>
    void OnMouseOver() { }
    /// <summary>The pointer left the collider (or the collider stopped being hit).</summary>
    void OnMouseExit() { }
    /// <summary>The press began over the collider.</summary>
    void OnMouseDown() { }
    /// <summary>Every frame after <see cref="OnMouseDown"/> while that press lasts, wherever the pointer is.</summary>
    void OnMouseDrag() { }
    /// <summary>The press that began over the collider ended (wherever the pointer is).</summary>
    void OnMouseUp() { }
    /// <summary>The press that began over the collider ended over it too.</summary>
    void OnMouseUpAsButton() { }
}

/// <summary>
/// Drives <see cref="IColliderPointerHandler"/>. Each frame, before Start and Update, the pointer
/// (finger 0: the mouse on the desktop) is cast through <see cref="Camera.main"/> against the
/// layers the camera draws (less "Ignore Raycast"), and the nearest collider is the one under the
/// pointer. In a frame:
/// <list type="number">
/// <item>enter and exit as the collider under the pointer changes; while a press is held, only the
/// collider the press began on can be under the pointer (others get no enter until the release);</item>
/// <item>down in the frame of the press (on the collider under it), drag in each later frame of
/// that press, up (and up-as-button when released over it) in the frame of the release;</item>
/// <item>over for the collider under the pointer.</item>
/// </list>
/// The UI does not block these callbacks; code that must ignore a press over the UI asks the
/// gesture layer (<see cref="Gestures.GetFingers(bool, bool, int)"/>).
/// </summary>
public sealed class ColliderPointerEvents : IEngineSystem
{
    private Collider? _hover;
    private Collider? _pressed;
    private bool _pressActive;
    private readonly List<IColliderPointerHandler> _buffer = new(4);

    /// <summary>After the gesture layer, before the UI's own pointer handling.</summary>
    public int Order => -900;

    /// <summary>Switches the callbacks off (none are sent while false; the hover is dropped).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The collider under the pointer after this frame's step (null when none).</summary>
    public Collider? Hovered => _hover ? _hover : null;
    /// <summary>The collider whose press is in progress (null when none).</summary>
    public Collider? Pressed => _pressActive && _pressed ? _pressed : null;

    public void EarlyUpdate()
    {
        if (!Enabled) { _hover = null; _pressed = null; _pressActive = false; return; }

        Collider? hit = null;
        var cam = Camera.main;
        if (cam && Input.mousePresent)
        {
            var ray = cam!.ScreenPointToRay(Input.mousePosition);
            if (Physics.Raycast(ray, out var h, float.PositiveInfinity, cam.cullingMask & Physics.DefaultRaycastLayers)) hit = h.collider;
        }

        bool pressedNow = Input.GetMouseButtonDown(0);
        bool held = Input.GetMouseButton(0);

        // 1. enter / exit
        var over = hit;
        if (_pressActive && held && !pressedNow && !ReferenceEquals(hit, _pressed)) over = null;
        if (!ReferenceEquals(over, _hover))
        {
            var old = _hover;
            _hover = over;
            if (old) Send(old!, static h => h.OnMouseExit());
            if (over) Send(over!, static h => h.OnMouseEnter());
        }

        // 2. down / drag / up
        if (pressedNow)
        {
            _pressActive = true;
            _pressed = hit;
            if (hit) Send(hit!, static h => h.OnMouseDown());
        }
        else if (_pressActive && held)
        {
            if (_pressed) Send(_pressed!, static h => h.OnMouseDrag());
        }
        else if (_pressActive)
        {
            var p = _pressed;
            _pressActive = false;
            _pressed = null;
            if (p)
            {
                Send(p!, static h => h.OnMouseUp());
                if (ReferenceEquals(hit, p)) Send(p!, static h => h.OnMouseUpAsButton());
            }
        }

        // 3. over
        if (_hover) Send(_hover!, static h => h.OnMouseOver());
    }

    private void Send(Collider target, Action<IColliderPointerHandler> call)
    {
        var go = target.gameObject;
        _buffer.Clear();
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IColliderPointerHandler h && comps[i] is Behaviour b && b.isActiveAndEnabled) _buffer.Add(h);
        for (int i = 0; i < _buffer.Count; i++)
        {
            var h = _buffer[i];
            if (h is Behaviour b && !b.isActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, h as EngineObject); }
        }
        _buffer.Clear();
    }

    public void Reset()
    {
        _hover = null;
        _pressed = null;
        _pressActive = false;
        Enabled = true;
    }
}
