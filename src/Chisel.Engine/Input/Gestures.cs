namespace Chisel.Engine;

/// <summary>
/// The touch-gesture layer. Each frame, right after the raw input is read (before any Start or
/// Update), it turns <see cref="Input.touches"/> into <see cref="Finger"/>s and raises, per finger
/// in index order: <see cref="OnFingerDown"/> (touched this frame), <see cref="OnFingerUpdate"/>
/// (every frame the finger touches), <see cref="OnFingerHeld"/> (once, when kept down past
/// <see cref="HoldTime"/> without moving), <see cref="OnFingerTap"/> and then
/// <see cref="OnFingerUp"/> (in the frame of the lift); then once <see cref="OnGesture"/> with the
/// touching fingers, when there are any.
/// <para>
/// A tap is a lift within <see cref="TapTime"/> of the touch, of a finger that never moved more
/// than <see cref="MoveThreshold"/> points from where it touched and was never held. A finger that
/// moved past the threshold is a drag: it neither taps nor holds.
/// </para>
/// <para>
/// Handlers are plain delegates: add them when a component starts and remove them when it is
/// destroyed (or disabled); removing one handler never touches another. A handler that throws is
/// logged and the others still run. All handlers are dropped when the engine boots again.
/// </para>
/// </summary>
public static class Gestures
{
    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public const float DefaultTapTime = 0.25f;
    /// <summary>Seconds a still finger must stay down to count as held (the usual long-press time).</summary>
    public const float DefaultHoldTime = 0.5f;
    /// <summary>Points (1/160 inch) a finger may move and still tap or hold (about a touch slop).</summary>
    public const float DefaultMoveThreshold = 10f;

    public static float TapTime { get; set; } = DefaultTapTime;
    public static float HoldTime { get; set; } = DefaultHoldTime;
    public static float MoveThreshold { get; set; } = DefaultMoveThreshold;

    private static readonly List<Finger> Tracked = new();
    private static readonly List<Finger> Touching = new();
    private static readonly List<Finger> Dispatch = new();

    private static readonly HandlerList<Action<Finger>> DownHandlers = new();
    private static readonly HandlerList<Action<Finger>> UpdateHandlers = new();
    private static readonly HandlerList<Action<Finger>> HeldHandlers = new();
    private static readonly HandlerList<Action<Finger>> TapHandlers = new();
    private static readonly HandlerList<Action<Finger>> UpHandlers = new();
    private static readonly HandlerList<Action<IReadOnlyList<Finger>>> GestureHandlers = new();

    public static event Action<Finger> OnFingerDown { add => DownHandlers.Add(value); remove => DownHandlers.Remove(value); }
    public static event Action<Finger> OnFingerUpdate { add => UpdateHandlers.Add(value); remove => UpdateHandlers.Remove(value); }
    public static event Action<Finger> OnFingerHeld { add => HeldHandlers.Add(value); remove => HeldHandlers.Remove(value); }
    public static event Action<Finger> OnFingerTap { add => TapHandlers.Add(value); remove => TapHandlers.Remove(value); }
    public static event Action<Finger> OnFingerUp { add => UpHandlers.Add(value); remove => UpHandlers.Remove(value); }
    /// <summary>Once a frame while any finger touches, with the touching fingers (valid during the call only).</summary>
    public static event Action<IReadOnlyList<Finger>> OnGesture { add => GestureHandlers.Add(value); remove => GestureHandlers.Remove(value); }

    /// <summary>The fingers of this frame: those touching and those lifted in this frame, by index.</summary>
    public static IReadOnlyList<Finger> Fingers => Tracked;

    /// <summary>
    /// This frame's fingers (those lifted in this frame included), less those that started over the
    /// UI and/or are over it now; with a <paramref name="requiredCount"/> above 0 the list is empty
    /// unless it holds exactly that many. A new list each call.
    /// </summary>
    public static List<Finger> GetFingers(bool ignoreStartedOverGui = false, bool ignoreIsOverGui = false, int requiredCount = 0)
    {
        var list = new List<Finger>(Tracked.Count);
        GetFingers(list, ignoreStartedOverGui, ignoreIsOverGui, requiredCount);
        return list;
    }

