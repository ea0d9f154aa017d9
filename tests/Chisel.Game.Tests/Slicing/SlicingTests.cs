/*
 * Drives the slicing handles and the layer selection of a full puzzle screen and checks which
 * blocks stay visible or lit. Handle tests go through simulated fingers: DragAlong turns points on
 * the handle's axis into screen positions and steps the engine once for each event, so input,
 * clamping and hiding run as in play. The other tests call the stage manager directly. Each test
 * owns its PuzzleScreen and disposes it, and expected cuts are read from CurrentHideState.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Slicing;

public class SlicingTests
{
    /// <summary>
    /// The predicate is true for the bottom layer only, so a taller board has cells that satisfy it
    /// and cells that don't.
    /// </summary>
    private static StageDescription Box(Vector3Int size) => Full(size, c => c.y == 0);

    private static CrystalComponent HandleX(PuzzleScreen f) => f.Input.HandlerX!.GetComponent<CrystalComponent>()!;
    private static CrystalComponent HandleZ(PuzzleScreen f) => f.Input.HandlerZ!.GetComponent<CrystalComponent>()!;

    /// <summary>
    /// Fingers work in screen coordinates, so a world point goes through the stage camera and loses
    /// its depth.
    /// </summary>
    private static Vector2 ScreenOf(PuzzleScreen f, Vector3 world)
    {
        var s = f.Parts.Camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Presses on the handle and drags it along its axis by <paramref name="along"/> world units, in steps; the finger stays down.</summary>
    private static void DragAlong(PuzzleScreen f, CrystalComponent handle, float along, int steps = 12, bool lift = true)
    {
        // Start and axis are read once, before the handle moves. Finger targets are measured from
        // them, so a handle that clamps doesn't shift the later targets.
        var start = handle.transform.position;
        var axis = handle.transform.forward;
        f.Engine.FingerDown(0, ScreenOf(f, start));
        f.Engine.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The steps are equal and end at the full distance: 8 units in 12 steps gives 0.67,
            // 1.33 and so on up to 8.
            f.Engine.FingerMove(0, ScreenOf(f, start + axis * (along * i / steps)));
            f.Engine.Step();
        }
        if (!lift) return;
        f.Engine.FingerUp(0);
        f.Engine.Step();
    }

    [Theory]
    [InlineData(4, 0f, 3f)]
    [InlineData(5, -0.75f, 3.5f)]
    [InlineData(6, -1f, 4f)]
    public void The_x_handle_range_follows_the_board(int size, float lower, float upper)
    {
        // The arguments are the two board edges. Size 5 has edges -2.5 and 2.5, and the upper
        // bound lies one unit past the edge, at 3.5.
        Assert.Equal((lower, upper), CrystalComponent.XBounds(-size * 0.5f, size * 0.5f));
    }

    [Theory]
    [InlineData(4, -3f, -1f)]
    [InlineData(5, -3.5f, -1.25f)]
    [InlineData(6, -4f, -1f)]
    public void The_z_handle_range_follows_the_board(int size, float lower, float upper)
    {
        // The z range is turned round: its far end is the lower bound, one unit outside the board,
        // so size 5 gives -2.5 - 1 = -3.5.
        Assert.Equal((lower, upper), CrystalComponent.ZBounds(-size * 0.5f, size * 0.5f));
    }

    [Theory]
    // size, low end of x and its cut a; high end of z (rawZ = −z) and its cut c
    [InlineData(4, 0f, 2, -1f, 2)]
    [InlineData(5, -0.75f, 1, -1.25f, 2)]
    [InlineData(6, -1f, 2, -1f, 3)]
    public void Dragging_the_handles_to_their_ends_clamps_them_and_cuts_the_board(int size, float xLow, int a, float zHigh, int c)
    {
        using var f = new PuzzleScreen(Box(V(size, 2, size)));
        var hx = HandleX(f);
        var hz = HandleZ(f);
        // Both handles start at their far ends, one unit outside the board. For size 4 that is x =
        // 3 and z = -3.
        Assert.Equal((size + 2) * 0.5f, hx.transform.localPosition.x, 4);
        Assert.Equal((size + 2) * -0.5f, hz.transform.localPosition.z, 4);

        // The pull is longer than the range, so it is the clamp that stops the handle. At size 4
        // it can travel 3 units and is pulled 8. It stops at x = 0, where the cut keeps floor(0 +
        // 2) = 2 layers.
        DragAlong(f, hx, -(size + 4));
        Assert.Equal(xLow, hx.transform.localPosition.x, 4);
        Assert.Equal(V(a, 2, size), f.Manager.CurrentHideState);

        // The z-handle's drag keeps the x-handle's cut.
        DragAlong(f, hz, size + 4);
        Assert.Equal(zHigh, hz.transform.localPosition.z, 4);
        Assert.Equal(V(a, 2, c), f.Manager.CurrentHideState);
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);
        Assert.False(f.Input.CrystalDrag);

        // Back to the far ends: nothing is hidden.
        DragAlong(f, hx, size + 4);
        DragAlong(f, hz, -(size + 4));
        // The x count ends one past the board, at size 4 floor(3 + 2) = 5, while z ends at the
        // size itself. In both cases no layer is cut off.
        Assert.Equal(V(size + 1, 2, size), f.Manager.CurrentHideState);
        Assert.All(f.Manager.matrix.Cast<PicBox?>(), b => Assert.True(b!.gameObject.activeSelf));
    }

    [Fact]
    public void A_slow_finger_two_fingers_or_a_ray_that_misses_the_surface_leave_the_handle_where_it_is()
    {
        using var f = new PuzzleScreen(Box(V(6, 2, 6)));
        var hx = HandleX(f);
        var start = hx.transform.localPosition;

        // At most one scaled unit a frame.
        float px = 0.9f * Screen.ScaleFactor;
        var at = ScreenOf(f, hx.transform.position);
        f.Engine.FingerDown(0, at);
        f.Engine.Step();
        // Ten frames of 0.9 add up to 9 scaled units and still don't move the handle, so the
        // threshold applies to a single frame and not to the total.
        for (int i = 1; i <= 10; i++) { f.Engine.FingerMove(0, at - new Vector2(px * i, 0)); f.Engine.Step(); }
        Assert.Equal(start, hx.transform.localPosition);
        Assert.False(f.Parts.OrbitCamera.CameraRotationEnable); // off while dragged
        f.Engine.FingerUp(0);
        f.Engine.Step();
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);

        // A second finger on the screen.
        f.Engine.FingerDown(0, at);
        f.Engine.FingerDown(3, new Vector2(100, 900));
        f.Engine.Step();
        for (int i = 1; i <= 6; i++) { f.Engine.FingerMove(0, at - new Vector2(40 * i, 0)); f.Engine.Step(); }
        Assert.Equal(start, hx.transform.localPosition);
        f.Engine.FingerUp(0);
        f.Engine.FingerUp(3);
        f.Engine.Step();

        // No drag surface to meet.
        hx.auxiliarLayer = 0;
        DragAlong(f, hx, -8);
        Assert.Equal(start, hx.transform.localPosition);
        Assert.Equal(V(6, 2, 6), f.Manager.CurrentHideState);
    }

    [Fact]
    public void A_drag_that_ends_over_the_UI_gives_orbiting_back()
    {
        using var f = new PuzzleScreen(Box(V(6, 2, 6)));
        var hx = HandleX(f);
        DragAlong(f, hx, -3, lift: false);
        Assert.False(f.Parts.OrbitCamera.CameraRotationEnable);
        // From here every point counts as UI, so the last move and the release both happen over
        // it. If orbiting didn't come back, the camera would stay locked after the drag.
        PointerOverUi.Test = _ => true;
        f.Engine.FingerMove(0, ScreenOf(f, hx.transform.position) + new Vector2(0, 20));
        f.Engine.Step();
        f.Engine.FingerUp(0);
        f.Engine.Step();
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);
        Assert.False(hx.Dragging);
    }

    [Fact]
    public void HideBlocks_hides_exactly_the_layers_of_its_formula_and_logs_only_on_change()
    {
        using var f = new PuzzleScreen(Box(V(6, 4, 6)));
        // This block lies at x = 0, z = 5, inside the part the first cut leaves visible, so being
        // broken is the only reason for it to be hidden.
        var broken = f.Box(0, 0, 5);
        broken.IsBroken = true;
        broken.gameObject.SetActive(false);

        // Half of the board is 3. x keeps floor(1.5 + 3) = 4 layers counted from 0, and z keeps
        // floor(2 + 3) - 1 = 4 counted from the far end, which are z = 2 to 5.
        f.Manager.HideBlocks(1.5f, 0f, 2f);
        Assert.Equal(V(4, 4, 4), f.Manager.CurrentHideState);
        Assert.Single(f.Engine.Logs.Entries, e => e.Message == "Changed!(4, 4, 4)");
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 4; y++)
                for (int z = 0; z < 6; z++)
                {
                    var b = f.Box(x, y, z);
                    bool visible = !b.IsBroken && x < 4 && z >= 2;
                    Assert.Equal(visible, b.gameObject.activeSelf);
                }

        // Within the same layer: no change, no log.
        f.Manager.HideBlocks(1.9f, 0f, 2.4f);
        // 1.9 + 3 and 2.4 + 3 round down to the same layers as before, so the one entry is still
        // that of the first cut.
        Assert.Single(f.Engine.Logs.Entries, e => e.Message.StartsWith("Changed!"));

        // At least one layer stays on each axis; broken blocks stay hidden when everything comes back.
        f.Manager.HideBlocks(-50f, 0f, -50f);
        Assert.Equal(V(1, 4, 1), f.Manager.CurrentHideState);
        f.Manager.HideBlocks(4f, 0f, 4f);
        Assert.Equal(V(7, 4, 6), f.Manager.CurrentHideState);
        Assert.False(broken.gameObject.activeSelf);
        Assert.True(f.Box(5, 3, 0).gameObject.activeSelf);
    }

    [Fact]
    public void The_roulette_never_picks_the_same_group_twice_in_a_row_and_its_last_pick_stays_lit()
    {
        using var f = new PuzzleScreen(Box(V(1, 3, 2)));
        // If the current group stayed among the candidates, taking the first would repeat it at
        // once, which makes this the hardest case for the rule. The override is static, so finally
        // must reset it for later tests.
        Chisel.Engine.Random.RangeOverride = (min, max) => min; // always the first candidate
        try
        {
            var picks = new List<int>();
            f.Manager.StartSelectRotation();
            Assert.True(f.Manager.SelectRotationActivated);
            Assert.True(f.Input.StopSelectRotationButton!.gameObject.activeSelf);
            for (int i = 0; i < 8; i++)
            {
                picks.Add(f.Manager.currentSelect!.Value.ID);
                // The extra 0.05 seconds carries the clock past the step boundary, so the next
                // pick has been made when the loop reads it.
                f.Engine.StepSeconds(StageManager.RouletteStepSeconds + 0.05f);
            }
            for (int i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);

            f.Manager.StopSelectRotation();
            Assert.False(f.Manager.SelectRotationActivated);
            var last = f.Manager.currentSelect!.Value;
            f.Engine.StepSeconds(2f);
            Assert.Equal(last, f.Manager.currentSelect!.Value);
            Assert.All(last.PicBoxes.Where(b => b != null && !b.BelongsToObject), b => Assert.True(b!.IsSelected));
        }
        finally { Chisel.Engine.Random.RangeOverride = null; }
    }

    [Fact]
    public void Row_and_column_mode_follows_the_touched_face()
    {
        using var f = new PuzzleScreen(Box(V(4, 3, 5)));
        f.Manager.ManualRowColSelection();
        Assert.True(f.Input.ManualSelectionEnabled);
        var box = f.Box(2, 1, 3);
        // Groups are numbered by x layer first and then by y layer. Index 2 is x = 2; with four x
        // layers, index 5 is 4 + 1, the layer y = 1. The touched box lies in both.
        var column = f.Manager.picBoxes[2];
        var row = f.Manager.picBoxes[5];
        bool Lit(PicBoxGroup g) => g.PicBoxes.All(b => b!.IsSelected);
        // Dark means that no block is lit, so a partly lit group is neither Lit nor Dark.
        bool Dark(PicBoxGroup g) => g.PicBoxes.All(b => !b!.IsSelected);

        f.Manager.UpdateManualSelection((box, PicBox.HitDirection.Top));
        Assert.Equal(15, column.Count);
        Assert.True(Lit(column));
        Assert.Contains(f.Engine.Logs.Entries, e => e.Message == "Last Hit Direction Top");

        f.Manager.UpdateManualSelection((box, PicBox.HitDirection.Left));
        // The blocks the two planes share are lit again as members of the row.
        Assert.All(column.PicBoxes.Where(b => !row.Contains(b!)), b => Assert.False(b!.IsSelected));
        Assert.Equal(20, row.Count);
        Assert.True(Lit(row));

        // Touching the same face again switches the row off, including the blocks it shares with
        // the column.
        f.Manager.UpdateManualSelection((box, PicBox.HitDirection.Left));
        Assert.True(Dark(row));
        Assert.True(Dark(column));
    }

    [Fact]
    public void Row_and_column_picks_do_nothing_while_the_mode_is_off()
    {
        using var f = new PuzzleScreen(Box(V(4, 3, 5)));
        // The same touch lights this layer once ManualRowColSelection has been called; here that
        // call is left out.
        f.Manager.UpdateManualSelection((f.Box(2, 1, 3), PicBox.HitDirection.Top));
        Assert.All(f.Manager.picBoxes[2].PicBoxes, b => Assert.False(b!.IsSelected));
    }
}
