using Chisel.Engine;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>A shipped stage in the real puzzle scene with its loader, which adds the stage's own tutorial scene.</summary>
internal sealed class StageTutorialRun : IDisposable
{
    public PuzzleScreen F { get; }
    public string Scene { get; }

    /// <summary>The taps and drags as a desktop --script, when CHISEL_RECORD_SCRIPT names a folder (null otherwise).</summary>
    public List<string>? Script => F.Engine.ScriptLines;

    public StageTutorialRun(string stagePath, bool canSkip = false, int width = 540, int height = 960, bool record = false)
    {
        var stage = Resources.Load<StageDescription>(stagePath)!;
        Assert.True(stage.hasTutorial);
        Scene = stage.tutorialSceneName!;
        F = new PuzzleScreen(stage, _ =>
        {
            if (SceneCatalog.IndexOf(SceneNames.Puzzle01Tutorial) < 0) SceneCatalog.Add(SceneNames.Puzzle01Tutorial, StageTutorialScenes.BuildPuzzle01);
            if (SceneCatalog.IndexOf(SceneNames.Puzzle02Tutorial) < 0) SceneCatalog.Add(SceneNames.Puzzle02Tutorial, StageTutorialScenes.BuildPuzzle02);
            if (canSkip) new GameObject("Skip").AddComponent<TutorialSkipController>().canSkip = true;
            new GameObject("TutorialLoader").AddComponent<TutorialLoader>();
        }, start: false);
        Screen.width = width;
        Screen.height = height;
        if (record && Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT") != null) F.Engine.ScriptLines = new List<string>();
        F.Start();
        Assert.True(F.Engine.StepUntil(() => Tutorial != null, 10), "The tutorial scene was not added.");
        F.Engine.Step(2);
    }

    public Tutorial? Tutorial => EngineObject.FindObjectOfType<Tutorial>();
    public T Get<T>() where T : Tutorial => EngineObject.FindObjectOfType<T>() ?? throw new InvalidOperationException("The tutorial is gone.");
    public string Text => Tutorial!.tutorialText!.text;
    public bool Completed => Preferences.GetInt(Scene + "_COMPLETED", 0) == 1;

    /// <summary>Waits for the current line to be typed out, then taps the step button with a finger.</summary>
    public void TapThrough()
    {
        var t = Tutorial!;
        Assert.True(F.Engine.StepUntil(() => !t.IsTyping && t.tutorialStepButton!.gameObject.activeInHierarchy && t.buttonAction != null, 600), "The line never waited for a tap.");
        F.Engine.Tap(PuzzleScreen.Centre(t.tutorialStepButton!));
        F.Engine.Step(2);
    }

    public PicBox Block(int index) => F.Manager.puzzleParent!.transform.GetChild(index).GetComponent<PicBox>()!;

    /// <summary>
    /// Whether the player can see the block: one of its faces turned to the camera has its centre
    /// inside the window, clear of the guide's bubble, and the camera's ray to it meets this block first.
    /// </summary>
    public bool Seen(PicBox box) => SeenAt(box) != null;

    /// <summary>The screen point where the player sees the block (see <see cref="Seen"/>), or null.</summary>
    public Vector2? SeenAt(PicBox box)
    {
        if (!box.gameObject.activeInHierarchy) return null;
        var cam = F.Parts.Camera;
        var group = Tutorial?.tutorialCanvasGroup;
        Rect? bubble = group && group!.alpha > 0f ? group.GetComponent<RectTransform>()!.WorldRect() : null;
        foreach (var d in new[] { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back })
        {
            var n = box.transform.TransformDirection(d).normalized;
            var centre = box.transform.TransformPoint(d * 0.5f);
            if (Vector3.Dot(n, cam.transform.position - centre) <= 0f) continue;
            var s = cam.WorldToScreenPoint(centre);
            if (s.z <= 0f || s.x < 0f || s.y < 0f || s.x > Screen.width || s.y > Screen.height) continue;
            if (bubble is { } b && b.Contains(new Vector2(s.x, s.y))) continue;
            var ray = cam.ScreenPointToRay(new Vector3(s.x, s.y, 0f));
            if (Physics.Raycast(ray, out var hit, 1000f, ~F.Input.AuxiliarLayer.value) && hit.collider!.gameObject == box.gameObject) return new Vector2(s.x, s.y);
        }
        return null;
    }

    /// <summary>A finger's tap where the player sees the block; fails when it is out of sight.</summary>
    public void TapSeen(PicBox box)
    {
        var at = SeenAt(box);
        Assert.True(at != null, box.name + " is out of sight");
        F.Engine.Tap(at!.Value);
        F.Engine.Step(20); // past the paint punch
    }

    /// <summary>Writes the recorded taps (when recording) as a --script file named after the run.</summary>
    public void SaveScript(string name, IEnumerable<string>? notes = null)
    {
        var dir = Environment.GetEnvironmentVariable("CHISEL_RECORD_SCRIPT");
        if (dir == null || Script == null) return;
        File.WriteAllLines(Path.Combine(dir, name + ".script"), (notes ?? Array.Empty<string>()).Select(n => "# " + n).Concat(Script));
    }

    /// <summary>The hammer or the brush on a block: a finger's tap where the camera shows it, else the block's own stroke.</summary>
    public void Hit(PicBox box)
    {
        if (F.InView(box)) F.Tap(box);
        else if (F.Input.tool == Tools.SimpleHammer) box.Break();
        else box.Paint(F.Manager.PaintColor, F.Manager.MainColor, false, false);
        F.Engine.Step(20); // past the paint punch
    }

    public void WinByBreakingEveryWrongBlock()
    {
        foreach (var b in F.Manager.GetComponentsInChildren<PicBox>().Where(b => !b.BelongsToObject).ToList())
        {
            if (b.IsBroken) continue;
            if (b.IsPainted) b.Paint(F.Manager.PaintColor, F.Manager.MainColor, false, false);
            F.Engine.Step(20);
            b.Break();
        }
        F.Engine.Step(5);
        Assert.True(F.Manager.finished);
    }

    public int Count(string name) => F.Events(name).Count;

    public void Dispose() => F.Dispose();
}

public class Puzzle01TutorialTests
{
    private const string Stage1 = "Stages/Worlds/World1/Stage01_SugarCubes";

