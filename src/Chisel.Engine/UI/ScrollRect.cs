/*
 * Scrolls a content rectangle under a viewport by rewriting its anchoredPosition, which is the
 * only record of the scroll position; normalized positions and scrollbar values are worked out
 * from the measured bounds whenever they are needed. Drag, wheel and scrollbar input move the
 * content at once, while LateUpdate applies the glide, the spring and the clamp, samples the speed
 * of a drag and reports changes to listeners. Distances are measured in the viewport's local units
 * and must pass through ViewToContentParentScale before they are added to anchoredPosition.
 * OnBeginDrag has to succeed before OnDrag does anything, because it stores the two start points
 * each drag step is measured from.
 */
namespace Chisel.Engine;

public enum ScrollMovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> along the
/// allowed axes. After a release the content glides on with its velocity (canvas units per
/// second, decaying by <see cref="decelerationRate"/> per second) when <see cref="inertia"/> is
/// on; beyond its bounds an elastic view pulls back within about <see cref="elasticity"/>
/// seconds, and a clamped one stops at the edge. <see cref="normalizedPosition"/> is 0 with the
/// content's left (bottom) edge at the view's left (bottom) edge and 1 with its right (top) edge
/// at the view's right (top) edge. Scrollbars follow the content and move it.
/// Runs on unscaled time, so a paused game still scrolls.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    private RectTransform? _viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Elastic;
    /// <summary>
    /// Used as the smooth time of the spring in LateUpdate, and read only when movementType is
    /// Elastic.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    private Scrollbar? _hBar, _vBar;
    /// <summary>
    /// Added to anchoredPosition, so it is in the units of the content's parent. It is sampled
    /// while dragging and spent after the release.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from this fixed pair,
    /// so rounding and rubber-band damping do not build up from step to step.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, valid only while _hasPrev is true; the
    /// difference to the current one gives the drag speed.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _hasPrev;
    /// <summary>
    /// NaN marks that nothing has been measured yet, so the first LateUpdate stores the position
    /// without calling the listeners.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>The visible area (this element when unset).</summary>
    public RectTransform viewport { get => _viewport ?? rectTransform; set => _viewport = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => _hBar;
        // The old bar is unlinked first so it stops moving this view. The link cannot loop: a bar
        // change calls SetNormalized, which refreshes the bar through SetValueWithoutNotify, and
        // that does not call linked.
        set { if (_hBar is not null) _hBar.linked = null; _hBar = value; if (value is not null) value.linked = v => SetNormalized(0, v); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _vBar;
        set { if (_vBar is not null) _vBar.linked = null; _vBar = value; if (value is not null) value.linked = v => SetNormalized(1, v); }
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.x); SetNormalized(1, value.y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>
    /// Ends the glide only. Elastic content that lies out of bounds is still pulled back, since
    /// LateUpdate also acts on a non-zero offset.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.zero;

    // ------------------------------------------------------------ geometry

    /// <summary>Content bounds in the viewport's local space (min, max).</summary>
    private bool ContentBounds(out Vector2 min, out Vector2 max)
    {
        min = max = Vector2.zero;
        var c = content;
        if (c is null || c.IsDestroyed) return false;
        var vp = viewport;
        c.SyncChain();
        var r = c.rect;
        var ct = c.transform;
        var vt = vp.transform;
        // Two opposite corners go through world space into the viewport's space, which gives exact
        // bounds while the content is axis-aligned with the viewport. The Min and Max below keep
        // min at or below max even when a negative scale swaps the corners.
        var p0 = vt.InverseTransformPoint(ct.TransformPoint(new Vector3(r.xMin, r.yMin, 0)));
        var p1 = vt.InverseTransformPoint(ct.TransformPoint(new Vector3(r.xMax, r.yMax, 0)));
        min = new Vector2(MathF.Min(p0.x, p1.x), MathF.Min(p0.y, p1.y));
        max = new Vector2(MathF.Max(p0.x, p1.x), MathF.Max(p0.y, p1.y));
        return true;
    }

    /// <summary>
    /// The hidden length left of (below) the view divided by the whole hidden length. With a view
    /// from 0 to 100 and content from -50 to 250 this is 50 / 200 = 0.25. Overshoot gives values
    /// below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!ContentBounds(out var cmin, out var cmax)) return 0f;
        var view = viewport.rect;
        float vmin = axis == 0 ? view.xMin : view.yMin;
        float csize = cmax[axis] - cmin[axis], vsize = axis == 0 ? view.width : view.height;
        // Content that fits has no scroll range to divide by, so the answer is just 0 or 1; the
        // margin also keeps the divisor below from being almost zero.
        if (csize <= vsize + 0.001f) return vmin > cmin[axis] ? 1f : 0f;
        return (vmin - cmin[axis]) / (csize - vsize);
    }

    /// <summary>
    /// The inverse of GetNormalized: it finds where the content's low edge must lie and moves it
    /// there. For a view from 0 to 100, content 300 long and value 0.25, the edge goes to 0 - 0.25
    /// * 200 = -50. The value is not clamped, and neither the axis flags nor movementType are
    /// consulted.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (!ContentBounds(out var cmin, out var cmax)) return;
        var view = viewport.rect;
        float vmin = axis == 0 ? view.xMin : view.yMin;
        float csize = cmax[axis] - cmin[axis], vsize = axis == 0 ? view.width : view.height;
        float wantMin = vmin - value * (csize - vsize);
        float delta = wantMin - cmin[axis];
        if (MathF.Abs(delta) < 1e-4f) return;
        var d = Vector2.zero;
        d[axis] = delta;
        MoveContent(d);
        UpdateBars();
    }

    /// <summary>Moves the content by a distance given in viewport units.</summary>
    private void MoveContent(Vector2 deltaInView)
    {
        var c = content!;
        var ap = c.anchoredPosition;
        var scale = ViewToContentParentScale();
        c.anchoredPosition = new Vector2(ap.x + deltaInView.x * scale.x, ap.y + deltaInView.y * scale.y);
    }

    /// <summary>
    /// Anchored units per viewport unit on each axis. With a viewport scale of 1 and a parent scale
    /// of 2 the factor is 0.5, so 10 view units become 5 anchored units. A parent scale of zero
    /// falls back to 1 to avoid the division.
    /// </summary>
    private Vector2 ViewToContentParentScale()
    {
        var cp = content!.transform.parent;
        if (cp is null) return Vector2.one;
        var vs = viewport.transform.lossyScale;
        var ps = cp.lossyScale;
        return new Vector2(ps.x != 0 ? vs.x / ps.x : 1f, ps.y != 0 ? vs.y / ps.y : 1f);
    }

    /// <summary>How far the content must move (in view units) to sit within its bounds.</summary>
    private Vector2 Offset(Vector2 shift)
    {
        var off = Vector2.zero;
        if (movementType == ScrollMovementType.Unrestricted) return off;
        if (!ContentBounds(out var cmin, out var cmax)) return off;
        // The shift tests a move that has not been made yet, so callers can correct it before
        // writing the position.
        cmin += shift; cmax += shift;
        var view = viewport.rect;
        var pivot = content!.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float vmin = axis == 0 ? view.xMin : view.yMin, vmax = axis == 0 ? view.xMax : view.yMax;
            float lo = cmin[axis], hi = cmax[axis];
            float excess = (vmax - vmin) - (hi - lo);
            if (excess > 0)
            {
                // Content smaller than the view: it rests where its pivot puts it.
                lo -= excess * pivot[axis];
                // The padding makes the range exactly as long as the view, leaving one resting
                // place. Content from 0 to 60 with pivot 0.5 in a view from 0 to 100 is padded to
                // -20..80, so the offset is 20 and it rests centred at 20..80.
                hi += excess * (1f - pivot[axis]);
            }
            // The range is now at least as long as the view, so at most one of its edges can lie
            // inside it.
            if (lo > vmin) off[axis] = vmin - lo;
            else if (hi < vmax) off[axis] = vmax - hi;
        }
        return off;
    }

    /// <summary>
    /// Damps an overshoot, keeping its sign: 100 units in a view of 200 become 100 / (1 + 1) = 50.
    /// However far the pointer goes, the result stays below half the view size.
    /// </summary>
    private static float Rubber(float overshoot, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return overshoot / (1f + 2f * MathF.Abs(overshoot) / viewSize);
    }

    // ------------------------------------------------------------ pointer

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActive() || content is null) return;
        if (!viewport.ScreenPointToLocal(e.position, out _pointerStartLocal)) return;
        _contentStart = content.anchoredPosition;
        // Set last, so a press that could not be placed in the viewport leaves OnDrag idle.
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !IsActive() || content is null) return;
        if (!viewport.ScreenPointToLocal(e.position, out var local)) return;
        var d = local - _pointerStartLocal;
        if (!horizontal) d.x = 0;
        if (!vertical) d.y = 0;
        var scale = ViewToContentParentScale();
        var target = new Vector2(_contentStart.x + d.x * scale.x, _contentStart.y + d.y * scale.y);
        var current = content.anchoredPosition;
        // OnDrag's target is absolute, but Offset expects a move from the current position in view
        // units, hence the subtraction and the division by scale.
        var shiftInView = new Vector2((target.x - current.x) / scale.x, (target.y - current.y) / scale.y);
        var off = Offset(shiftInView);
        if (movementType == ScrollMovementType.Elastic)
        {
            var view = viewport.rect;
            // off takes the target back to the edge and Rubber then lets part of the overshoot
            // through. Pulled 100 past the edge of a 200 view, off is -100 and the content stays
            // 50 past it.
            if (off.x != 0) target.x = target.x + (off.x + Rubber(-off.x, view.width)) * scale.x;
            if (off.y != 0) target.y = target.y + (off.y + Rubber(-off.y, view.height)) * scale.y;
        }
        else if (movementType == ScrollMovementType.Clamped)
        {
            target.x += off.x * scale.x;
            target.y += off.y * scale.y;
        }
        content.anchoredPosition = target;
        UpdateBars();
    }

    /// <summary>
    /// The velocity is kept, so the next LateUpdate carries on from the speed of the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActive() || content is null) return;
        // The wheel turned away from the user shows what lies above (or before) the view.
        var w = e.scrollDelta;
        // In view units: one notch up moves the content down by scrollSensitivity. A view that
        // scrolls only sideways also accepts the vertical wheel.
        var move = Vector2.zero;
        if (vertical) move.y = -w.y * scrollSensitivity;
        if (horizontal) move.x = (vertical ? w.x : w.x + w.y) * scrollSensitivity;
        var off = Offset(move);
        // An elastic view may overshoot here; LateUpdate springs it back.
        if (movementType == ScrollMovementType.Clamped) move += off;
        MoveContent(move);
        UpdateBars();
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.zero;
        // Forgetting the previous position keeps movement made while disabled from being read as
        // drag speed.
        _hasPrev = false;
    }

    // ------------------------------------------------------------ frame

    protected internal override void LateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        float dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (dt > 0f)
        {
            var off = Offset(Vector2.zero);
            var scale = ViewToContentParentScale();
            if (!_dragging && (off.x != 0 || off.y != 0 || _velocity.x != 0 || _velocity.y != 0))
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    if (axis == 0 ? !horizontal : !vertical) { _velocity[axis] = 0; continue; }
                    float o = off[axis] * scale[axis];
                    if (movementType == ScrollMovementType.Elastic && o != 0)
                    {
                        float v = _velocity[axis];
                        float smooth = elasticity;
                        if (inertia && v * o < 0) smooth *= 3f; // still heading out: brake harder
                        pos[axis] = Mathf.SmoothDamp(pos[axis], pos[axis] + o, ref v, smooth, dt);
                        if (MathF.Abs(v) < 1f) v = 0;
                        _velocity[axis] = v;
                    }
                    else if (inertia)
                    {
                        // Raising the rate to dt makes the decay independent of frame rate: at
                        // 0.135, a speed of 1000 falls to 135 after one second, however many
                        // frames that takes. Speeds under 1 are cut to zero so that the glide
                        // ends.
                        float v = _velocity[axis] * MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0;
                        _velocity[axis] = v;
                        pos[axis] += v * dt;
                    }
                    else _velocity[axis] = 0;
                }
                if (movementType == ScrollMovementType.Clamped)
                {
                    // Offset measures the live content, so the new position must be written before
                    // it is asked for the correction. An axis that hit its edge also loses its
                    // speed.
                    content.anchoredPosition = pos;
                    var o2 = Offset(Vector2.zero);
                    pos.x += o2.x * scale.x;
                    pos.y += o2.y * scale.y;
                    if (o2.x != 0) _velocity.x = 0;
                    if (o2.y != 0) _velocity.y = 0;
                }
                content.anchoredPosition = pos;
            }
            if (_dragging && inertia && _hasPrev)
            {
                var raw = (pos - _prevPosition) / dt;
                // Blends towards the latest speed, by 20% in a frame of 0.02 seconds. Holding
                // still before the release therefore drains the velocity, and one jerky frame does
                // not decide the throw.
                _velocity = Vector2.Lerp(_velocity, raw, dt * 10f);
            }
        }
        // Stored on frames without a drag too, so that the first frame of a drag has a position to
        // measure from.
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
        UpdateBars();
        var n = normalizedPosition;
        if (!n.Equals(_lastNormalized))
        {
            bool first = float.IsNaN(_lastNormalized.x);
            _lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    /// <summary>
    /// Also run on every LateUpdate with live content, so the bars follow a change in the content's
    /// or view's size. A view of 100 over content of 400 gives a handle size of 0.25. Overshoot
    /// shows as a handle resting at the end, because Scrollbar clamps its value to 0..1.
    /// </summary>
    private void UpdateBars()
    {
        if (!ContentBounds(out var cmin, out var cmax)) return;
        var view = viewport.rect;
        if (_hBar is not null && !_hBar.IsDestroyed)
        {
            float cs = cmax.x - cmin.x;
            _hBar.size = cs > 0 ? Mathf.Clamp01(view.width / cs) : 1f;
            _hBar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (_vBar is not null && !_vBar.IsDestroyed)
        {
            float cs = cmax.y - cmin.y;
            _vBar.size = cs > 0 ? Mathf.Clamp01(view.height / cs) : 1f;
            _vBar.SetValueWithoutNotify(GetNormalized(1));
        }
    }
}
