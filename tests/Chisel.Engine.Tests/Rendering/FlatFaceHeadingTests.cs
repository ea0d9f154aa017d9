using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class FlatFaceHeadingTests
{
    [Theory]
    [InlineData(0f, -5f, 0)]  // camera in front looking along +z
    [InlineData(0f, 5f, 2)]   // camera behind, looking along -z
    [InlineData(-5f, 0.5f, 1)] // camera on the left, looking along +x
    [InlineData(5f, 0.5f, 3)]
    public void Writing_on_top_faces_turns_to_read_upright_from_the_camera(float camX, float camZ, int heading)
    {
        using var e = new HeadlessEngine();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(camX, 4f, camZ);
        cam.transform.LookAt(Vector3.zero);
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshRenderer>();
        var labels = cube.AddComponent<FaceLabels>();
        labels.Text(Face.Top).text = "7";
        labels.Text(Face.Top).visible = true;

        DrawList.Shared.Update();
        Assert.Equal(heading, FaceLabels.FlatFaceHeading);
        Assert.Equal(1, labels.quadCount);
        var q = labels.quads[0];
        // The glyph's top edge (d - a) points away from the camera along the ground.
        var up = (q.d - q.a).normalized;
        var away = new Vector3(-camX, 0, -camZ).normalized;
        var expected = MathF.Abs(away.z) >= MathF.Abs(away.x) ? new Vector3(0, 0, MathF.Sign(away.z)) : new Vector3(MathF.Sign(away.x), 0, 0);
        Assert.True(up == expected, $"glyph up {up}, expected {expected}");
    }

    [Theory]
    [InlineData(0f, -5f)]
    [InlineData(0f, 5f)]
    [InlineData(-5f, 0.5f)]
    [InlineData(5f, 0.5f)]
    public void Writing_on_bottom_faces_reads_upright_from_a_camera_below(float camX, float camZ)
    {
        using var e = new HeadlessEngine();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.transform.position = new Vector3(camX, -4f, camZ);
        go.transform.LookAt(Vector3.zero);
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshRenderer>();
        var labels = cube.AddComponent<FaceLabels>();
        labels.Text(Face.Bottom).text = "7";
        labels.Text(Face.Bottom).visible = true;

        DrawList.Shared.Update();
        var q = labels.quads[0];
        // On the screen the glyph's top edge is above its bottom edge, and its right edge to the right.
        var a = cam.WorldToScreenPoint(q.a);
        var d = cam.WorldToScreenPoint(q.d);
        var b = cam.WorldToScreenPoint(q.b);
        Assert.True(d.y > a.y, $"upside down: bottom-left {a}, top-left {d}");
        Assert.True(b.x > a.x, $"mirrored: bottom-left {a}, bottom-right {b}");
    }
}
