using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The controls lesson "Tutorial_2", played with injected fingers on a fake clock.</summary>
public class ControlsLessonTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly IntroScenes.Intro2Parts _parts;
    private int _mapLoads;

    private Tutorial2 T => _parts.Tutorial;
    private static string Active => SceneManager.GetActiveScene().name;

    public ControlsLessonTests()
    {
        SceneCatalog.Add(SceneNames.Tutorial2, IntroScenes.BuildIntro2);
        SceneCatalog.Add(SceneNames.WorldSelect, _ => { _mapLoads++; new GameObject("Map"); });
        SceneManager.LoadScene(SceneNames.Tutorial2);
        _engine.Step(2);
        _parts = IntroScenes.LastIntro2!;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Taps the step button whenever it shows, until the condition holds.</summary>
    private bool StepThrough(Func<bool> until, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            if (_parts.Bubble.Step.gameObject.activeInHierarchy) _parts.Bubble.Step.Press();
            _engine.Step();
        }
        return until();
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _parts.Camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Turns the boxes until <paramref name="box"/> is the first thing under its centre, and taps there.</summary>
    private void TapBox(TutorialBox box)
    {
        var turns = new[] { new Vector3(-20, 35, 0), new Vector3(-20, 215, 0), new Vector3(25, 125, 0), new Vector3(25, 305, 0), new Vector3(-60, 0, 0), new Vector3(60, 180, 0) };
        foreach (var turn in turns)
        {
            _parts.Blocks.transform.rotation = Quaternion.Euler(turn);
            var at = ScreenOf(box.transform.position);
            var ray = _parts.Camera.ScreenPointToRay(new Vector3(at.x, at.y, 0));
            if (Physics.Raycast(ray, out var hit, 1000f, 1 << IntroScenes.BoxesLayer) && hit.collider!.gameObject == box.gameObject)
            {
                _engine.Tap(at);
                return;
            }
        }
        Assert.Fail("no view reaches " + box.name);
    }

    /// <summary>A press on the boxes that slides 120 px over a few frames before it lifts.</summary>
    private void Drag(Vector2 from, int frames, float stepX = 12f)
    {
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
        Assert.True(StepThrough(() => _parts.Progress.gameObject.activeSelf && T.previousText == false && _parts.Blocks.transform.localScale == Vector3.one), "the rotate lesson never began");
        var centre = ScreenOf(_parts.Blocks.transform.position);
        Drag(centre, 140, 1f);
        Assert.True(T.rotTutorialFinished);
    }

    private void PlayBreakLesson()
    {
        Assert.True(StepThrough(() => T.canBreak && T.hammerMode && _parts.Progress.gameObject.activeSelf), "the break lesson never began");
        foreach (var box in _parts.Boxes) TapBox(box);
    }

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
        for (int i = 0; i < 30; i++) { _engine.FingerMove(0, centre + new Vector2(101 - i, 0)); _engine.Step(); }
        _engine.FingerUp(0);
        _engine.Step();
        Assert.Equal(1, T.RotateEnds);

        // One second later (unscaled) the slider goes and the guide speaks again.
        _engine.StepSeconds(1.1f);
        Assert.False(_parts.Progress.gameObject.activeSelf);
        Assert.True(T.previousText);
    }

    [Fact]
    public void Eight_taps_on_boxes_end_the_break_lesson_once_and_a_drag_over_a_box_breaks_nothing()
    {
        PlayRotateLesson();
        Assert.True(StepThrough(() => T.canBreak && T.hammerMode && _parts.Progress.gameObject.activeSelf));

        // A press that slides past the drag threshold is a turn, not a tap.
        var first = _parts.Boxes[7];
        _parts.Blocks.transform.rotation = Quaternion.Euler(-20, 35, 0);
        Drag(ScreenOf(first.transform.position), 4, 8f);
        Assert.All(_parts.Boxes, b => Assert.True(b.gameObject.activeSelf));
        Assert.Equal(0f, T.TutorialProgress);

        // A tap on empty space only logs.
        _engine.Tap(new Vector2(30, 1800));
        Assert.Contains(_engine.Logs.Entries, e => e.Message == "Tapped");
        Assert.Equal(0f, T.TutorialProgress);

        foreach (var box in _parts.Boxes) TapBox(box);
        Assert.All(_parts.Boxes, b => Assert.False(b.gameObject.activeSelf));
        Assert.Equal(1f, T.TutorialProgress);
        Assert.Equal(1, T.BreakEnds);

        // The boxes come back after the next line, and the tool button shows after the one after.
        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        Assert.All(_parts.Boxes, b => Assert.True(b.gameObject.activeSelf));
        Assert.False(T.hammerMode);
        TapBox(_parts.Boxes[0]);
        Assert.True(_parts.Boxes[0].gameObject.activeSelf);
        Assert.Equal(1, T.BreakEnds);
    }

    [Fact]
    public void The_tool_switch_and_the_paint_lesson_end_once_and_the_map_follows_two_seconds_after_the_fade()
    {
        PlayRotateLesson();
        PlayBreakLesson();
        Assert.True(StepThrough(() => _parts.BreakButton.gameObject.activeSelf));
        var hammerLook = _parts.Tutorial.Background!.sharedMaterial;

        _parts.BreakButton.Press();
        Assert.False(_parts.BreakButton.gameObject.activeSelf);
        Assert.True(_parts.PaintButton.gameObject.activeSelf);
        Assert.NotSame(hammerLook, _parts.Tutorial.Background.sharedMaterial);
        Assert.Equal(1, T.SwitchEnds);

        Assert.True(StepThrough(() => T.paintMode && _parts.Progress.gameObject.activeSelf), "the paint lesson never began");
        var boxes = _parts.Boxes;
        for (int i = 0; i < 7; i++) TapBox(boxes[i]);
        TapBox(boxes[0]);                        // unpaint one: six painted
        Assert.False(boxes[0].Painted);
        Assert.Equal(0.75f, T.TutorialProgress, 3);
        TapBox(boxes[7]);
        Assert.Equal(0, T.PaintEnds);
        TapBox(boxes[0]);                        // the eighth painted at once
        Assert.All(boxes, b => Assert.True(b.Painted));
        Assert.Same(T.PaintMaterial, boxes[0].meshRenderer!.sharedMaterial);
        Assert.Equal(1, T.PaintEnds);

        // Toggling on during the closing lines changes the boxes but ends nothing again.
        TapBox(boxes[3]);
        TapBox(boxes[3]);
        Assert.Equal(1, T.PaintEnds);

        Assert.True(StepThrough(() => _parts.Bubble.Fade.alpha >= 1f, 900), "the closing fade never came");
        Assert.True(IntroProgress.Seen);
        _engine.StepSeconds(1.8f);
        Assert.Equal(SceneNames.Tutorial2, Active);
        Assert.True(_engine.StepUntil(() => Active == SceneNames.WorldSelect, 60));
        _engine.StepSeconds(3f);
        Assert.Equal(1, _mapLoads);
    }
}
