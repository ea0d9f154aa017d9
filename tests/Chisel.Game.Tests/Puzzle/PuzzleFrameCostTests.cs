/*
 * Builds a full 6 by 5 by 4 board, lets the scene settle and reads the counters of the shared draw
 * list and of the physics to see how much was rebuilt. One test runs frames without a click and
 * expects no change; the other breaks one wrong block and bounds the change. Both call the list's
 * update themselves after stepping, because the counts are read per update.
 */
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>What a frame of the puzzle scene costs the draw list and the colliders when nothing happens.</summary>
public class PuzzleFrameCostTests
{
    private static StageDescription Board() =>
        Full(V(6, 5, 4), c => (c.x + c.y * 2 + c.z) % 3 != 0).WithAllHints();

    [Fact]
    public void An_idle_frame_rebuilds_no_draw_item_and_no_collider()
    {
        using var f = new PuzzleScreen(Board());
        f.Engine.Step(150); // past the camera's opening moves
        var centre = f.Parts.Camera.WorldToScreenPoint(f.Manager.transform.position);
        Chisel.Engine.Input.SetPointer(0, new Vector2(centre.x, centre.y), false); // the mouse rests over the board
        f.Engine.Step(2);
        var list = DrawList.Shared;
        list.Update();
        int colliders = Physics.colliderShapeRebuilds;
        int version = list.Version;

        for (int i = 0; i < 5; i++)
        {
            f.Engine.Step();
            list.Update();
            Assert.Equal(0, list.LastChangedCount);
        }
        Assert.Equal(version, list.Version);
        Assert.Equal(colliders, Physics.colliderShapeRebuilds);
        Assert.True(f.Manager.stageTime > 0f); // the stage manager still ran its frames
    }

    [Fact]
    public void Breaking_a_block_rebuilds_its_own_items_not_the_board()
    {
        using var f = new PuzzleScreen(Board());
        f.Engine.Step(150);
        var list = DrawList.Shared;
        list.Update();
        var box = f.Manager.matrix.Cast<PicBox?>().First(b => b != null && !b.BelongsToObject && f.InView(b))!;
        int blocks = f.Manager.matrix.Cast<PicBox?>().Count(b => b != null);

        f.Engine.FingerDown(0, f.ScreenPointOf(box));
        f.Engine.Step();
        list.Update();
        f.Engine.FingerUp(0);
        f.Engine.Step();
        list.Update();

        Assert.True(box.IsBroken);
        // With a block in each of the 120 cells the bound is 120 / 4 = 30 items. The update after
        // the press keeps that frame's changes out of this count.
        Assert.InRange(list.LastChangedCount, 1, blocks / 4);
    }
}
