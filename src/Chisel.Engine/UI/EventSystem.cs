namespace Chisel.Engine;

/// <summary>
/// The UI's own pointer path. Early in each frame (before the gesture layer) it reads the
/// frame's touches, finds the topmost graphic that takes pointers under each one, and sends
/// enter, exit, down, up, click, begin-drag, drag and end-drag to the handlers on that element
/// or the nearest one above it. It tracks the selected element, installs the over-UI test that
/// the gesture layer reads (<see cref="PointerOverUi"/>), and steps the 2D trigger areas of UI
/// rectangles late in the frame.
/// Rules: a press goes to the nearest down handler (else click handler) above the element hit;
/// a click is sent when the release happens over the same click handler and no drag took the
/// press; a drag starts once the pointer has moved <see cref="pixelDragThreshold"/> pixels from
/// where it was pressed, and a drag taken by another element (a scroll view around a button)
/// releases the press without a click. A lifted finger leaves every element it was over.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    private static EventSystem? _current;

    /// <summary>The running event system (created and registered on first use).</summary>
    public static EventSystem current => _current ??= EngineRuntime.GetSystem<EventSystem>();

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Pressed;
        public bool Seen;
    }

    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _gone = new();
    private readonly Func<Vector2, bool> _overUiTest;
    private readonly Func<Vector2, bool> _scrollTest;
    private GameObject? _selected;
    private readonly PointerEventData _scrollData = new();

    /// <summary>Runs before the gesture layer.</summary>
    public int Order => -100;

    /// <summary>When false, no pointer events are sent (the over-UI test still answers).</summary>
    public bool sendPointerEvents = true;

    /// <summary>Distance in pixels a press must move before it becomes a drag.</summary>
    public float pixelDragThreshold = 10f;

    public EventSystem()
    {
        _overUiTest = IsOverUi;
        _scrollTest = TakesWheel;
        EngineRuntime.Booted += () => { PointerOverUi.Test = _overUiTest; PointerOverUi.ScrollTest = _scrollTest; };
        PointerOverUi.Test = _overUiTest;
        PointerOverUi.ScrollTest = _scrollTest;
    }

    internal static void EnsureRunning()
    {
        var es = current;
        PointerOverUi.Test ??= es._overUiTest;
        PointerOverUi.ScrollTest ??= es._scrollTest;
    }

    /// <summary>The selected element (the last selectable pressed, or the one set), or null.</summary>
    public GameObject? currentSelectedGameObject => _selected is not null && !_selected.IsDestroyed ? _selected : null;

    /// <summary>Selects an element (or none): the old one is told it lost the selection, the new one that it has it.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        var old = currentSelectedGameObject;
        if (old == go) return;
        _selected = go;
        if (old is not null) Execute<IDeselectHandler>(old, _scrollData, static (h, _) => h.OnDeselect());
        if (go is not null) Execute<ISelectHandler>(go, _scrollData, static (h, _) => h.OnSelect());
    }

    /// <summary>The topmost UI element that takes pointers at a screen point, or null.</summary>
    public GameObject? RaycastTop(Vector2 screen) => UiPass.HitTest(screen)?.gameObject;

    /// <summary>Every UI element that takes pointers at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screen, List<GameObject> results) => UiPass.HitTestAll(screen, results);

    /// <summary>True when any current pointer (or the given one) is over a UI element that takes pointers.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        foreach (var (id, st) in _pointers)
            if ((pointerId < 0 || id == pointerId) && st.Data.pointerCurrentRaycast is not null && !st.Data.pointerCurrentRaycast.IsDestroyed) return true;
        return false;
    }

    private bool IsOverUi(Vector2 screen) => UiPass.HitTest(screen) is not null;

    /// <summary>The wheel turned at the point reaches a scroll handler (as the wheel dispatch below sends it).</summary>
    private bool TakesWheel(Vector2 screen) => FindHandler<IScrollHandler>(UiPass.HitTest(screen)?.gameObject) is not null;

    // ------------------------------------------------------------------ frame

    public void EarlyUpdate()
    {
        // Installed once per boot; a test may replace it with its own.
        PointerOverUi.Test ??= _overUiTest;
        PointerOverUi.ScrollTest ??= _scrollTest;
        UiPass.RebuildHits();
        if (!sendPointerEvents) { ReleaseAll(); return; }

        foreach (var st in _pointers.Values) st.Seen = false;
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (!_pointers.TryGetValue(touch.fingerId, out var st))
            {
                st = new PointerState();
                st.Data.pointerId = touch.fingerId;
                _pointers[touch.fingerId] = st;
            }
            st.Seen = true;
            var d = st.Data;
            d.ResetUsed();
            d.position = touch.position;
            d.delta = touch.deltaPosition;
            d.scrollDelta = Vector2.zero;
            var hit = UiPass.HitTest(touch.position)?.gameObject;
            d.pointerCurrentRaycast = hit;
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    if (st.Pressed) Release(st, hit);
                    Press(st, hit);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!st.Pressed) Press(st, hit);
                    else { UpdateHover(d, hit); Drag(d); }
                    break;
                default:
                    if (st.Pressed)
                    {
                        UpdateHover(d, hit);
                        Drag(d);
                        Release(st, hit);
                    }
                    break;
            }
        }

        _gone.Clear();
        foreach (var (id, st) in _pointers)
        {
            if (st.Seen) continue;
            if (st.Pressed) Release(st, null);
            _gone.Add(id);
        }
        foreach (var id in _gone) _pointers.Remove(id);

        var wheel = Input.mouseScrollDelta;
        if (wheel.x != 0f || wheel.y != 0f)
        {
            var p = (Vector2)Input.mousePosition;
            var hit = UiPass.HitTest(p)?.gameObject;
            if (hit is not null)
            {
                _scrollData.position = p;
                _scrollData.scrollDelta = wheel;
                _scrollData.pointerCurrentRaycast = hit;
                ExecuteHierarchy<IScrollHandler>(hit, _scrollData, static (h, e) => h.OnScroll(e));
            }
        }
    }

    public void LateUpdate() => RectTriggers.Step();

    public void Reset()
    {
        _pointers.Clear();
        _selected = null;
        Canvas.ResetAll();
        UiPass.Reset();
        RectTriggers.Reset();
    }

    private void ReleaseAll()
    {
        foreach (var st in _pointers.Values) if (st.Pressed) Release(st, null);
        _pointers.Clear();
    }

    private void Press(PointerState st, GameObject? hit)
    {
        var d = st.Data;
        st.Pressed = true;
        d.pressPosition = d.position;
        d.delta = Vector2.zero;
        d.eligibleForClick = true;
        d.dragging = false;
        UpdateHover(d, hit);

        // Pressing outside the selected element drops the selection; selectables select themselves on press.
        var selectHandler = FindHandler<ISelectHandler>(hit);
        if (selectHandler != currentSelectedGameObject) SetSelectedGameObject(null);

        var pressed = ExecuteHierarchy<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
        pressed ??= FindHandler<IPointerClickHandler>(hit);
        d.pointerPress = pressed;
        d.rawPointerPress = hit;
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData d)
    {
        var target = d.pointerDrag;
        if (target is null || target.IsDestroyed) return;
        bool began = false;
        if (!d.dragging)
        {
            if ((d.position - d.pressPosition).sqrMagnitude < pixelDragThreshold * pixelDragThreshold) return;
            Execute<IBeginDragHandler>(target, d, static (h, e) => h.OnBeginDrag(e));
            d.dragging = true;
            began = true;
            if (d.pointerPress is not null && d.pointerPress != target)
            {
                Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (began || d.delta.x != 0f || d.delta.y != 0f) Execute<IDragHandler>(target, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerState st, GameObject? hit)
    {
        var d = st.Data;
        st.Pressed = false;
        var press = d.pointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            var clickHandler = FindHandler<IPointerClickHandler>(hit);
            if (d.eligibleForClick && clickHandler == press)
            {
                float now = Time.unscaledTime;
                d.clickCount = now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
                d.clickTime = now;
                Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
            }
        }
        if (d.dragging && d.pointerDrag is not null && !d.pointerDrag.IsDestroyed)
            Execute<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        UpdateHover(d, null);
    }

    private static void UpdateHover(PointerEventData d, GameObject? target)
    {
        var old = d.pointerEnter;
        if (old is not null && old.IsDestroyed) old = null;
        if (old == target) { d.pointerEnter = target; return; }
        var common = CommonRoot(old, target);
        if (old is not null)
            for (var t = old.transform; t != null && t.gameObject != common; t = t.parent)
                Execute<IPointerExitHandler>(t.gameObject, d, static (h, e) => h.OnPointerExit(e));
        d.pointerEnter = target;
        if (target is not null)
            for (var t = target.transform; t != null && t.gameObject != common; t = t.parent)
                Execute<IPointerEnterHandler>(t.gameObject, d, static (h, e) => h.OnPointerEnter(e));
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var ta = a.transform; ta != null; ta = ta.parent)
            for (var tb = b.transform; tb != null; tb = tb.parent)
                if (ReferenceEquals(ta, tb)) return ta.gameObject;
        return null;
    }

    // ------------------------------------------------------------------ dispatch

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.enabled && !b.IsDestroyed) return true;
        return false;
    }

    private static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(go);
        if (target is null) return null;
        Execute(target, e, call);
        return target;
    }

    /// <summary>Calls every enabled handler of type T on one object; true if there was one.</summary>
    private static bool Execute<T>(GameObject go, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return false;
        bool any = false;
        var comps = go.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.enabled || b.IsDestroyed) continue;
            any = true;
            try { call(h, e); } catch (Exception ex) { Log.Exception(ex, b); }
        }
        return any;
    }
}