    /// <summary>As <see cref="GetFingers(bool, bool, int)"/>, filling the caller's list (cleared first) so per-frame code allocates nothing.</summary>
    public static void GetFingers(List<Finger> into, bool ignoreStartedOverGui = false, bool ignoreIsOverGui = false, int requiredCount = 0)
    {
        into.Clear();
        foreach (var f in Tracked)
        {
            if (ignoreStartedOverGui && f.StartedOverGui) continue;
            if (ignoreIsOverGui && f.IsOverGui) continue;
            into.Add(f);
        }
        if (requiredCount > 0 && into.Count != requiredCount) into.Clear();
    }

    /// <summary>True when a UI element that takes pointers lies at the screen point.</summary>
    public static bool PointOverGui(Vector2 screenPoint) => PointerOverUi.At(screenPoint);

    /// <summary>The UI is in use: a finger of this frame started over the UI or is over it.</summary>
    public static bool UiInUse
    {
        get
        {
            foreach (var f in Tracked) if (f.StartedOverGui || f.IsOverGui) return true;
            return false;
        }
    }

    // ------------------------------------------------------------------ finger-list helpers

    public static Vector2 GetScreenCenter(IReadOnlyList<Finger> fingers) => Center(fingers, false);

    public static Vector2 GetLastScreenCenter(IReadOnlyList<Finger> fingers) => Center(fingers, true);

    /// <summary>Mean distance of the fingers from their centre, in pixels.</summary>
    public static float GetScreenDistance(IReadOnlyList<Finger> fingers) => Spread(fingers, false);

    /// <summary>Mean distance of the fingers from their centre in the previous frame, in pixels.</summary>
    public static float GetLastScreenDistance(IReadOnlyList<Finger> fingers) => Spread(fingers, true);

    private static Vector2 At(Finger f, bool last) => last ? f.LastScreenPosition : f.ScreenPosition;

    private static Vector2 Center(IReadOnlyList<Finger> fingers, bool last)
    {
        if (fingers.Count == 0) return Vector2.zero;
        var sum = Vector2.zero;
        for (int i = 0; i < fingers.Count; i++) sum += At(fingers[i], last);
        return sum / fingers.Count;
    }

    private static float Spread(IReadOnlyList<Finger> fingers, bool last)
    {
        if (fingers.Count == 0) return 0f;
        var c = Center(fingers, last);
        float sum = 0f;
        for (int i = 0; i < fingers.Count; i++) sum += Vector2.Distance(At(fingers[i], last), c);
        return sum / fingers.Count;
    }

    /// <summary>Mean movement of the fingers since the previous frame, in pixels.</summary>
    public static Vector2 GetScreenDelta(IReadOnlyList<Finger> fingers) => GetScreenCenter(fingers) - GetLastScreenCenter(fingers);
    /// <summary>Mean movement of the fingers since the previous frame, in points.</summary>
    public static Vector2 GetScaledDelta(IReadOnlyList<Finger> fingers) => GetScreenDelta(fingers) / Screen.ScaleFactor;

    /// <summary>
    /// How much the fingers spread in this frame: their distance from their centre now divided by
    /// that of the previous frame (above 1 spreading, below 1 closing; 1 for fewer than two fingers).
    /// </summary>
    public static float GetPinchScale(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return 1f;
        float now = GetScreenDistance(fingers), last = GetLastScreenDistance(fingers);
        return now > 0f && last > 0f ? now / last : 1f;
    }

    /// <summary>
    /// The inverse of <see cref="GetPinchScale"/>: the previous distance from the centre divided by
    /// the current one (below 1 while the fingers spread; 1 for fewer than two fingers).
    /// </summary>
    public static float GetPinchRatio(IReadOnlyList<Finger> fingers)
    {
        if (fingers.Count < 2) return 1f;
        float now = GetScreenDistance(fingers), last = GetLastScreenDistance(fingers);
        return now > 0f && last > 0f ? last / now : 1f;
    }

    // ------------------------------------------------------------------ the frame step

