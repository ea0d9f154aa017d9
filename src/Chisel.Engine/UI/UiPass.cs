namespace Chisel.Engine;

public enum UiDrawKind { Image, RawImage, Text }

/// <summary>
/// One graphic to draw, in screen pixels (origin bottom-left, y up). A point (u, v) of the
/// element's local space lies on the screen at Origin + AxisX·u + AxisY·v; the graphic covers
/// <see cref="LocalRect"/> of that space. Items come in drawing order, back to front.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Graphic Graphic;
    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public Rect LocalRect;
    /// <summary>The colour with every canvas-group alpha above it applied.</summary>
    public Color Color;
    /// <summary>When set, only the part inside <see cref="Clip"/> (screen pixels) is drawn.</summary>
    public bool Clipped;
    public Rect Clip;
    public readonly Vector2 ToScreen(float u, float v) => new(Origin.x + AxisX.x * u + AxisY.x * v, Origin.y + AxisX.y * u + AxisY.y * v);
}

/// <summary>What the host draws: every visible graphic of every canvas, in order.</summary>
public static class UiDraw
{
    /// <summary>Lays out every canvas and lists its graphics, back to front, into <paramref name="into"/> (cleared first).</summary>
    public static void Collect(List<UiDrawItem> into)
    {
        into.Clear();
        UiPass.Run(into, false);
    }
}

/// <summary>
/// The once-a-frame walk over every canvas: brings rectangles in line with their parents,
/// applies layout groups and size fitters, and lists the graphics to draw and those that take
/// pointers, with canvas-group alpha, blocking and clipping applied.
/// </summary>
internal static class UiPass
{
    internal struct Hit
    {
        public Graphic Graphic;
        public Vector2 Origin, AxisX, AxisY;
        public Rect Local;
        public bool Clipped;
        public Rect Clip;
    }

    private static readonly List<Canvas> Roots = new();
    private static readonly List<Hit> Hits = new();
    private static int _hitsFrame = -1;
    private static List<UiDrawItem>? _draw;
    private static bool _collectHits;

    public static void Layout() => Run(null, false);

    /// <summary>The pointer targets of this frame, built on first need.</summary>
    public static List<Hit> CurrentHits()
    {
        // Inside a frame the list of the frame's start serves; outside one (tools, tests) it is fresh.
        if (_hitsFrame != Time.frameCount || !EngineRuntime.InFrame) Run(null, true);
        return Hits;
    }

    public static void RebuildHits() => Run(null, true);

    public static void Run(List<UiDrawItem>? draw, bool hits)
    {
        _draw = draw;
        _collectHits = hits;
        if (hits) { Hits.Clear(); _hitsFrame = Time.frameCount; }
        SortRoots();
        RectTransform.InvalidateSizes();
        RectTransform.InPass = true;
        try
        {
            for (int i = 0; i < Roots.Count; i++)
            {
                var c = Roots[i];
                Visit(c.transform, 1f, true, false, default);
            }
        }
        finally
        {
            RectTransform.InPass = false;
            _draw = null;
            _collectHits = false;
        }
    }

    private static void SortRoots()
    {
        Roots.Clear();
        var all = Canvas.Enabled;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.destroyed || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion by (sorting order, creation) keeps this allocation-free.
            int j = Roots.Count;
            Roots.Add(c);
            while (j > 0 && Before(c, Roots[j - 1])) { Roots[j] = Roots[j - 1]; j--; }
            Roots[j] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.serial < b.serial;

    private static void Visit(Transform t, float alpha, bool blocks, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var cv = rt.canvas;
            if (cv is not null && !cv.destroyed && !cv.enabled) return;

            var fitter = rt.fitter;
            if (fitter is not null && !fitter.destroyed && fitter.enabled) fitter.Apply();
            rt.Sync();
            var lg = rt.layoutGroup;
            if (lg is not null && !lg.destroyed && lg.enabled) lg.Apply();

            var g = rt.group;
            if (g is not null && !g.destroyed && g.enabled)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }

            var gr = rt.graphic;
            if (gr is not null && !gr.destroyed && gr.enabled && (_draw != null || (_collectHits && gr.raycastTarget && blocks)))
            {
                var origin = t.TransformPoint(Vector3.zero);
                var ax = t.TransformVector(Vector3.right);
                var ay = t.TransformVector(Vector3.up);
                var local = rt.rect;
                if (_draw != null)
                {
                    var col = gr.drawColor;
                    col.a *= alpha;
                    if (col.a > 0.002f)
                    {
                        var item = new UiDrawItem
                        {
                            Graphic = gr,
                            Origin = origin,
                            AxisX = ax,
                            AxisY = ay,
                            Color = col,
                            Clipped = clipped,
                            Clip = clip,
                        };
                        switch (gr)
                        {
                            case Image img: item.Kind = UiDrawKind.Image; item.LocalRect = img.DrawRect(); break;
                            case RawImage: item.Kind = UiDrawKind.RawImage; item.LocalRect = local; break;
                            case Text txt:
                                item.Kind = UiDrawKind.Text;
                                item.LocalRect = local;
                                txt.screenScale = MathF.Sqrt(ay.x * ay.x + ay.y * ay.y);
                                break;
                            default: item.Kind = UiDrawKind.Image; item.LocalRect = local; break;
                        }
                        _draw.Add(item);
                    }
                }
                if (_collectHits && gr.raycastTarget && blocks)
                    Hits.Add(new Hit { Graphic = gr, Origin = origin, AxisX = ax, AxisY = ay, Local = local, Clipped = clipped, Clip = clip });
            }

            var m = rt.mask;
            if (m is not null && !m.destroyed && m.enabled)
            {
                var r = rt.WorldRectNoSync();
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        int n = t.childCount;
        for (int i = 0; i < n; i++) Visit(t.GetChild(i), alpha, blocks, clipped, clip);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        if (x1 < x0) x1 = x0;
        if (y1 < y0) y1 = y0;
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>The topmost graphic that takes pointers at a screen point, or null.</summary>
    public static Graphic? HitTest(Vector2 p)
    {
        var hits = CurrentHits();
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (Contains(h, p)) return h.Graphic;
        }
        return null;
    }

    /// <summary>Every graphic that takes pointers at a screen point, topmost first.</summary>
    public static void HitTestAll(Vector2 p, List<GameObject> into)
    {
        var hits = CurrentHits();
        for (int i = hits.Count - 1; i >= 0; i--)
            if (Contains(hits[i], p)) into.Add(hits[i].Graphic.gameObject);
    }

    private static bool Contains(in Hit h, Vector2 p)
    {
        if (h.Graphic.destroyed) return false;
        if (h.Clipped && !(p.x >= h.Clip.xMin && p.x <= h.Clip.xMax && p.y >= h.Clip.yMin && p.y <= h.Clip.yMax)) return false;
        float det = h.AxisX.x * h.AxisY.y - h.AxisX.y * h.AxisY.x;
        if (MathF.Abs(det) < 1e-12f) return false;
        float dx = p.x - h.Origin.x, dy = p.y - h.Origin.y;
        float u = (dx * h.AxisY.y - dy * h.AxisY.x) / det;
        float v = (h.AxisX.x * dy - h.AxisX.y * dx) / det;
        return u >= h.Local.xMin && u <= h.Local.xMax && v >= h.Local.yMin && v <= h.Local.yMax;
    }

    internal static void Reset()
    {
        Roots.Clear();
        Hits.Clear();
        _hitsFrame = -1;
    }
}
