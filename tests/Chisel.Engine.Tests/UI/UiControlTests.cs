/*
 * Drives scroll views, scrollbars, sliders and trigger areas through injected pointer input and
 * stepped frames, then checks their values and events. Most scroll tests start from HorizontalBar,
 * whose 1000-unit view over 3000 units of content leaves 2000 units of travel. Press, Drag and
 * Lift play the pointer, while Step advances the frames in which inertia, spring-back, scrollbar
 * following and overlap reports take place. The expected numbers assume a 1080 by 1920 screen at
 * scale 1, where pixels equal canvas units and the centre is (540, 960).
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.UI;

public class UiControlTests
{
    /// <summary>
    /// Builds a centred 1000 by 300 view that covers x 40 to 1040 and y 810 to 1110, so the tests'
    /// pointer positions land inside it. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static (UiEngine e, ScrollRect sr, RectTransform content) HorizontalBar(float contentWidth = 3000)
    {
        var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        var sr = Ui.ScrollView(c.transform, "Bar", true, Color.white, out var content);
        sr.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1000, 300));
        content.sizeDelta = new Vector2(contentWidth, 0);
        e.Step();
        return (e, sr, content);
    }

    [Fact]
    public void Scroll_view_velocity_and_normalised_position_after_an_injected_drag()
    {
        var (e, sr, content) = HorizontalBar();
        using var _ = e;
        Assert.Equal(0f, sr.horizontalNormalizedPosition, 4);
        var start = new Vector2(800, 960);
        e.Press(start);
        // 30 px a frame at 30 frames a second: 900 canvas units a second to the left.
        for (int i = 1; i <= 20; i++) e.Drag(start - new Vector2(30 * i, 0));
        Assert.True(sr.isDragging);
        // The velocity may differ a little from the pointer's 900 units a second, but must stay
        // within 95 to 102 percent of it.
        Assert.InRange(sr.velocity.x, -900f * 1.02f, -900f * 0.95f);
        Assert.Equal(0f, sr.velocity.y);
        // The drag moved the content by the pointer's travel beyond the threshold start.
        float moved = -content.anchoredPosition.x;
        // The pointer travelled 20 * 30 = 600 px. Up to 40 of them may be lost to the drag
        // threshold before the content starts to move.
        Assert.InRange(moved, 560f, 600f);
        Assert.Equal(moved / 2000f, sr.horizontalNormalizedPosition, 3);

        e.Lift();
        float atRelease = sr.horizontalNormalizedPosition;
        e.Step(10);
        // Inertia carries it on, slowing down.
        Assert.True(sr.horizontalNormalizedPosition > atRelease);
        float v1 = MathF.Abs(sr.velocity.x);
        // Ten frames after release the view must still glide, but at no more than 60 percent of
        // the drag speed, which is 540.
        Assert.InRange(v1, 1f, 900f * 0.6f);
        // Six seconds are enough for the glide to end. The velocity must then be exactly zero, not
        // merely small.
        e.StepSeconds(6f);
        Assert.Equal(0f, sr.velocity.x);
        float rest = sr.horizontalNormalizedPosition;
        Assert.InRange(rest, atRelease, 1f);
    }

    [Fact]
    public void Normalised_position_can_be_set_and_the_scrollbar_follows_it_and_moves_it()
    {
        var (e, sr, content) = HorizontalBar(3000);
        using var _ = e;
        var bar = Ui.Scrollbar(sr.transform, "Scrollbar", ScrollbarDirection.LeftToRight, Color.white, Color.black);
        bar.rectTransform.Place(new Vector2(0.5f, 0), Vector2.zero, new Vector2(1000, 20), new Vector2(0.5f, 0));
        sr.horizontalScrollbar = bar;
        e.Step();
        sr.horizontalNormalizedPosition = 0.5f;
        // Half of the 2000 units of travel, negative because the content moves left as the view
        // scrolls right.
        Assert.Equal(-1000f, content.anchoredPosition.x, 2);
        // The content moved at once, but the bar is read after a frame has run.
        e.Step();
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(1000f / 3000f, bar.size, 3);

        // Listening starts after the bar has caught up with the view, so the list holds just what
        // the sets below raise.
        var seen = new List<float>();
        bar.onValueChanged.AddListener(seen.Add);
        // The other direction needs no frame: setting the bar moves the content within the
        // assignment, to the end of its travel at -2000.
        bar.value = 1f;
        Assert.Equal(-2000f, content.anchoredPosition.x, 2);
        Assert.Equal(1f, sr.horizontalNormalizedPosition, 3);
        Assert.Equal(new[] { 1f }, seen);
        bar.SetValueWithoutNotify(0f);
        Assert.Single(seen);
    }

    [Fact]
    public void An_elastic_view_dragged_past_its_end_springs_back()
    {
        var (e, sr, content) = HorizontalBar(3000);
        using var _ = e;
        // The view rests at its start, so a drag to the right has nothing to reveal and pulls the
        // content past its edge.
        var start = new Vector2(300, 960);
        e.Press(start);
        for (int i = 1; i <= 10; i++) e.Drag(start + new Vector2(40 * i, 0));
        float over = content.anchoredPosition.x;
        Assert.InRange(over, 1f, 400f); // pulled past the start, but less than the finger moved
        e.Lift();
        e.StepSeconds(2f);
        Assert.Equal(0f, content.anchoredPosition.x, 1);
        Assert.Equal(0f, sr.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Pressing_a_gliding_view_stops_it()
    {
        var (e, sr, _) = HorizontalBar();
        using var __ = e;
        // Sets the speed directly, as a flick would leave it, so that no earlier drag is involved
        // when the press comes.
        sr.velocity = new Vector2(-1500, 0);
        e.Step(3);
        Assert.True(sr.velocity.x < -1000);
        e.Press(new Vector2(540, 960));
        // The press alone must clear the velocity, with no drag or lift needed.
        Assert.Equal(0f, sr.velocity.x);
        e.Lift();
    }

    [Fact]
    public void Slider_bounds_whole_numbers_and_silent_sets()
    {
        using var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        var s = Ui.Slider(c.transform, "S", 0, 45, 0, Color.gray, Color.green, Color.white);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.wholeNumbers = true;
        // Whole numbers round the set value, 12.6 to 13, and listeners get the rounded one. The
        // normalised value is then 13 / 45, about 0.289.
        s.value = 12.6f;
        Assert.Equal(13f, s.value);
        Assert.Equal(13f / 45f, s.normalizedValue, 4);
        // Lowering the maximum below the current 13 pulls the value down to 10 and notifies, which
        // is why the list ends as 13, 10.
        s.maxValue = 10;
        Assert.Equal(10f, s.value);
        Assert.Equal(new[] { 13f, 10f }, seen);
        s.SetValueWithoutNotify(3);
        Assert.Equal(3f, s.value);
        Assert.Equal(2, seen.Count);
        // The fill reaches the value's share of the track.
        Assert.Equal(0.3f, s.fillRect!.anchorMax.x, 4);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        using var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        var s = Ui.Slider(c.transform, "S", 0, 1, 0, Color.gray, Color.green, Color.white);
        s.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(640, 40));
        e.Step();
        // The handle slides over the track less 20 units at each end: 600 units from x = 240.
        e.Press(new Vector2(240 + 150, 960));
        Assert.Equal(0.25f, s.value, 3);
        e.Drag(new Vector2(240 + 450, 960));
        Assert.Equal(0.75f, s.value, 3);
        e.Lift();
    }

    [Fact]
    public void Trigger_areas_report_enter_stay_and_exit_as_tiles_slide_under_an_arrow()
    {
        var (e, sr, content) = HorizontalBar(3000);
        using var _ = e;
        // The arrow hangs from the view rather than the content, so it stays at x 490 to 510 of
        // the view while the tiles scroll beneath it.
        var arrowImg = UiEngine.Box(sr.transform, "Arrow", new Vector2(0.5f, 1), Vector2.zero, new Vector2(20, 40));
        var arrow = arrowImg.gameObject.AddComponent<RectCollider2D>();
        arrow.isTrigger = true;
        var log = new List<string>();
        arrow.onTriggerEnter.AddListener(o => log.Add("enter " + o.name));
        arrow.onTriggerExit.AddListener(o => log.Add("exit " + o.name));
        int stays = 0;
        arrow.onTriggerStay.AddListener(_ => stays++);
        var tiles = new List<RectCollider2D>();
        for (int i = 0; i < 4; i++)
        {
            // Tiles begin at 500, 900, 1300 and 1700 and are 300 wide. Before any scrolling just
            // tile 0, at 500 to 800, reaches under the arrow.
            var t = UiEngine.Box(content.transform, "Tile" + i, new Vector2(0, 0.5f), new Vector2(500 + 400 * i, 0), new Vector2(300, 300));
            tiles.Add(t.gameObject.AddComponent<RectCollider2D>());
        }
        e.Step();
        Assert.Equal(new[] { "enter Tile0" }, log);
        e.Step(2);
        // Three frames have run but two stays are counted: the frame that reports the enter
        // reports no stay.
        Assert.Equal(2, stays);

        // Scrolls by 400 units, which brings tile 1 from 900 to 500. One frame then reports both
        // changes, the exit before the enter.
        sr.horizontalNormalizedPosition = 400f / 2000f; // tile 1 under the arrow
        e.Step();
        Assert.Equal(new[] { "enter Tile0", "exit Tile0", "enter Tile1" }, log);

        // Switching a tile off while it overlaps must count as leaving, although nothing moved.
        tiles[1].gameObject.SetActive(false);
        e.Step();
        Assert.Equal("exit Tile1", log[^1]);
    }

    [Fact]
    public void A_trigger_handler_component_hears_its_objects_overlaps()
    {
        using var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        var a = UiEngine.Box(c.transform, "Arrow", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(50, 50));
        a.gameObject.AddComponent<RectCollider2D>().isTrigger = true;
        var handler = a.gameObject.AddComponent<TriggerLog>();
        // The boxes are 50 wide with centres 500 apart, so they do not touch. At 20 apart they
        // overlap by 30.
        var b = UiEngine.Box(c.transform, "Tile", new Vector2(0.5f, 0.5f), new Vector2(500, 0), new Vector2(50, 50));
        b.gameObject.AddComponent<RectCollider2D>();
        e.Step();
        Assert.Empty(handler.Entered);
        b.rectTransform.anchoredPosition = new Vector2(20, 0);
        e.Step();
        Assert.Equal(new[] { "Tile" }, handler.Entered);
    }

    /// <summary>
    /// Sits on the same object as the trigger collider and records the name of the other collider,
    /// so the test sees who entered and not just that something did.
    /// </summary>
    public sealed class TriggerLog : Behaviour, ITriggerHandler2D
    {
        public readonly List<string> Entered = new();
        public void OnTriggerEnter2D(RectCollider2D other) => Entered.Add(other.name);
    }
}