    internal static void Step()
    {
        for (int i = Tracked.Count - 1; i >= 0; i--) if (Tracked[i].Up) Tracked.RemoveAt(i);
        float dt = Time.unscaledDeltaTime;
        foreach (var f in Tracked)
        {
            f.Seen = false;
            f.Down = false;
            f.Tap = false;
            f.HeldThisFrame = false;
            f.LastScreenPosition = f.ScreenPosition;
        }

        var touches = Input.touches;
        for (int t = 0; t < touches.Length; t++)
        {
            var touch = touches[t];
            bool ending = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            var f = Find(touch.fingerId);
            if (f == null)
            {
                f = new Finger(touch.fingerId, touch.position, PointOverGui(touch.position));
                Insert(f);
                if (ending) { f.Seen = true; Lift(f, canTap: false); continue; } // never seen touching
            }
            else
            {
                f.ScreenPosition = touch.position;
                f.Age += dt;
                f.IsOverGui = PointOverGui(touch.position);
            }
            f.Seen = true;
            if (!f.Moved && f.SwipeScaledDelta.magnitude > MoveThreshold) f.Moved = true;
            if (ending) Lift(f, canTap: true);
            else if (!f.Held && !f.Moved && f.Age >= HoldTime) { f.Held = true; f.HeldThisFrame = true; }
        }
        foreach (var f in Tracked)
            if (!f.Seen && f.IsDown) Lift(f, canTap: false); // the host stopped reporting it

        Touching.Clear();
        foreach (var f in Tracked) if (f.IsDown) Touching.Add(f);

        Dispatch.Clear();
        Dispatch.AddRange(Tracked);
        foreach (var f in Dispatch)
        {
            if (f.Down) Raise(DownHandlers, f);
            if (f.IsDown) Raise(UpdateHandlers, f);
            if (f.HeldThisFrame) Raise(HeldHandlers, f);
            if (f.Up)
            {
                if (f.Tap) Raise(TapHandlers, f);
                Raise(UpHandlers, f);
            }
        }
        Dispatch.Clear();

        if (Touching.Count > 0)
        {
            foreach (var h in GestureHandlers.Items)
            {
                try { h(Touching); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    private static void Lift(Finger f, bool canTap)
    {
        f.IsDown = false;
        f.Up = true;
        f.Tap = canTap && !f.Held && !f.Moved && f.Age <= TapTime;
    }

    private static Finger? Find(int index)
    {
        foreach (var f in Tracked) if (f.Index == index) return f;
        return null;
    }

    private static void Insert(Finger f)
    {
        int i = 0;
        while (i < Tracked.Count && Tracked[i].Index < f.Index) i++;
        Tracked.Insert(i, f);
    }

    private static void Raise(HandlerList<Action<Finger>> list, Finger f)
    {
        foreach (var h in list.Items)
        {
            try { h(f); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void ResetState()
    {
        Tracked.Clear();
        Touching.Clear();
        Dispatch.Clear();
        DownHandlers.Clear(); UpdateHandlers.Clear(); HeldHandlers.Clear();
        TapHandlers.Clear(); UpHandlers.Clear(); GestureHandlers.Clear();
        TapTime = DefaultTapTime;
        HoldTime = DefaultHoldTime;
        MoveThreshold = DefaultMoveThreshold;
    }
}

/// <summary>Steps <see cref="Gestures"/> first in each frame's EarlyUpdate.</summary>
internal sealed class GestureSystem : IEngineSystem
{
    public int Order => -1000;
    public void EarlyUpdate() => Gestures.Step();
    public void Reset() => Gestures.ResetState();
}

/// <summary>
/// Handlers kept as an immutable array, replaced on every change, so raising never allocates and
/// a handler may add or remove handlers while it runs (the change applies from the next raise).
/// Removal takes out the last equal delegate, as a C# event does.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private T[] _items = Array.Empty<T>();
    public T[] Items => _items;
    public int Count => _items.Length;

    public void Add(T? handler)
    {
        if (handler == null) return;
        var next = new T[_items.Length + 1];
        Array.Copy(_items, next, _items.Length);
        next[^1] = handler;
        _items = next;
    }

    public void Remove(T? handler)
    {
        if (handler == null) return;
        for (int i = _items.Length - 1; i >= 0; i--)
        {
            if (!_items[i].Equals(handler)) continue;
            var next = new T[_items.Length - 1];
            Array.Copy(_items, 0, next, 0, i);
            Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
            _items = next;
            return;
        }
    }

    public void Clear() => _items = Array.Empty<T>();
}
