/*
 * Tests how CameraController fits an orthographic camera to a box collider and how UI margins
 * enlarge that box. The first test lets one engine frame do the fit and reads the camera
 * afterwards; the second calls the scale and bounds calculations directly. Both set a 1080 x 1920
 * screen, on which the expected numbers depend.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Game.Scripts;

namespace Chisel.Game.Tests.PuzzleCamera;

public class CameraControllerTests
{
    /// <summary>
    /// Orthographic size is half the visible height. A width of 10 needs 10 / 0.5625 / 2 = 8.8889,
    /// more than half the height, 4; a width of 4 needs only 3.556, so the height's 4 wins.
    /// </summary>
    [Theory]
    [InlineData(10f, 8f, 0, 8.8889f, 2)]   // wider than the screen: the width decides
    [InlineData(4f, 8f, 0, 4f, 2)]         // narrower: half the height
    public void An_orthographic_camera_is_fitted_once_to_the_box_and_its_margins(float w, float h, int margin, float size, int passes)
    {
        using var engine = new HeadlessEngine();
        Screen.width = 1080;
        Screen.height = 1920; // 9:16, aspect 0.5625
        var target = new GameObject("Model Box");
        target.transform.position = new Vector3(3f, 2f, 0f);
        var box = target.AddComponent<BoxCollider>();
        box.size = new Vector3(w, h, 1f);
        var camGo = new GameObject("Preview Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var controller = camGo.AddComponent<CameraController>();
        controller.CameraTarget = box;
        controller.UiMargin = new RectOffset(margin, margin, margin, margin);
        engine.Step();
        Assert.Equal(size, cam.orthographicSize, 3);
        Assert.Equal(passes, controller.Passes);
        Assert.Equal(3f, cam.transform.position.x, 4);
        Assert.Equal(2f, cam.transform.position.y, 4);
        Assert.Equal(-1f, cam.transform.position.z, 4);

        // Acts once: a later change of the box is not followed.
        box.size = new Vector3(w * 3, h * 3, 1f);
        // A new fit to the tripled box would give about 26.667 in the first case and 12 in the
        // second, so an unchanged size proves that none took place.
        engine.Step(3);
        Assert.Equal(size, cam.orthographicSize, 3);
    }

    [Fact]
    public void Margins_grow_the_box_towards_the_larger_margin()
    {
        using var engine = new HeadlessEngine();
        Screen.width = 1080;
        Screen.height = 1920;
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        var c = go.AddComponent<CameraController>();
        c.UiMargin = new RectOffset(0, 0, 200, 100);
        // Reference 1080 x 1920 matched halfway on a screen of that size: one UI unit is one pixel, 2 × 9.6 / 1920 world units.
        float s = c.CalculateScaleFactor(9.6f);
        Assert.Equal(0.01f, s, 5);
        // At 0.01 units per pixel the margins add 2 above and 1 below: the box runs from -3 to 4,
        // which makes it 7 high and centred at 0.5.
        var b = c.CalculateBounds(new Bounds(Vector3.zero, new Vector3(4, 4, 1)), 9.6f);
        Assert.Equal(0f, b.center.x, 4);
        Assert.Equal(0.5f, b.center.y, 4);
        Assert.Equal(4f, b.size.x, 4);
        Assert.Equal(7f, b.size.y, 4);
    }
}
