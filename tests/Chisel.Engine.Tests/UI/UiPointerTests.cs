/*
 * Sends simulated finger input through a headless UI and checks who receives it, in what order,
 * and what state the controls end in. A typical test builds elements on the canvas that Setup
 * makes, steps the engine once, then presses, drags and lifts through the UiEngine helpers, which
 * step after each action. Handlers append to lists or raise counters, and the asserts compare
 * these with the expected sequence. The raycast tests skip the input and ask EventSystem.current
 * directly. A using variable disposes the engine when the test ends.
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.UI;

/// <summary>Writes down every pointer event it gets.</summary>
public sealed class PointerRecorder : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Shared by the handlers below and kept in call order. A test clears it between two gestures,
    /// so that an assert sees the events of one gesture alone.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}

public class UiPointerTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it. The positions in the tests count on one
    /// canvas unit being one screen pixel: on the 1080 by 1920 screen an element placed in the
    /// middle has its centre at (540, 960).
    /// </summary>
    private static (UiEngine e, Canvas c) Setup()
    {
        var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        return (e, c);
    }

    /// <summary>
    /// The action passed to Ui.Button lands among the scene listeners, while AddListener adds a
    /// run-time one. RemoveAllListeners may drop only the second kind; otherwise a script that
    /// resets its own listeners would also cut the wiring made when the button was built.
    /// </summary>
    [Fact]
    public void Removing_run_time_listeners_keeps_the_scene_bound_one()
    {
        var (e, c) = Setup();
        using var _ = e;
        var calls = new List<string>();
        var b = Ui.Button(c.transform, "B", "OK", Color.white, () => calls.Add("scene"));
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 120));
        b.onClick.AddListener(() => calls.Add("runtime"));
        e.Step();

        // Scene listeners run before run-time ones, so the order in the list matters here as well
        // as the count.
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(new[] { "scene", "runtime" }, calls);

        b.onClick.RemoveAllListeners();
        Assert.Equal(1, b.onClick.SceneListenerCount);
        Assert.Equal(0, b.onClick.RuntimeListenerCount);
        calls.Clear();
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(new[] { "scene" }, calls);
    }

    /// <summary>
    /// The handler empties and refills the listener list while that list is being called. The event
    /// has to cope with this in mid-call: running the re-added handler again in the same click
    /// would push the count past 2, and losing it would stop the count at 1.
    /// </summary>
    [Fact]
    public void A_listener_that_resets_the_listeners_during_the_click_does_not_break_it()
    {
        var (e, c) = Setup();
        using var _ = e;
        var b = Ui.Button(c.transform, "B", "", Color.white);
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 120));
        int clicks = 0;
        void Handler() { clicks++; b.onClick.RemoveAllListeners(); b.onClick.AddListener(Handler); }
        b.onClick.AddListener(Handler);
        e.Step();
        e.Click(UiEngine.Centre(b.rectTransform));
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(2, clicks);
        Assert.Equal(1, b.onClick.RuntimeListenerCount);
    }

    /// <summary>
    /// Ways to make a button deaf to clicks: its own flag, the flag of the CanvasGroup on its
    /// parent, switching off the component or the object, and taking the parent group out of
    /// raycasts.
    /// </summary>
    public enum Disabler { NotInteractable, GroupNotInteractable, ComponentDisabled, ObjectInactive, GroupBlocksNothing }

    /// <summary>
    /// The button takes one click before it is disabled, so a count that stays at 1 afterwards
    /// shows the disabling at work and not a click that missed.
    /// </summary>
    [Theory]
    [InlineData(Disabler.NotInteractable)]
    [InlineData(Disabler.GroupNotInteractable)]
    [InlineData(Disabler.ComponentDisabled)]
    [InlineData(Disabler.ObjectInactive)]
    [InlineData(Disabler.GroupBlocksNothing)]
    public void A_disabled_button_ignores_a_click(Disabler how)
    {
        var (e, c) = Setup();
        using var _ = e;
        var panel = Ui.Rect(c.transform, "Panel");
        panel.Stretch();
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        int clicks = 0;
        var b = Ui.Button(panel.transform, "B", "Go", Color.white, () => clicks++);
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 120));
        e.Step();
        // Taken before the switch, so the second click goes to the same point even when the
        // button's object is inactive.
        var at = UiEngine.Centre(b.rectTransform);
        e.Click(at);
        Assert.Equal(1, clicks);

        switch (how)
        {
            case Disabler.NotInteractable: b.interactable = false; break;
            case Disabler.GroupNotInteractable: group.interactable = false; break;
            case Disabler.ComponentDisabled: b.enabled = false; break;
            case Disabler.ObjectInactive: b.gameObject.SetActive(false); break;
            case Disabler.GroupBlocksNothing: group.blocksRaycasts = false; break;
        }
        e.Step();
        e.Click(at);
        Assert.Equal(1, clicks);
        // Only the two interactable flags are checked for the Disabled state. In the group case
        // the button's own flag is not touched, so the state has to come from the parent.
        if (how is Disabler.NotInteractable or Disabler.GroupNotInteractable)
            Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
    }

    /// <summary>
    /// A silent change must still update the check mark: isOn and the graphic follow while the list
    /// of seen values stays empty. Setting isOn calls the listeners at once, without a step, and
    /// only when the value differs.
    /// </summary>
    [Fact]
    public void Toggle_value_set_without_notify_calls_no_listener()
    {
        var (e, c) = Setup();
        using var _ = e;
        var t = Ui.Toggle(c.transform, "T", "Music", false, Color.white, Color.black, Color.white);
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 80));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        e.Step();

        t.SetIsOnWithoutNotify(true);
        Assert.True(t.isOn);
        Assert.True(t.graphic!.enabled);
        Assert.Empty(seen);

        t.isOn = false;
        Assert.Equal(new[] { false }, seen);
        Assert.False(t.graphic.enabled);

        t.isOn = false; // no change, no call
        Assert.Single(seen);

        // A click flips the toggle by the notifying way, so the listener gets true as its second
        // value.
        e.Click(UiEngine.Centre(t.rectTransform));
        Assert.True(t.isOn);
        Assert.Equal(new[] { false, true }, seen);
    }

    /// <summary>
    /// The target is 200 by 200, so its edge is 100 from the centre. The first gesture moves 3 and
    /// stays a click; the second moves 300 and becomes a drag.
    /// </summary>
    [Fact]
    public void Pointer_events_come_in_order_and_a_click_needs_the_release_on_the_same_element()
    {
        var (e, c) = Setup();
        using var _ = e;
        var img = UiEngine.Box(c.transform, "Target", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        var rec = img.gameObject.AddComponent<PointerRecorder>();
        e.Step();
        var centre = UiEngine.Centre(img.rectTransform);

        e.Press(centre);
        e.Drag(centre + new Vector2(3, 0)); // under the drag threshold
        e.Lift();
        // Lifting the finger ends its hover, which is why exit follows the click although the
        // finger never left the target.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Events);

        rec.Events.Clear();
        e.Press(centre);
        // One move can cross both limits: this step gives exit, begin and the first drag, and the
        // next move gives the second drag.
        e.Drag(centre + new Vector2(300, 0)); // off the element, past the threshold
        e.Drag(centre + new Vector2(320, 0));
        e.Lift();
        // The pressed element keeps getting drag, up and end after the pointer has left it. There
        // is no click, since the release is elsewhere, and no second exit, since the pointer was
        // already outside.
        Assert.Equal(new[] { "enter", "down", "exit", "begin", "drag", "drag", "up", "end" }, rec.Events);
    }

    /// <summary>
    /// The drag goes to the scroll view although the press began on the button. From then on the
    /// release must not count as a click, or a swipe across a list would press the tile under the
    /// finger.
    /// </summary>
    [Fact]
    public void A_drag_taken_by_a_scroll_view_releases_a_button_inside_it_without_a_click()
    {
        var (e, c) = Setup();
        using var _ = e;
        var sr = Ui.ScrollView(c.transform, "Scroll", true, Color.white, out var content);
        sr.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 300));
        content.sizeDelta = new Vector2(2000, 0);
        int clicks = 0;
        var b = Ui.Button(content.transform, "B", "Tile", Color.white, () => clicks++);
        b.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(200, 200));
        e.Step();
        var at = UiEngine.Centre(b.rectTransform);
        e.Press(at);
        // Five moves of 20 to the left make 100 in all. The assert below asks for just over 50,
        // which leaves room for the part used up by the drag threshold.
        for (int i = 1; i <= 5; i++) e.Drag(at - new Vector2(20 * i, 0));
        e.Lift();
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.x < -50);
        // The centre is read again because the button moved with the content. This click shows
        // that the abandoned press left the button usable.
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// GroupBlocks has no case in the switch below: it is the blocker with its CanvasGroup left at
    /// the default values.
    /// </summary>
    public enum Blocker { GroupBlocks, GroupLetsThrough, TransparentImage, NotATarget, GroupAlphaZero, CanvasDisabled }

    /// <summary>
    /// What counts is whether an element takes raycasts, not whether it can be seen: an image or a
    /// group with alpha 0 still blocks, while a visible image with raycastTarget off does not. A
    /// disabled canvas takes its elements out as well.
    /// </summary>
    [Theory]
    [InlineData(Blocker.GroupBlocks, true)]
    [InlineData(Blocker.GroupLetsThrough, false)]
    [InlineData(Blocker.TransparentImage, true)]
    [InlineData(Blocker.NotATarget, false)]
    [InlineData(Blocker.GroupAlphaZero, true)]
    [InlineData(Blocker.CanvasDisabled, false)]
    public void A_full_screen_blocker_makes_the_pointer_count_as_over_the_ui(Blocker kind, bool over)
    {
        var (e, c) = Setup();
        using var _ = e;
        var blocker = Ui.Image(c.transform, "InputBlocker", null, new Color(0, 0, 0, 0.5f));
        blocker.rectTransform.Stretch();
        var group = blocker.gameObject.AddComponent<CanvasGroup>();
        switch (kind)
        {
            case Blocker.GroupLetsThrough: group.blocksRaycasts = false; break;
            case Blocker.TransparentImage: blocker.color = new Color(0, 0, 0, 0); break;
            case Blocker.NotATarget: blocker.raycastTarget = false; break;
            case Blocker.GroupAlphaZero: group.alpha = 0f; break;
            case Blocker.CanvasDisabled: c.enabled = false; break;
        }
        // Finger 0 has to be down and one step processed before the event system is asked about
        // pointer 0. PointerOverUi.At gets only a position, and both answers must agree.
        e.FingerDown(0, new Vector2(300, 700));
        e.Step();
        Assert.Equal(over, PointerOverUi.At(new Vector2(300, 700)));
        Assert.Equal(over, EventSystem.current.IsPointerOverGameObject(0));
        // An x of -5 lies left of the screen, so even the stretched blocker does not count there.
        Assert.False(PointerOverUi.At(new Vector2(-5, 700)));
    }

    /// <summary>
    /// Hits are ranked by canvas sorting order first, 10 before 0, and within a canvas by sibling
    /// order, the later sibling in front. The queries come straight after the building and the
    /// reorder, with no step between, so they must see the hierarchy as it is now.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_pointer_by_canvas_order_then_sibling_order()
    {
        var (e, low) = Setup();
        using var _ = e;
        var high = e.MakeCanvas(10, 0f);
        var a = UiEngine.Box(low.transform, "A", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 300));
        var b = UiEngine.Box(low.transform, "B", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 300));
        var p = new Vector2(540, 960);
        Assert.Equal(b.gameObject, EventSystem.current.RaycastTop(p));
        b.transform.SetAsFirstSibling();
        Assert.Equal(a.gameObject, EventSystem.current.RaycastTop(p));
        var top = UiEngine.Box(high.transform, "Top", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(50, 50));
        Assert.Equal(top.gameObject, EventSystem.current.RaycastTop(p));
        var all = new List<GameObject>();
        // The list runs front to back: Top on the canvas of order 10, then A, then B, which was
        // moved behind A above.
        EventSystem.current.RaycastAll(p, all);
        Assert.Equal(new[] { "Top", "A", "B" }, all.Select(g => g.name));
    }

    /// <summary>
    /// The bar is 400 by 40. Scaling x by 2 makes it 800 long and the turn of 90 degrees stands it
    /// upright, so it reaches 400 above and below the centre and 20 to each side. Hence 390 up
    /// hits, while 410 up and 30 sideways miss. Testing the unturned rectangle would get the first
    /// and the last of these wrong.
    /// </summary>
    [Fact]
    public void A_rotated_and_scaled_element_is_hit_inside_its_own_rectangle()
    {
        var (e, c) = Setup();
        using var _ = e;
        var bar = UiEngine.Box(c.transform, "Bar", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(400, 40));
        bar.transform.localEulerAngles = new Vector3(0, 0, 90);
        bar.transform.localScale = new Vector3(2, 1, 1);
        var centre = new Vector2(540, 960);
        Assert.NotNull(EventSystem.current.RaycastTop(centre + new Vector2(0, 390)));
        Assert.Null(EventSystem.current.RaycastTop(centre + new Vector2(0, 410)));
        Assert.Null(EventSystem.current.RaycastTop(centre + new Vector2(30, 0)));
    }

    /// <summary>
    /// One object at a time holds the selection: choosing another through SetSelectedGameObject
    /// puts the first button back to Normal at once. The buttons are 120 high and 400 apart, so a
    /// click reaches just one of them.
    /// </summary>
    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_nothing_clears_the_selection()
    {
        var (e, c) = Setup();
        using var _ = e;
        var b = Ui.Button(c.transform, "B", "Tab", Color.white);
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 120));
        var other = Ui.Button(c.transform, "Other", "Tab", Color.white);
        other.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(300, 120));
        e.Step();
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        e.Click(UiEngine.Centre(b.rectTransform));
        Assert.Equal(b.gameObject, EventSystem.current.currentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, b.currentSelectionState);
        EventSystem.current.SetSelectedGameObject(other.gameObject);
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        Assert.Equal(SelectionState.Selected, other.currentSelectionState);
        // No element lies at (10, 10), and a press there clears the selection instead of keeping
        // the last one.
        e.Click(new Vector2(10, 10));
        Assert.Null(EventSystem.current.currentSelectedGameObject);
    }

    /// <summary>
    /// The drawn colour is the graphic's own colour times the state colour, channel by channel.
    /// Normal: (0.5, 1, 1) times (1, 0, 0) gives (0.5, 0, 0). Pressed: (0.5, 1, 1) times (0, 1, 0)
    /// gives (0, 1, 0).
    /// </summary>
    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        var (e, c) = Setup();
        using var _ = e;
        var b = Ui.Button(c.transform, "B", "", new Color(0.5f, 1f, 1f));
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 120));
        // Edited in a local and assigned back as a whole; the local also supplies disabledColor
        // for the last assert.
        var cb = b.colors;
        cb.normalColor = new Color(1, 0, 0);
        cb.pressedColor = new Color(0, 1, 0);
        b.colors = cb;
        e.Step();
        Assert.Equal(new Color(0.5f, 0, 0), b.targetGraphic!.drawColor);
        e.Press(UiEngine.Centre(b.rectTransform));
        Assert.Equal(new Color(0, 1, 0), b.targetGraphic.drawColor);
        e.Lift();
        // Turning interactable off changes the tint at once, with no step in between.
        b.interactable = false;
        Assert.Equal(cb.disabledColor * new Color(0.5f, 1f, 1f), b.targetGraphic.drawColor);
    }

    /// <summary>
    /// Enter and exit follow the position of the pointer, not a press on the element: the finger
    /// goes down elsewhere, slides on and slides off again.
    /// </summary>
    [Fact]
    public void Pointer_events_component_forwards_enter_and_exit_to_scene_wiring()
    {
        var (e, c) = Setup();
        using var _ = e;
        var img = UiEngine.Box(c.transform, "ToolButton", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(200, 200));
        var pe = img.gameObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        pe.onEnter.AddSceneListener(_ => log.Add("orbit off"));
        pe.onExit.AddSceneListener(_ => log.Add("orbit on"));
        e.Step();
        // The button spans x from 440 to 640, so this press lands outside it and must log nothing.
        e.Press(new Vector2(100, 100));
        e.Drag(UiEngine.Centre(img.rectTransform)); // slides onto the button
        Assert.Equal(new[] { "orbit off" }, log);
        e.Drag(new Vector2(100, 100));
        Assert.Equal(new[] { "orbit off", "orbit on" }, log);
        e.Lift();
    }
}
