namespace Chisel.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer (a finger, or the mouse as finger 0) as the host reported it this frame.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// Raw input for the frame: pointers, keys and the wheel, in engine screen space (origin bottom-left, y up).
/// A host (the window, or a test's injector) sets the state before each frame; the engine
/// derives the per-frame edges (down this frame, up this frame) when the frame starts.
/// </summary>
public static class Input
{
    private sealed class PointerState { public int Id; public Vector2 Position; public Vector2 Last; public bool Down; public bool WasDown; public bool Seen; }

    private static readonly List<PointerState> Pointers = new(); // kept in id order
    private static readonly HashSet<KeyCode> KeysHeld = new();
    private static readonly HashSet<KeyCode> KeysHeldLast = new();
    private static readonly HashSet<KeyCode> KeysPending = new();
    private static readonly HashSet<KeyCode> KeysDownFrame = new();
    private static readonly HashSet<KeyCode> KeysUpFrame = new();
    private static Touch[] _touches = Array.Empty<Touch>();
    private static float _pendingWheel;

    /// <summary>The wheel's movement this frame in notches (positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }
    public static Vector3 mousePosition => Find(0) is { } p ? new Vector3(p.Position.x, p.Position.y, 0) : Vector3.zero;

    private static PointerState? Find(int id)
    {
        foreach (var p in Pointers) if (p.Id == id) return p;
        return null;
    }
    /// <summary>True once the host has reported pointer 0 (the mouse, or the first finger).</summary>
    public static bool mousePresent => Find(0) != null;
    /// <summary>Pointer 0's movement this frame in pixels (also while not pressed: a hovering mouse).</summary>
    public static Vector2 mouseDelta { get; private set; }

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" are pointer 0's movement this frame in inches of screen
    /// (pixels divided by <see cref="Screen.dpi"/>), so a drag feels the same on every density;
    /// "Mouse ScrollWheel" is the wheel in tenths of a notch. Unknown names read 0 and are logged once.
    /// </summary>
    public static float GetAxis(string axisName)
    {
        switch (axisName)
        {
            case "Mouse X": return mouseDelta.x / PixelsPerInch;
            case "Mouse Y": return mouseDelta.y / PixelsPerInch;
            case "Mouse ScrollWheel": return mouseScrollDelta.y * 0.1f;
        }
        if (UnknownAxes.Add(axisName)) Log.Error($"Input axis \"{axisName}\" is not set up.");
        return 0f;
    }
    public static float GetAxisRaw(string axisName) => GetAxis(axisName);

    private static float PixelsPerInch => Screen.dpi > 0 ? Screen.dpi : 160f;
    private static readonly HashSet<string> UnknownAxes = new();
    public static bool anyKeyDown => KeysDownFrame.Count > 0;
    public static int touchCount => _touches.Length;
    public static Touch[] touches => _touches;
    public static Touch GetTouch(int i) => _touches[i];

    public static bool GetKey(KeyCode k) => KeysHeld.Contains(k);
    public static bool GetKeyDown(KeyCode k) => KeysDownFrame.Contains(k);
    public static bool GetKeyUp(KeyCode k) => KeysUpFrame.Contains(k);
    public static bool GetMouseButton(int b) => b == 0 && Find(0) is { Down: true };
    public static bool GetMouseButtonDown(int b) => b == 0 && _touches.Any(t => t.fingerId == 0 && t.phase == TouchPhase.Began);
    public static bool GetMouseButtonUp(int b) => b == 0 && _touches.Any(t => t.fingerId == 0 && (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled));

    // ------------------------------------------------ host side

    /// <summary>Reports a pointer's position and whether it is pressed; the pointer keeps this state until it is reported again or released.</summary>
    public static void SetPointer(int id, Vector2 position, bool pressed)
    {
        var p = Find(id);
        if (p == null)
        {
            p = new PointerState { Id = id, Position = position, Last = position };
            int at = 0;
            while (at < Pointers.Count && Pointers[at].Id < id) at++;
            Pointers.Insert(at, p);
        }
        p.Position = position;
        p.Down = pressed;
        p.Seen = true;
    }

