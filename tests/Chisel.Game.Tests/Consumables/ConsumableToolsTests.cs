/*
 * Plays the four tools (bomb, random sculpt, precise sculpt, manual) on small boards and checks
 * which blocks change, what is spent and how often the use event is raised. Fixture builds a
 * PuzzleScreen around a FakeStock; the tests act through the game input, simulated fingers or the
 * manager, then read the blocks, the manager's state and the list of spent tools. Random draws and
 * the camera pose are fixed where a result depends on them. The use event and the random override
 * are static, so they are undone after use, by UsedCounter's disposal and by a finally block.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Tests.Puzzle;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Consumables;

/// <summary>The player's stock as the data facade would give it, recording every use.</summary>
public sealed class FakeStock : Behaviour, IConsumableCounts, IConsumableSpending
{
    /// <summary>
    /// Stocks start at three, so a count of 2 in the manager means one use and a count of 3 means
    /// none.
    /// </summary>
    public int bombs = 3, manuals = 3, sculpts = 3, randoms = 3;
    /// <summary>
    /// Keeps the uses in order, which shows a tool spent twice or the wrong tool spent where a
    /// count alone might not.
    /// </summary>
    public readonly List<string> spent = new();
    public int GetBombs() => bombs;
    public int GetManual() => manuals;
    public int GetSculpt() => sculpts;
    public int GetRandomSculpt() => randoms;
    public void DecreaseBombs() { bombs--; spent.Add("bomb"); }
    public void DecreaseRandomSculpt() { randoms--; spent.Add("random"); }
    public void DecreaseSculpt() { sculpts--; spent.Add("sculpt"); }
    public void DecreaseManual() { manuals--; spent.Add("manual"); }
}

public class ConsumableToolsTests
{
    private static PuzzleScreen Fixture(StageDescription stage, out FakeStock stock)
    {
        FakeStock? made = null;
        // The stock is created inside the callback, which the screen runs while it is being built.
        // The null-forgiving read below relies on that: the callback must have run before the
        // constructor returns.
        var f = new PuzzleScreen(stage, p => made = new GameObject("DataFacade").AddComponent<FakeStock>());
        stock = made!;
        return f;
    }

    /// <summary>Counts the raises of <see cref="GameInput.OnConsumableUsed"/> while alive.</summary>
    private sealed class UsedCounter : IDisposable
    {
        /// <summary>
        /// Writable from outside because one test takes back the raise that belongs to another
        /// tool.
        /// </summary>
        public int Count;
        /// <summary>
        /// Held in a field so that Dispose removes the very delegate that was added. A new lambda
        /// would not match it, and the static event would go on calling this counter in later
        /// tests.
        /// </summary>
        private readonly GameInput.ConsumableUsed _h;
        public UsedCounter() { _h = () => Count++; GameInput.OnConsumableUsed += _h; }
        public void Dispose() => GameInput.OnConsumableUsed -= _h;
    }

    // ------------------------------------------------------------------ bomb

    // A 3 × 2 × 1 board: row y = 0 is o x x (hint 1), row y = 1 is all wrong (hint 0 when hinted).
    private static StageDescription BombStage(bool zeroRow)
    {
        var s = Make(V(3, 2, 1), new[] { V(0, 0, 0) }, new[] { V(1, 0, 0), V(2, 0, 0), V(0, 1, 0), V(1, 1, 0), V(2, 1, 0) });
        s.Xhints[K(0, 0)] = 1;
        // Without this hint the row is still all wrong, but the bomb finds no zero line: it goes
        // by the hints and not by what the row holds.
        if (zeroRow) s.Xhints[K(1, 0)] = 0;
        return s;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bomb_breaks_exactly_the_visible_unpainted_wrong_blocks_of_zero_lines_and_is_spent_even_when_none_qualifies(bool zeroRow)
    {
        using var f = Fixture(BombStage(zeroRow), out var stock);
        using var used = new UsedCounter();
        Assert.True(f.Manager.bombButton!.interactable);
        var painted = f.Box(0, 1, 0);
        painted.Paint(f.Manager.PaintColor, f.Manager.MainColor, true, false);
        f.Engine.StepSeconds(0.6f);
        f.Manager.HideBlocks(0.5f, 0f, 0f);                 // hides the layer x = 2
        Assert.False(f.Box(2, 1, 0).gameObject.activeSelf);
        // Forgets the sounds made so far, so a hurt sound found below can only come from the bomb.
        f.Sounds.Clear();

        f.Input.BreakZerosClicked();

        Assert.Equal(new[] { "bomb" }, stock.spent);
        Assert.Equal(2, f.Manager.availableBombs);
        Assert.Equal(1, used.Count);
        Assert.False(f.Manager.bombButton.interactable);     // one use per stage, whatever is left
        Assert.Equal(zeroRow, f.Box(1, 1, 0).IsBroken);
        Assert.False(painted.IsBroken);                      // painted: it stays and only hurts
        Assert.Equal(zeroRow, f.Sounds.Contains(f.Manager.HurtAudio));
        Assert.False(f.Box(2, 1, 0).IsBroken);               // hidden by the slicing handle: spared
        Assert.False(f.Box(1, 0, 0).IsBroken);               // its line's hint is 1
        Assert.False(f.Box(2, 0, 0).IsBroken);
        Assert.Equal(0, f.Manager.errorCount);
        // The zero row has three blocks: x = 0 is painted and stays, x = 2 is hidden and spared,
        // so only x = 1 breaks. Without the zero hint nothing does.
        Assert.Equal(zeroRow ? 1 : 0, f.Manager.brokenBoxes);
    }

    // ------------------------------------------------------------------ random sculpt

    // 4 × 2 × 1: row y = 0 is o x o x with the x = 1 block painted, row y = 1 is all wrong.
    private static StageDescription SculptStage() =>
        Make(V(4, 2, 1), new[] { V(0, 0, 0), V(2, 0, 0) }, new[] { V(1, 0, 0), V(3, 0, 0), V(0, 1, 0), V(1, 1, 0), V(2, 1, 0), V(3, 1, 0) });

    /// <summary>
    /// By that order index 0 is block 0,0, index 2 is 1,0, index 3 is 3,0 and index 4 is 0,1. Axis
    /// 0 runs along x and axis 1 along y. So the draw 2, 1 takes the column x = 1, where 1,0 is
    /// painted and only 1,1 breaks.
    /// </summary>
    [Theory]
    // drawn block index (children order: object cells, then extra cells), axis, broken, painted
    [InlineData(0, 0, new[] { "3,0" }, new[] { "0,0", "2,0" })]      // an object block: its row
    [InlineData(3, 0, new[] { "3,0" }, new[] { "0,0", "2,0" })]      // a wrong block of the same row
    [InlineData(2, 1, new[] { "1,1" }, new string[0])]              // the painted wrong block's column: it stays
    [InlineData(4, 0, new[] { "0,1", "1,1", "2,1", "3,1" }, new string[0])]
    public void The_random_sculpt_solves_one_line_through_a_random_block(int drawn, int axis, string[] broken, string[] painted)
    {
        using var f = Fixture(SculptStage(), out var stock);
        using var used = new UsedCounter();
        f.Box(1, 0, 0).Paint(f.Manager.PaintColor, f.Manager.MainColor, true, false);
        f.Engine.StepSeconds(0.6f);
        // The sculpt draws the block first and the axis second, so the queue must hold them in
        // that order. Further draws get the lowest value of their range, which keeps them valid.
        var draws = new Queue<int>(new[] { drawn, axis });
        Chisel.Engine.Random.RangeOverride = (min, max) => draws.Count > 0 ? draws.Dequeue() : min;
        try { f.Input.RandomSculptCliked(); }
        finally { Chisel.Engine.Random.RangeOverride = null; }

        Assert.Equal(new[] { "random" }, stock.spent);
        Assert.Equal(2, f.Manager.availableRandomSculpts);
        Assert.Equal(1, used.Count);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 2; y++)
            {
                var b = f.Box(x, y, 0);
                string key = $"{x},{y}";
                // Comparing the two booleans checks both directions: a listed block must be
                // broken, and a block that is not listed must be whole.
                Assert.True(broken.Contains(key) == b.IsBroken, $"block {key} broken: {b.IsBroken}");
                // Paint is compared on object blocks alone, because the wrong block painted by the
                // test itself is checked after the loop.
                if (b.BelongsToObject) Assert.True(painted.Contains(key) == b.IsPainted, $"object block {key} painted: {b.IsPainted}");
            }
        Assert.True(f.Box(1, 0, 0).IsPainted);
        Assert.False(f.Box(1, 0, 0).IsBroken);
        Assert.Equal(0, f.Manager.errorCount);
    }

    [Fact]
    public void Without_blocks_the_random_sculpt_is_not_spent_and_the_bomb_still_is()
    {
        using var f = Fixture(SculptStage(), out var stock);
        // Slots of the grid can be empty, hence the check before destroying. The destruction is
        // immediate, so the tools called next already find no blocks.
        foreach (var b in f.Manager.GetPicBoxes()) if (b) EngineObject.DestroyImmediate(b!.gameObject);
        f.Manager.RandomSculpt();
        Assert.Empty(stock.spent);
        Assert.Equal(3, f.Manager.availableRandomSculpts);
        // The bomb goes over the grid's slots, which a board always has; finding nothing to break, it is spent.
        f.Manager.ClearZeros();
        Assert.Equal(2, f.Manager.availableBombs);
        Assert.True(f.Engine.Logs.Contains("PicBox Found 8"));
        var slots = f.Manager.GetPicBoxes();
        Assert.Equal(8, slots.Length);
        // Accepts a null slot as well as a reference to a destroyed block, which is not null to
        // plain C# but counts as false for the engine.
        Assert.All(slots, slot => Assert.True(slot == null || !slot)); // eight slots, none holding a block
    }

    [Fact]
    public void The_slots_are_the_whole_grid_x_outer_then_y_then_z_with_empty_ones()
    {
        // 3x1x2 with four blocks: two slots stay empty.
        using var f = Fixture(Make(V(3, 1, 2), new[] { V(0, 0, 0), V(2, 0, 1) }, new[] { V(1, 0, 0), V(0, 0, 1) }), out _);
        var slots = f.Manager.GetPicBoxes();
        Assert.True(f.Engine.Logs.Contains("PicBox Found 6"));
        var expected = new[] { V(0, 0, 0), V(0, 0, 1), V(1, 0, 0), V(1, 0, 1), V(2, 0, 0), V(2, 0, 1) };
        Assert.Equal(6, slots.Length);
        // On this 3 × 1 × 2 board a slot's index is x * 2 + z, as y is always 0: block (2, 0, 1)
        // sits at 5, and the empty cells (1, 0, 1) and (2, 0, 0) at 3 and 4.
        for (int i = 0; i < 6; i++)
        {
            var c = expected[i];
            bool filled = c == V(0, 0, 0) || c == V(2, 0, 1) || c == V(1, 0, 0) || c == V(0, 0, 1);
            if (filled) Assert.Equal(c, slots[i]!.Position);
            else Assert.Null(slots[i]);
        }
    }

    // ------------------------------------------------------------------ precise sculpt

    [Theory]
    [InlineData(3f, 10f, 11f, 1)]     // y beats x and z is below 12
    [InlineData(3f, 10f, 13f, 2)]
    [InlineData(-20f, 4f, 3f, 0)]
    [InlineData(5f, 5f, 2f, -1)]      // a tie: no axis
    [InlineData(0f, 0f, 0f, -1)]
    public void The_precise_sculpt_previews_the_axis_the_camera_looks_along(float x, float y, float z, int axis)
    {
        // The sign does not count, as -20 on x still gives axis 0. The largest component does not
        // always win either: with y = 10, a z of 11 loses to y and a z of 13 wins. The zero vector
        // has no axis.
        Assert.Equal(axis, StageManager.SculptAxis(new Vector3(x, y, z)));
    }

    // A 3 × 3 × 1 board: o x o / x x x / o x o.
    private static StageDescription Board() => Make(V(3, 3, 1),
        new[] { V(0, 0, 0), V(2, 0, 0), V(0, 2, 0), V(2, 2, 0) },
        new[] { V(1, 0, 0), V(1, 1, 0), V(0, 1, 0), V(2, 1, 0), V(1, 2, 0) });

    /// <summary>Puts the pose the preview reads at a fixed place (the rendering camera keeps orbiting).</summary>
    private static void PoseAt(PuzzleScreen f, Vector3 at)
    {
        var go = new GameObject("SculptPose");
        var cam = go.AddComponent<Camera>();
        // Disabled, this camera renders nothing and only lends its pose, so the screen points the
        // fingers use still come from the other camera.
        cam.enabled = false;
        go.transform.position = at;
        f.Manager.camera = cam;
    }

    /// <summary>
    /// The ways a finger or another tool can end an armed sculpt. The first two solve the line and
    /// spend one sculpt; the other three must leave the stock of sculpts as it was.
    /// </summary>
    public enum SculptPath { HoldLift, SlideOverBlocksThenLift, SlideOffTheBoard, OtherToolCancels, TieShowsNothing }

    [Theory]
    [InlineData(SculptPath.HoldLift, true)]
    [InlineData(SculptPath.SlideOverBlocksThenLift, true)]
    [InlineData(SculptPath.SlideOffTheBoard, false)]
    [InlineData(SculptPath.OtherToolCancels, false)]
    [InlineData(SculptPath.TieShowsNothing, false)]
    public void A_precise_sculpt_is_spent_once_when_solved_and_never_when_cancelled(SculptPath path, bool solved)
    {
        using var f = Fixture(Board(), out var stock);
        using var used = new UsedCounter();
        PoseAt(f, path == SculptPath.TieShowsNothing ? new Vector3(5f, 5f, 2f) : new Vector3(0f, 0f, -20f)); // z: the line through a block is that block
        var a = f.Box(1, 1, 0);
        var b = f.Box(1, 0, 0);
        // The fingers work through screen points, so a block that the camera cannot see would
        // never be touched and the paths below would prove nothing.
        Assert.True(f.InView(a) && f.InView(b));

        f.Input.PreciseSculptClicked();
        Assert.True(f.Manager.sculpting);
        Assert.False(f.Manager.sculptButton!.interactable);

        var at = f.ScreenPointOf(a);
        switch (path)
        {
            case SculptPath.HoldLift:
            case SculptPath.TieShowsNothing:
                f.Engine.Hold(at, 0.8f);
                break;
            case SculptPath.SlideOverBlocksThenLift:
                // The finger stays down, so the preview can be inspected while it is showing;
                // lifting is what solves the line.
                f.Engine.Hold(at, 0.8f, lift: false);
                Assert.Contains(a, f.Manager.sculptBoxes);
                Assert.Same(f.Manager.blinkMaterial, a.Renderer!.sharedMaterial);
                f.Engine.FingerMove(0, f.ScreenPointOf(b));
                f.Engine.Step(3);
                f.Engine.FingerUp(0);
                f.Engine.Step();
                break;
            case SculptPath.SlideOffTheBoard:
                f.Engine.Hold(at, 0.8f, lift: false);
                // Orbiting is off while a line is previewed, so the slide does not turn the board.
                // The checks after the switch require it to be on again.
                Assert.False(f.Parts.OrbitCamera.CameraRotationEnable);
                // A point near the screen's corner, away from the board: leaving the blocks before
                // lifting cancels the sculpt.
                f.Engine.FingerMove(0, new Vector2(5f, 5f));
                f.Engine.Step(3);
                f.Engine.FingerUp(0);
                f.Engine.Step();
                break;
            case SculptPath.OtherToolCancels:
                f.Input.BreakZerosClicked();                   // the bomb cancels the armed sculpt first
                Assert.False(f.Input.Sculpting);
                Assert.Equal(new[] { "bomb" }, stock.spent);
                // The bomb raised the use event once. Taking that away leaves the sculpt's own
                // raises, so the common check below can expect 0.
                used.Count--;
                f.Engine.Hold(at, 0.8f);                       // no sculpt armed: nothing previews or solves
                break;
        }

        // Filtered by name because the path with the bomb has a use of its own in the list.
        Assert.Equal(solved ? new[] { "sculpt" } : Array.Empty<string>(), stock.spent.Where(s => s == "sculpt"));
        Assert.Equal(solved ? 2 : 3, f.Manager.availableSculpts);
        Assert.Equal(solved ? 1 : 0, used.Count);
        // In the path left out, the hold comes when no tool is armed, so the state of the block is
        // not judged there.
        if (path != SculptPath.OtherToolCancels) Assert.Equal(solved, a.IsBroken);
        Assert.False(b.IsBroken);                               // the slide over b kept a's preview
        // From here on the expected state is the same for all paths: solved or cancelled, a sculpt
        // must leave no preview, no remembered block, no armed flag, a usable button and the
        // block's normal material.
        Assert.Empty(f.Manager.sculptBoxes);
        Assert.False(f.Manager.sculpting);
        Assert.False(f.Input.Sculpting);
        Assert.False(f.Input.SculptBoxesBlinking);
        Assert.Null(f.Input.sculptHitBox);
        Assert.True(f.Manager.sculptButton.interactable);
        Assert.True(f.Parts.OrbitCamera.CameraRotationEnable);
        Assert.NotSame(f.Manager.blinkMaterial, a.Renderer!.sharedMaterial);
    }

    [Fact]
    public void The_block_under_the_finger_of_a_solved_sculpt_does_not_cancel_the_next_one()
    {
        using var f = Fixture(Board(), out var stock);
        PoseAt(f, new Vector3(0f, 0f, -20f));
        var a = f.Box(1, 1, 0);
        var b = f.Box(1, 0, 0);

        f.Input.PreciseSculptClicked();
        f.Engine.Hold(f.ScreenPointOf(a), 0.8f, lift: false);
        f.Engine.FingerMove(0, f.ScreenPointOf(b));             // the finger ends over a block
        f.Engine.Step(2);
        f.Engine.FingerUp(0);
        f.Engine.Step();
        Assert.True(a.IsBroken);

        f.Input.PreciseSculptClicked();
        // If the block under the finger at the end of the first sculpt were still remembered, this
        // touch would look like a slide off the board and cancel the second sculpt.
        f.Engine.FingerDown(0, new Vector2(5f, 5f));             // a finger over nothing, before any block
        f.Engine.Step(3);
        f.Engine.FingerUp(0);
        f.Engine.Step();
        Assert.True(f.Input.Sculpting);                          // still armed
        Assert.True(f.Manager.sculpting);

        f.Engine.Hold(f.ScreenPointOf(b), 0.8f);
        Assert.True(b.IsBroken);
        Assert.Equal(new[] { "sculpt", "sculpt" }, stock.spent);
    }

    [Fact]
    public void A_precise_sculpt_paints_the_object_blocks_of_its_line_and_breaks_its_wrong_ones()
    {
        using var f = Fixture(Board(), out var stock);
        // The pose is far out on x, so the line runs along x: the row y = 0, which is o x o. Its
        // two object blocks get painted and its middle one breaks.
        PoseAt(f, new Vector3(20f, 1f, 1f));                     // x: the row of the held block
        f.Input.PreciseSculptClicked();
        f.Engine.Hold(f.ScreenPointOf(f.Box(1, 0, 0)), 0.8f);
        Assert.True(f.Box(1, 0, 0).IsBroken);
        Assert.True(f.Box(0, 0, 0).IsPainted);
        Assert.True(f.Box(2, 0, 0).IsPainted);
        Assert.False(f.Box(1, 1, 0).IsBroken);
        Assert.Equal(0, f.Manager.errorCount);
        Assert.Equal(new[] { "sculpt" }, stock.spent);
    }

    // ------------------------------------------------------------------ manual

    [Fact]
    public void The_manual_lights_the_next_wrong_block_ten_seconds_after_the_last_one_breaks_and_stops_when_none_is_left()
    {
        using var f = Fixture(Make(V(3, 1, 1), new[] { V(0, 0, 0) }, new[] { V(1, 0, 0), V(2, 0, 0) }), out var stock);
        using var used = new UsedCounter();
        f.Input.ManualClicked();
        Assert.Equal(new[] { "manual" }, stock.spent);
        Assert.Equal(1, used.Count);
        Assert.False(f.Manager.manualButton!.interactable);
        Assert.True(f.Manager.ManualRunning);

        var first = f.Manager.ManualShownBox!;
        Assert.NotNull(first);
        Assert.False(first.BelongsToObject);
        Assert.Same(f.Manager.blinkMaterial, first.Renderer!.sharedMaterial);
        // Which wrong block is lit first is left open, so the other one is worked out from it.
        var second = first == f.Box(1, 0, 0) ? f.Box(2, 0, 0) : f.Box(1, 0, 0);
        f.Engine.StepSeconds(3f);
        Assert.Same(first, f.Manager.ManualShownBox);            // it stays lit until it breaks

        first.Break();
        // The two steps bracket the wait: 9.8 s after the break nothing is lit, and 0.4 s later,
        // at 10.2 s, the next block is.
        f.Engine.StepSeconds(9.8f);
        Assert.Null(f.Manager.ManualShownBox);
        Assert.NotSame(f.Manager.blinkMaterial, second.Renderer!.sharedMaterial);
        f.Engine.StepSeconds(0.4f);
        Assert.Same(second, f.Manager.ManualShownBox);
        Assert.Same(f.Manager.blinkMaterial, second.Renderer.sharedMaterial);

        second.Break();
        // Covers the full wait once more. With no wrong block left there is nothing to light, and
        // the run must be over.
        f.Engine.StepSeconds(10.5f);
        Assert.False(f.Manager.ManualRunning);
        Assert.Null(f.Manager.ManualShownBox);
    }

    [Fact]
    public void The_manual_cancels_an_armed_precise_sculpt_first()
    {
        using var f = Fixture(Board(), out var stock);
        f.Input.PreciseSculptClicked();
        f.Input.ManualClicked();
        Assert.False(f.Manager.sculpting);
        Assert.False(f.Input.Sculpting);
        Assert.True(f.Manager.sculptButton!.interactable);
        // The sculpt was armed but never solved, so it costs nothing and the manual is the only
        // use.
        Assert.Equal(new[] { "manual" }, stock.spent);
    }
}
