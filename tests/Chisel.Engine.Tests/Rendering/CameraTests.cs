/*
 * Checks the camera's projections, pixel size, layer mask and listing order against values worked
 * out by hand. MakeCamera gives each camera a 50 degree field of view and an orthographic size of
 * 4, and the expected pixels rest on those two numbers and on a 1080 x 1920 screen or a target
 * texture. The projections are read straight after the camera is placed, without stepping the
 * engine, which only has to exist while the test runs.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets both the field of view and the orthographic size whatever the mode. A null target
    /// leaves the camera on the screen, whose size then decides the aspect.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, RenderTexture? target = null)
    {
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.fieldOfView = 50f;
        cam.orthographicSize = 4f;
        cam.targetTexture = target;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return cam;
    }

    /// <summary>
    /// Each pose must keep all three fixed test points in front of the camera, since the test
    /// asserts a positive depth. The third stands at z = 6 and is turned by 160 degrees to look
    /// back at them.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> Cases => new()
    {
        // ortho, camera position, camera euler (the points tested are fixed below)
        { false, 0f, 0f, -10f, 0f, 0f, 0f },
        { false, 3f, 5f, -8f, 20f, -15f, 0f },
        { false, -4f, 2f, 6f, 10f, 160f, 5f },
        { true, 0f, 0f, -10f, 0f, 0f, 0f },
        { true, 2f, 6f, -7f, 35f, 30f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_to_screen_and_back_is_a_round_trip(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        using var e = new HeadlessEngine();
        var cam = MakeCamera(ortho, new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        var world = new[] { new Vector3(0, 0, 0), new Vector3(1.5f, -0.5f, 2f), new Vector3(-2f, 1f, 0.5f) };
        foreach (var w in world)
        {
            var s = cam.WorldToScreenPoint(w);
            Assert.True(s.z > 0f, "the points lie in front of the camera");
            // The ray through that screen point passes through the world point...
            var ray = cam.ScreenPointToRay(s);
            // The dot product is the distance along the ray to the point nearest w, which holds
            // only if the ray's direction has unit length.
            var toPoint = w - ray.origin;
            var closest = ray.origin + ray.direction * Vector3.Dot(toPoint, ray.direction);
            Assert.True(Vector3.Distance(closest, w) < 1e-3f, $"ray misses {w} by {Vector3.Distance(closest, w)}");
            // ...and the screen point at that depth is the world point again.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, w) < 1e-3f, $"{back} != {w}");
        }
    }

    [Fact]
    public void A_camera_at_the_origin_sees_plus_x_on_the_right_and_plus_y_up()
    {
        using var e = new HeadlessEngine(); // screen 1080 x 1920
        var cam = MakeCamera(false, Vector3.zero, Vector3.zero);
        // A point straight ahead lands on half the screen size, 540 and 960, and its z is the
        // distance from the camera, not a normalised depth.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(540f, centre.x, 2);
        Assert.Equal(960f, centre.y, 2);
        Assert.Equal(10f, centre.z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.x > centre.x);
        Assert.True(up.y > centre.y);
        // Vertical field of view: the top edge of the screen at distance d is d * tan(fov / 2) up.
        float top = 10f * MathF.Tan(25f * Mathf.Deg2Rad);
        // Half of 50 degrees gives 10 * tan(25°), about 4.66 units up. It maps to 1920 and not 0,
        // so screen y counts upwards from the bottom edge.
        Assert.Equal(1920f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).y, 1);
    }

    [Fact]
    public void An_orthographic_size_is_half_the_view_height_in_world_units()
    {
        using var e = new HeadlessEngine();
        var cam = MakeCamera(true, new Vector3(0, 0, -5), Vector3.zero);
        // These two points are 8 and 35 units from the camera, yet 4 units up or down still meets
        // the edge, as depth must not scale an orthographic view.
        Assert.Equal(1920f, cam.WorldToScreenPoint(new Vector3(0, 4f, 3)).y, 2);
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, -4f, 30)).y, 2);
        // The ray starts at the pixel's own place in the view, 4 units up for the top edge, and
        // runs parallel to the camera's forward axis.
        var ray = cam.ScreenPointToRay(new Vector3(540, 1920, 0));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(4f, ray.origin.y, 3);
    }

    [Fact]
    public void A_target_texture_sets_the_pixel_size_and_aspect()
    {
        using var e = new HeadlessEngine();
        var cam = MakeCamera(true, new Vector3(0, 0, -5), Vector3.zero, new RenderTexture(256, 128));
        Assert.Equal(256, cam.pixelWidth);
        Assert.Equal(128, cam.pixelHeight);
        Assert.Equal(2f, cam.aspect, 4);
        // The aspect is 256 / 128 = 2, so the half width is 4 * 2 = 8 units and x = 8 falls on the
        // right edge.
        Assert.Equal(256f, cam.WorldToScreenPoint(new Vector3(8f, 0, 0)).x, 2);
    }

    [Fact]
    public void The_culling_mask_selects_layers_and_cameras_come_lowest_depth_first()
    {
        using var e = new HeadlessEngine();
        var a = MakeCamera(false, Vector3.zero, Vector3.zero);
        var b = MakeCamera(true, Vector3.zero, Vector3.zero);
        a.depth = 5; b.depth = -1;
        a.cullingMask = ~(1 << 8);
        b.cullingMask = 1 << 8;
        Assert.False(a.DrawsLayer(8));
        Assert.True(a.DrawsLayer(0));
        Assert.True(b.DrawsLayer(8));
        Assert.False(b.DrawsLayer(0));
        var list = new List<Camera>();
        Assert.Equal(2, Camera.GetAllCameras(list));
        // Camera a was created first but has depth 5 against -1, so this order comes from depth
        // and not from creation.
        Assert.Same(b, list[0]);
        Assert.Same(a, list[1]);
        a.enabled = false;
        // The list still holds two cameras from the first call; ending with b alone shows that the
        // call replaces the contents and leaves out disabled cameras.
        Camera.GetAllCameras(list);
        Assert.Equal(new[] { b }, list);
    }
}
