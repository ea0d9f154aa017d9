/*
 * Builds UI element trees from code: a new GameObject goes under the given parent, gets its
 * components and has its first values set. Canvas, Rect, Image and Text create the objects; the
 * other builders call these and wire the pieces together, so a change to Image also reaches icons,
 * panels, buttons, toggles, sliders and scroll views. No state is kept between calls. Composite
 * controls hang their parts as children, which UiPass visits after the parent and so draws on top
 * of it. Where a builder sets no size or anchors, that is left to its caller.
 */
namespace Chisel.Engine;

/// <summary>
/// Short ways to build UI trees in scene builders and templates. Each returns the main
/// component; place it with its <see cref="UIBehaviour.rectTransform"/> (<c>Place</c>, <c>Stretch</c>, …).
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas with a scaler (reference 1080x1920 unless told otherwise).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        var c = go.AddComponent<Canvas>();
        // UiPass visits root canvases by rising sortingOrder, so a higher value is drawn on top
        // and is tested first for pointers; equal values go by serial, the later one on top.
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty UI element (a container).</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>An empty element filling its parent with margins.</summary>
    public static RectTransform Fill(Transform parent, string name, float margin = 0f)
    {
        var rt = Rect(parent, name);
        // The same inset on all four sides; with the default of 0 the element covers its parent
        // exactly.
        rt.Stretch(margin, margin, margin, margin);
        return rt;
    }

    /// <summary>
    /// The base of the builders that show a sprite. The sprite may be null, and the rectangle keeps
    /// its default placement until the caller changes it.
    /// </summary>
    public static Image Image(Transform parent, string name, Sprite? sprite, Color color)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>An image of a named sprite ("Circle", "Check", …) that keeps its aspect.</summary>
    public static Image Icon(Transform parent, string name, string sprite, Color? color = null, float size = 96f)
    {
        var img = Image(parent, name, Sprites.Get(sprite), color ?? Color.white);
        img.preserveAspect = true;
        // Keeps the icon out of UiPass's hit list, so a pointer over it reaches the graphic
        // behind, such as the circle of an icon button.
        img.raycastTarget = false;
        img.rectTransform.sizeDelta = new Vector2(size, size);
        return img;
    }

    /// <summary>A rounded panel (sprite "Panel" unless told otherwise).</summary>
    public static Image Panel(Transform parent, string name, Color color, string sprite = "Panel")
    {
        var img = Image(parent, name, Sprites.Get(sprite), color);
        return img;
    }

    /// <summary>
    /// Sets how the words look but not where they go: Button and Toggle stretch the rectangle
    /// afterwards, and the alignment then counts within that rectangle.
    /// </summary>
    public static Text Text(Transform parent, string name, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.fontStyle = style;
        return t;
    }

    /// <summary>A button with a rounded background and a centred label (child "Label"); <paramref name="onClick"/> is bound as the scene's listener.</summary>
    public static Button Button(Transform parent, string name, string label, Color color, Action? onClick = null, float fontSize = 48f, Color? labelColor = null, string sprite = "Button")
    {
        var img = Image(parent, name, Sprites.Get(sprite), color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Scene listeners survive RemoveAllListeners, so a component that resets the button's
        // run-time listeners keeps this action.
        if (onClick != null) b.onClick.AddSceneListener(onClick);
        // A null or empty label makes no child at all, so code that looks for "Label" must allow
        // for its absence.
        if (!string.IsNullOrEmpty(label))
        {
            var t = Text(img.transform, "Label", label, fontSize, labelColor ?? Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.rectTransform.Stretch(12, 6, 12, 6);
        }
        return b;
    }

    /// <summary>A round icon button (a circle with a sprite on it).</summary>
    public static Button IconButton(Transform parent, string name, string icon, Color color, Action? onClick = null, float size = 120f, Color? iconColor = null)
    {
        var img = Image(parent, name, Sprites.Get("Circle"), color);
        img.rectTransform.sizeDelta = new Vector2(size, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddSceneListener(onClick);
        // The icon takes 58% of the circle's diameter: 69.6 for the default 120. Place repeats the
        // size while centring, so a new ratio belongs in both lines.
        var i = Icon(img.transform, "Icon", icon, iconColor ?? Color.white, size * 0.58f);
        i.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(size * 0.58f, size * 0.58f));
        return b;
    }

    /// <summary>A toggle: a box with a check mark and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool on, Color boxColor, Color checkColor, Color labelColor, float fontSize = 40f)
    {
        var root = Rect(parent, name);
        root.sizeDelta = new Vector2(400, 80);
        var hit = root.gameObject.AddComponent<Image>();
        // With alpha 0 the image is never drawn, because UiPass drops anything at or below 0.002,
        // but its hit list does not look at colour. The whole 400x80 row, label included, can
        // therefore take the pointer.
        hit.color = new Color(1, 1, 1, 0);
        var box = Image(root.transform, "Box", Sprites.Get("PanelSmall"), boxColor);
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        var check = Icon(box.transform, "Check", "Check", checkColor, 48);
        check.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(48, 48));
        var t = Text(root.transform, "Label", label, fontSize, labelColor, TextAnchor.MiddleLeft);
        // The box is 64 wide at the left edge, so an inset of 84 starts the label 20 past it; a
        // wider box needs a larger inset.
        t.rectTransform.Stretch(84, 0, 0, 0);
        var tg = root.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = box;
        tg.graphic = check;
        // Sets the starting state without raising the change event, since building the toggle is
        // not a change by the user.
        tg.SetIsOnWithoutNotify(on);
        return tg;
    }

    /// <summary>A horizontal slider: a rounded track, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Color track, Color fill, Color handle)
    {
        var bg = Image(parent, name, Sprites.Get("Pill"), track);
        bg.rectTransform.sizeDelta = new Vector2(600, 40);
        var fillArea = Rect(bg.transform, "Fill Area");
        fillArea.Stretch();
        var f = Image(fillArea.transform, "Fill", Sprites.Get("Pill"), fill);
        f.raycastTarget = false;
        f.rectTransform.Stretch();
        var handleArea = Rect(bg.transform, "Handle Slide Area");
        // Insets of 20 at both ends, half the track's height of 40, leave 600 - 40 = 560 for the
        // handle area, so it stops short of the rounded ends.
        handleArea.Stretch(20, 0, 20, 0);
        var h = Image(handleArea.transform, "Handle", Sprites.Get("Circle"), handle);
        h.rectTransform.sizeDelta = new Vector2(64, 24);
        var s = bg.gameObject.AddComponent<Slider>();
        s.targetGraphic = h;
        s.fillRect = f.rectTransform;
        s.handleRect = h.rectTransform;
        // The range goes in before the value, so the value is not measured against the slider's
        // default range.
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A scrollbar with a rounded handle.</summary>
    public static Scrollbar Scrollbar(Transform parent, string name, ScrollbarDirection direction, Color track, Color handle)
    {
        var bg = Image(parent, name, Sprites.Get("Pill"), track);
        var area = Rect(bg.transform, "Sliding Area");
        // The inset of 4 leaves a rim of track around the handle. The bar itself gets no size
        // here, so the caller has to place it.
        area.Stretch(4, 4, 4, 4);
        var h = Image(area.transform, "Handle", Sprites.Get("Pill"), handle);
        h.rectTransform.Stretch();
        var sb = bg.gameObject.AddComponent<Scrollbar>();
        sb.targetGraphic = h;
        sb.handleRect = h.rectTransform;
        sb.direction = direction;
        return sb;
    }

    /// <summary>A scroll view: a clipped viewport filling it and a content element anchored to the start edge.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool horizontal, Color background, out RectTransform content, string sprite = "Panel")
    {
        var bg = Image(parent, name, Sprites.Get(sprite), background);
        var viewport = Rect(bg.transform, "Viewport");
        viewport.Stretch();
        // UiPass applies a mask after listing the element's own graphic, so this clips what lies
        // under the viewport and leaves the background whole.
        viewport.gameObject.AddComponent<RectMask2D>();
        var vpHit = viewport.gameObject.AddComponent<Image>();
        // Invisible, but still a possible pointer target, so the gaps between the content's items
        // can catch pointers too.
        vpHit.color = new Color(1, 1, 1, 0);
        content = Rect(viewport.transform, "Content");
        if (horizontal)
        {
            // Pinned to the left edge at full height with the pivot on that edge, so a change of
            // width grows the content to the right. The 1000 is only a starting width; the 0 means
            // no height beyond the viewport's.
            content.anchorMin = new Vector2(0, 0);
            content.anchorMax = new Vector2(0, 1);
            content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(1000, 0);
        }
        else
        {
            // The same idea turned: pinned to the top edge at full width, so added height grows
            // the content downwards from its start.
            content.anchorMin = new Vector2(0, 1);
            content.anchorMax = new Vector2(1, 1);
            content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, 1000);
        }
        content.anchoredPosition = Vector2.zero;
        var sr = bg.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = horizontal;
        // Exactly one axis scrolls, matching the edge the content was anchored to above.
        sr.vertical = !horizontal;
        return sr;
    }
}
