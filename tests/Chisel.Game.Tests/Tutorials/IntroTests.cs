/*
 * Drives the intro by stepping a headless engine, so frame counts and seconds are part of what is
 * checked. Some tests hand-build a TutorialObject or a speech bubble; the shipped demonstration
 * stage is checked as plain data. The last two load the real Tutorial1 scene and press its buttons
 * through StepThrough. Each test begins with Boot, because the scenes must be registered before
 * one is loaded by name, and its checks on boxes, typing, fades and scene changes follow engine
 * steps.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The intro's speech bubble, its demonstration grid and the two intro scenes, driven headless.</summary>
public class IntroTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// Registers both intro builders before a test loads a scene by name, and stubs both map scenes
    /// because a skip lands on WorldSelectNew. The caller owns the host and disposes it with using.
    /// </summary>
    private static GameHost Boot()
    {
        var host = new GameHost(content: false);
        SceneCatalog.Add(SceneNames.Tutorial1, IntroScenes.BuildIntro1);
        SceneCatalog.Add(SceneNames.Tutorial2, IntroScenes.BuildIntro2);
        // The map itself is not under test here: an empty scene stands for it.
        host.StubScene(SceneNames.WorldSelect, "Map");
        host.StubScene(SceneNames.WorldSelectNew, "Map");
        return host;
    }

    private static StageDescription Stage(int sx, int sy, int sz) => new() { StageSize = new Vector3Int(sx, sy, sz) };

    private static TutorialObject Grid(StageDescription stage)
    {
        var go = new GameObject("Grid");
        var grid = go.AddComponent<TutorialObject>();
        grid.StageData = stage;
        grid.BoxTemplate = IntroScenes.BoxTemplate(new Material("Cube"));
        return grid;
    }

    [Fact]
    public void A_3x5x5_stage_gives_75_named_boxes_x_outermost_centred_on_the_grid()
    {
        using var host = Boot();
        var engine = host.Engine;
        var grid = Grid(Stage(3, 5, 5));
        engine.Step();

        Assert.Equal(75, grid.BoxMap.Count);
        var children = Enumerable.Range(0, grid.transform.childCount).Select(i => grid.transform.GetChild(i).name).ToList();
        // The child index is x * 25 + y * 5 + z: Block_0_1_0 is 5, Block_1_0_0 is 25 and
        // Block_2_4_4 is 50 + 20 + 4 = 74.
        Assert.Equal("Block_0_0_0", children[0]);
        Assert.Equal("Block_0_0_1", children[1]);
        Assert.Equal("Block_0_1_0", children[5]);
        Assert.Equal("Block_1_0_0", children[25]);
        Assert.Equal("Block_2_4_4", children[74]);
        // A local position is the cell minus half of (size - 1), here (1, 2, 2), so the middle
        // cell sits at the origin and opposite corners lie equally far from it.
        Assert.Equal(Vector3.zero, grid.BoxMap[new Vector3Int(1, 2, 2)].transform.localPosition);
        Assert.Equal(new Vector3(-1, -2, -2), grid.BoxMap[new Vector3Int(0, 0, 0)].transform.localPosition);
        Assert.Equal(new Vector3(1, 2, 2), grid.BoxMap[new Vector3Int(2, 4, 4)].transform.localPosition);
    }

    [Fact]
    public void Hints_label_their_lines_by_raw_value_and_keys_outside_the_grid_are_skipped_or_logged()
    {
        using var host = Boot();
        var engine = host.Engine;
        var stage = Stage(3, 5, 5);
        // An x hint is keyed by (y, z), so this one labels the three boxes with y 1 and z 2 with a
        // 3.
        stage.Xhints[new Vector2Int(1, 2)] = 3;
        stage.Xhints[new Vector2Int(5, 0)] = 2;       // past the grid: skipped silently
        stage.Yhints[new Vector2Int(-1, 0)] = 1;      // negative: each cell logged
        stage.Zhints[new Vector2Int(0, 0)] = 104;     // a run mark has no number label here
        var grid = Grid(stage);
        engine.Step();

        for (int x = 0; x < 3; x++)
        {
            var box = grid.BoxMap[new Vector3Int(x, 1, 2)];
            Assert.True(box.X1!.visible && box.X2!.visible);
            Assert.Equal("3", box.X1.text);
            Assert.Equal("3", box.X2.text);
        }
        Assert.False(grid.BoxMap[new Vector3Int(0, 0, 0)].X1!.visible);
        Assert.Equal(75 - 3, grid.BoxMap.Values.Count(b => !b.X1!.visible));
        Assert.All(grid.BoxMap.Values, b => Assert.False(b.Y1!.visible || b.Z1!.visible));

        var keys = engine.Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("Key: ", StringComparison.Ordinal)).ToList();
        // A y hint is keyed by (x, z): the key (-1, 0) is walked along y from 0 to 4, giving five
        // messages in that order.
        Assert.Equal(Enumerable.Range(0, 5).Select(y => $"Key: (-1, {y}, 0)"), keys);
        Assert.Equal(5, engine.Logs.Entries.Count(e => e.Message.Contains("Demonstration hint 104", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_demonstration_stage_is_3x5x5_and_every_hint_is_a_plain_count_of_the_cells_the_solve_keeps()
    {
        using var host = Boot();
        var engine = host.Engine;
        var stage = Resources.Load<StageDescription>(IntroScenes.DemonstrationStagePath)!;
        Assert.Equal(new Vector3Int(3, 5, 5), stage.StageSize);
        Assert.Equal(75, stage.BelongsToObject.Count + stage.AdditionalObject.Count);
        var kept = stage.BelongsToObject.ToHashSet();
        Assert.NotEmpty(stage.Xhints);
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (var (key, value) in stage.HintsOf(axis))
            {
                // The grid has number labels 0 to 99 and no run marks: a larger value could not be shown.
                Assert.InRange(value, 0, TutorialObject.HintLabelCount - 1);
                int length = axis == 0 ? 3 : 5;
                // Rebuilds the line that a hint covers: the key holds the two fixed coordinates in
                // x, y, z order, and i runs along the hint's own axis.
                var line = Enumerable.Range(0, length).Select(i => kept.Contains(axis switch
                {
                    0 => new Vector3Int(i, key.x, key.y),
                    1 => new Vector3Int(key.x, i, key.y),
                    _ => new Vector3Int(key.x, key.y, i),
                })).ToList();
                Assert.Equal(line.Count(c => c), value);
                // A run starts at a kept cell that is first in the line or follows a removed one.
                // Kept, removed, kept has a count of 2 but also 2 runs, so it fails below; a line
                // with nothing kept has 0 runs and passes.
                int runs = line.Select((c, i) => c && (i == 0 || !line[i - 1])).Count(b => b);
                Assert.True(runs <= 1, $"axis {axis} line {key} has {runs} runs: its count alone would mislead");
            }
        }
    }

    [Fact]
    public void Breaking_hides_the_box_and_breaking_it_again_still_plays_the_effect_there()
    {
        using var host = Boot();
        var engine = host.Engine;
        var grid = Grid(Stage(3, 5, 5));
        grid.BreakingBox = BlockEffects.CreateExplode(Color.white).GetComponent<Animator>();
        engine.Step();
        Assert.False(grid.BreakingBox!.gameObject.activeSelf);

        var cell = new Vector3Int(1, 0, 3);
        grid.BreakBlock(cell);
        var box = grid.BoxMap[cell];
        Assert.False(box.gameObject.activeSelf);
        Assert.True(grid.BreakingBox.gameObject.activeSelf);
        // Moved away so that the position check can pass only if the second break places the
        // effect again, although the box is already hidden.
        grid.BreakingBox.transform.position = Vector3.one * 50;
        grid.BreakBlock(cell);
        Assert.Equal(box.transform.position, grid.BreakingBox.transform.position);
        Assert.Equal(2, grid.BreakCount);
    }

    [Fact]
    public void The_bubble_types_a_character_a_frame_hides_the_step_button_meanwhile_and_runs_its_continuation_once()
    {
        using var host = Boot();
        var engine = host.Engine;
        var bubble = IntroScenes.BuildBubble("Canvas");
        var t = new GameObject("Tutorial").AddComponent<TutorialBase>();
        t.TutorialCanvasGroup = bubble.Group; t.TutorialText = bubble.Text; t.TutorialStepButton = bubble.Step; t.Fade = bubble.Fade;
        engine.Step();
        Assert.False(bubble.Step.gameObject.activeSelf);
        bubble.Group.gameObject.SetActive(true);

        int runs = 0;
        t.SpeakAction("Hi!", null, false, () => runs++);
        Assert.True(t.previousText);
        engine.StepUntil(() => bubble.Group.alpha >= 1f && bubble.Text.text.Length > 0, 60);
        // A line of n characters takes n + 1 frames; the step button stays hidden until the last one.
        Assert.Equal("H", bubble.Text.text);
        Assert.False(bubble.Step.gameObject.activeSelf);
        // "Hi!" has three characters: H is already up, these two frames add the other two, and the
        // button waits for a fourth.
        engine.Step(2);
        Assert.Equal("Hi!", bubble.Text.text);
        Assert.False(bubble.Step.gameObject.activeSelf);
        engine.Step();
        Assert.True(bubble.Step.gameObject.activeSelf);

        bubble.Step.Press();
        bubble.Step.Press();
        // After the first press buttonAction is null and the button is hidden, so the second press
        // adds no run.
        Assert.Equal((1, false), (runs, t.buttonAction != null));
        Assert.False(bubble.Step.gameObject.activeSelf);

        // The bubble is still up: the next line types at once, without a second fade in.
        t.SpeakAction("", null, true, () => runs++);
        engine.Step();
        Assert.True(bubble.Step.gameObject.activeSelf);
        bubble.Step.Press();
        // The third argument is true for this line and was false for "Hi!". Here the press clears
        // previousText and the bubble fades to 0 within 0.6 seconds, whereas after "Hi!" it stayed
        // up for the next line.
        Assert.False(t.previousText);
        engine.StepSeconds(0.6f);
        Assert.Equal(0f, bubble.Group.alpha);
        Assert.Equal(2, runs);
    }

    /// <summary>Taps the step button whenever it is shown until the condition holds.</summary>
    private static bool StepThrough(HeadlessEngine engine, Func<Button> step, Func<bool> until, int maxFrames)
    {
        // The condition is tested before a press, so nothing is tapped once it holds, and once
        // more after the last step. The button comes from a delegate and is read anew each frame.
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            var b = step();
            if (b && b.gameObject.activeInHierarchy) b.Press();
            engine.Step();
        }
        return until();
    }

    [Fact]
    public void The_first_intro_solves_the_demonstration_swaps_in_the_model_and_goes_on_to_the_controls_lesson()
    {
        using var host = Boot();
        var engine = host.Engine;
        SceneManager.LoadScene(SceneNames.Tutorial1);
        engine.Step(2);
        var parts = IntroScenes.LastIntro1!;
        var grid = parts.Grid;
        Assert.False(grid.gameObject.activeSelf);
        Assert.False(parts.Done.activeSelf);

        Assert.True(StepThrough(engine, () => parts.Bubble.Step, () => parts.Tutorial.Demonstration != null, 1200), "the demonstration never began");
        Assert.Equal(75, grid.BoxMap.Count);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), grid.transform.localScale);

        // The solve: 43 breaks (one cell twice) and 25 paints (one cell twice), in 15.1 s.
        // The last action comes 13.9 s in; the closing turn takes the rest.
        engine.StepSeconds(13.8f);
        // This is 0.1 s before the last action, so at least one count must still be short; at 14.0
        // s both must be exact.
        Assert.True(grid.BreakCount < 43 || grid.PaintCount < 25);
        engine.StepSeconds(0.2f);
        Assert.Equal(43, grid.BreakCount);
        Assert.Equal(25, grid.PaintCount);
        var stage = grid.StageData;
        // 43 breaks with one cell repeated hide 42 boxes, and these must be exactly the cells in
        // AdditionalObject. Both sides are sorted so that only membership matters, not the order
        // of the map or the list.
        Assert.Equal(stage.AdditionalObject.OrderBy(c => (c.x, c.y, c.z)), grid.BoxMap.Where(kv => !kv.Value.gameObject.activeSelf).Select(kv => kv.Key).OrderBy(c => (c.x, c.y, c.z)));

        // Fade, model swap, fade back, then the closing lines and the scene change.
        engine.StepSeconds(1.7f);
        Assert.False(grid.gameObject.activeSelf);
        Assert.True(parts.Done.activeSelf);
        string lastLine = "";
        Assert.True(StepThrough(engine, () => parts.Bubble.Step, () =>
        {
            // Overwritten on each polled frame while the first scene is active. The text grows
            // letter by letter, so the value left at the scene change is the last line as far as
            // it was shown. Empty text is passed over, or it would wipe that line.
            if (Active == SceneNames.Tutorial1 && parts.Bubble.Text.text.Length > 0) lastLine = parts.Bubble.Text.text;
            return Active == SceneNames.Tutorial2;
        }, 1500), "never reached the controls lesson");
        Assert.False(IntroProgress.Seen);

        // The goodbye promises only what follows: the controls next, the number hints with the first
        // puzzle, whose lesson does explain the numbers.
        Assert.Contains("controls", lastLine);
        Assert.Contains("first puzzle will explain the number hints", lastLine);
        Assert.Contains(TutorialLines.Puzzle01, l => l.Contains("number"));
    }

    [Fact]
    public void Skipping_during_the_demonstration_goes_straight_to_the_map_and_marks_the_intro_seen()
    {
        using var host = Boot();
        var engine = host.Engine;
        Assert.Equal(SceneNames.Tutorial1, IntroProgress.TitleDestination);
        SceneManager.LoadScene(SceneNames.Tutorial1);
        engine.Step(2);
        var parts = IntroScenes.LastIntro1!;
        Assert.True(StepThrough(engine, () => parts.Bubble.Step, () => parts.Tutorial.Demonstration != null, 1200));
        engine.StepSeconds(3f);
        parts.Skip.Press();
        engine.Step(2);
        Assert.Equal(SceneNames.WorldSelectNew, Active);
        Assert.True(IntroProgress.Seen);
        // Marking the intro seen moves TitleDestination from Tutorial1 to WorldSelect, whereas the
        // skip itself loads WorldSelectNew.
        Assert.Equal(SceneNames.WorldSelect, IntroProgress.TitleDestination);
    }
}
