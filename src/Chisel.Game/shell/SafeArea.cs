using Chisel.Engine;

/// <summary>
/// Fits its panel to the screen's safe area (the part not covered by notches and rounded corners),
/// as a share of its parent measured from the parent's lower-left corner. Refits whenever the
/// screen size changes, so the first frame always fits. A minimised window (a 0x0 screen) is
/// skipped until it has a size again.
/// </summary>
public class SafeArea : Behaviour
{
    public RectTransform? rectTransform;
    /// <summary>Kept for the scenes; nothing reads it.</summary>
    public Vector2 rootCanvasSize;
    public RectTransform? parentRectTransform;
    /// <summary>The screen size last fitted.</summary>
    public Vector2Int currentScreenSize;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        TakeParent();
    }

    protected override void OnEnable() => TakeParent();

    private void TakeParent() => parentRectTransform = transform.parent ? transform.parent!.GetComponent<RectTransform>() : null;

    protected override void Update()
    {
        if (Screen.width == currentScreenSize.x && Screen.height == currentScreenSize.y) return;
        if (Screen.width <= 0 || Screen.height <= 0) return; // minimised: nothing to fit to
        currentScreenSize = new Vector2Int(Screen.width, Screen.height);
        Fit();
    }

    /// <summary>Places the panel over the safe area's share of the parent.</summary>
    public void Fit()
    {
        if (!rectTransform) return;
        if (parentRectTransform == null || parentRectTransform.transform != transform.parent) TakeParent();
        if (!parentRectTransform) return;
        float w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        var area = Screen.safeArea;
        var n = new Rect(area.x / w, area.y / h, area.width / w, area.height / h);
        // The parent's size: its size delta for a fixed-size parent, the canvas size for a root canvas.
        var p = parentRectTransform!.rect.size;
        var rt = rectTransform!;
        rt.pivot = Vector2.zero;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        rt.offsetMin = new Vector2(n.x * p.x, n.y * p.y);
        rt.sizeDelta = new Vector2(n.width * p.x, n.height * p.y);
    }
}

namespace Vantorix
{
    /// <summary>
    /// Anchors its panel to the screen's safe area as a share of the canvas's pixel rectangle, and
    /// again whenever the screen turns or the safe area changes. Skipped while the canvas has no size.
    /// </summary>
    public class SafeAreaSetter : Behaviour
    {
        public Canvas? _canvas;
        public RectTransform? _safeAreaPanel;
        public Rect _currentSafeArea;
        public ScreenOrientation _currentOrientation = ScreenOrientation.AutoRotation;

        protected override void Start()
        {
            _safeAreaPanel = GetComponent<RectTransform>();
            _currentOrientation = Screen.orientation;
            _currentSafeArea = Screen.safeArea;
            ApplySafeArea();
        }

        protected override void Update()
        {
            if (_currentOrientation != Screen.orientation || !SameRect(_currentSafeArea, Screen.safeArea)) ApplySafeArea();
        }

        /// <summary>Sets the panel's anchors to the safe area's share of the canvas.</summary>
        public void ApplySafeArea()
        {
            if (!_safeAreaPanel) return;
            var area = Screen.safeArea;
            var pixels = _canvas ? _canvas!.pixelRect : new Rect(0, 0, Screen.width, Screen.height);
            if (pixels.width <= 0 || pixels.height <= 0) return; // minimised: keep the last fit
            _safeAreaPanel!.anchorMin = new Vector2(area.x / pixels.width, area.y / pixels.height);
            _safeAreaPanel.anchorMax = new Vector2((area.x + area.width) / pixels.width, (area.y + area.height) / pixels.height);
            _currentOrientation = Screen.orientation;
            _currentSafeArea = area;
        }

        private static bool SameRect(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    }
}
