using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

public class Puzzle02TutorialTests
{
    private const string Stage2 = "Stages/Worlds/World1/Stage02_Spoon";
    private static readonly int[] Paint = StageTutorialScenes.Puzzle02Paint;
    private const int Break = StageTutorialScenes.Puzzle02Break;

    private static void PickTool(StageTutorialRun run, Tools tool)
    {
        var right = GameObject.Find("ToolButtonRight")!;
        run.F.Engine.Tap(PuzzleScreen.Centre(right.GetComponent<RectTransform>()!));
        run.F.Engine.Step(15);
        Assert.Equal(tool, run.F.Input.tool);
    }

    /// <summary>From the start to the circled phase's lock: brush picked, the three blocks painted, lines tapped through.</summary>
    private static void PlayToTheCircledBreak(StageTutorialRun run, int untilIndex = 9)
    {
        var t = run.Get<Puzzle02Tutorial>();
        run.TapThrough(); // line 0
        Assert.False(run.F.Input.inputEnabled);
        run.TapThrough(); // line 1
        Assert.True(t.introduction);
        run.F.Engine.Step(30);
        Assert.True(t.introduction); // it waits for the brush
        PickTool(run, Tools.PaintBrush);
        Assert.True(t.paintTutorial);
        Assert.True(run.F.Input.inputEnabled);

        // Only the listed blocks take paint.
        var other = run.Block(1);
        Assert.DoesNotContain(1, Paint);
        run.Hit(other);
        Assert.False(other.IsPainted);

        run.Hit(run.Block(Paint[0]));
        run.Hit(run.Block(Paint[1]));
        run.Hit(run.Block(Paint[1])); // unpainted again: two of three no longer count
        run.Hit(run.Block(Paint[2]));
        run.F.Engine.Step(3);
        Assert.True(t.paintTutorial);
        run.Hit(run.Block(Paint[1]));
        run.F.Engine.Step(2);
        Assert.False(t.paintTutorial);
        Assert.True(t.circledBlocksTutorial);

        // The painting lines are still running: tap on until the circled lines are through.
        Assert.True(run.F.Engine.StepUntil(() => { if (t.dialogIndex >= untilIndex) return true; if (!t.IsTyping && t.buttonAction != null) run.TapThrough(); return t.dialogIndex >= untilIndex; }, 3000));
        if (untilIndex < 9) return;
        run.F.Engine.Step(30);
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(), b => Assert.Equal(Array.IndexOf(Children(run), b) == Break, b.canBreak));
    }

    /// <summary>What the tool bar shows: each place's spot, colour and icon.</summary>
    private static string ToolBarLook()
    {
        string Place(string name)
        {
            var place = Tutorial.FindIncludingInactive(name)!;
            var image = place.GetComponent<Image>()!;
            var icon = place.GetComponentsInChildren<Image>(true).First(i => i.gameObject != place);
            return $"{name} x={place.transform.localPosition.x:0.#} {image.color} {icon.sprite?.name}";
        }
        return Place("SelectedPlace") + " | " + Place("UnselectedPlace");
    }

    private static void AssertGuideInsideBubble(StageTutorialRun run, string when)
    {
        var t = run.Tutorial!;
        Assert.True(run.F.Engine.StepUntil(() => t.guide!.transform.localScale == t.guideOriginalScale, 60));
        var guide = t.guide!.GetComponent<RectTransform>()!.WorldRect();
        var bubble = t.tutorialCanvasGroup!.GetComponent<RectTransform>()!.WorldRect();
        Assert.True(guide.xMin >= bubble.xMin && guide.xMax <= bubble.xMax && guide.yMin >= bubble.yMin && guide.yMax <= bubble.yMax,
            $"{when}: the guide {guide} leaves the bubble {bubble}");
    }

    /// <summary>Steps until the line is typed out and shown in the bubble.</summary>
    private static void WaitForLine(StageTutorialRun run, int line)
    {
        var t = run.Tutorial!;
        Assert.True(run.F.Engine.StepUntil(() => run.Text == TutorialLines.Puzzle02[line] && !t.IsTyping && t.tutorialCanvasGroup!.alpha >= 1f, 900), $"line {line} never showed");
        run.F.Engine.Step(16); // the board's turn, the handle's slide and the guide's bounce have played
    }

    /// <summary>
    /// The lesson played as a player would at each window size: every line that names cubes is said
    /// while they glow in plain view, the guide stays inside its bubble, the tool bar goes only after the
    /// brush has been seen taken and comes back as it went, and the sliced front layer comes back at the end.
    /// CHISEL_RECORD_SCRIPT=DIR writes the taps as a desktop --script per size, with the frames of each moment.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Each_line_shows_what_it_names_and_the_tool_bar_comes_back_as_it_was_left(int w, int h)
    {
        using var run = new StageTutorialRun(Stage2, width: w, height: h, record: true);
        var t = run.Get<Puzzle02Tutorial>();
        var notes = new List<string>();
        void Note(string what) => notes.Add($"frame {Time.frameCount}: {what}");
        var bar = Tutorial.FindIncludingInactive(TutorialTargets.SwapToolButton)!;
        var handleZ = GameObject.Find(TutorialTargets.HandleZ)!.transform;
        float wholeBoardZ = handleZ.localPosition.z;

        WaitForLine(run, 0);
        run.TapThrough();
        WaitForLine(run, 1);
        AssertGuideInsideBubble(run, "line 1");
        Assert.True(bar.activeInHierarchy);
        run.TapThrough();

        // The brush is taken: the bar stays while its swap plays, then goes as the player saw it last.
        run.F.Engine.Tap(PuzzleScreen.Centre(GameObject.Find(TutorialTargets.SwapToolHitArea)!.GetComponent<RectTransform>()!));
        Assert.Equal(Tools.PaintBrush, run.F.Input.tool);
        Assert.True(bar.activeInHierarchy, "the bar went before the player saw the brush taken");
        string lookWhenItWent = "";
        Assert.True(run.F.Engine.StepUntil(() => { if (bar.activeInHierarchy) lookWhenItWent = ToolBarLook(); return !bar.activeInHierarchy; }, 40));
        Note("the brush taken, the tool bar gone");

        // "Paint the three glowing cubes": they glow in plain view while the line is said.
        WaitForLine(run, Puzzle02Tutorial.FirstPaintLine);
        Note("the painting line");
        AssertGuideInsideBubble(run, "the painting line");
        Assert.All(Paint, i => Assert.True(t.IsHighlighted(i) && run.Seen(run.Block(i)), $"cube {i} is not glowing in view"));
        foreach (int i in Paint)
        {
            run.TapSeen(run.Block(i));
            Assert.True(run.Block(i).IsPainted);
        }
        Assert.True(t.circledBlocksTutorial);

        // The circled lines: the front layer is sliced away and the line's cubes glow in view.
        for (int line = Puzzle02Tutorial.FirstPaintLine; line < Puzzle02Tutorial.FirstCircledLine; line++)
        {
            Assert.True(run.F.Engine.StepUntil(() => !t.IsTyping && t.buttonAction != null, 900));
            if (t.dialogIndex >= Puzzle02Tutorial.FirstCircledLine) break;
            run.TapThrough();
        }
        WaitForLine(run, Puzzle02Tutorial.FirstCircledLine);
        Note("the first circled line, the front layer sliced");
        Assert.True(handleZ.localPosition.z > wholeBoardZ, "the z-handle did not slice");
        Assert.Equal(2, run.F.Manager.CurrentHideState.z);
        var display = StageTutorialScenes.Puzzle02Circled;
        Assert.All(display, i => Assert.True(t.IsHighlighted(i) && run.Seen(run.Block(i)), $"cube {i} is not glowing in view"));
        run.TapThrough();
        WaitForLine(run, Puzzle02Tutorial.FirstCircledLine + 1);
        Assert.All(display, i => Assert.True(t.IsHighlighted(i) && run.Seen(run.Block(i)), $"cube {i} is not glowing in view"));
        run.TapThrough();

        // "Break the cube I marked": it glows in view, and the bar is back as it went.
        WaitForLine(run, Puzzle02Tutorial.FirstCircledLine + 2);
        Note("the marked cube, the tool bar back");
        AssertGuideInsideBubble(run, "the marked cube");
        Assert.True(t.IsHighlighted(Break) && run.Seen(run.Block(Break)), "the marked cube is out of sight");
        Assert.True(bar.activeInHierarchy);
        Assert.Equal(lookWhenItWent, ToolBarLook());
        run.TapThrough();
        Assert.True(run.F.Engine.StepUntil(() => t.tutorialCanvasGroup!.alpha <= 0f, 60));

        PickTool(run, Tools.SimpleHammer);
        run.TapSeen(run.Block(Break));
        Assert.True(run.Block(Break).IsBroken);
        WaitForLine(run, Puzzle02Tutorial.EndingLine);
        Note("the closing line");
        run.TapThrough();
        Assert.True(run.F.Engine.StepUntil(() => run.Completed, 120));

        // The board is whole again: the front layer is back and the handle where it was.
        Assert.Equal(wholeBoardZ, handleZ.localPosition.z, 3);
        Assert.Equal(run.F.Manager.stage!.StageSize.z, run.F.Manager.CurrentHideState.z);
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(true).Where(b => !b.IsBroken), b => Assert.True(b.gameObject.activeInHierarchy));
        run.F.Engine.Step(10);
        run.SaveScript($"stage2-lesson-{w}x{h}", notes);
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    public void The_brush_button_is_ringed_while_the_line_names_it(int w, int h)
    {
        using var run = new StageTutorialRun(Stage2, width: w, height: h);
        var t = run.Get<Puzzle02Tutorial>();
        var button = Tutorial.FindIncludingInactive(TutorialTargets.SwapToolHitArea)!;
        WaitForLine(run, 0);
        Assert.False(t.SwapMarked);
        run.TapThrough();

        // "Tap the tool bar to pick up the brush.": the ring shows around the button that offers the brush, over the brush's place.
        WaitForLine(run, 1);
        Assert.Equal("Tap the tool bar to pick up the brush.", run.Text);
        Assert.Equal(Tools.PaintBrush, button.GetComponent<global::Game.Scripts.ToolBag.ToolButton>()!.tool);
        var ring = button.transform.Find(GuidedTutorial.PulseMarkName)!.gameObject;
        Assert.True(ring.activeInHierarchy && t.SwapMarked);
        var brushPlace = Tutorial.FindIncludingInactive("UnselectedPlace")!;
        Assert.Equal("Brush", brushPlace.GetComponentsInChildren<Image>(true).First(i => i.gameObject != brushPlace).sprite?.name);
        var ringRect = ring.GetComponent<RectTransform>()!.WorldRect();
        var placeRect = brushPlace.GetComponent<RectTransform>()!.WorldRect();
        Assert.True(ringRect.Contains(placeRect.center), $"the ring {ringRect} is not around the brush {placeRect}");
        Assert.False(Tutorial.FindIncludingInactive("ToolButtonLeft")!.transform.Find(GuidedTutorial.PulseMarkName));
        run.TapThrough();

        // Once the brush is taken the ring goes.
        run.F.Engine.Tap(PuzzleScreen.Centre(button.GetComponent<RectTransform>()!));
        Assert.Equal(Tools.PaintBrush, run.F.Input.tool);
        Assert.False(ring.activeInHierarchy);
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Fact]
    public void A_skip_after_the_slice_puts_the_front_layer_back()
    {
        using var run = new StageTutorialRun(Stage2, canSkip: true);
        var t = run.Get<Puzzle02Tutorial>();
        var handleZ = GameObject.Find(TutorialTargets.HandleZ)!.transform;
        float whole = handleZ.localPosition.z;
        PlayToTheCircledBreak(run, untilIndex: 7);
        Assert.Equal(2, run.F.Manager.CurrentHideState.z);
        t.skipButton!.Press();
        run.F.Engine.Step(2);
        Assert.Equal(whole, handleZ.localPosition.z, 3);
        Assert.Equal(3, run.F.Manager.CurrentHideState.z);
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(true).Where(b => !b.IsBroken), b => Assert.True(b.gameObject.activeInHierarchy));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    private static PicBox[] Children(StageTutorialRun run) =>
        Enumerable.Range(0, run.F.Manager.puzzleParent!.transform.childCount).Select(run.Block).ToArray();

    [Fact]
    public void Brush_then_three_painted_blocks_then_only_the_circled_block_breaks()
    {
        using var run = new StageTutorialRun(Stage2);
        var t = run.Get<Puzzle02Tutorial>();
        Assert.True(run.F.Manager.tutorialMode);
        PlayToTheCircledBreak(run);

        PickTool(run, Tools.SimpleHammer);
        var wrongElsewhere = Children(run).First(b => !b.BelongsToObject && b != run.Block(Break));
        wrongElsewhere.Break();
        Assert.False(wrongElsewhere.IsBroken);
        run.Hit(run.Block(Break));
        Assert.True(run.Block(Break).IsBroken);
        Assert.True(run.F.Engine.StepUntil(() => run.Text == TutorialLines.Puzzle02[9], 300));
        run.TapThrough();
        Assert.True(run.F.Engine.StepUntil(() => run.Completed && !SceneManager.IsLoaded(run.Scene), 120));
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(true), b => Assert.True(b.canBreak && b.canPaint));
        Assert.Equal(1, run.Count("game_tutorial_completed_puzzle02"));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Fact]
    public void A_skip_in_the_circled_phase_frees_every_block_and_the_stage_can_be_won()
    {
        using var run = new StageTutorialRun(Stage2, canSkip: true);
        var t = run.Get<Puzzle02Tutorial>();
        PlayToTheCircledBreak(run);
        run.F.Engine.Tap(PuzzleScreen.Centre(t.skipButton!));
        run.F.Engine.Step(2);
        Assert.False(t.circledBlocksTutorial);
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(true), b => Assert.True(b.canBreak && b.canPaint));
        Assert.Equal(1, run.Count("game_tutorial_skiped_puzzle02"));
        run.TapThrough(); // the manual line
        Assert.True(run.F.Engine.StepUntil(() => run.Completed, 120));
        run.WinByBreakingEveryWrongBlock();
        Assert.Equal(0, run.Count("game_tutorial_completed_puzzle02"));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Fact]
    public void A_skip_while_a_circled_line_types_disarms_the_step_that_would_lock_the_blocks()
    {
        using var run = new StageTutorialRun(Stage2, canSkip: true);
        var t = run.Get<Puzzle02Tutorial>();
        PlayToTheCircledBreak(run, untilIndex: 7);
        Assert.True(run.F.Engine.StepUntil(() => t.IsTyping, 60));
        t.SkipTutorial();
        // Taps on the step button now only run the manual dialog.
        for (int i = 0; i < 4 && !run.Completed; i++)
        {
            run.F.Engine.Tap(PuzzleScreen.Centre(t.tutorialStepButton!));
            run.F.Engine.Step(20);
        }
        Assert.True(run.F.Engine.StepUntil(() => run.Completed, 120));
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(true), b => Assert.True(b.canBreak && b.canPaint));
        run.WinByBreakingEveryWrongBlock();
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }
}