    [Fact]
    public void The_five_lines_play_over_the_live_puzzle_and_complete_the_tutorial()
    {
        using var run = new StageTutorialRun(Stage1);
        var t = run.Get<Puzzle01Tutorial>();
        Assert.True(run.F.Manager.tutorialMode);
        Assert.Equal("∞", GameObject.Find("ErrorsLeft")!.GetComponent<Text>()!.text);
        Assert.Null(GameObject.Find("ConsumablesButton"));
        Assert.Null(GameObject.Find("ToolBar"));
        Assert.False(t.skipButton!.gameObject.activeSelf); // no skip switch: no skip button
        Assert.Equal(1, run.Count("tutorial_started"));
        Assert.Equal(1, run.Count("tutorial_started_puzzle01"));

        for (int line = 0; line < 5; line++)
        {
            Assert.True(run.F.Engine.StepUntil(() => run.Text == TutorialLines.Puzzle01[line], 600), $"line {line} was not shown");
            if (line == 3)
            {
                // Nothing is locked: a wrong block breaks during the dialog, and an error costs no heart.
                Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(), b => Assert.True(b.canBreak));
                run.Hit(run.Block(StageTutorialScenes.Puzzle01Breakable[0]));
                Assert.True(run.Block(StageTutorialScenes.Puzzle01Breakable[0]).IsBroken);
                run.Hit(run.Block(0));
                Assert.Equal(1, run.F.Manager.errorCount);
                Assert.Equal("∞", GameObject.Find("ErrorsLeft")!.GetComponent<Text>()!.text);
            }
            run.TapThrough();
        }
        Assert.True(run.F.Engine.StepUntil(() => run.Completed && !SceneManager.IsLoaded(run.Scene), 120));
        Assert.Equal(1, run.Count("game_tutorial_completed"));
        Assert.Equal("Puzzle01", run.F.Events("game_tutorial_completed")[0].Single(p => p.Key == "tutorial_name").Value);
        Assert.Equal(0, run.Count("game_tutorial_skiped"));
        Assert.NotNull(GameObject.Find("ManualButton"));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Fact]
    public void Winning_during_the_dialog_completes_it_once()
    {
        using var run = new StageTutorialRun(Stage1);
        run.TapThrough();
        run.TapThrough();
        run.WinByBreakingEveryWrongBlock();
        run.F.Engine.Step(60);
        Assert.True(run.Completed);
        Assert.False(SceneManager.IsLoaded(run.Scene));
        Assert.Equal(1, run.Count("game_tutorial_completed"));
        Assert.Equal(1, run.Count("game_tutorial_completed_puzzle01"));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Theory]
    [InlineData(0)] // while the bubble fades in
    [InlineData(1)] // while the first line types
    [InlineData(2)] // while the last line fades out
    public void A_skip_mid_fade_or_mid_line_closes_with_the_manual_and_a_later_win_sends_no_completion(int when)
    {
        using var run = new StageTutorialRun(Stage1, canSkip: true);
        var t = run.Get<Puzzle01Tutorial>();
        Assert.True(t.skipButton!.gameObject.activeSelf);
        if (when == 1) Assert.True(run.F.Engine.StepUntil(() => t.IsTyping && run.Text.Length > 3, 120));
        if (when == 2)
        {
            for (int i = 0; i < 5; i++) run.TapThrough();
            run.F.Engine.Step(3); // the bubble is fading out
            Assert.True(t.tutorialCanvasGroup!.alpha is > 0f and < 1f);
        }
        run.F.Engine.Tap(PuzzleScreen.Centre(t.skipButton));
        run.F.Engine.Step(2);
        Assert.Equal(1, run.Count("game_tutorial_skiped"));
        Assert.Equal(1, run.Count("game_tutorial_skiped_puzzle01"));

        // The manual line types alone: no stale line comes back over it.
        Assert.True(run.F.Engine.StepUntil(() => run.Text == TutorialLines.Manual, 200));
        run.F.Engine.Step(30);
        Assert.Equal(TutorialLines.Manual, run.Text);
        run.TapThrough();
        Assert.True(run.F.Engine.StepUntil(() => run.Completed && !SceneManager.IsLoaded(run.Scene), 120));

        run.WinByBreakingEveryWrongBlock();
        run.F.Engine.Step(30);
        Assert.Equal(0, run.Count("game_tutorial_completed"));
        Assert.All(run.F.Manager.GetComponentsInChildren<PicBox>(true), b => Assert.True(b.canBreak && b.canPaint));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }

    [Fact]
    public void Winning_while_the_manual_line_plays_after_a_skip_sends_only_the_skip_pair()
    {
        using var run = new StageTutorialRun(Stage1, canSkip: true);
        var t = run.Get<Puzzle01Tutorial>();
        run.TapThrough();
        t.skipButton!.Press();
        run.F.Engine.Step(2);
        run.WinByBreakingEveryWrongBlock();
        run.F.Engine.Step(10);
        Assert.False(run.Completed); // the manual line still waits for its tap
        run.TapThrough();
        Assert.True(run.F.Engine.StepUntil(() => run.Completed, 120));
        Assert.Equal(0, run.Count("game_tutorial_completed"));
        Assert.Equal(1, run.Count("game_tutorial_skiped"));
        run.F.Engine.ThrowOnUnexpectedExceptions();
    }
}
