/*
 * Arranges the children of UI objects in grids, rows and columns, and sizes rectangles to their
 * content. Each component puts itself in a slot on its RectTransform (layoutElement, layoutGroup,
 * fitter), and the measuring code reads those slots. Sizes are gathered upwards: PreferredSize
 * asks Preferred for a child's size, which goes on into a nested group. Placement goes downwards:
 * Apply reads the group's current rectangle and writes its children's through Place. A fitter
 * writes its own rectangle from the same measurements, so a group placed before its fitter ran has
 * used the old size.
 */
namespace Chisel.Engine;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Overrides how a layout group treats one child.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>The child is left where it is and takes no room.</summary>
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    /// <summary>
    /// A negative value means not set, and Preferred then measures the content instead. Zero is a
    /// real override that gives the child no size on that axis.
    /// </summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>Share of the spare room this child takes when the group controls its size.</summary>
    public float flexibleWidth = -1, flexibleHeight = -1;

    internal override void Register(RectTransform rt) => rt.layoutElement = this;
    /// <summary>
    /// The slot is cleared only while it still holds this component, so removing an old one does
    /// not wipe out a replacement that has already registered.
    /// </summary>
    internal override void Unregister(RectTransform rt) { if (rt.layoutElement == this) rt.layoutElement = null; }
}

/// <summary>Places the active children of its object; runs in the UI pass every frame.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Reused by each Children call on this group, so a returned list holds good only until the
    /// next call. A nested group fills its own list, so measuring children while looping over this
    /// one does not disturb it.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    internal override void Register(RectTransform rt) => rt.layoutGroup = this;
    internal override void Unregister(RectTransform rt) { if (rt.layoutGroup == this) rt.layoutGroup = null; }

    internal abstract void Apply();

    /// <summary>The size the group needs for its children (used by a content size fitter).</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Places the children now instead of at the next UI pass.</summary>
    public void LayoutNow() => Apply();

    /// <summary>
    /// Collects children in sibling order, which becomes the layout order. It tests activeSelf, not
    /// activeInHierarchy, so a group under an inactive parent can still be measured. Children
    /// without a RectTransform are skipped.
    /// </summary>
    protected List<RectTransform> Children()
    {
        _children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var le = rt.layoutElement;
            if (le is not null && !le.destroyed && le.enabled && le.ignoreLayout) continue;
            _children.Add(rt);
        }
        return _children;
    }

    /// <summary>
    /// The result is the share of the leftover width that goes before the content: none, half or
    /// all of it.
    /// </summary>
    protected static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>0 for the top, 1 for the bottom.</summary>
    protected static float AlignYFromTop(TextAnchor a) => a switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>Puts a child's rectangle at (x, y) from the group's top-left corner with a size.</summary>
    protected void Place(RectTransform child, float x, float yFromTop, float w, float h)
    {
        // With both anchors on the parent's top-left corner, sizeDelta is the size itself and
        // anchoredPosition is the pivot's offset from that corner, y pointing up. The child's own
        // anchors are overwritten but its pivot is kept. For example x 10, y 20, size 100 by 40
        // and a centred pivot give (60, -40).
        var tl = new Vector2(0f, 1f);
        child.anchorMin = tl;
        child.anchorMax = tl;
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + p.x * w, -(yFromTop + (1f - p.y) * h));
    }

    /// <summary>
    /// Axis 0 is width and 1 is height. The first source that applies wins: the layout element's
    /// override, a nested group's need, the text's size, then the rectangle as it stands. A nested
    /// group is measured afresh on each call, so deep nesting multiplies the work.
    /// </summary>
    internal static float Preferred(RectTransform rt, int axis)
    {
        var le = rt.layoutElement;
        if (le is not null && !le.destroyed && le.enabled)
        {
            float v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return v;
        }
        if (rt.layoutGroup is { } g && !g.destroyed && g.enabled) return g.PreferredSize()[axis];
        if (rt.graphic is Text t && !t.destroyed) return t.preferredSize[axis];
        return rt.rect.size[axis];
    }

    /// <summary>
    /// Unset (-1) and other negative shares become 0, so such a child takes no part in sharing out
    /// spare room.
    /// </summary>
    internal static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.layoutElement;
        if (le is null || le.destroyed || !le.enabled) return 0f;
        return MathF.Max(0f, axis == 0 ? le.flexibleWidth : le.flexibleHeight);
    }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Lays its children out in a grid of equal cells, row by row (or column by column) from a
