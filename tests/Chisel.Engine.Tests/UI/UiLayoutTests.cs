/*
 * Checks where the UI puts things: canvas scaling, anchors and offsets, layout groups, text
 * sizing, and the list of items to draw. Each test boots a UiEngine with a chosen screen, builds a
 * small tree with the Ui helpers, and compares the results with numbers worked out by hand. Layout
 * groups and screen changes are read after Step has run a frame, while text layouts, offsets and
 * the draw list are asked for directly. World rectangles are in screen pixels with y growing
 * upwards, so distances from the top appear as 1920 minus something. Screen size and the text
 * floor are static, so they are set in a fixed order relative to the boot.
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.UI;

public class UiLayoutTests
{
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the four edges rather than position and size, so a failure message gives the edge
    /// coordinate that is off.
    /// </summary>
    private static void NearRect(Rect expected, Rect actual, float tol = 0.05f)
    {
        Near(expected.xMin, actual.xMin, tol);
        Near(expected.yMin, actual.yMin, tol);
        Near(expected.xMax, actual.xMax, tol);
        Near(expected.yMax, actual.yMax, tol);
    }

    /// <summary>
    /// The expected scales follow from a 1080 by 1920 reference. Match 0 uses the width ratio, 1
    /// the height ratio, and 0.5 their geometric mean: 2160 by 1920 has ratios 2 and 1, so the
    /// blend is the square root of 2. At 1080 by 2340 with match 1 it is 2340 / 1920 = 1.21875.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(2160, 1920, 0f, 2f)]
    [InlineData(2160, 1920, 1f, 1f)]
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]
    [InlineData(1080, 2340, 1f, 1.21875f)]
    public void Scaler_matches_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        using var e = new UiEngine(w, h);
        var canvas = Ui.Canvas("C", 0, match);
        Near(expected, canvas.scaleFactor, 1e-4f);
        // The canvas measures itself in its own units, so its size times the scale must give back
        // the screen.
        var size = canvas.GetComponent<RectTransform>()!.rect.size;
        Near(w / expected, size.x, 0.01f);
        Near(h / expected, size.y, 0.01f);
    }

    /// <summary>The expected screen rectangles of the three test elements for a screen and scale.</summary>
    private static (Rect topRight, Rect stretched, Rect child) Expected(float w, float h, float s) => (
        Rect.MinMaxRect(w - 20 * s - 200 * s, h - 30 * s - 100 * s, w - 20 * s, h - 30 * s),
        Rect.MinMaxRect(10 * s, 20 * s, w - 30 * s, h - 40 * s),
        Rect.MinMaxRect(w - 220 * s + 5 * s, h - 130 * s + 5 * s, w - 220 * s + 55 * s, h - 130 * s + 55 * s));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1440, 2560)]
    [InlineData(1280, 1024)]
    public void Anchors_and_pivots_place_elements_and_follow_a_screen_resize(int w2, int h2)
    {
        using var e = new UiEngine(1080, 1920);
        var canvas = e.MakeCanvas();
        var root = canvas.transform;

        // The box hangs by its own top right corner, 20 in and 30 down, so at scale 1 its left
        // edge is at w - 220 and its bottom at h - 130. The child's expected rectangle starts from
        // that corner.
        var topRight = UiEngine.Box(root, "TopRight", new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        var stretched = Ui.Image(root, "Stretched", null, Color.white);
        // The arguments are insets in the order left, bottom, right, top. The offsets checked
        // below show the last two as negative numbers, since they point inwards from the upper
        // right anchor.
        stretched.rectTransform.Stretch(10, 20, 30, 40);
        var child = Ui.Image(topRight.transform, "Child", null, Color.white);
        child.rectTransform.Place(new Vector2(0, 0), new Vector2(5, 5), new Vector2(50, 50), new Vector2(0, 0));
        e.Step();

        var (a, b, c) = Expected(1080, 1920, 1f);
        NearRect(a, topRight.rectTransform.WorldRect());
        NearRect(b, stretched.rectTransform.WorldRect());
        NearRect(c, child.rectTransform.WorldRect());
        Assert.Equal(new Vector2(10, 20), stretched.rectTransform.offsetMin);
        Assert.Equal(new Vector2(-30, -40), stretched.rectTransform.offsetMax);

        // The new size reaches the layout with the next Step, so both dimensions are set before
        // it.
        Screen.width = w2;
        Screen.height = h2;
        e.Step();
        // The scale is read from the canvas because the new screens need not share the first one's
        // proportions; 1280 by 1024 is wider than it is tall. The scaling rule has its own test,
        // and this one checks placement at whatever scale results.
        float s = canvas.scaleFactor;
        (a, b, c) = Expected(w2, h2, s);
        NearRect(a, topRight.rectTransform.WorldRect());
        NearRect(b, stretched.rectTransform.WorldRect());
        NearRect(c, child.rectTransform.WorldRect());
        // The anchored position is unchanged by the resize: the element followed its anchors.
        Assert.Equal(new Vector2(-20, -30), topRight.rectTransform.anchoredPosition);

        // The corners run from bottom left to top left to top right, which is why index 1 is
        // checked for the top edge and index 2 for the right edge.
        var corners = new Vector3[4];
        topRight.rectTransform.GetWorldCorners(corners);
        Near(a.xMin, corners[0].x, 0.05f); Near(a.yMin, corners[0].y, 0.05f);
        Near(a.yMax, corners[1].y, 0.05f);
        Near(a.xMax, corners[2].x, 0.05f);
    }

    [Fact]
    public void A_tweened_local_position_becomes_the_anchored_position_and_still_follows_anchors()
    {
        using var e = new UiEngine(1080, 1920);
        var canvas = e.MakeCanvas(0, 0f);
        var box = UiEngine.Box(canvas.transform, "Box", new Vector2(1, 0), new Vector2(-100, 100), new Vector2(50, 50));
        e.Step();
        // Writing the local position must be carried over into the anchored position, -100 - 30 =
        // -130. Otherwise the next layout would put the box back where it was.
        box.transform.localPosition += new Vector3(-30, 0, 0);
        Assert.Equal(new Vector2(-130, 100), box.rectTransform.anchoredPosition);
        Screen.width = 2160;
        Screen.height = 3840;
        e.Step();
        // Doubling the screen doubles the scale, so the box stands 130 * 2 = 260 px from the right
        // edge and 100 * 2 = 200 px from the bottom.
        Near(2160 - 130 * 2, box.rectTransform.position.x, 0.05f);
        Near(200, box.rectTransform.position.y, 0.05f);
    }

    [Fact]
    public void Offsets_and_size_with_current_anchors()
    {
        using var e = new UiEngine();
        var canvas = e.MakeCanvas(0, 0f);
        var rt = Ui.Rect(canvas.transform, "R");
        // Anchors and pivot come first, because the offsets are measured from the anchors. Here
        // they span the full width along the bottom edge, so offsets of 40 and -60 leave 1080 -
        // 100 = 980 units of width.
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.offsetMin = new Vector2(40, 0);
        rt.offsetMax = new Vector2(-60, 300);
        Assert.Equal(1080 - 100, rt.rect.width);
        Assert.Equal(300, rt.rect.height);
        // The pivot sits at the bottom, so the new height is taken off the top and the lower edge
        // stays at 0.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 120);
        Assert.Equal(120, rt.rect.height);
        NearRect(Rect.MinMaxRect(40, 0, 1020, 120), rt.WorldRect());
    }

    [Fact]
    public void Grid_lays_children_out_in_rows_from_the_top_left()
    {
        using var e = new UiEngine();
        var canvas = e.MakeCanvas(0, 0f);
        var grid = Ui.Rect(canvas.transform, "Grid");
        grid.Place(new Vector2(0, 1), Vector2.zero, new Vector2(700, 1000), new Vector2(0, 1));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 150);
        g.spacing = new Vector2(20, 10);
        g.padding = new RectOffset(10, 10, 30, 0);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++) cells.Add(Ui.Image(grid.transform, "Cell" + i, null, Color.white).rectTransform);
        cells[5].gameObject.SetActive(false); // inactive children take no cell
        e.Step();
        // Three columns fit: 10 + 3*200 + 2*20 = 650 <= 700 - 10.
        NearRect(Rect.MinMaxRect(10, 1920 - 30 - 150, 210, 1920 - 30), cells[0].WorldRect());
        // The third column starts at 10 + 2 * (200 + 20) = 450. The second row lies 150 + 10 = 160
        // below the first.
        NearRect(Rect.MinMaxRect(450, 1920 - 30 - 150, 650, 1920 - 30), cells[2].WorldRect());
        NearRect(Rect.MinMaxRect(10, 1920 - 30 - 310, 210, 1920 - 30 - 160), cells[3].WorldRect());
        // The sixth active child (cell 6) takes the third cell of the second row.
        NearRect(Rect.MinMaxRect(450, 1920 - 30 - 310, 650, 1920 - 30 - 160), cells[6].WorldRect());
        // The preferred size counts the columns and rows in use plus the padding, not the grid's
        // own 700 by 1000. The width is 650 + 10 on the right, the height 30 + 150 + 10 + 150 =
        // 340.
        Assert.Equal(new Vector2(650 + 10, 30 + 2 * 150 + 10), g.PreferredSize());
    }

    [Fact]
    public void Content_size_fitter_sizes_a_list_to_its_vertical_layout()
    {
        using var e = new UiEngine();
        var canvas = e.MakeCanvas(0, 0f);
        var list = Ui.Rect(canvas.transform, "List");
        // The height of 10 is a starting value that the fitter must replace. With the pivot at the
        // top, the list grows downwards and its upper edge stays put.
        list.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(400, 10), new Vector2(0.5f, 1));
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new RectOffset(0, 0, 5, 5);
        // Control and expansion together let the group overrule each item's own width: 50 becomes
        // the list's full 400, from x 340 to 740. The heights of 100 are left alone.
        v.childControlWidth = true;
        v.childForceExpandWidth = true;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var it = Ui.Image(list.transform, "Item" + i, null, Color.white).rectTransform;
            it.sizeDelta = new Vector2(50, 100);
            items.Add(it);
        }
        e.Step();
        // Top padding 5, three items of 100, two gaps of 10 and bottom padding 5 make 330.
        Assert.Equal(5 + 300 + 20 + 5, list.rect.height, 3);
        NearRect(Rect.MinMaxRect(340, 1920 - 5 - 100, 740, 1920 - 5), items[0].WorldRect());
        NearRect(Rect.MinMaxRect(340, 1920 - 5 - 320, 740, 1920 - 5 - 220), items[2].WorldRect());
    }

    /// <summary>
    /// The three cases cover both limits and the range between them. "Play" would fit even larger
    /// but stops at the maximum of 72, "Unbreakable" stays at the minimum of 18 in a box of 20 by
    /// 20, and the long label settles at 44.
    /// </summary>
    [Theory]
    [InlineData("Play", 200, 100, 72f)]
    [InlineData("A much longer label that has to wrap", 300, 200, 44f)]
    [InlineData("Unbreakable", 20, 20, 18f)]
    public void Auto_sized_text_takes_the_largest_size_that_fits(string text, float w, float h, float expected)
    {
        using var e = new UiEngine();
        var canvas = e.MakeCanvas(0, 0f);
        var t = Ui.Text(canvas.transform, "T", text, 36, Color.white);
        t.rectTransform.sizeDelta = new Vector2(w, h);
        t.autoSize = true;
        t.fontSizeMin = 18;
        t.fontSizeMax = 72;
        var layout = t.GetLayout();
        Assert.Equal(expected, layout.FontSize);
        // Sizes at a limit are left out, because there the limit and not the fit decided the
        // result.
        if (expected > 18f && expected < 72f)
        {
            Assert.True(layout.Size.y <= h && layout.Size.x <= w + 0.01f);
            // One size more would not fit.
            t.fontSizeMin = t.fontSizeMax = expected + 1;
            var bigger = t.GetLayout();
            Assert.True(bigger.Size.y > h || bigger.Size.x > w);
        }
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_keeps_explicit_line_breaks()
    {
        using var e = new UiEngine();
        var canvas = e.MakeCanvas(0, 0f);
        var t = Ui.Text(canvas.transform, "T", "one two three\nfour", 10, Color.white);
        t.rectTransform.sizeDelta = new Vector2(40, 200);
        // At size 10 the width of 40 holds "one two" but not "three" as well. The line break in
        // the string ends its line whether or not wrapping is on, as the second check shows.
        var lines = t.GetLayout().Lines;
        Assert.Equal(new[] { "one two", "three", "four" }, lines);
        t.wordWrap = false;
        Assert.Equal(new[] { "one two three", "four" }, t.GetLayout().Lines);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        using var e = new UiEngine();
        var canvas = e.MakeCanvas(0, 0f);
        var img = Ui.Image(canvas.transform, "I", new Sprite("Wide", SpriteShape.Rect) { size = new Vector2(200, 100) }, Color.white);
        img.rectTransform.sizeDelta = new Vector2(300, 300);
        img.preserveAspect = true;
        // A sprite of 200 by 100 is twice as wide as tall, so the width of 300 limits it and the
        // height becomes 150. The result is centred on the pivot, hence the corner at -150, -75.
        Assert.Equal(new Rect(-150, -75, 300, 150), img.DrawRect());
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Draw_list_applies_group_alpha_sort_order_and_masks()
    {
        using var e = new UiEngine();
        // The canvas with the higher order is made first, so creation order alone would give a
        // different list.
        var back = e.MakeCanvas(5, 0f);
        var front = e.MakeCanvas(1, 0f);
        var faded = Ui.Rect(back.transform, "Faded");
        faded.Stretch();
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var a = Ui.Image(faded.transform, "A", null, new Color(1, 0, 0, 0.8f));
        var b = Ui.Image(front.transform, "B", null, Color.white);
        var viewport = Ui.Rect(front.transform, "View");
        viewport.Place(new Vector2(0, 0), Vector2.zero, new Vector2(100, 100), Vector2.zero);
        viewport.gameObject.AddComponent<RectMask2D>();
        var clipped = Ui.Image(viewport.transform, "Clipped", null, Color.white);
        clipped.rectTransform.sizeDelta = new Vector2(400, 400);
        var hidden = Ui.Image(front.transform, "Hidden", null, new Color(1, 1, 1, 0));

        var list = new List<UiDrawItem>();
        UiDraw.Collect(list);
        var names = list.Select(i => i.Graphic.name).ToArray();
        // Lower sorting order first; a fully transparent graphic is not drawn.
        Assert.Equal(new[] { "B", "Clipped", "A" }, names);
        // The image's own alpha times the group's: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, list[2].Color.a, 4);
        // The clipped image stays in the list at its full 400 by 400 and carries the mask's
        // rectangle along. B lies outside the masked viewport and so has no clip.
        Assert.True(list[1].Clipped);
        Assert.Equal(new Rect(0, 0, 100, 100), list[1].Clip);
        Assert.False(list[0].Clipped);
        _ = a; _ = b; _ = hidden;
    }

    [Theory]
    // window width, font size, auto-size, expected size laid out: the floor is 16 px, the canvas draws a third of a unit per pixel at 360 wide
    [InlineData(360, 28f, false, 48f)]
    [InlineData(360, 60f, false, 60f)]
    [InlineData(1080, 28f, false, 28f)]
    [InlineData(360, 40f, true, 48f)]
    [InlineData(540, 40f, true, 40f)]
    public void A_text_the_window_would_draw_under_the_floor_is_laid_out_at_the_floor(int width, float size, bool auto, float expected)
    {
        using var e = new UiEngine(width, width * 16 / 9);
        // Set after the engine is made, because booting resets the floor to 0.
        Text.minimumScreenSize = 16f;
        var canvas = e.MakeCanvas();
        var t = Ui.Text(canvas.transform, "Words", "Five fine chisels", size, Color.white);
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(900, 300));
        t.autoSize = auto;
        t.fontSizeMin = 20f;
        t.fontSizeMax = size;
        // The floor has no effect until the draw list is collected, so the first layout still has
        // the size asked for.
        Assert.Equal(size, t.GetLayout().FontSize);
        var list = new List<UiDrawItem>();
        UiDraw.Collect(list);
        // At 360 wide the scale is 1/3, so 16 px needs 48 units; at 540 it is 1/2 and needs 32,
        // which 40 already exceeds. The floor also overrides the auto-size maximum, as 40 becomes
        // 48.
        Assert.Equal(expected, t.GetLayout().FontSize, 2);
        var item = list.Single(i => i.Graphic == t);
        // The length of the item's vertical axis is its pixels per canvas unit, so this is the
        // height in pixels that really gets drawn.
        float pixels = t.GetLayout().FontSize * MathF.Sqrt(item.AxisY.x * item.AxisY.x + item.AxisY.y * item.AxisY.y);
        Assert.True(pixels >= 16f - 1e-3f, $"drawn at {pixels} px");
    }

    [Fact]
    public void A_fresh_boot_has_no_floor()
    {
        // Set before the boot this time, so the zero below must come from the boot clearing what
        // an earlier run left behind.
        Text.minimumScreenSize = 16f;
        using var e = new UiEngine(360, 640);
        Assert.Equal(0f, Text.minimumScreenSize);
    }
}
