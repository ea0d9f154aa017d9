/*
 * Checks the small layout helpers on a headless engine: safe-area panels, section lists, a
 * scrollbar default, the popup's fades and simple motion, and in two further classes click
 * analytics and drag rotation. A test builds its own canvas or objects, sets the component's
 * fields, steps frames and compares the outcome, with Near allowing for float rounding.
 * SafeAreaUnder and Sections hold the set-ups that are used more than once. One step is a
 * thirtieth of a second, and the times and tolerances here are worked out from that. Screen is
 * static, so its size and safe area are set before the step that has to notice them.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Platform.Analytics;
using Chisel.Game.Tests.Services;
using Game.Scripts;
using Vantorix;

namespace Chisel.Game.Tests.AppShell;

public sealed class LayoutHelperTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The tolerance is inclusive. A NaN fails as well, because a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.0001f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent has a fixed size around its centre and does not follow the screen, so a test
    /// knows exactly which size the safe share is taken from, even after the screen has turned.
    /// </summary>
    private (SafeArea area, RectTransform rect) SafeAreaUnder(Vector2 parentSize)
    {
        var canvas = Ui.Canvas("Canvas");
        var parent = Ui.Rect(canvas.transform, "Parent");
        parent.Place(new Vector2(0.5f, 0.5f), Vector2.zero, parentSize);
        var rect = Ui.Rect(parent.transform, "Panel");
        var area = rect.gameObject.AddComponent<SafeArea>();
        return (area, rect);
    }

    [Fact]
    public void The_safe_area_panel_covers_the_safe_share_of_its_parent_and_refits_when_the_screen_changes()
    {
        Screen.width = 1080; Screen.height = 2340;
        Screen.safeArea = new Rect(0, 63, 1080, 2214);
        var (_, rect) = SafeAreaUnder(new Vector2(1080, 2340));

        _engine.Step(); // the first frame always fits
        Assert.Equal(Vector2.zero, rect.anchorMin);
        Assert.Equal(Vector2.zero, rect.anchorMax);
        // With both anchors and the pivot in the lower left corner, offsetMin is the panel's
        // position and sizeDelta its full size, which the checks below rely on.
        Assert.Equal(Vector2.zero, rect.pivot);
        // Screen and parent have the same size here, so safe-area pixels carry over unchanged: 63
        // up from the bottom and 2214 high.
        Near(0, rect.offsetMin.x); Near(63, rect.offsetMin.y);
        Near(1080, rect.sizeDelta.x); Near(2214, rect.sizeDelta.y);

        // Turned: a new size fits again in the next frame.
        Screen.width = 2340; Screen.height = 1080;
        Screen.safeArea = new Rect(63, 0, 2214, 1080);
        _engine.Step();
        // The parent is still 1080 by 2340, so the shares of the turned screen are applied to it:
        // 63 / 2340 * 1080 is about 29.1 for the left edge, 2214 / 2340 * 1080 about 1021.8 for
        // the width, and the full height stays 2340.
        Near(63f / 2340f * 1080f, rect.offsetMin.x, 0.01f);
        Near(2214f / 2340f * 1080f, rect.sizeDelta.x, 0.01f);
        Near(2340, rect.sizeDelta.y, 0.01f);
    }

    [Fact]
    public void A_minimised_window_is_not_fitted_and_the_panel_keeps_its_last_fit()
    {
        Screen.width = 1080; Screen.height = 1920;
        var (area, rect) = SafeAreaUnder(new Vector2(1080, 1920));
        _engine.Step();
        var before = rect.sizeDelta;

        Screen.width = 0; Screen.height = 0;
        // With a width and height of zero the share would be 0 / 0, which is NaN; the check on
        // offsetMin below would catch that reaching the panel.
        Screen.safeArea = new Rect(0, 0, 0, 0);
        _engine.Step(3);

        Assert.Equal(before, rect.sizeDelta);
        Assert.False(float.IsNaN(rect.offsetMin.x));
        // The zero size is not recorded as fitted: the helper still holds the last real size, and
        // the restored 540 by 960 counts as a change.
        Assert.Equal(new Vector2Int(1080, 1920), area.currentScreenSize);
        Assert.DoesNotContain(_engine.Logs.Entries, e => e.Level == LogLevel.Error);

        Screen.width = 540; Screen.height = 960; // restored: fitted again
        // Drops the empty rectangle set above, which would otherwise still describe the restored
        // screen.
        Screen.ResetSafeArea();
        _engine.Step();
        Assert.Equal(new Vector2Int(540, 960), area.currentScreenSize);
    }

    [Fact]
    public void The_safe_area_setter_anchors_its_panel_to_the_safe_share_of_the_canvas_and_follows_a_turn()
    {
        Screen.width = 1080; Screen.height = 2340;
        Screen.safeArea = new Rect(0, 100, 1080, 2140);
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Rect(canvas.transform, "Safe");
        var setter = panel.gameObject.AddComponent<SafeAreaSetter>();
        setter._canvas = canvas;
        _engine.Step();

        // The anchors are the safe area's edges as shares of the screen: 100 / 2340 = 0.0427 at
        // the bottom and (100 + 2140) / 2340 = 0.9573 at the top. The full width gives 0 and 1.
        Near(0, panel.anchorMin.x); Near(0.0427f, panel.anchorMin.y, 0.0001f);
        Near(1, panel.anchorMax.x); Near(0.9573f, panel.anchorMax.y, 0.0001f);

        Screen.width = 2340; Screen.height = 1080;
        Screen.safeArea = new Rect(100, 0, 2140, 1080);
        _engine.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, setter._currentOrientation);
        // After the turn the inset lies on the x axis: the left edge is at 100 / 2340, the right
        // at (100 + 2140) / 2340, and y spans the full height.
        Near(100f / 2340f, panel.anchorMin.x); Near(0, panel.anchorMin.y);
        Near(2240f / 2340f, panel.anchorMax.x); Near(1, panel.anchorMax.y);
    }

    /// <summary>
    /// A scroll list with ready-made sections and the manager that orders them. The constructor
    /// leaves _data unset, so a test assigns it before the first step, when the manager does its
    /// sorting.
    /// </summary>
    private sealed class Sections
    {
        public readonly SectionManager Manager;
        public readonly List<SectionBehaviour> List = new();
        public readonly Scrollbar Bar;

        public Sections(int count, bool withHeaders = false)
        {
            var canvas = Ui.Canvas("Canvas");
            var view = Ui.ScrollView(canvas.transform, "List", false, Color.white, out var content);
            Bar = Ui.Scrollbar(canvas.transform, "Bar", ScrollbarDirection.BottomToTop, Color.white, Color.white);
            // Any value other than 1 will do: a bottom-to-top bar has its top at 1, so the scroll
            // to the top shows as a change.
            Bar.value = 0.3f;
            view.verticalScrollbar = Bar;
            for (int i = 0; i < count; i++)
            {
                var section = Ui.Rect(content.transform, "Section " + i).gameObject.AddComponent<SectionBehaviour>();
                if (withHeaders) section._header = Ui.Rect(section.transform, "Header").gameObject;
                List.Add(section);
            }
            var go = new GameObject("Sections");
            // Kept inactive until the fields are set, so that the manager does not start its work
            // without a scroll view or with the wrong section mode.
            go.SetActive(false);
            Manager = go.AddComponent<SectionManager>();
            Manager._scrollRect = view;
            // The manager is to use the sections already under the content instead of making them
            // from templates.
            Manager._instantiateSections = false;
            go.SetActive(true);
        }

        /// <summary>
        /// Section numbers in the order of their places, taken from the last character of each
        /// name, so it works for up to ten sections. "1,2,0" means that Section 1 comes first and
        /// Section 0 last.
        /// </summary>
        public string Order => string.Join(",", List.OrderBy(s => s.transform.GetSiblingIndex()).Select(s => s.gameObject.name[^1]));
    }

    [Fact]
    public void Sections_take_the_places_their_data_gives_and_the_list_scrolls_to_the_top()
    {
        var s = new Sections(3, withHeaders: true);
        // Entry i belongs to section i: its place, whether the section is shown, and whether its
        // header is shown.
        s.Manager._data = new SectionDataSO { _sections = { new SectionData(2, true, true), new SectionData(0, false, true), new SectionData(1, true, false) } };
        _engine.Step();

        // Sections 0, 1 and 2 ask for places 2, 0 and 1, so reading by place gives 1, 2, 0.
        Assert.Equal("1,2,0", s.Order);
        Assert.False(s.List[1].gameObject.activeSelf); // hidden, but keeps its place
        Assert.Equal(0, s.List[1].transform.GetSiblingIndex());
        Assert.False(s.List[2]._header!.activeSelf);
        Assert.True(s.List[0]._header!.activeSelf);
        Assert.Equal(new[] { 2, 0, 1 }, s.List.Select(x => x.Index));
        Assert.Equal(1f, s.Bar.value);
    }

    [Fact]
    public void With_fewer_data_entries_than_sections_the_entries_that_exist_are_sorted_and_the_rest_logged()
    {
        var s = new Sections(3);
        // One entry for three sections: section 0 asks for place 1, and the other two have no
        // entry to read. That must end in a warning, not in an index error.
        s.Manager._data = new SectionDataSO { _sections = { new SectionData(1, true, true) } };
        _engine.Step();

        Assert.Equal(1, s.List[0].transform.GetSiblingIndex());
        Assert.True(_engine.Logs.Contains(LogLevel.Warning, "data for only 1"));
        Assert.DoesNotContain(_engine.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Sections_made_from_templates_are_laid_out_under_the_list_and_a_shuffle_keeps_every_place_once()
    {
        var canvas = Ui.Canvas("Canvas");
        var view = Ui.ScrollView(canvas.transform, "List", false, Color.white, out var content);
        var go = new GameObject("Sections");
        go.SetActive(false);
        var manager = go.AddComponent<SectionManager>();
        manager._scrollRect = view;
        for (int i = 0; i < 4; i++)
        {
            int n = i;
            // The builder adds the RectTransform first, so it is already there when the section
            // behaviour is created on the same root.
            manager._sectionTemplates.Add(new Template("Section " + n, root => { root.AddComponent<RectTransform>(); root.AddComponent<SectionBehaviour>(); }));
        }
        // Entry i gets place 3 - i, so the four sections come out reversed. The change from the
        // order they were made in proves that the data was applied.
        manager._data = new SectionDataSO { _sections = Enumerable.Range(0, 4).Select(i => new SectionData(3 - i, true, true)).ToList() };
        go.SetActive(true);
        _engine.Step();

        Assert.Equal(4, content.transform.childCount);
        Assert.Equal(new[] { 3, 2, 1, 0 }, manager._instances.Select(x => x.transform.GetSiblingIndex()));

        // The seed makes a failing run repeatable; the asserts hold for any order the shuffle
        // picks. The name is written in full because System has a Random class too.
        Chisel.Engine.Random.InitState(7);
        manager.RandomizeSections();
        var places = manager._instances.Select(x => x.transform.GetSiblingIndex()).OrderBy(x => x);
        // Sorted, the places must be exactly 0 to 3: a lost or doubled place would show here.
        Assert.Equal(new[] { 0, 1, 2, 3 }, places);
        // The shuffle has to change the data as well as the objects, so each instance must sit at
        // the place its entry now names.
        Assert.Equal(manager._data.Sections.Select(d => d.index), manager._instances.Select(x => x.transform.GetSiblingIndex()));
    }

    [Fact]
    public void The_scrollbar_setter_puts_its_bar_at_the_default_a_tenth_of_a_second_after_it_starts()
    {
        var canvas = Ui.Canvas("Canvas");
        var bar = Ui.Scrollbar(canvas.transform, "Bar", ScrollbarDirection.BottomToTop, Color.white, Color.white);
        bar.value = 0.8f;
        var setter = bar.gameObject.AddComponent<ScrollbarSetter>();
        setter._defaultValue = 0.25f;

        _engine.Step(2); // 0.067 s
        Assert.Equal(0.8f, bar.value);
        // Four frames make 0.133 s, just past the tenth of a second; the two before made 0.067 s
        // and left the bar alone.
        _engine.Step(2);
        Assert.Equal(0.25f, bar.value);
        // SetValue works at once and leaves the default untouched, so ResetValue returns to 0.25.
        setter.SetValue(0.6f);
        Assert.Equal(0.6f, bar.value);
        setter.ResetValue();
        Assert.Equal(0.25f, bar.value);
    }

    [Fact]
    public void The_popup_dims_its_background_then_fades_in_and_binds_its_answers()
    {
        var canvas = Ui.Canvas("Popup");
        var back = Ui.Rect(canvas.transform, "Back").gameObject.AddComponent<CanvasGroup>();
        var card = Ui.Rect(canvas.transform, "Card").gameObject.AddComponent<CanvasGroup>();
        back.alpha = 0; card.alpha = 0;
        var ok = Ui.Button(card.transform, "OK", "OK", Color.white);
        var cancel = Ui.Button(card.transform, "Cancel", "Cancel", Color.white);
        var text = Ui.Text(card.transform, "Text", "", 40, Color.white);
        var popup = canvas.gameObject.AddComponent<PopupController>();
        popup.BackgroundCanvasGroup = back; popup.PopupCanvasGroup = card; popup.OkButton = ok; popup.CancelButton = cancel; popup.Text = text;

        _engine.StepSeconds(0.2f); // the background first, the card waits
        // The background ends at 0.5, so a value below 0.45 shows that it is still on its way
        // after 0.2 s. The range is wide because only the order of the fades matters, not the
        // curve.
        Assert.InRange(back.alpha, 0.2f, 0.45f);
        Assert.Equal(0f, card.alpha);
        _engine.StepSeconds(0.2f);
        Near(0.5f, back.alpha, 0.001f);
        // At 0.4 s the background is done and the card only partly visible, so the second fade
        // follows the first instead of running beside it.
        Assert.InRange(card.alpha, 0.05f, 0.8f);
        _engine.StepSeconds(0.3f);
        Near(1f, card.alpha, 0.001f);

        int oks = 0, cancels = 0;
        popup.Show("Sure?", () => oks++, () => cancels++);
        ok.Press(); ok.Press(); cancel.Press();
        Assert.Equal("Sure?", text.text);
        // The handlers stay bound after an answer: two presses of OK count twice, and the single
        // Cancel reaches only its own handler.
        Assert.Equal((2, 1), (oks, cancels));
    }

    [Fact]
    public void The_motion_helpers_spin_and_sway_at_their_speeds()
    {
        var spinner = new GameObject("Spinner").AddComponent<IncrementRotation>();
        spinner.Speed = new Vector3(0, 90, 0);
        var wheel = new GameObject("Wheel").AddComponent<RotationObject>();
        wheel.rotSpeed = 45;
        var cloud = new GameObject("Cloud");
        cloud.transform.localPosition = new Vector3(10, 0, 0);
        cloud.AddComponent<BackgroundMovement>();

        _engine.Step(); // started
        _engine.StepSeconds(2f);

        // Two seconds at 90 degrees a second make 180. The tolerance covers one frame more or
        // less, which is 90 / 30 = 3 degrees.
        Near(90 * 2f, spinner.rotation.y, 3.1f);
        Near(spinner.rotation.y, spinner.transform.localEulerAngles.y, 0.1f);
        // The same allowance for the wheel: 45 / 30 = 1.5 degrees a frame.
        Near(90, wheel.transform.localEulerAngles.z, 1.6f);
        // From x = 10 the cloud covers 50 units in two seconds, about 0.83 a frame, so 0.9 again
        // allows for one frame.
        Near(60, cloud.transform.localPosition.x, 0.9f);
        _engine.StepSeconds(2f);
        Near(10, cloud.transform.localPosition.x, 0.9f); // and back
    }
}

public sealed class ClickButtonAnalyticsTests
{
    [Fact]
    public void Each_click_sends_button_clicked_with_the_name_and_the_player_id_and_an_empty_name_stays_empty()
    {
        using var bed = new GameHost(content: false);
        bed.Add<AnalyticsController>();
        // Stored before the first click, so that each event can carry it.
        Preferences.SetString(PreferenceKeys.PLAYER_ID, "P-42");
        var canvas = Ui.Canvas("Canvas");
        var shop = Ui.Button(canvas.transform, "Shop", "Shop", Color.white).gameObject.AddComponent<ClickButtonAnalytics>();
        shop.Name = "Shop";
        var blank = Ui.Button(canvas.transform, "Blank", "", Color.white).gameObject.AddComponent<ClickButtonAnalytics>();
        bed.Engine.Step();

        shop.GetComponent<Button>()!.Press();
        shop.GetComponent<Button>()!.Press();
        blank.GetComponent<Button>()!.Press();

        var events = GameHost.EventsNamed(AnalyticsFiles.Mobile, "button_clicked");
        Assert.Equal(3, events.Count);
        // Turns every event's parameters into name=value strings in the order they were written,
        // so the comparisons below check the order as well as the values.
        var names = events.Select(e => e["params"]!.Select(p => (string?)p["name"] + "=" + (string?)p["value"]).ToArray()).ToList();
        Assert.Equal(new[] { "name=Shop", "player_id=P-42" }, names[0]);
        Assert.Equal(names[0], names[1]);
        // This button's Name was never set. Its click is still sent, and the parameter is present
        // without a value.
        Assert.Equal(new[] { "name=", "player_id=P-42" }, names[2]);
    }
}

public sealed class RotationDragTests
{
    /// <summary>
    /// Counts the calls that Rotation makes through the interface, so no real tutorial is needed.
    /// </summary>
    private sealed class Tutorial : IRotationTutorial
    {
        public int Calls;
        public void RotateTutorialFixed() => Calls++;
    }

    [Fact]
    public void Dragging_the_object_turns_it_with_the_pointer_and_tells_the_tutorial_each_frame()
    {
        using var engine = new HeadlessEngine();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Moved back so that the model at the origin lies in front of the camera and a touch at
        // its screen point can hit the collider.
        cam.transform.position = new Vector3(0, 0, -10);
        var model = new GameObject("Model");
        model.AddComponent<BoxCollider>();
        var rotation = model.AddComponent<Rotation>();
        var tutorial = new Tutorial();
        // Set before the first step, because isTutorial is expected to be true once the component
        // has started.
        rotation._tutorial02 = tutorial;
        engine.Step();
        Assert.True(rotation.isTutorial);

        Vector2 at = cam.WorldToScreenPoint(Vector3.zero);
        engine.FingerDown(0, at); engine.Step();
        // The distance is given in inches through Screen.dpi, so the expected angle does not
        // depend on the resolution: 0.1 inch gives 10 degrees.
        engine.FingerMove(0, at + new Vector2(Screen.dpi * 0.1f, 0)); engine.Step(); // a tenth of an inch to the right
        // The same point again: a finger that rests adds no turn, so the yaw stays near 10, but
        // the tutorial is still told in this frame, which makes at least two calls.
        engine.FingerMove(0, at + new Vector2(Screen.dpi * 0.1f, 0)); engine.Step();

        Assert.True(rotation.dragging);
        var yaw = model.transform.eulerAngles.y;
        Assert.True(MathF.Abs(yaw - 10f) < 0.5f, $"turned {yaw} degrees");
        Assert.True(tutorial.Calls >= 2);

        engine.FingerUp(0); engine.Step();
        Assert.False(rotation.dragging);
    }
}
