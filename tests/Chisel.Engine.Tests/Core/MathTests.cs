/*
 * Checks the engine's geometry conventions: Euler angle ranges, rotation direction, screen origin
 * and parent-child transforms. The rotation tests use plain values, while the screen and transform
 * tests first create a HeadlessEngine.
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// The x angles stay short of 90 degrees, where yaw and roll can no longer be told apart and
    /// the round trip would not be unique.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -90, 10)]
    [InlineData(10, 350, 359)]
    [InlineData(80, 200, 300)]
    [InlineData(0, 720, 0)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.eulerAngles;
        Assert.InRange(e.x, 0f, 359.9999f);
        Assert.InRange(e.y, 0f, 359.9999f);
        Assert.InRange(e.z, 0f, 359.9999f);
        // Inputs are wrapped before comparing: -30 is expected back as 330, and 720 as 0.
        Assert.Equal(Mathf.WrapAngle360(x), e.x, 2);
        Assert.Equal(Mathf.WrapAngle360(y), e.y, 2);
        Assert.Equal(Mathf.WrapAngle360(z), e.z, 2);
        Assert.True(Quaternion.Euler(e) == q);
    }

    [Fact]
    public void Rotations_follow_the_left_handed_y_up_convention()
    {
        // A quarter turn about y takes forward to right; about x takes forward to down.
        Assert.True(Quaternion.Euler(0, 90, 0) * Vector3.forward == Vector3.right);
        Assert.True(Quaternion.Euler(90, 0, 0) * Vector3.forward == Vector3.down);
        Assert.True(Quaternion.Euler(0, 0, 90) * Vector3.right == Vector3.up);
        var look = Quaternion.LookRotation(Vector3.right);
        Assert.Equal(90f, look.eulerAngles.y, 3);
    }

    [Fact]
    public void Screen_points_have_a_bottom_left_origin()
    {
        using var e = new Chisel.Engine.Testing.HeadlessEngine();
        Screen.width = 540; Screen.height = 960;
        // The y axis is flipped against the height: 960 - 10 = 950, and the same sum leads back.
        Assert.Equal(new Vector2(10, 950), Screen.FromTopLeft(10, 10));
        Assert.Equal(new Vector2(10, 10), Screen.ToTopLeft(new Vector2(10, 950)));
    }

    [Fact]
    public void Child_transforms_follow_their_parent()
    {
        using var e = new Chisel.Engine.Testing.HeadlessEngine();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        parent.transform.position = new Vector3(1, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        // Scale, then rotation, then position: (0, 0, 2) doubles to (0, 0, 4), a quarter turn
        // about y makes it (4, 0, 0), and the parent's position gives (5, 0, 0).
        Assert.True(child.transform.position == new Vector3(5, 0, 0));
        Assert.True(child.transform.InverseTransformPoint(new Vector3(5, 0, 0)) == Vector3.zero);
        // Passing true keeps the world pose, so the child must take the parent's scale of 2 into
        // its own localScale.
        child.transform.SetParent(null, true);
        Assert.True(child.transform.position == new Vector3(5, 0, 0));
        Assert.Equal(2f, child.transform.localScale.x, 4);
    }
}
