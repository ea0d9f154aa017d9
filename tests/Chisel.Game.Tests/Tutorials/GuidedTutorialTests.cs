/*
 * Plays the two guided puzzle scenes on a headless engine, with puzzle services replaced by small
 * delegates. Each test loops until the active scene changes: it looks at which step flag of the
 * tutorial is set, does what that step asks, and otherwise taps the guide's button or lets a frame
 * pass. On the way it tries a forbidden block in some steps to show that the lock holds. The
 * helpers TapUi, Hit and PickTool step the engine themselves, so the tutorial can react before the
 * flags are read again.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;

namespace Chisel.Game.Tests.Tutorials;

/// <summary>The guided puzzle scenes played headless from their first line to their next scene, as a player would.</summary>
public class GuidedTutorialTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    /// <summary>
    /// Holds the names of analytics events in the order they were sent; the tests look here for the
    /// start and finish events.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<StageDescription> _saved = new();

    public GuidedTutorialTests()
    {
        // Scenes and services must be registered before a test loads its first scene. The map is
        // an empty scene, as reaching it is all that is checked.
        SceneCatalog.Add(SceneNames.FirstTutorial, GuidedTutorialScenes.BuildFirst);
        SceneCatalog.Add(SceneNames.SecondTutorial, GuidedTutorialScenes.BuildSecond);
        SceneCatalog.Add(SceneNames.WorldSelect, _ => new GameObject("Map"));
        PuzzleServices.SaveAnalytics = (n, _) => _events.Add(n);
        PuzzleServices.UpdateLevelData = s => _saved.Add(s);
        PuzzleServices.PlaySound = _ => { };
        PuzzleServices.PlayMusic = _ => { };
        Screen.width = 540;
        Screen.height = 960;
        // A first session: nothing is selected yet.
        PuzzleAssets.State.selectedStage = null;
    }

    public void Dispose()
    {
        // The service delegates are static, so without this reset the lambdas of one test would
        // stay in place for the next.
        PuzzleServices.ResetToDefaults();
        _engine.Dispose();
    }

    private static string Active => SceneManager.GetActiveScene().name;

    private void TapUi(Component c)
    {
        // Taps the centre of the component's rectangle, so it must have a RectTransform; the two
        // frames let the press take effect.
        _engine.Tap(PuzzleScreen.Centre(c.GetComponent<RectTransform>()!));
        _engine.Step(2);
    }

    /// <summary>A finger on the block where the camera shows it; when another block hides it, the block's own stroke.</summary>
    private void Hit(GuidedTutorial t, PicBox box)
    {
        var cam = EngineObject.FindObjectOfType<Camera>()!;
        var s = cam.WorldToScreenPoint(box.transform.position + (cam.transform.position - box.transform.position).normalized * 0.45f);
        var at = new Vector2(s.x, s.y);
        var ray = cam.ScreenPointToRay(at);
        // The finger is used only if the ray meets this very block first. Otherwise a tap would
        // strike the block in front, so the stroke is made directly, with Break or Paint chosen by
        // the tool in hand.
        if (Physics.Raycast(ray, out var hit, 1000f, 1 << PuzzleScene.BlocksLayer) && hit.collider!.gameObject == box.gameObject)
            _engine.Tap(at);
        else if (t._GameInput!.tool == Tools.SimpleHammer) box.Break();
        else box.Paint(t._StageManager!.PaintColor, t._StageManager.MainColor, false, false);
        _engine.Step(20);
    }

    /// <summary>
    /// Blocks are addressed by their child index under the puzzle, the same numbering that
    /// constants such as FirstBreak use.
    /// </summary>
    private static PicBox Box(Tutorial t, int i) => t.puzzle!.transform.GetChild(i).GetComponent<PicBox>()!;

    /// <summary>
    /// Needs the text to be fully typed, an action to be set and the button to be visible; a tap
    /// before that could be lost or cut the typing short.
    /// </summary>
    private bool WaitsForTap(Tutorial t) => !t.IsTyping && t.buttonAction != null && t.tutorialStepButton!.gameObject.activeInHierarchy;

    private void PickTool(GuidedTutorial t, Tools tool)
    {
        // The button swaps between tools, so pressing it with the right tool already in hand would
        // select the wrong one.
        if (t._GameInput!.tool == tool) return;
        TapUi(t.swapToolButton!.GetComponent<Button>()!);
        _engine.Step(15);
        Assert.Equal(tool, t._GameInput!.tool);
    }

    /// <summary>
    /// The 6000 limits turns of the loop, not engine frames, since a single Hit already steps more
    /// than 20 frames. If the tutorial hangs, the loop runs out and the check of the active scene
    /// fails.
    /// </summary>
    [Fact]
    public void The_first_guided_scene_runs_to_the_second()
    {
        SceneManager.LoadScene(SceneNames.FirstTutorial);
        _engine.Step(3);
        var t = EngineObject.FindObjectOfType<FirstTutorial>()!;
        Assert.Equal(GuidedTutorialScenes.FirstStage.Split('/')[^1], t._StageManager!.stage!.AssetName);
        Assert.False(t.puzzle!.activeSelf);
        Assert.False(t._GameInput!.inputEnabled);
        bool triedLockedBreak = false, triedLockedPaint = false;

        for (int frame = 0; frame < 6000 && Active == SceneNames.FirstTutorial; frame++)
        {
            if (t.step2InProgress)
            {
                if (!triedLockedBreak)
                {
                    // Only the marked block breaks.
                    var other = Box(t, 11);
                    // Calls Break directly, past the input, so the refusal must come from the
                    // block's own lock. The flag keeps this to one attempt.
                    other.Break();
                    Assert.False(other.IsBroken);
                    triedLockedBreak = true;
                }
                Hit(t, Box(t, GuidedTutorialScenes.FirstBreak));
                continue;
            }
            if (t.step6InProgress)
            {
                // After a tool change the loop starts over, so that brushSelected is read afresh
                // before anything is painted.
                if (!t.brushSelected) { PickTool(t, Tools.PaintBrush); continue; }
                if (!triedLockedPaint)
                {
                    var other = Box(t, 0);
                    other.Paint(Color.red, Color.white, false, false);
                    Assert.False(other.IsPainted);
                    triedLockedPaint = true;
                }
                Hit(t, Box(t, GuidedTutorialScenes.FirstPaint));
                continue;
            }
            if (t.step8InProgress)
            {
                foreach (int i in GuidedTutorialScenes.FirstRow)
                    if (!Box(t, i).IsPainted) Hit(t, Box(t, i));
                continue;
            }
            if (t.step10InProgress)
            {
                PickTool(t, Tools.SimpleHammer);
                // Looks for a block outside the figure that is still standing and searches again
                // on each turn, because the last blow changed the set. With none left, frames pass
                // until the tutorial moves on.
                var next = t.puzzle!.GetComponentsInChildren<PicBox>().FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken);
                if (next != null) Hit(t, next);
                else _engine.Step();
                continue;
            }
            if (WaitsForTap(t)) TapUi(t.tutorialStepButton!);
            else _engine.Step();
        }
        Assert.Equal(SceneNames.SecondTutorial, Active);
        // Both flags must be set; otherwise the locked cases were never reached and the run would
        // prove nothing about them.
        Assert.True(triedLockedBreak && triedLockedPaint);
        Assert.Contains("game_tutorial_started", _events);
        // The refused strokes on locked blocks must not have counted as errors either.
        Assert.Equal(0, t._StageManager!.errorCount);
        _engine.ThrowOnUnexpectedExceptions();
    }

    /// <summary>
    /// Uses the same loop for the second scene, which starts with painting and then breaks two
    /// marked blocks in a fixed order.
    /// </summary>
    [Fact]
    public void The_second_guided_scene_runs_to_the_map()
    {
        SceneManager.LoadScene(SceneNames.SecondTutorial);
        _engine.Step(3);
        var t = EngineObject.FindObjectOfType<SecondTutorial>()!;
        Assert.True(t._GameInput!.ManualSelectionEnabled);
        bool triedLocked = false;

        for (int frame = 0; frame < 6000 && Active == SceneNames.SecondTutorial; frame++)
        {
            if (t.step2InProgress)
            {
                PickTool(t, Tools.PaintBrush);
                foreach (int i in GuidedTutorialScenes.SecondPaint)
                    if (!Box(t, i).IsPainted) Hit(t, Box(t, i));
                continue;
            }
            if (t.step4InProgress)
            {
                PickTool(t, Tools.SimpleHammer);
                if (!triedLocked)
                {
                    // The block due in step 6 is tried too early, in step 4, and must hold. The
                    // same block is then broken when its turn comes.
                    var other = Box(t, GuidedTutorialScenes.SecondSquareBreak);
                    other.Break();
                    Assert.False(other.IsBroken);
                    triedLocked = true;
                }
                Hit(t, Box(t, GuidedTutorialScenes.SecondCircledBreak));
                continue;
            }
            if (t.step6InProgress)
            {
                Hit(t, Box(t, GuidedTutorialScenes.SecondSquareBreak));
                continue;
            }
            if (t.step8InProgress)
            {
                PickTool(t, Tools.SimpleHammer);
                var next = t.puzzle!.GetComponentsInChildren<PicBox>().FirstOrDefault(b => !b.BelongsToObject && !b.IsBroken);
                if (next != null)
                {
                    // A block outside the figure may still carry paint, so it gets another Paint
                    // call and 20 frames to settle before the hammer falls.
                    if (next.IsPainted) next.Paint(Color.red, Color.white, false, false);
                    _engine.Step(20);
                    Hit(t, next);
                }
                else _engine.Step();
                continue;
            }
            if (WaitsForTap(t)) TapUi(t.tutorialStepButton!);
            else _engine.Step();
        }
        Assert.Equal(SceneNames.WorldSelect, Active);
        Assert.True(triedLocked);
        // The event names show that the scene reported both its start and the end of the whole
        // tutorial, not just that the map was loaded.
        Assert.Contains("game_tutorial_2_started", _events);
        Assert.Contains("game_tutorial_finished", _events);
        _engine.ThrowOnUnexpectedExceptions();
    }
}
