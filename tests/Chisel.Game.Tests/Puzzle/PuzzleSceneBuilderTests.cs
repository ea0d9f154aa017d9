/*
 * Opens a PuzzleScreen on a 3 x 3 x 3 stage and inspects the scene as built, without playing it.
 * One test reads the camera's starting values, the other follows references between parts, often
 * in both directions, because a link missing on one side would leave that part working alone.
 */
using Chisel.Engine;
using Game.Scripts;
using static Chisel.Game.Tests.Puzzle.Stages;

namespace Chisel.Game.Tests.Puzzle;

/// <summary>The puzzle scene's part builders: what each part hands the others, and the camera's values in effect.</summary>
public class PuzzleSceneBuilderTests
{
    [Fact]
    public void The_camera_starts_at_its_scene_values()
    {
        using var f = new PuzzleScreen(Make(V(3, 3, 3), new[] { V(1, 1, 1) }));
        var cam = f.Parts.CameraRig;
        // The starting zoom of 0.7 plus the start's one pinch step of 0.4.
        Assert.Equal(1.1f, cam.Zoom.zoomScale, 4);
        Assert.True(cam.Rig.yAxis.invert);
        Assert.Same(f.Parts.Board.Group, cam.Rig.targetGroup);
        Assert.Same(f.Manager, cam.Orbit._stageManager);
        // Shifting 1 by the layer number gives that layer's mask bit; a zero result means this
        // camera does not draw the slice surface.
        Assert.Equal(0, cam.Camera.cullingMask & (1 << Chisel.Game.Scenes.PuzzleScene.SliceSurfaceLayer));
    }

    [Fact]
    public void The_parts_are_wired_to_one_another()
    {
        using var f = new PuzzleScreen(Make(V(3, 3, 3), new[] { V(1, 1, 1) }));
        var p = f.Parts;
        Assert.Same(p.Input, p.Manager.gameInput);
        Assert.Same(p.Manager, p.Input.StageManager);
        Assert.Same(p.TopBar.HammerCounter.gameObject, p.Manager.hammerCounter);
        Assert.Same(p.ToolBar.Panel.gameObject, p.Manager.toolsParent);
        Assert.Same(p.Overlays.Win, p.Manager._winScreen);
        Assert.Same(p.Manager, p.Win._stageManager);
        var x = p.Board.HandleX.GetComponent<CrystalComponent>()!;
        var z = p.Board.HandleZ.GetComponent<CrystalComponent>()!;
        // The two handles must know each other and share one drag surface.
        Assert.Same(z, x._otherCrystal);
        Assert.Same(x, z._otherCrystal);
        Assert.Same(x.dragSurface, z.dragSurface);
        Assert.NotNull(p.Board.Root.GetComponent<EndLevelCamBinding>());
    }
}