    /// <summary>Lifts a pointer (it reads as ended in the next frame).</summary>
    public static void ReleasePointer(int id)
    {
        if (Find(id) is { } p) { p.Down = false; p.Seen = true; }
    }

    public static void SetKey(KeyCode k, bool held)
    {
        if (held) { KeysHeld.Add(k); KeysPending.Add(k); }
        else KeysHeld.Remove(k);
    }

    /// <summary>A key pressed and released between two frames still reads as down for one frame.</summary>
    public static void PressKey(KeyCode k) => KeysPending.Add(k);

    public static void AddWheel(float notches) => _pendingWheel += notches;

    /// <summary>Turns the reported state into this frame's touches and key edges. The engine calls it first in a frame.</summary>
    private static readonly List<Touch> Scratch = new();
    private static readonly List<int> Gone = new();

    internal static void BeginFrame()
    {
        // The gesture layer and the collider callbacks read this frame's touches in EarlyUpdate.
        EngineRuntime.GetSystem<GestureSystem>();
        EngineRuntime.GetSystem<ColliderPointerEvents>();
        mouseDelta = Find(0) is { } mouse ? mouse.Position - mouse.Last : Vector2.zero;

        var list = Scratch;
        var gone = Gone;
        list.Clear();
        gone.Clear();
        foreach (var p in Pointers)
        {
            int id = p.Id;
            if (p.Down && !p.WasDown) list.Add(new Touch { fingerId = id, position = p.Position, deltaPosition = Vector2.zero, phase = TouchPhase.Began });
            else if (p.Down) list.Add(new Touch { fingerId = id, position = p.Position, deltaPosition = p.Position - p.Last, phase = p.Position == p.Last ? TouchPhase.Stationary : TouchPhase.Moved });
            else if (p.WasDown) list.Add(new Touch { fingerId = id, position = p.Position, deltaPosition = p.Position - p.Last, phase = TouchPhase.Ended });
            p.WasDown = p.Down;
            p.Last = p.Position;
            if (!p.Down && id != 0) gone.Add(id);
        }
        foreach (var id in gone) Pointers.RemoveAll(x => x.Id == id);
        if (list.Count == 0) _touches = Array.Empty<Touch>();
        else
        {
            if (_touches.Length != list.Count) _touches = new Touch[list.Count];
            list.CopyTo(_touches);
        }

        if (KeysPending.Count == 0 && KeysHeld.Count == 0 && KeysHeldLast.Count == 0 && KeysDownFrame.Count == 0 && KeysUpFrame.Count == 0)
        {
            mouseScrollDelta = new Vector2(0, _pendingWheel);
            _pendingWheel = 0f;
            return;
        }
        KeysDownFrame.Clear();
        KeysUpFrame.Clear();
        foreach (var k in KeysPending) if (!KeysHeldLast.Contains(k)) KeysDownFrame.Add(k);
        foreach (var k in KeysHeldLast) if (!KeysHeld.Contains(k)) KeysUpFrame.Add(k);
        foreach (var k in KeysPending) if (!KeysHeld.Contains(k) && !KeysHeldLast.Contains(k)) KeysUpFrame.Add(k);
        KeysPending.Clear();
        KeysHeldLast.Clear();
        foreach (var k in KeysHeld) KeysHeldLast.Add(k);

        mouseScrollDelta = new Vector2(0, _pendingWheel);
        _pendingWheel = 0f;
    }

    /// <summary>True when the mouse pointer (finger 0) is pressed this frame.</summary>
    public static bool PointerDown(int id) => Find(id) is { Down: true };

    internal static void Reset()
    {
        Pointers.Clear(); KeysHeld.Clear(); KeysHeldLast.Clear(); KeysPending.Clear(); KeysDownFrame.Clear(); KeysUpFrame.Clear();
        _touches = Array.Empty<Touch>(); _pendingWheel = 0; mouseScrollDelta = Vector2.zero; mouseDelta = Vector2.zero;
        UnknownAxes.Clear();
    }
}
