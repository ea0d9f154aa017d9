namespace Chisel.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree drawn over the 3D view. A root canvas covers the screen: its world
/// space is screen pixels (origin bottom-left, y up) and its own units are canvas units
/// (pixels divided by the scale factor, which a <see cref="CanvasScaler"/> on the same object
/// decides). Canvases draw in ascending <see cref="sortingOrder"/>, the later one on top when equal.
/// Every mode is drawn as a screen overlay.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    internal static readonly List<Canvas> Enabled = new();
    private static int _nextSerial;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    internal int serial;

    private float _scaleFactor = 1f;
    private CanvasScaler? _scaler;
    private int _rootCheckVersion = -1;
    private bool _isRoot = true;

    /// <summary>Canvas units to pixels. Set by a scaler on the same object when there is one.</summary>
    public float scaleFactor
    {
        get
        {
            if (_scaler is not null && !_scaler.destroyed && _scaler.enabled) return _scaler.ScaleFor(Screen.width, Screen.height);
            return _scaleFactor;
        }
        set => _scaleFactor = value > 0f ? value : 1f;
    }

    internal void SetScaler(CanvasScaler? s) => _scaler = s;

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    /// <summary>A canvas with no canvas above it.</summary>
    public bool isRootCanvas
    {
        get
        {
            int v = transform.Version;
            if (v == _rootCheckVersion) return _isRoot;
            _rootCheckVersion = v;
            _isRoot = true;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) { _isRoot = false; break; }
            }
            return _isRoot;
        }
    }

    /// <summary>The root canvas this canvas lies in (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas top = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) top = c;
            }
            return top;
        }
    }

    internal Vector2 CanvasSize
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    internal override void Register(RectTransform rt)
    {
        rt.canvas = this;
        _scaler ??= rt.gameObject.GetComponent<CanvasScaler>();
    }
    internal override void Unregister(RectTransform rt) { if (rt.canvas == this) rt.canvas = null; }

    protected internal override void Awake()
    {
        _scaler ??= GetComponent<CanvasScaler>();
    }

    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this)) { serial = ++_nextSerial; Enabled.Add(this); }
        EventSystem.EnsureRunning();
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    protected internal override void OnDestroy()
    {
        Enabled.Remove(this);
        base.OnDestroy();
    }

    /// <summary>Places a root canvas over the screen: centre of the screen, scaled to pixels.</summary>
    internal void PlaceRoot(RectTransform rt)
    {
        var t = transform;
        float s = scaleFactor;
        var size = new Vector2(Screen.width / s, Screen.height / s);
        var centre = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        var scale = new Vector3(s, s, 1f);
        if (t.parent == null)
        {
            if (!t.localPosition.Equals(centre)) t.localPosition = centre;
            if (!t.localScale.Equals(scale)) t.localScale = scale;
            if (!t.localRotation.Equals(Quaternion.identity)) t.localRotation = Quaternion.identity;
        }
        else
        {
            if (!t.position.Equals(centre)) t.position = centre;
            if (!t.rotation.Equals(Quaternion.identity)) t.rotation = Quaternion.identity;
            var ps = t.parent.lossyScale;
            var local = new Vector3(ps.x != 0 ? s / ps.x : s, ps.y != 0 ? s / ps.y : s, 1f);
            if (!t.localScale.Equals(local)) t.localScale = local;
        }
        rt.SetRootValues(size);
    }

    /// <summary>Brings every canvas's layout up to date now (normally done once a frame).</summary>
    public static void ForceUpdateCanvases() => UiPass.Layout();

    internal static void ResetAll() { Enabled.Clear(); _nextSerial = 0; }
}

/// <summary>
/// How a canvas scaler sizes its canvas: a constant factor; the reference resolution matched to the
/// screen's width, height or a blend; or the reference resolution fitted whole inside the screen
/// (the smaller of the two ratios), so a layout made for the reference is never cut in portrait or landscape.
/// </summary>
public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize, FitInside }

/// <summary>
/// Decides the canvas scale factor. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the
/// reference resolution maps to the screen, matching the width (0), the height (1) or a blend
/// between them in log space, so a factor of 0.5 splits the difference evenly.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>The factor used with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    private int _w = -1, _h = -1;
    private float _cached = 1f, _cachedMatch = float.NaN, _cachedConst = float.NaN;
    private Vector2 _cachedRef;
    private CanvasScaleMode _cachedMode;

    internal override void Register(RectTransform rt)
    {
        var c = gameObject.GetComponent<Canvas>();
        c?.SetScaler(this);
    }

    protected internal override void Awake()
    {
        GetComponent<Canvas>()?.SetScaler(this);
    }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (width == _w && height == _h && matchWidthOrHeight == _cachedMatch && referenceResolution.Equals(_cachedRef) &&
            uiScaleMode == _cachedMode && scaleFactor == _cachedConst)
            return _cached;
        _w = width; _h = height; _cachedMatch = matchWidthOrHeight; _cachedRef = referenceResolution; _cachedMode = uiScaleMode; _cachedConst = scaleFactor;
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0 || width <= 0 || height <= 0)
        {
            _cached = scaleFactor > 0 ? scaleFactor : 1f;
            return _cached;
        }
        if (uiScaleMode == CanvasScaleMode.FitInside)
        {
            _cached = MathF.Min(width / referenceResolution.x, height / referenceResolution.y);
            return _cached;
        }
        float m = Mathf.Clamp01(matchWidthOrHeight);
        float lw = MathF.Log2(width / referenceResolution.x);
        float lh = MathF.Log2(height / referenceResolution.y);
        _cached = MathF.Pow(2f, lw + (lh - lw) * m);
        return _cached;
    }
}
