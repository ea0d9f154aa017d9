using Chisel.Engine;

namespace Game.Scripts.Hub;

/// <summary>
/// Keeps a world icon of the map's canvas over a point of the turning 3D map: every frame the
/// icon moves to the point's place on the screen and shrinks a little with its distance, so the
/// icons ride on the map as it turns. The icons' parent fills the screen from its lower-left corner.
/// </summary>
public class WorldIconAnchor : Behaviour
{
    public Transform? target;
    public Camera? view;
    public RectTransform? icon;
    public Canvas? canvas;
    /// <summary>Distance from the camera at which the icon has its full size.</summary>
    public float referenceDistance = 20f;
    public Vector2 scaleRange = new(0.78f, 1.05f);
    /// <summary>
    /// The icons' size on a screen: full on tall screens, smaller on wide, short ones (a canvas
    /// less than 1750 units high), never below 0.6.
    /// </summary>
    public static float ScreenScale(Canvas? canvas)
    {
        float scale = canvas ? canvas!.scaleFactor : 1f;
        float unitsHigh = Screen.height / (scale > 0f ? scale : 1f);
        return Math.Clamp(unitsHigh / 1750f, 0.6f, 1f);
    }

    /// <summary>Distance from the camera of the point, last frame.</summary>
    public float depth { get; private set; }

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (!target || !view || !icon || !canvas) return;
        var screen = view!.WorldToScreenPoint(target!.position);
        depth = screen.z;
        float scale = canvas!.scaleFactor;
        if (scale <= 0f) scale = 1f;
        icon!.anchoredPosition = new Vector2(screen.x / scale, screen.y / scale);
        float s = Math.Clamp(referenceDistance / MathF.Max(0.01f, screen.z), scaleRange.x, scaleRange.y) * ScreenScale(canvas);
        icon.transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Draws the nearer world icons over the farther ones: orders its children by depth every frame.</summary>
public class WorldIconSorter : Behaviour
{
    public List<WorldIconAnchor> anchors = new();

    protected override void LateUpdate()
    {
        if (anchors.Count < 2) return;
        var order = anchors.Where(a => a).OrderByDescending(a => a.depth).ToList();
        for (int i = 0; i < order.Count; i++)
            if (order[i].icon && order[i].icon!.transform.GetSiblingIndex() != i) order[i].icon!.transform.SetSiblingIndex(i);
    }
}

/// <summary>
/// Places the map's camera so that the island and the icons over its landmarks fit between the
/// top bar and the footer at the base field of view, whatever the window's shape: the camera backs
/// away until everything fits and aims so that the map sits in the middle of the free band.
/// Pinching changes only the field of view afterwards. Refits when the window changes size.
/// </summary>
public class MapCameraFit : Behaviour
{
    public Vector3 lookAt = Vector3.zero;
    /// <summary>Direction from the look-at point towards the camera, on tall screens and on wide ones (seen more from above, so the icons spread further apart).</summary>
    public Vector3 direction = new(0f, 0.75f, -1f);
    public Vector3 wideDirection = new(0f, 1.25f, -1f);
    public float baseFieldOfView = 40f;
    /// <summary>Radius of the island's rim and its height range (world units).</summary>
    public float rimRadius = 7f;
    public float rimBottom = -0.5f;
    /// <summary>Radius and height of the icon anchors over the landmarks (the map turns, so all around).</summary>
    public float anchorRadius = 4.3f;
    public float anchorHeight = 6f;
    /// <summary>Canvas units kept free at the top and bottom of the screen, and the icons' height above their anchors.</summary>
    public float topReserve;
    public float bottomReserve;
    public float iconHeight;
    /// <summary>Margin kept at the sides, in canvas units.</summary>
    public float sideMargin = 40f;
    public Canvas? canvas;
    /// <summary>Optional: a bar along the top edge whose height is kept free as well.</summary>
    public RectTransform? topBar;
    public float minDistance = 10f;
    public float maxDistance = 120f;

    private int _width, _height;
    private float _barHeight;

    protected override void Start() => Fit();

    protected override void LateUpdate()
    {
        float bar = topBar && topBar!.gameObject.activeInHierarchy ? topBar.sizeDelta.y : 0f;
        if (Screen.width != _width || Screen.height != _height || bar != _barHeight) Fit();
    }

    public void Fit()
    {
        _width = Screen.width;
        _height = Screen.height;
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float fov = cam.fieldOfView;
        cam.fieldOfView = baseFieldOfView;
        float scale = canvas ? canvas!.scaleFactor : 1f;
        float barHeight = topBar && topBar!.gameObject.activeInHierarchy ? topBar.sizeDelta.y : 0f;
        _barHeight = barHeight;
        float top = _height - (topReserve + barHeight) * scale, bottom = bottomReserve * scale;
        float side = sideMargin * scale, icon = iconHeight * scale * WorldIconAnchor.ScreenScale(canvas);
        var dir = (_width > _height ? wideDirection : direction).normalized;
        for (float d = minDistance; d <= maxDistance; d += 0.25f)
        {
            float lift = 0f;
            (float minX, float maxX, float minY, float maxY) box = default;
            for (int k = 0; k < 6; k++)
            {
                var aim = lookAt + Vector3.up * lift;
                transform.position = aim + dir * d;
                transform.LookAt(aim);
                box = Project(cam, icon);
                float pixelsPerUnit = _height / (2f * d * MathF.Tan(baseFieldOfView * 0.5f * Mathf.Deg2Rad));
                float off = (box.minY + box.maxY) * 0.5f - (top + bottom) * 0.5f;
                lift += off / pixelsPerUnit;
            }
            if (box.minX >= side && box.maxX <= _width - side && box.minY >= bottom && box.maxY <= top) break;
        }
        cam.fieldOfView = fov;
    }

    private (float minX, float maxX, float minY, float maxY) Project(Camera cam, float icon)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        void Add(Vector3 p, float above)
        {
            var s = cam.WorldToScreenPoint(p);
            minX = MathF.Min(minX, s.x); maxX = MathF.Max(maxX, s.x);
            minY = MathF.Min(minY, s.y); maxY = MathF.Max(maxY, s.y + above);
        }
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            var ring = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Add(ring * rimRadius, 0f);
            Add(ring * rimRadius + Vector3.up * rimBottom, 0f);
            Add(ring * anchorRadius + Vector3.up * anchorHeight, icon);
        }
        return (minX, maxX, minY, maxY);
    }
}