/// corner. With <see cref="GridConstraint.Flexible"/> as many columns fit the width as the cell
/// size and spacing allow.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = Vector2.zero;
    public GridCorner startCorner = GridCorner.UpperLeft;
    public GridAxis startAxis = GridAxis.Horizontal;
    public GridConstraint constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only by the two fixed constraints; Counts treats anything below 1 as 1, which keeps its
    /// divisions away from zero.
    /// </summary>
    public int constraintCount = 2;

    /// <summary>
    /// Gets one count from the constraint or the room available, and the other by dividing n by it,
    /// rounding up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
    /// </summary>
    private void Counts(int n, out int cols, out int rows)
    {
        var r = rectTransform.rect;
        int k = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = k; rows = Math.Max(1, (n + cols - 1) / cols); break;
            case GridConstraint.FixedRowCount:
                rows = k; cols = Math.Max(1, (n + rows - 1) / rows); break;
            default:
                if (startAxis == GridAxis.Horizontal)
                {
                    // A row of cells has one gap fewer than cells, so one spacing is added before
                    // dividing: width 320, cell 100 and spacing 10 give 330 / 110 = 3 columns. The
                    // 0.001 keeps an exact fit from losing a column to rounding, and a group too
                    // narrow for one cell still gets one.
                    cols = Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                    rows = Math.Max(1, (n + cols - 1) / cols);
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
                    cols = Math.Max(1, (n + rows - 1) / rows);
                }
                break;
        }
    }

    public override Vector2 PreferredSize()
    {
        int n = Children().Count;
        Counts(Math.Max(1, n), out int cols, out int rows);
        // Along the start axis no more cells are counted than there are children, so 2 children in
        // a group with room for 5 ask for 2 cells. An empty group still asks for at least one
        // cell.
        if (startAxis == GridAxis.Horizontal) cols = Math.Min(cols, Math.Max(1, n)); else rows = Math.Min(rows, Math.Max(1, n));
        return new Vector2(padding.horizontal + cols * cellSize.x + (cols - 1) * spacing.x,
                           padding.vertical + rows * cellSize.y + (rows - 1) * spacing.y);
    }

    internal override void Apply()
    {
        var children = Children();
        int n = children.Count;
        if (n == 0) return;
        Counts(n, out int cols, out int rows);
        // Counts the cells really occupied, since this block is what gets aligned and mirrored.
        // With 4 children in 3 fixed columns filled vertically there are 2 rows, so only 2 columns
        // are used.
        int usedCols = startAxis == GridAxis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = startAxis == GridAxis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        var r = rectTransform.rect;
        float blockW = usedCols * cellSize.x + (usedCols - 1) * spacing.x;
        float blockH = usedRows * cellSize.y + (usedRows - 1) * spacing.y;
        // The leftover is negative when the block is larger than the room; a centred block then
        // sticks out on both sides.
        float x0 = padding.left + (r.width - padding.horizontal - blockW) * AlignX(childAlignment);
        float y0 = padding.top + (r.height - padding.vertical - blockH) * AlignYFromTop(childAlignment);
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == GridAxis.Horizontal) { px = i % cols; py = i / cols; }
            else { py = i % rows; px = i / rows; }
            // Mirrors within the used cells, so the block stays where the alignment put it. With 3
            // columns, child 3 is in column 0 and moves to column 2 for a right-hand corner.
            if (startCorner is GridCorner.UpperRight or GridCorner.LowerRight) px = usedCols - 1 - px;
            if (startCorner is GridCorner.LowerLeft or GridCorner.LowerRight) py = usedRows - 1 - py;
            Place(children[i], x0 + px * (cellSize.x + spacing.x), y0 + py * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Spreads spare room over the children.</summary>
    public bool childForceExpandWidth, childForceExpandHeight;
    /// <summary>The group sets the children's sizes (from their preferred and flexible sizes).</summary>
    public bool childControlWidth, childControlHeight;

    /// <summary>
    /// 0 runs along x and 1 along y; the value also indexes Vector2 components, and 1 minus it is
    /// the cross axis.
    /// </summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Main-axis sizes for Apply, index for index with the children list.
    /// </summary>
    private readonly List<float> _sizes = new();

    public override Vector2 PreferredSize()
    {
        var children = Children();
        // Main sizes add up while the cross size is the largest child's. A row of widths 50 and 80
        // with spacing 10 and padding 5 on each side needs 150.
        int a = MainAxis, c = 1 - a;
        float main = 0f, cross = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            main += Preferred(children[i], a);
            cross = MathF.Max(cross, Preferred(children[i], c));
        }
        if (children.Count > 1) main += spacing * (children.Count - 1);
        var size = Vector2.zero;
        size[a] = main + (a == 0 ? padding.horizontal : padding.vertical);
        size[c] = cross + (c == 0 ? padding.horizontal : padding.vertical);
        return size;
    }

    internal override void Apply()
    {
        var children = Children();
        int n = children.Count;
        if (n == 0) return;
        int a = MainAxis, c = 1 - a;
        var r = rectTransform.rect;
        float availMain = (a == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float availCross = (c == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        bool controlMain = a == 0 ? childControlWidth : childControlHeight;
        bool controlCross = c == 0 ? childControlWidth : childControlHeight;
        bool expandMain = a == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = c == 0 ? childForceExpandWidth : childForceExpandHeight;

        _sizes.Clear();
        float total = 0f, flexTotal = 0f;
        for (int i = 0; i < n; i++)
        {
            // An uncontrolled child keeps its current size and is only moved.
            float s = controlMain ? Preferred(children[i], a) : children[i].rect.size[a];
            _sizes.Add(s);
            total += s;
            flexTotal += controlMain ? Flexible(children[i], a) : 0f;
        }
        total += spacing * (n - 1);
        float spare = availMain - total;
        float extraEach = 0f;
        // Flexible shares come before forced expansion and use up the spare room, leaving nothing
        // for alignment. Spare 90 with shares 1 and 2 adds 30 and 60. When children overflow,
        // nothing is shrunk.
        if (spare > 0 && controlMain && flexTotal > 0)
        {
            for (int i = 0; i < n; i++) _sizes[i] += spare * Flexible(children[i], a) / flexTotal;
            spare = 0f;
        }
        else if (spare > 0 && expandMain)
        {
            // Controlled children grow by an equal part. Others keep their size in a wider slot,
            // centred by the half of extraEach added below: spare 60 over 3 children puts 10 on
            // either side of each.
            if (controlMain) { for (int i = 0; i < n; i++) _sizes[i] += spare / n; }
            else extraEach = spare / n;
            spare = 0f;
        }
        float align = a == 0 ? AlignX(childAlignment) : AlignYFromTop(childAlignment);
        float crossAlign = c == 0 ? AlignX(childAlignment) : AlignYFromTop(childAlignment);
        // Negative spare counts as zero, so overflowing children start at the padding edge and run
        // off the far end whatever the alignment.
        float pos = (a == 0 ? padding.left : padding.top) + MathF.Max(0f, spare) * align;
        for (int i = 0; i < n; i++)
        {
            var ch = children[i];
            float main = _sizes[i];
            // A controlled child fills the cross room if expanded, otherwise takes its preferred
            // size up to that room. An uncontrolled one may be larger and stick out.
            float cross = controlCross ? (expandCross ? availCross : MathF.Min(availCross, Preferred(ch, c))) : ch.rect.size[c];
            float crossPos = (c == 0 ? padding.left : padding.top) + (availCross - cross) * crossAlign;
            float mainPos = pos + extraEach * 0.5f;
            if (a == 0) Place(ch, mainPos, crossPos, main, cross);
            else Place(ch, crossPos, mainPos, cross, main);
            pos += main + extraEach + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup { protected override int MainAxis => 1; }

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what its layout group or text needs (the content of a scroll list).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal override void Register(RectTransform rt) => rt.fitter = this;
    internal override void Unregister(RectTransform rt) { if (rt.fitter == this) rt.fitter = null; }

    internal void Apply()
    {
        var rt = rectTransform;
        // Width is written before height is measured, which matters for a flexible grid: its
        // column count, and so its height, can follow from its current width.
        if (horizontalFit == FitMode.PreferredSize) Fit(rt, 0);
        if (verticalFit == FitMode.PreferredSize) Fit(rt, 1);
    }

    /// <summary>
    /// The group is asked first, then text, then an image's sprite; with none of them the rectangle
    /// is left alone. Unlike Preferred, this does not consult the object's own layout element.
    /// </summary>
    private static void Fit(RectTransform rt, int axis)
    {
        float want;
        if (rt.layoutGroup is { } g && !g.destroyed && g.enabled) want = g.PreferredSize()[axis];
        else if (rt.graphic is Text t && !t.destroyed) want = t.preferredSize[axis];
        else if (rt.graphic is Image { sprite: not null } img) want = img.sprite!.size[axis];
        else return;
        // The tolerance avoids rewriting the rectangle over mere rounding differences.
        if (MathF.Abs(rt.rect.size[axis] - want) > 0.001f)
            rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, want);
    }

    /// <summary>Fits now instead of at the next UI pass.</summary>
    public void SetLayoutNow() => Apply();
}
