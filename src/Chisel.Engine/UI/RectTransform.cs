namespace Chisel.Engine;

/// <summary>
/// The rectangle of a UI element, kept beside the object's <see cref="Transform"/>.
/// Anchors are fractions of the parent rectangle; the pivot is a fraction of this rectangle;
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point
/// (the point within the anchor box at the pivot's fractions), and <see cref="sizeDelta"/> is
/// the size beyond the anchor box. The Transform's local position stays the single truth for
/// where the element is: tweens may move it freely, and when the parent rectangle changes
/// (a screen resize) the element follows its anchors.
/// Coordinates: canvas units inside a canvas, y up; world space of a screen canvas is screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // The anchor reference point the local position is currently relative to.
    private Vector2 _ref;
    private bool _synced;
    private Transform? _parentSeen;
    private RectTransform? _parentRect;
    private Transform? _parentRectOf;

    // UI parts on the same object, registered by the parts themselves.
    internal Canvas? canvas;
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal LayoutGroup? layoutGroup;
    internal ContentSizeFitter? fitter;
    internal RectMask2D? mask;
    internal LayoutElement? layoutElement;

    // Sizes are cached until any rectangle changes (or the next UI pass starts).
    private static int _layoutVersion;
    private int _sizeVersion = -1;
    private Vector2 _size;
    private Transform? _sizeParent;
    internal static bool InPass;
    internal static void InvalidateSizes() => _layoutVersion++;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin.Equals(value)) return; SyncChain(); _anchorMin = value; _layoutVersion++; Sync(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax.Equals(value)) return; SyncChain(); _anchorMax = value; _layoutVersion++; Sync(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot.Equals(value)) return; SyncChain(); _pivot = value; _layoutVersion++; Sync(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta.Equals(value)) return; SyncChain(); _sizeDelta = value; _layoutVersion++; } }

    /// <summary>Position of the pivot relative to the anchor reference point, in parent units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            SyncChain();
            var lp = transform.localPosition;
            return new Vector2(lp.x - _ref.x, lp.y - _ref.y);
        }
        set
        {
            SyncChain();
            var lp = transform.localPosition;
            float x = _ref.x + value.x, y = _ref.y + value.y;
            if (lp.x != x || lp.y != y) transform.localPosition = new Vector3(x, y, lp.z);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var ap = anchoredPosition; return new Vector2(ap.x - _sizeDelta.x * _pivot.x, ap.y - _sizeDelta.y * _pivot.y); }
        set
        {
            var cur = offsetMin;
            var d = new Vector2(value.x - cur.x, value.y - cur.y);
            var ap = anchoredPosition;
            _sizeDelta = new Vector2(_sizeDelta.x - d.x, _sizeDelta.y - d.y);
            _layoutVersion++;
            anchoredPosition = new Vector2(ap.x + d.x * (1f - _pivot.x), ap.y + d.y * (1f - _pivot.y));
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var ap = anchoredPosition; return new Vector2(ap.x + _sizeDelta.x * (1f - _pivot.x), ap.y + _sizeDelta.y * (1f - _pivot.y)); }
        set
        {
            var cur = offsetMax;
            var d = new Vector2(value.x - cur.x, value.y - cur.y);
            var ap = anchoredPosition;
            _sizeDelta = new Vector2(_sizeDelta.x + d.x, _sizeDelta.y + d.y);
            _layoutVersion++;
            anchoredPosition = new Vector2(ap.x + d.x * _pivot.x, ap.y + d.y * _pivot.y);
        }
    }

    /// <summary>This rectangle in its own local space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    public float width => Size().x;
    public float height => Size().y;

    /// <summary>The pivot's position in world space (screen pixels for a screen canvas).</summary>
    public Vector3 position
    {
        get { SyncChain(); return transform.position; }
        set { SyncChain(); transform.position = value; }
    }

    /// <summary>The parent's rectangle, or null when the parent is not a UI element.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            if (!ReferenceEquals(p, _parentRectOf) || (_parentRect is not null && _parentRect.destroyed) || (_parentRect is null && p is not null))
            {
                if (!ReferenceEquals(p, _parentRectOf)) _layoutVersion++;
                _parentRectOf = p;
                _parentRect = p?.gameObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    internal bool IsRootCanvas => canvas is not null && !canvas.destroyed && canvas.isRootCanvas;

    private Vector2 Size()
    {
        var p = transform.parent;
        if (_sizeVersion == _layoutVersion && ReferenceEquals(p, _sizeParent)) return _size;
        Vector2 size;
        if (IsRootCanvas) size = canvas!.CanvasSize;
        else
        {
            var pr = parentRect;
            if (pr is null) size = _sizeDelta;
            else
            {
                var ps = pr.Size();
                size = new Vector2(ps.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x, ps.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
            }
        }
        _size = size;
        _sizeVersion = _layoutVersion;
        _sizeParent = p;
        return size;
    }

    private Vector2 ComputeRef()
    {
        var pr = parentRect;
        if (pr is null) return Vector2.zero;
        var r = pr.rect;
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(r.x + r.width * ax, r.y + r.height * ay);
    }

    /// <summary>Brings this element's local position in line with its parent's current rectangle.</summary>
    internal void Sync()
    {
        if (IsRootCanvas) { canvas!.PlaceRoot(this); return; }
        var t = transform;
        var p = t.parent;
        var r = ComputeRef();
        if (!_synced || !ReferenceEquals(p, _parentSeen))
        {
            bool first = !_synced;
            _synced = true;
            _parentSeen = p;
            if (first)
            {
                // A fresh element starts at anchored position zero unless something already placed it.
                var lp = t.localPosition;
                if (lp.x == 0f && lp.y == 0f && (r.x != 0f || r.y != 0f)) t.localPosition = new Vector3(r.x, r.y, lp.z);
            }
            // After a change of parent the local position is kept as the transform left it.
            _ref = r;
            return;
        }
        if (r.x != _ref.x || r.y != _ref.y)
        {
            var lp = t.localPosition;
            t.localPosition = new Vector3(lp.x + (r.x - _ref.x), lp.y + (r.y - _ref.y), lp.z);
            _ref = r;
        }
    }

    internal void SetRootValues(Vector2 size)
    {
        var half = new Vector2(0.5f, 0.5f);
        if (!_sizeDelta.Equals(size) || !_pivot.Equals(half) || !_anchorMin.Equals(half) || !_anchorMax.Equals(half)) _layoutVersion++;
        _anchorMin = _anchorMax = _pivot = half;
        _sizeDelta = size;
        _ref = Vector2.zero;
        _synced = true;
        _parentSeen = transform.parent;
    }

    /// <summary>Syncs every rectangle from the root down to this one.</summary>
    internal void SyncChain()
    {
        // During the UI pass the parents were brought up to date before their children.
        if (!InPass) parentRect?.SyncChain();
        Sync();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        SyncChain();
        var r = rect;
        var t = transform;
        corners[0] = t.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = t.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = t.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = t.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Corners in the parent's local space.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The axis-aligned box of the world corners (screen pixels for a screen canvas).</summary>
    public Rect WorldRect()
    {
        SyncChain();
        return WorldRectNoSync();
    }

    internal Rect WorldRectNoSync()
    {
        var r = rect;
        var t = transform;
        var a = t.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = t.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        var c = t.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        var d = t.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = parentRect;
        var ps = pr?.Size() ?? Vector2.zero;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.x = size - ps.x * (_anchorMax.x - _anchorMin.x);
        else sd.y = size - ps.y * (_anchorMax.y - _anchorMin.y);
        sizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1f : 0f;
        var amin = _anchorMin; var amax = _anchorMax;
        amin[axis] = a; amax[axis] = a;
        anchorMin = amin; anchorMax = amax;
        var sd = _sizeDelta; sd[axis] = size; sizeDelta = sd;
        var ap = anchoredPosition;
        ap[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        anchoredPosition = ap;
    }

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors and pivots at one point of the parent and places the element there.</summary>
    public void Place(Vector2 anchor, Vector2 anchored, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = anchored;
    }

    /// <summary>True when a screen point (bottom-left origin) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (!ScreenPointToLocal(screen, out var local)) return false;
        var r = rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>A screen point in this rectangle's local space.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        SyncChain();
        var p = transform.InverseTransformPoint(new Vector3(screen.x, screen.y, transform.position.z));
        local = new Vector2(p.x, p.y);
        return !float.IsNaN(p.x) && !float.IsNaN(p.y);
    }
}

/// <summary>Getting the rectangle of an object.</summary>
public static class RectTransformExtensions
{
    /// <summary>The object's rectangle, or null when it is not a UI element.</summary>
    public static RectTransform? GetRectTransform(this GameObject go) => go.GetComponent<RectTransform>();
    public static RectTransform? GetRectTransform(this Component c) => c.gameObject.GetComponent<RectTransform>();

    /// <summary>The object's rectangle, added when missing.</summary>
    public static RectTransform RequireRectTransform(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
