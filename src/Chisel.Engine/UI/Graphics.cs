namespace Chisel.Engine;

/// <summary>Something drawn on a canvas: a colour and whether pointers stop on it.</summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.white;

    public Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Pointers stop on this element (it also counts for the over-UI test).</summary>
    public bool raycastTarget = true;

    // The selectable whose state tints this graphic (a button's target graphic).
    internal Selectable? tintSource;

    internal override void Register(RectTransform rt) => rt.graphic = this;
    internal override void Unregister(RectTransform rt) { if (rt.graphic == this) rt.graphic = null; }

    /// <summary>The colour drawn: the own colour times the tint of a selectable's state.</summary>
    public Color drawColor
    {
        get
        {
            var s = tintSource;
            if (s is null || s.destroyed || s.targetGraphic != this) return _color;
            return _color * s.CurrentTint();
        }
    }

    /// <summary>The root canvas above this graphic, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    /// <summary>Sizes the rectangle to the content's natural size.</summary>
    public virtual void SetNativeSize() { }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a plain rectangle) in the element's rectangle, tinted by its colour.
/// Filled images show <see cref="fillAmount"/> of it: from the left (origin 0) or right (1)
/// horizontally, from the bottom (0) or top (1) vertically, or clockwise from the top radially.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>The sprite drawn now: the state sprite of a selectable that swaps sprites, else <see cref="sprite"/>.</summary>
    public Sprite? activeSprite
    {
        get
        {
            var s = tintSource;
            if (s is not null && !s.destroyed && s.targetGraphic == this) return s.SwappedSprite() ?? sprite;
            return sprite;
        }
    }

    public override void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = sprite.size;
    }

    /// <summary>
    /// The rectangle actually covered, in local units: with <see cref="preserveAspect"/> the sprite's
    /// aspect is fitted inside the element's rectangle and centred on it.
    /// </summary>
    public Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || r.width <= 0 || r.height <= 0) return r;
        float a = sprite.aspect;
        if (a <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > a) w = h * a; else h = w / a;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y + (r.height - h) * 0.5f, w, h);
    }
}

/// <summary>A texture in the element's rectangle, such as a preview camera's render texture.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
    /// <summary>The part of the texture shown, in normalised coordinates.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (texture != null) rectTransform.sizeDelta = new Vector2(texture.width, texture.height);
    }
}

/// <summary>
/// Fades and locks a subtree: its alpha multiplies every graphic below it, and it can make the
/// selectables below it non-interactable or let pointers pass through. A group that ignores
/// parent groups starts the chain afresh.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    internal override void Register(RectTransform rt) => rt.group = this;
    internal override void Unregister(RectTransform rt) { if (rt.group == this) rt.group = null; }

    /// <summary>Whether the groups above a transform (and at it) let its selectables be used.</summary>
    public static bool AllowsInteraction(Transform from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var rt = t.gameObject.GetComponent<RectTransform>();
            var g = rt?.group;
            if (g is null || g.destroyed || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips the elements below it to its rectangle (the viewport of a scroll view).</summary>
public sealed class RectMask2D : UIBehaviour
{
    internal override void Register(RectTransform rt) => rt.mask = this;
    internal override void Unregister(RectTransform rt) { if (rt.mask == this) rt.mask = null; }
}
