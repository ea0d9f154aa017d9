/*
 * Runs the controls lesson frame by frame through its rotate, break, tool-switch and paint stages,
 * up to the fade and the load of the map. The constructor opens the scene, and the tests then work
 * through the shared host, engine and scene parts. Helpers such as StepThrough, PlayRotateLesson
 * and PlayBreakLesson bring the lesson to a given stage, so they must run in lesson order. Boxes
 * are reached in two ways: TapBox sets their rotation directly, while TapBoxAsPlayer uses finger
 * input only, which the recorded runs need. End counters such as RotateEnds and PaintEnds let the
 * tests prove that a stage finishes exactly once.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The controls lesson "Tutorial_2" in the game's own scenes, played with injected fingers on a fake clock.</summary>
public class ControlsLessonTests : IDisposable
{
    /// <summary>
    /// These fields are not readonly because Reopen replaces the host, the engine and the scene
    /// parts together; a reference kept from before that call belongs to the disposed host.
    /// </summary>
    private GameHost _host;
    private HeadlessEngine _engine;
    private IntroScenes.Intro2Parts _parts;
    /// <summary>
    /// Counts loads of the counting map scene across the whole test, so a second load shows up as 2
    /// and a load that should not happen as 1.
    /// </summary>
    private int _mapLoads;

    /// <summary>
    /// Reads through _parts on each use, so it follows the new scene after Reopen.
    /// </summary>
    private Tutorial2 T => _parts.Tutorial;
    private static string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own host and an
    /// unplayed lesson.
    /// </summary>
    public ControlsLessonTests()
    {
        _host = new GameHost();
        _engine = _host.Engine;
        _parts = Open();
    }

    private IntroScenes.Intro2Parts Open()
    {
        // The map is a stand-in that counts its loads.
        SceneCatalog.Add(SceneNames.WorldSelect, _ => { _mapLoads++; new GameObject("Map"); });
        // The map must be in the catalog before the lesson can end, and LastIntro2 is read only
        // after GoTo because building the scene is what sets it.
        _host.GoTo(SceneNames.Tutorial2, 2);
        return IntroScenes.LastIntro2!;
    }

    /// <summary>Starts the lesson afresh in a window of another size, its taps written down when recording.</summary>
    private void Reopen(int width, int height, bool record)
    {
        // The old host goes first, so that two hosts are never alive together; the map count
        // restarts before Open registers the scene again.
        _host.Dispose();
        _host = new GameHost(width, height);
        _engine = _host.Engine;
        // ScriptLines is set before the scene opens, so the taps that follow can be recorded from
        // the start. Without the environment variable this method leaves it alone, and the size
        // test then writes no script.
        if (record && Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT") != null) _engine.ScriptLines = new List<string>();
        _mapLoads = 0;
        _parts = Open();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Taps the step button whenever it shows, until the condition holds.</summary>
    private bool StepThrough(Func<bool> until, int maxFrames = 900)
    {
        // The condition is tested before the tap, so a state that already holds costs no frame and
        // no extra tap that could carry the lesson past it. The last check after the loop covers
        // what the final step changed. A false result means the limit ran out, which callers turn
        // into a failed assertion.
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            if (_parts.Bubble.Step.gameObject.activeInHierarchy) _host.Tap(_parts.Bubble.Step); // a finger on the button, as a player taps it
            _engine.Step();
        }
        return until();
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        // Drops the depth that WorldToScreenPoint returns in z, since fingers and rays here need
        // only pixels.
        var s = _parts.Camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Turns the boxes until <paramref name="box"/> is the first thing under its centre, and taps there.</summary>
    private void TapBox(TutorialBox box)
    {
        // Six views from different sides and heights, so a box hidden behind its neighbours in one
        // can be in front in another. The rotation that works is left in place, so a test that
        // compares rotations must set its own afterwards.
        var turns = new[] { new Vector3(-20, 35, 0), new Vector3(-20, 215, 0), new Vector3(25, 125, 0), new Vector3(25, 305, 0), new Vector3(-60, 0, 0), new Vector3(60, 180, 0) };
        foreach (var turn in turns)
        {
            _parts.Blocks.transform.rotation = Quaternion.Euler(turn);
            var at = ScreenOf(box.transform.position);
            var ray = _parts.Camera.ScreenPointToRay(new Vector3(at.x, at.y, 0));
            // The mask lets the ray meet the boxes' layer only. A hit on another box means that
            // one is in front, and tapping would act on the wrong box, so the next view is tried.
            if (Physics.Raycast(ray, out var hit, 1000f, 1 << IntroScenes.BoxesLayer) && hit.collider!.gameObject == box.gameObject)
            {
                _engine.Tap(at);
                return;
            }
        }
        Assert.Fail("no view reaches " + box.name);
    }

    /// <summary>
    /// Taps a box that <paramref name="wanted"/> picks where the camera shows it from the boxes' present
    /// turn; when none is in plain view, turns the boxes with a finger's drag first. Only fingers touch
    /// the lesson, so a recorded run replays in the window as it was played here.
    /// </summary>
    private void TapBoxAsPlayer(Func<TutorialBox, bool> wanted)
    {
        // Looks at the boxes as they stand and drags only when no wanted one is in front, at most
        // 12 times. The filter runs afresh on each turn, and the method returns right after its
        // tap, so the list is not walked on after the tap has changed a box.
        for (int turn = 0; turn < 12; turn++)
        {
            foreach (var box in _parts.Boxes.Where(b => b.gameObject.activeSelf && wanted(b)))
            {
                var at = ScreenOf(box.transform.position);
                var ray = _parts.Camera.ScreenPointToRay(new Vector3(at.x, at.y, 0));
                if (Physics.Raycast(ray, out var hit, 1000f, 1 << IntroScenes.BoxesLayer) && hit.collider!.gameObject == box.gameObject)
                {
                    _engine.Tap(at);
                    _engine.Step(2);
                    return;
                }
            }
            var centre = ScreenOf(_parts.Blocks.transform.position);
            // The step scales with the window: 3% of the width over 8 frames is 24% in all, which
            // is 86.4 px at a width of 360 and 307.2 px at 1280.
            Drag(centre, 8, Screen.width * 0.03f);
            _engine.Step(2);
        }
        Assert.Fail("no wanted box came into view");
    }

    /// <summary>A press on the boxes that slides 120 px over a few frames before it lifts.</summary>
    private void Drag(Vector2 from, int frames, float stepX = 12f)
    {
        // The distance is frames times stepX: 10 frames at the default 12 px give 120 px, while
        // 140 frames at 1 px give 140 px. Each move gets its own engine step because the rotate
        // lesson counts frames of dragging, not pixels. Positions are worked out from the starting
        // point, so rounding does not add up.
        _engine.FingerDown(0, from);
        _engine.Step();
        for (int i = 1; i <= frames; i++)
        {
            _engine.FingerMove(0, from + new Vector2(stepX * i, 0));
            _engine.Step();
        }
        _engine.FingerUp(0);
        _engine.Step();
    }

    private void PlayRotateLesson()
    {
        // An active bar alone is not enough: the guide's text must be gone and the boxes at full
        // scale before the drag starts.
        Assert.True(StepThrough(() => _parts.Progress.gameObject.activeSelf && T.previousText == false && _parts.Blocks.transform.localScale == Vector3.one), "the rotate lesson never began");
        var centre = ScreenOf(_parts.Blocks.transform.position);
        // 140 drag frames are well over the 101 that the lesson needs, so the exact limit is left
        // to the test that measures it.
        Drag(centre, 140, 1f);
        Assert.True(T.rotTutorialFinished);
    }

    private void PlayBreakLesson()
    {
        // Expects the rotate lesson to be finished already; stepping through the guide's lines
        // then leads to hammer mode with the bar showing.
        Assert.True(StepThrough(() => T.canBreak && T.hammerMode && _parts.Progress.gameObject.activeSelf), "the break lesson never began");
        foreach (var box in _parts.Boxes) TapBox(box);
    }

    /// <summary>
    /// Pins the limit from both sides: 100 moves leave the progress between 0.99 and 1, and the
    /// next one finishes the lesson.
    /// </summary>
    [Fact]
    public void Drag_frames_turn_the_boxes_and_the_101st_ends_the_rotate_lesson_once()
    {
        Assert.True(StepThrough(() => _parts.Progress.gameObject.activeSelf && !T.previousText && _parts.Blocks.transform.localScale == Vector3.one));
        Assert.Equal(0f, T.TutorialProgress);
        var before = _parts.Blocks.transform.rotation;
        var centre = ScreenOf(_parts.Blocks.transform.position);

        // The press frame itself is no drag frame; the next 100 frames leave the lesson just short.
        _engine.FingerDown(0, centre);
        _engine.Step();
        for (int i = 1; i <= 100; i++) { _engine.FingerMove(0, centre + new Vector2(i, 0)); _engine.Step(); }
        Assert.False(T.rotTutorialFinished);
        Assert.True(T.TutorialProgress is > 0.99f and < 1f, "progress " + T.TutorialProgress);
        Assert.NotEqual(before, _parts.Blocks.transform.rotation);
        _engine.FingerMove(0, centre + new Vector2(101, 0));
        _engine.Step();
        Assert.True(T.rotTutorialFinished);
        // The finger keeps moving for 30 more frames after the end, back from 101 px to 72 px, to
        // show that further dragging does not end the lesson a second time.
        for (int i = 0; i < 30; i++) { _engine.FingerMove(0, centre + new Vector2(101 - i, 0)); _engine.Step(); }
        _engine.FingerUp(0);
        _engine.Step();
        Assert.Equal(1, T.RotateEnds);

        // One second later (unscaled) the slider goes and the guide speaks again.
        _engine.StepSeconds(1.1f);
        Assert.False(_parts.Progress.gameObject.activeSelf);
        Assert.True(T.previousText);
    }

    /// <summary>
    /// Separates the three kinds of press in hammer mode: a slide, a tap beside the boxes and a tap
    /// on a box. Only the last may move the progress.
    /// </summary>
    [Fact]
    public void Eight_taps_on_boxes_end_the_break_lesson_once_and_a_drag_over_a_box_breaks_nothing()
    {
        PlayRotateLesson();
        Assert.True(StepThrough(() => T.canBreak && T.hammerMode && _parts.Progress.gameObject.activeSelf));

        // A press that slides past the drag threshold is a turn, not a tap.
        var first = _parts.Boxes[7];
        _parts.Blocks.transform.rotation = Quaternion.Euler(-20, 35, 0);
        // Four moves of 8 px make 32 px, a short slide that must already count as a turn.
        Drag(ScreenOf(first.transform.position), 4, 8f);
        Assert.All(_parts.Boxes, b => Assert.True(b.gameObject.activeSelf));
        Assert.Equal(0f, T.TutorialProgress);

        // A tap on empty space only logs.
        _engine.Tap(new Vector2(30, 1800));
        Assert.Contains(_engine.Logs.Entries, e => e.Message == "Tapped");
        Assert.Equal(0f, T.TutorialProgress);

        // TapBox finds a fresh view for each box, so the order of the array does not matter even
        // though boxes vanish as they break.
        foreach (var box in _parts.Boxes) TapBox(box);
        Assert.All(_parts.Boxes, b => Assert.False(b.gameObject.activeSelf));
        Assert.Equal(1f, T.TutorialProgress);
        Assert.Equal(1, T.BreakEnds);

        // The boxes come back after the next line, and the tool button shows after the one after.
        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        Assert.All(_parts.Boxes, b => Assert.True(b.gameObject.activeSelf));
        Assert.False(T.hammerMode);
        // Hammer mode is off while the tool button waits, so this tap must leave the box whole and
        // the end count at 1.
        TapBox(_parts.Boxes[0]);
        Assert.True(_parts.Boxes[0].gameObject.activeSelf);
        Assert.Equal(1, T.BreakEnds);
    }

    /// <summary>
    /// Follows the lesson to its end, with the paint count going up and down on the way, and then
    /// times the load of the map.
    /// </summary>
    [Fact]
    public void The_tool_switch_and_the_paint_lesson_end_once_and_the_map_follows_two_seconds_after_the_fade()
    {
        PlayRotateLesson();
        PlayBreakLesson();
        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        // Taken before the press, because the switch swaps the background's material and the old
        // one is needed for the comparison.
        var hammerLook = _parts.Tutorial.Background!.sharedMaterial;

        // Press calls the button directly, without a finger, so its effects can be checked with no
        // frame stepped in between.
        _parts.BreakButton.Press();
        Assert.False(_parts.BreakButton.gameObject.activeSelf);
        Assert.True(_parts.PaintButton.gameObject.activeSelf);
        Assert.NotSame(hammerLook, _parts.Tutorial.Background.sharedMaterial);
        Assert.Equal(1, T.SwitchEnds);

        Assert.True(StepThrough(() => T.paintMode && _parts.Progress.gameObject.activeSelf), "the paint lesson never began");
        var boxes = _parts.Boxes;
        for (int i = 0; i < 7; i++) TapBox(boxes[i]);
        // Seven painted minus one leaves 6 of 8, hence the progress of 0.75.
        TapBox(boxes[0]);                        // unpaint one: six painted
        Assert.False(boxes[0].Painted);
        Assert.Equal(0.75f, T.TutorialProgress, 3);
        // This is the eighth different box to be painted, but only seven hold paint now, so the
        // lesson must not end yet. It ends on the boxes painted at the same time, not on the
        // number of taps.
        TapBox(boxes[7]);
        Assert.Equal(0, T.PaintEnds);
        TapBox(boxes[0]);                        // the eighth painted at once
        Assert.All(boxes, b => Assert.True(b.Painted));
        Assert.Same(T.PaintMaterial, boxes[0].meshRenderer!.sharedMaterial);
        Assert.Equal(1, T.PaintEnds);

        // Toggling on during the closing lines changes the boxes but ends nothing again.
        TapBox(boxes[3]);
        // The first tap takes the count from 8 to 7 and this one back to 8, so the full count is
        // reached a second time and PaintEnds must still be 1.
        TapBox(boxes[3]);
        Assert.Equal(1, T.PaintEnds);

        Assert.True(StepThrough(() => _parts.Bubble.Fade.alpha >= 1f, 900), "the closing fade never came");
        Assert.True(IntroProgress.Seen);
        // Checks the wait from below: 1.8 seconds after the fade the lesson is still the active
        // scene, and the map then has 60 frames to arrive.
        _engine.StepSeconds(1.8f);
        Assert.Equal(SceneNames.Tutorial2, Active);
        Assert.True(_engine.StepUntil(() => Active == SceneNames.WorldSelect, 60));
        // Three more seconds give a repeated load time to show up in the count.
        _engine.StepSeconds(3f);
        Assert.Equal(1, _mapLoads);
    }
    /// <summary>The order in which the canvas draws its parts (later is drawn over earlier).</summary>
    private static List<Transform> DrawOrder(Transform root)
    {
        // Walks depth first, adding a parent before its children and siblings by index: a root
        // with children A and B, where A has a child A1, gives root, A, A1, B. A position in this
        // list can therefore be compared as a drawing position.
        var list = new List<Transform>();
        void Walk(Transform t)
        {
            list.Add(t);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        Walk(root);
        return list;
    }

    /// <summary>
    /// Checks the bar's words at the start of each stage and again after some boxes have changed.
    /// </summary>
    [Fact]
    public void The_bar_says_what_it_measures_in_each_lesson()
    {
        Assert.True(StepThrough(() => _parts.Progress.gameObject.activeSelf && !T.previousText && _parts.Blocks.transform.localScale == Vector3.one));
        Assert.True(_parts.ProgressLabel.gameObject.activeInHierarchy);
        Assert.Equal(Tutorial2.RotateLabel, _parts.ProgressLabel.text);
        Drag(ScreenOf(_parts.Blocks.transform.position), 140, 1f);
        Assert.True(T.rotTutorialFinished);

        Assert.True(StepThrough(() => T.canBreak && T.hammerMode && _parts.Progress.gameObject.activeSelf));
        Assert.Equal(Tutorial2.BreakLabel(0), _parts.ProgressLabel.text);
        TapBox(_parts.Boxes[0]);
        TapBox(_parts.Boxes[1]);
        TapBox(_parts.Boxes[2]);
        // The literal text pins the wording itself; the checks through BreakLabel would still pass
        // if that method returned something else.
        Assert.Equal("Boxes broken: 3 of 8", _parts.ProgressLabel.text);
        foreach (var box in _parts.Boxes.Skip(3)) TapBox(box);
        Assert.Equal(Tutorial2.BreakLabel(8), _parts.ProgressLabel.text);

        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        _parts.BreakButton.Press();
        Assert.True(StepThrough(() => T.paintMode && _parts.Progress.gameObject.activeSelf));
        Assert.Equal(Tutorial2.PaintLabel(0), _parts.ProgressLabel.text);
        TapBox(_parts.Boxes[4]);
        TapBox(_parts.Boxes[5]);
        // The second tap on box 4 takes its paint off, so three taps leave one painted box and the
        // label must go down as well as up.
        TapBox(_parts.Boxes[4]); // unpainted again
        Assert.Equal("Boxes painted: 1 of 8", _parts.ProgressLabel.text);
    }

    [Fact]
    public void The_bubble_is_drawn_over_every_button_and_the_closing_fade_over_everything()
    {
        var canvas = _parts.Bubble.Canvas.transform;
        var order = DrawOrder(canvas);
        int bubble = order.IndexOf(_parts.Bubble.Group.transform);
        // Passing true includes inactive buttons, so those that show only in later stages are
        // checked here without playing the lesson.
        foreach (var button in canvas.GetComponentsInChildren<Button>(true))
        {
            if (button.transform.IsChildOf(_parts.Bubble.Group.transform)) continue; // the bubble's own step button
            Assert.True(order.IndexOf(button.transform) < bubble, button.name + " is drawn over the bubble");
        }
        var fade = order.IndexOf(_parts.Bubble.Fade.transform);
        // The fade and its children are left out, since they cannot come before themselves;
        // whatever else the canvas holds must have a lower index.
        Assert.All(order.Where(t => !t.IsChildOf(_parts.Bubble.Fade.transform)), t => Assert.True(order.IndexOf(t) < fade, t.name + " is drawn over the fade"));
        Assert.All(EngineObject.FindObjectsOfType<Canvas>(), c => Assert.True(c == _parts.Bubble.Canvas || c.sortingOrder > _parts.Bubble.Canvas.sortingOrder || !c.gameObject.activeInHierarchy,
            c.name + " could draw over the lesson"));
    }

    /// <summary>
    /// Paint toggles on a tap, so a drag that was also taken for a tap would unpaint a painted box
    /// or paint a plain one. Both starts are tried.
    /// </summary>
    [Fact]
    public void A_drag_that_starts_on_a_box_turns_the_boxes_and_paints_nothing()
    {
        PlayRotateLesson();
        PlayBreakLesson();
        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        _parts.BreakButton.Press();
        Assert.True(StepThrough(() => T.paintMode && _parts.Progress.gameObject.activeSelf));
        TapBox(_parts.Boxes[7]);
        Assert.True(_parts.Boxes[7].Painted);
        float progress = T.TutorialProgress;

        foreach (var box in new[] { _parts.Boxes[7], _parts.Boxes[2] }) // a painted box and a plain one
        {
            // Sets the same view before each drag, so the second one does not start from wherever
            // the first left the boxes.
            _parts.Blocks.transform.rotation = Quaternion.Euler(-20, 35, 0);
            var before = _parts.Blocks.transform.rotation;
            bool painted = box.Painted;
            var at = ScreenOf(box.transform.position);
            var ray = _parts.Camera.ScreenPointToRay(new Vector3(at.x, at.y, 0));
            Assert.True(Physics.Raycast(ray, out var hit, 1000f, 1 << IntroScenes.BoxesLayer));
            // In this view another box may lie in front of the chosen one, so the paint is
            // compared on the box that the ray really meets under the finger.
            var first = hit.collider!.GetComponent<TutorialBox>()!;
            painted = first.Painted;
            Drag(at, 10, 12f);
            Assert.NotEqual(before, _parts.Blocks.transform.rotation);
            Assert.Equal(painted, first.Painted);
            Assert.Equal(progress, T.TutorialProgress);
        }
    }

    private void PlayToTheClosingFade()
    {
        // Plays the stages in order and returns with the screen dark and the map not yet loaded.
        // The loading screen must still be absent after the last box, and one more frame after the
        // full fade lets it appear for the callers to check.
        PlayRotateLesson();
        PlayBreakLesson();
        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        _parts.BreakButton.Press();
        Assert.True(StepThrough(() => T.paintMode && _parts.Progress.gameObject.activeSelf));
        foreach (var box in _parts.Boxes) TapBox(box);
        Assert.False(GameHost.OverlayShown);
        Assert.True(StepThrough(() => _parts.Bubble.Fade.alpha >= 1f, 900), "the closing fade never came");
        _engine.Step();
    }

    [Fact]
    public void Escape_in_a_lesson_goes_straight_to_the_map_and_marks_the_intro_seen()
    {
        // Escape leads to WorldSelectNew, while _mapLoads counts WorldSelect only. A count of 0 at
        // the end thus shows that the lesson's normal ending did not load its map as well.
        _host.StubScene(SceneNames.WorldSelectNew, "Map");
        PlayRotateLesson();
        Assert.False(IntroProgress.Seen);
        _engine.Key(KeyCode.Escape);
        _engine.Step(3);
        Assert.Equal(SceneNames.WorldSelectNew, Active);
        Assert.True(IntroProgress.Seen);
        // Waits longer than the two seconds the normal ending takes, so a load still pending would
        // be noticed.
        _engine.StepSeconds(3f);
        Assert.Equal(SceneNames.WorldSelectNew, Active);
        Assert.Equal(0, _mapLoads);
    }

    /// <summary>
    /// Leaves the lesson in the middle of its wait; both the loading screen and the pending load of
    /// the map must go with it.
    /// </summary>
    [Fact]
    public void A_scene_change_during_the_wait_takes_the_loading_screen_away()
    {
        PlayToTheClosingFade();
        Assert.True(GameHost.OverlayShown);
        _host.StubScene("Elsewhere", "Elsewhere");
        SceneManager.LoadScene("Elsewhere");
        _engine.Step(3);
        Assert.Equal("Elsewhere", Active);
        Assert.False(GameHost.OverlayShown, "the loading screen stayed with no load under it");
        _engine.StepSeconds(3f);
        Assert.Equal(0, _mapLoads);
    }

    [Fact]
    public void The_wait_for_the_map_after_the_closing_fade_shows_the_loading_screen()
    {
        PlayToTheClosingFade();
        Assert.True(GameHost.OverlayShown, "the dark screen waits without the loading screen");
        // It stands for the whole wait, until the map is up, and then goes.
        for (int i = 0; i < 50; i++)
        {
            // The scene is checked before the overlay, because the loading screen may go once the
            // map is active. After the loop the overlay has 30 more frames to disappear.
            if (Active == SceneNames.WorldSelect) break;
            Assert.True(GameHost.OverlayShown, "the loading screen went before the map came");
            _engine.Step();
        }
        Assert.True(_engine.StepUntil(() => Active == SceneNames.WorldSelect, 60));
        Assert.True(_engine.StepUntil(() => !GameHost.OverlayShown, 30), "the loading screen stayed over the map");
        Assert.Equal(1, _mapLoads);
    }
    /// <summary>
    /// The whole lesson at each window size, as a player plays it: the bar's words stay inside the
    /// window clear of the bubble, a drag that starts on a painted box turns the boxes and leaves its
    /// paint, and the map follows under the loading screen. CHISEL_RECORD_SCRIPT=DIR writes the taps as a
    /// desktop --script per size, with the frames of each moment.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_lesson_at_each_window_size(int w, int h)
    {
        // The constructor has already opened the lesson at the default size, so it is started
        // again here at the size under test, two upright and two wide in turn.
        Reopen(w, h, record: true);
        var notes = new List<string>();
        // Each note carries the frame count at which it was taken, so a moment can be found again
        // when the script is replayed.
        void Note(string what) => notes.Add($"frame {Time.frameCount}: {what}");
        var window = new Rect(0, 0, w, h);
        void LabelInView()
        {
            var label = _parts.ProgressLabel.rectTransform.WorldRect();
            Assert.True(label.xMin >= window.xMin && label.xMax <= window.xMax && label.yMin >= window.yMin && label.yMax <= window.yMax, $"the bar's words {label} leave the window");
            // The overlap matters only while the bubble can be seen; at zero alpha its rectangle
            // may cover the label.
            if (_parts.Bubble.Group.alpha > 0f) Assert.False(label.Overlaps(_parts.Bubble.Group.GetComponent<RectTransform>()!.WorldRect()), "the bar's words lie under the bubble");
        }

        Assert.True(StepThrough(() => _parts.Progress.gameObject.activeSelf && !T.previousText && _parts.Blocks.transform.localScale == Vector3.one), "the rotate lesson never began");
        _engine.Step(5);
        Note("the rotate lesson's bar");
        LabelInView();
        Drag(ScreenOf(_parts.Blocks.transform.position), 120, 1.5f);
        Assert.True(T.rotTutorialFinished);

        Assert.True(StepThrough(() => T.canBreak && T.hammerMode && _parts.Progress.gameObject.activeSelf), "the break lesson never began");
        // Finger input is used here instead of TapBox, whose direct change of rotation would not
        // be in the recorded script, so replayed taps would land on other boxes.
        TapBoxAsPlayer(_ => true);
        TapBoxAsPlayer(_ => true);
        _engine.Step(5);
        Note("the break lesson's bar, two broken");
        LabelInView();
        while (T.BreakEnds == 0) TapBoxAsPlayer(_ => true);

        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        _engine.Step(10);
        Note("the tool button");
        _host.Tap(_parts.BreakButton);
        // StepUntil does not tap the step button, unlike StepThrough, so the guide's line stays on
        // screen for the note.
        Assert.True(_engine.StepUntil(() => T.previousText && _parts.Bubble.Group.alpha >= 1f && _parts.Bubble.Step.gameObject.activeSelf, 200));
        Note("the paint line over the brush button");
        Assert.True(StepThrough(() => T.paintMode && _parts.Progress.gameObject.activeSelf), "the paint lesson never began");
        TapBoxAsPlayer(_ => true);
        // Single throws unless exactly one box is painted, so it also checks that the tap before
        // it painted one box only.
        var painted = _parts.Boxes.Single(b => b.Painted);
        var before = _parts.Blocks.transform.rotation;
        // Ten moves of 2% of the width cover a fifth of the window: 72 px at 360 and 384 px at
        // 1920.
        Drag(ScreenOf(painted.transform.position), 10, 0.02f * w);
        Assert.True(painted.Painted, "the drag took the paint off");
        Assert.NotEqual(before, _parts.Blocks.transform.rotation);
        Note("after a drag from a painted box");
        LabelInView();
        while (T.PaintEnds == 0) TapBoxAsPlayer(b => !b.Painted);
        // The loop before this picks unpainted boxes only, since a tap on a painted one would take
        // its paint off and lower the count again.
        Assert.True(StepThrough(() => _parts.Bubble.Fade.alpha >= 1f, 900), "the closing fade never came");
        _engine.Step(15);
        Note("the wait for the map");
        Assert.True(GameHost.OverlayShown);
        Assert.True(_engine.StepUntil(() => Active == SceneNames.WorldSelect, 120));
        Assert.Equal(1, _mapLoads);
        var dir = Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT");
        // The notes go first as lines starting with "#", followed by the recorded input; a 360 by
        // 640 run gives controls-lesson-360x640.script. The directory must exist, because
        // WriteAllLines does not create it.
        if (dir != null && _engine.ScriptLines != null)
            File.WriteAllLines(Path.Combine(dir, $"controls-lesson-{w}x{h}.script"), notes.Select(n => "# " + n).Concat(_engine.ScriptLines));
    }
}
