/*
 * Checks how fingers, tool buttons and direct calls on the input object change the selected tool,
 * the blocks and the camera's freedom to orbit. Each test that needs a board opens its own screen
 * on a small flat stage, acts through the engine's fingers or the component's methods, steps
 * frames so that the scene can react, and then reads the state. Tool swaps are animated and locked
 * for a while, so those tests step by fractions of a second between clicks. Whether a tap was
 * recognised is read from the log and from the count of sent gestures, apart from what it did to
 * the block.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

public class PuzzleInputTests
{
    /// <summary>
    /// A 3 by 3 board one cell deep: the four corners are object cells and the other five are
    /// extras, so the centre (1, 1, 0) used by the tests is a wrong block that the hammer may
    /// break.
    /// </summary>
    private static StageDescription Stage() => Make(V(3, 3, 1),
        new[] { V(0, 0, 0), V(2, 0, 0), V(0, 2, 0), V(2, 2, 0) },
        new[] { V(1, 0, 0), V(1, 1, 0), V(0, 1, 0), V(2, 1, 0), V(1, 2, 0) });

    /// <summary>
    /// Names the situation set up before or during the tap; the switch in the test gives each its
    /// steps, and Plain falls to the default branch.
    /// </summary>
    public enum TapCase { Plain, HammerOnPaintedWrong, SmallSlip, MovingFinger, TwoFingers, ToolNone, Brush, ManualMode }

    [Theory]
    [InlineData(TapCase.Plain, true, false, 1)]
    [InlineData(TapCase.HammerOnPaintedWrong, false, true, 1)]
    [InlineData(TapCase.SmallSlip, true, false, 1)]
    [InlineData(TapCase.MovingFinger, false, false, 0)]
    [InlineData(TapCase.TwoFingers, false, false, 0)]
    [InlineData(TapCase.ToolNone, false, true, 1)]
    [InlineData(TapCase.Brush, false, true, 1)]
    [InlineData(TapCase.ManualMode, false, false, 0)]
    public void What_a_tap_on_a_wrong_block_does(TapCase tapCase, bool broken, bool painted, int picks)
    {
        using var f = new PuzzleScreen(Stage());
        var box = f.Box(1, 1, 0);
        Assert.True(f.InView(box));
        int seen = 0;
        // Counts only selections of the tapped block, so a pick of a neighbour would show up as a
        // missing one. A block can be picked and still stay whole, as in the painted and brush
        // cases.
        f.Input.onSelectionChange += e => { if (e.box == box) seen++; };

        switch (tapCase)
        {
            case TapCase.HammerOnPaintedWrong:
                box.Paint(f.Manager.PaintColor, f.Manager.MainColor, true, false);
                // Waits and then empties the sound list, so that the assertion below sees the
                // sound of the tap alone and not one left from the painting.
                f.Engine.StepSeconds(0.6f);
                f.Sounds.Clear();
                f.Tap(box);
                Assert.Equal(new[] { f.Manager.HurtAudio }, f.Sounds);
                break;
            case TapCase.SmallSlip:
                // The scale is 160 / 96, so 2 px give 3.33 points and the next case's 3 px give 5.
                // The first is still accepted and the second refused, which puts the limit between
                // the two.
                f.TapWithSlip(box, new Vector2(2f, 0f));    // 2 px = 3.3 points at 96 dpi
                break;
            case TapCase.MovingFinger:
                f.TapWithSlip(box, new Vector2(0f, 3f));    // 3 px = 5 points
                Assert.True(f.Engine.Logs.Contains("Tap"));
                Assert.Equal(1, f.GesturesSent("tap")); // the tap was taken as one, then refused for the slip
                break;
            case TapCase.TwoFingers:
                // The second finger goes down a frame before the tap and is lifted only after it,
                // so the whole tap happens with two fingers on the screen.
                f.Engine.FingerDown(1, new Vector2(80f, 1000f));
                f.Engine.Step();
                f.Tap(box);
                f.Engine.FingerUp(1);
                f.Engine.Step();
                break;
            case TapCase.ToolNone:
                f.Input.tool = Tools.None;
                f.Tap(box);
                break;
            case TapCase.Brush:
                f.Input.tool = Tools.PaintBrush;
                f.Tap(box);
                break;
            case TapCase.ManualMode:
                f.Input.ManualSelectionEnabled = true;
                f.Tap(box);
                // Here the tap is not even recognised, unlike the moving finger case, where it is
                // logged and sent before the board refuses it.
                Assert.False(f.Engine.Logs.Contains("Tap"));
                Assert.Equal(0, f.GesturesSent("tap"));
                break;
            default:
                f.Tap(box);
                break;
        }

        Assert.Equal(broken, box.IsBroken);
        Assert.Equal(painted, box.IsPainted);
        // Hitting a wrong block is no mistake in any of these cases, whether it breaks, gets
        // painted or is left alone.
        Assert.Equal(0, f.Manager.errorCount);
        Assert.Equal(picks, seen);
        // The press may hold the orbit back while it lasts; once the fingers are up the camera
        // must be free again, also after a refused tap.
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);
    }

    [Fact]
    public void In_the_row_and_column_mode_a_held_finger_still_picks_its_block_and_face()
    {
        using var f = new PuzzleScreen(Stage());
        f.Input.ManualSelectionEnabled = true;
        var box = f.Box(1, 1, 0);
        var picks = new List<(PicBox box, PicBox.HitDirection face)>();
        f.Input.onSelectionChange += e => picks.Add(e);
        // Manual mode ignores a short tap, so the finger rests for 0.8 s to make the pick. The
        // pick selects the block and its face but does not strike it.
        f.Engine.Hold(f.ScreenPointOf(box), 0.8f);
        var pick = Assert.Single(picks);
        Assert.Same(box, pick.box);
        Assert.NotEqual(PicBox.HitDirection.None, pick.face);
        Assert.Equal(pick, f.Input.Selected);
        Assert.False(box.IsBroken);
    }

    [Fact]
    public void With_input_switched_off_no_touch_reaches_the_board()
    {
        using var f = new PuzzleScreen(Stage());
        // Both ways of reaching a block are tried below, the short tap and the long hold, since
        // manual mode shows that they are handled apart.
        f.Input.inputEnabled = false;
        var box = f.Box(1, 1, 0);
        f.Tap(box);
        f.Engine.Hold(f.ScreenPointOf(box), 0.8f);
        Assert.False(box.IsBroken);
        Assert.False(f.Engine.Logs.Contains("Tap"));
        Assert.Equal(0, f.GesturesSent("tap"));
    }

    [Fact]
    public void A_tap_on_the_tool_bar_is_the_tool_bar_s_and_not_the_board_s()
    {
        using var f = new PuzzleScreen(Stage());
        // The button takes the touch, so no tap is logged or sent for the board, yet the tool
        // still changes to the brush that the right button held.
        f.Engine.Tap(PuzzleScreen.Centre(f.Parts.RightTool));
        Assert.False(f.Engine.Logs.Contains("Tap"));
        Assert.Equal(0, f.GesturesSent("tap"));
        Assert.Equal(Tools.PaintBrush, f.Input.tool);
    }

    [Fact]
    public void The_tool_button_takes_its_tool_swaps_the_pair_and_takes_no_second_click_within_half_a_second()
    {
        using var f = new PuzzleScreen(Stage());
        var left = f.Parts.LeftTool;
        var right = f.Parts.RightTool;
        var counter = f.Manager.hammerCounter!;
        var selected = left._selectedTransform!;
        var unselected = left._unselectedTransform!;
        var selectedAt = selected.position;
        var unselectedAt = unselected.position;
        // The gold colour marks the selected place. It is read before the first click because each
        // swap hands it to the other transform.
        var gold = selected.GetComponent<Image>()!.color;
        Assert.Equal(Tools.SimpleHammer, f.Input.tool);
        Assert.True(counter.activeSelf);

        var at = PuzzleScreen.Centre(right);
        // The click gives the input the tool the button held and leaves the former one on the
        // button: the input goes from hammer to brush and the right button from brush to hammer.
        f.Engine.Tap(at);
        Assert.Equal(Tools.PaintBrush, f.Input.tool);
        Assert.Equal(Tools.SimpleHammer, right.tool);
        Assert.Equal(Tools.PaintBrush, left.tool);
        Assert.False(counter.activeSelf);

        // This click comes while the swap is still running and must change nothing. Had it
        // counted, the input would be back on the hammer.
        f.Engine.Tap(at);
        Assert.Equal(Tools.PaintBrush, f.Input.tool);
        Assert.Equal(Tools.SimpleHammer, right.tool);

        f.Engine.StepSeconds(0.5f);
        Assert.True(right._canSwap);
        Assert.Equal(unselectedAt, selected.position);
        Assert.Equal(selectedAt, unselected.position);
        // A swapped place is mirrored, so its x scale is negative after an odd number of swaps and
        // positive again after an even one, as the last part of this test checks.
        Assert.True(selected.localScale.x < 0f);
        Assert.Equal(gold, unselected.GetComponent<Image>()!.color);
        Assert.Equal(0, unselected.GetSiblingIndex());

        f.Engine.Tap(at);
        Assert.Equal(Tools.SimpleHammer, f.Input.tool);
        Assert.True(counter.activeSelf);
        f.Engine.StepSeconds(0.6f);
        Assert.Equal(selectedAt, selected.position);
        Assert.True(selected.localScale.x > 0f);
        Assert.Equal(gold, selected.GetComponent<Image>()!.color);
    }

    [Fact]
    public void On_each_swap_the_two_icons_exchange_colours_and_never_take_their_place_colour()
    {
        using var f = new PuzzleScreen(Stage());
        var left = f.Parts.LeftTool;
        var placeA = left._selectedTransform!.GetComponent<Image>()!;
        var placeB = left._unselectedTransform!.GetComponent<Image>()!;
        var iconA = left._selectedIcon!;
        var iconB = left._unselectedIcon!;
        var (a0, b0) = (iconA.color, iconB.color);
        // The same button is used three times, so the second number is the count of swaps so far:
        // after 1 and 3 the icons wear each other's colour, after 2 their own.
        foreach (var (button, swaps) in new[] { (f.Parts.RightTool, 1), (f.Parts.RightTool, 2), (f.Parts.RightTool, 3) })
        {
            button.ToggleWith();
            // The wait outlasts the half second of the swap, so the colours have settled and the
            // button accepts the next toggle.
            f.Engine.StepSeconds(0.6f);
            bool odd = swaps % 2 == 1;
            Assert.Equal(odd ? b0 : a0, iconA.color);
            Assert.Equal(odd ? a0 : b0, iconB.color);
            Assert.NotEqual(placeA.color, iconA.color);
            Assert.NotEqual(placeB.color, iconB.color);
        }
    }

    [Fact]
    public void Each_tool_button_has_its_own_lock_so_the_other_one_may_be_clicked_during_the_swap()
    {
        using var f = new PuzzleScreen(Stage());
        var left = f.Parts.LeftTool;
        var right = f.Parts.RightTool;
        right.ToggleWith();
        Assert.False(right._canSwap);
        // The right click left the brush on the left button, so this one gives the input the brush
        // it already has. The pair trades again, which puts the hammer on the left and the brush
        // on the right.
        left.ToggleWith();
        Assert.False(left._canSwap);
        Assert.Equal(Tools.PaintBrush, f.Input.tool);
        Assert.Equal(Tools.SimpleHammer, left.tool);
        Assert.Equal(Tools.PaintBrush, right.tool);
        f.Engine.StepSeconds(0.6f);
        Assert.True(left._canSwap && right._canSwap);
    }

    // A click on the other button while the places are flying turns them back from wherever they
    // are: after any run of clicks both rest on the two homes, unmirrored or mirrored whole, and the
    // gold place sits where the number of swaps says.
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0.1f, -1f)]
    [InlineData(0.25f, -1f)]
    [InlineData(0.4f, -1f)]
    [InlineData(0.49f, -1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(0.25f, 0.1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.45f, 0.45f)]
    public void A_click_during_the_swap_still_leaves_both_places_on_their_homes(float secondAfter, float thirdAfter)
    {
        // A negative thirdAfter means that there is no third click. With 0.45 and 0.45 the third
        // comes 0.9 s after the first, when the right button's lock has opened again, so three
        // swaps count.
        using var f = new PuzzleScreen(Stage());
        var left = f.Parts.LeftTool;
        var right = f.Parts.RightTool;
        var a = left._selectedTransform!;
        var b = left._unselectedTransform!;
        var (homeA, homeB) = (a.localPosition, b.localPosition);
        // The mirroring flips the sign of the x scale, so only its size is compared with the rest
        // value; a swap stopped halfway must not leave it squeezed.
        float restScale = Math.Abs(a.localScale.x);
        var gold = a.GetComponent<Image>()!.color;

        int swaps = 0;
        // The lock has to be read before the toggle, because an accepted toggle closes it. A
        // refused click is still sent but not counted.
        void Click(global::Game.Scripts.ToolBag.ToolButton button) { if (button._canSwap) swaps++; button.ToggleWith(); }
        Click(right);
        f.Engine.StepSeconds(secondAfter);
        Click(left);
        if (thirdAfter >= 0f)
        {
            f.Engine.StepSeconds(thirdAfter);
            Click(right);
        }
        f.Engine.StepSeconds(1f);

        bool even = swaps % 2 == 0;
        AssertNear(even ? homeA : homeB, a.localPosition);
        AssertNear(even ? homeB : homeA, b.localPosition);
        Assert.Equal(restScale, Math.Abs(a.localScale.x), 3);
        Assert.Equal(restScale, Math.Abs(b.localScale.x), 3);
        Assert.Equal(even, a.localScale.x > 0f);
        // Colours and positions trade together: after one swap the gold is on b, and b rests on
        // the first home. The gold place therefore ends on homeA for odd and even counts alike.
        var goldPlace = a.GetComponent<Image>()!.color == gold ? a : b;
        AssertNear(homeA, goldPlace.localPosition);
        Assert.True(left._canSwap && right._canSwap);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.01, since the animated positions need not land on
    /// the exact float values, and names both points on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"rests at {actual}, not at {expected}");

    [Fact]
    public void The_board_does_not_orbit_while_a_finger_is_on_a_tool_button()
    {
        using var f = new PuzzleScreen(Stage());
        f.Engine.FingerDown(0, PuzzleScreen.Centre(f.Parts.RightTool));
        f.Engine.Step(3);
        // Holding the button is enough to stop the orbit; the frame after the lift must give it
        // back.
        Assert.False(f.Parts.OrbitCamera.CameraRotationEnable);
        f.Engine.FingerUp(0);
        f.Engine.Step();
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);
    }

    [Fact]
    public void A_tool_button_clicked_again_restores_its_click_after_rebinding()
    {
        using var f = new PuzzleScreen(Stage());
        var right = f.Parts.RightTool;
        Assert.Equal(1, right.Button!.onClick.RuntimeListenerCount);
        right.ToggleWith();
        // The toggle binds the click anew, so the count has to stay at one. A second listener
        // would run the toggle twice for one click.
        Assert.Equal(1, right.Button.onClick.RuntimeListenerCount);
        Assert.Equal(1, f.Parts.LeftTool.Button!.onClick.RuntimeListenerCount);
    }

    [Fact]
    public void A_consumable_raises_the_event_and_the_tool_counts_are_refreshed_without_failing()
    {
        using var f = new PuzzleScreen(Stage());
        int raised = 0;
        GameInput.ConsumableUsed handler = () => raised++;
        // The event is static and outlives the screen, so the handler is removed in the finally
        // block even when an assertion fails; otherwise it would stay subscribed during later
        // tests.
        GameInput.OnConsumableUsed += handler;
        try
        {
            f.Input.RandomSculptCliked();
            f.Input.ManualClicked();
            Assert.Equal(2, raised);
            Assert.Equal("0", f.Manager.randomSculptQuant!.text);
        }
        finally { GameInput.OnConsumableUsed -= handler; }
        // Raises the event once more after the handler is gone; the test passes here as long as
        // nothing is thrown.
        GameInput.RaiseConsumableUsed();
    }

    [Fact]
    public void The_editor_hint_axis_goes_to_the_later_axis_on_ties()
    {
        Assert.Equal(1, GameInput.HintAxisOf(new Vector3(0.1f, 0.9f, 0.1f)));
        // Two equal parts go to the later axis: x and y at 0.7 give 1, and x and z at 0.5 give 2.
        Assert.Equal(1, GameInput.HintAxisOf(new Vector3(0.7f, 0.7f, 0f)));
        Assert.Equal(2, GameInput.HintAxisOf(new Vector3(0.5f, 0f, 0.5f)));
        Assert.Equal(2, GameInput.HintAxisOf(new Vector3(0f, 0f, 1f)));
        // The size of a part decides and not its sign: -0.9 beats 0.2, so the answer is the x
        // axis.
        Assert.Equal(0, GameInput.HintAxisOf(new Vector3(-0.9f, 0.1f, 0.2f)));
    }

    [Fact]
    public void Swapping_the_tool_exchanges_hammer_and_brush_and_leaves_none_alone()
    {
        using var f = new PuzzleScreen(Stage());
        f.Input.tool = Tools.SimpleHammer;
        f.Input.SwapTool();
        Assert.Equal(Tools.PaintBrush, f.Input.tool);
        f.Input.SwapTool();
        Assert.Equal(Tools.SimpleHammer, f.Input.tool);
        f.Input.tool = Tools.None;
        f.Input.SwapTool();
        Assert.Equal(Tools.None, f.Input.tool);
    }

    [Fact]
    public void The_stop_button_shows_only_while_the_roulette_runs_and_the_background_follows_the_hammer()
    {
        using var f = new PuzzleScreen(Stage());
        Assert.False(f.Input.StopSelectRotationButton!.gameObject.activeSelf);
        Assert.Same(f.Manager.BreakingMaterial, f.Manager.Background!.sharedMaterial);
        f.Input.StartSelectRotation();
        Assert.True(f.Input.StopSelectRotationButton.gameObject.activeSelf);
        f.Input.StopSelectRotation();
        Assert.False(f.Input.StopSelectRotationButton.gameObject.activeSelf);
        f.Input.tool = Tools.PaintBrush;
        // The tool was set directly, so the background is refreshed by this call; BreakClicked
        // below sets the tool and refreshes in one go.
        f.Input.UpdateButtons();
        Assert.Same(f.Manager.PaintingMaterial, f.Manager.Background.sharedMaterial);
        f.Input.BreakClicked();
        Assert.Equal(Tools.SimpleHammer, f.Input.tool);
        Assert.Same(f.Manager.BreakingMaterial, f.Manager.Background.sharedMaterial);
    }
}
