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
        var other = run.Block(0);
        Assert.DoesNotContain(0, Paint);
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
