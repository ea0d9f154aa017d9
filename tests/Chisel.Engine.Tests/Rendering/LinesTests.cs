/*
 * Checks how Lines.Collect gathers segments from LineDrawer components for one camera at a time.
 * Collect calls DrawShapes on the active drawers, and what they draw inside a Lines.Command scope
 * is appended to the caller's list. Two small drawers serve as probes: one records its cameras and
 * outlines a box, the other throws.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class LinesTests
{
    /// <summary>
    /// Draws a 3 by 2 by 4 box around its own object and remembers which cameras it was called for.
    /// With drawOutsideCommand set it also draws one line before the command opens.
    /// </summary>
    public sealed class BoxOutline : LineDrawer
    {
        public readonly List<Camera> drawnFor = new();
        public bool drawOutsideCommand;
        protected internal override void DrawShapes(Camera cam)
        {
            drawnFor.Add(cam);
            if (drawOutsideCommand) Lines.Line(Vector3.zero, Vector3.one);
            using (Lines.Command(cam))
            {
                Lines.Thickness = 100f;
                Lines.Color = Color.black;
                // With the frame set, the box corners are local to this object, so its position
                // and scale apply to them.
                Lines.Frame = transform;
                Lines.WireBox(new Vector3(-1.5f, -1f, -2f), new Vector3(1.5f, 1f, 2f));
            }
        }
    }

    [Fact]
    public void A_line_drawer_draws_for_each_camera_in_its_objects_frame()
    {
        using var e = new HeadlessEngine();
        var camA = new GameObject("A").AddComponent<Camera>();
        var camB = new GameObject("B").AddComponent<Camera>();
        var drawer = new GameObject("Stage").AddComponent<BoxOutline>();
        drawer.transform.position = new Vector3(10, 0, 0);
        drawer.transform.localScale = new Vector3(2, 2, 2);
        drawer.drawOutsideCommand = true;

        var lines = new List<LineSegment>();
        Lines.Collect(camA, lines);
        Lines.Collect(camB, lines);
        Assert.Equal(new[] { camA, camB }, drawer.drawnFor);
        Assert.Equal(24, lines.Count);                      // 12 edges per camera; the stray line is dropped
        Assert.All(lines, l => Assert.Equal(100f, l.thicknessPixels));
        Assert.All(lines, l => Assert.Equal(Color.black, l.color));
        // The frame's position and scale place the box: x in 10 ± 3.
        Assert.Equal(7f, lines.Min(l => MathF.Min(l.a.x, l.b.x)), 3);
        Assert.Equal(13f, lines.Max(l => MathF.Max(l.a.x, l.b.x)), 3);
        // In z the box reaches 2 locally, doubled by the scale to 4; the object's z is 0.
        Assert.Equal(4f, lines.Max(l => MathF.Max(l.a.z, l.b.z)), 3);
    }

    [Fact]
    public void An_inactive_or_throwing_drawer_does_not_stop_the_others()
    {
        using var e = new HeadlessEngine();
        // Announced before Collect, since the exception is thrown while the drawers run.
        e.ExpectExceptions<InvalidOperationException>("broken drawer");
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var off = new GameObject("Off").AddComponent<BoxOutline>();
        off.gameObject.SetActive(false);
        new GameObject("Bad").AddComponent<Throwing>();
        var on = new GameObject("On").AddComponent<BoxOutline>();
        var lines = new List<LineSegment>();
        Lines.Collect(cam, lines);
        Assert.Empty(off.drawnFor);
        Assert.Single(on.drawnFor);
        // Twelve edges come from the one working drawer: the inactive one adds none, and the
        // exception is logged instead of leaving Collect.
        Assert.Equal(12, lines.Count);
        Assert.True(e.Logs.Contains(LogLevel.Error, "broken drawer"));
    }

    public sealed class Throwing : LineDrawer
    {
        protected internal override void DrawShapes(Camera cam) => throw new InvalidOperationException("broken drawer");
    }
}
