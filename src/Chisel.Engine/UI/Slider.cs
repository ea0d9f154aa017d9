namespace Chisel.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when
/// <see cref="wholeNumbers"/>), shown by stretching <see cref="fillRect"/> and placing
/// <see cref="handleRect"/>, and set by pressing or dragging along the slider. Changing the
/// bounds clamps the value (and notifies when that changes it).
/// </summary>
public sealed class Slider : BarControl
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fill, _handle;

    public UiEvent<float> onValueChanged { get; } = new();

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Puts the fill and the handle where the value says.</summary>
    public override void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (_fill is not null && !_fill.IsDestroyed)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            if (Reversed) amin[axis] = 1f - n; else amax[axis] = n;
            _fill.anchorMin = amin;
            _fill.anchorMax = amax;
        }
        if (_handle is not null && !_handle.IsDestroyed)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            float at = Reversed ? 1f - n : n;
            amin[axis] = at; amax[axis] = at;
            _handle.anchorMin = amin;
            _handle.anchorMax = amax;
        }
    }

    protected override void FollowPointer(Vector2 screen)
    {
        var track = (_handle?.parentRect) ?? (_fill?.parentRect) ?? rectTransform;
        if (!AlongTrack(track, screen, Horizontal ? 0 : 1, out float along, out float len) || len <= 0f) return;
        float n = Mathf.Clamp01(along / len);
        if (Reversed) n = 1f - n;
        normalizedValue = n;
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value from 0 to 1 shown by a handle of relative <see cref="size"/> that slides along the
/// bar; dragging the handle or pressing the bar moves it. Scroll views link their scrollbars
/// so either moves the other.
/// </summary>
public sealed class Scrollbar : BarControl, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private RectTransform? _handle;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;
    private Vector2 _grabOffset;
    internal Action<float>? linked;

    public UiEvent<float> onValueChanged { get; } = new();

    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public ScrollbarDirection direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float value
    {
        get
        {
            if (_steps > 1) return MathF.Round(_value * (_steps - 1)) / (_steps - 1);
            return _value;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the bar.</summary>
    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>Number of distinct positions (0 or 1: continuous).</summary>
    public int numberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp01(v);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        linked?.Invoke(v);
        onValueChanged.Invoke(v);
    }

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public override void UpdateVisuals()
    {
        if (_handle is null || _handle.IsDestroyed) return;
        int axis = Axis;
        float v = value;
        float start = (1f - _size) * (Reversed ? 1f - v : v);
        var amin = Vector2.zero; var amax = Vector2.one;
        amin[axis] = start;
        amax[axis] = start + _size;
        _handle.anchorMin = amin;
        _handle.anchorMax = amax;
    }

    protected override void OnPress(PointerEventData e)
    {
        _grabOffset = Vector2.zero;
        var area = _handle?.parentRect;
        if (_handle is not null && area is not null && _handle.ContainsScreenPoint(e.position))
        {
            // Keep the point of the handle that was grabbed under the finger.
            if (_handle.ScreenPointToLocal(e.position, out var local)) _grabOffset = local - _handle.rect.center;
            return;
        }
        FollowPointer(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    protected override void FollowPointer(Vector2 screen)
    {
        var area = _handle?.parentRect ?? rectTransform;
        int axis = Axis;
        if (!AlongTrack(area, screen, axis, out float along, out float len)) return;
        float free = len * (1f - _size);
        if (free <= 0f) return;
        float handleStart = along - _grabOffset[axis] - len * _size * 0.5f;
        float v = Mathf.Clamp01(handleStart / free);
        value = Reversed ? 1f - v : v;
    }
}

/// <summary>
/// What the slider and the scrollbar share: a value set by pressing the bar or dragging along it.
/// While the control is active and interactable, a press (<see cref="OnPress"/>) and every drag
/// step move the value to the pointer (<see cref="FollowPointer"/>).
/// </summary>
public abstract class BarControl : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Puts the control's parts where its value says.</summary>
    public abstract void UpdateVisuals();

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActive() && IsInteractable()) OnPress(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActive() && IsInteractable()) FollowPointer(e.position);
    }

    /// <summary>A press on the control: the value follows the pointer.</summary>
    protected virtual void OnPress(PointerEventData e) => FollowPointer(e.position);

    /// <summary>Sets the value from a point on the screen.</summary>
    protected abstract void FollowPointer(Vector2 screen);

    /// <summary>
    /// How far along <paramref name="track"/> the screen point lies on an axis (0 across, 1 up), from
    /// the track's start, and the track's length on that axis; false when the point cannot be placed.
    /// </summary>
    protected static bool AlongTrack(RectTransform track, Vector2 screen, int axis, out float along, out float length)
    {
        along = length = 0f;
        if (!track.ScreenPointToLocal(screen, out var local)) return false;
        var r = track.rect;
        length = axis == 0 ? r.width : r.height;
        along = local[axis] - (axis == 0 ? r.xMin : r.yMin);
        return true;
    }
}
