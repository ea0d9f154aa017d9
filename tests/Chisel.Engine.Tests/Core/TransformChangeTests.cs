/*
 * Checks that a transform's Version moves exactly when a value really changes. Writing back
 * current values must leave versions and collider shapes alone, while even a change too small for
 * the vector == operator must reach the children. The first test compares counters around a series
 * of self-assignments; the second changes only the parent and watches the child.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

using Physics = Chisel.Engine.Physics;

public class TransformChangeTests
{
    [Fact]
    public void Setting_the_values_a_transform_already_has_changes_nothing_below_it()
    {
        using var e = new HeadlessEngine();
        var parent = new GameObject("Parent");
        parent.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(0, 30, 0));
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(0.5f, 0, 0);
        child.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(-20, 2, 3), Vector3.right);
        // Cast once before the counter is read, so shape work caused by the new collider is
        // already part of the baseline.
        Assert.True(Physics.Raycast(ray, out _));
        int pv = parent.transform.Version, cv = child.transform.Version;
        int rebuilds = Physics.colliderShapeRebuilds;

        var t = parent.transform;
        t.position = t.position;
        t.rotation = t.rotation;
        t.localPosition = t.localPosition;
        t.localRotation = t.localRotation;
        t.localScale = t.localScale;
        t.SetLocalPositionAndRotation(t.localPosition, t.localRotation);
        // The child's world pose depends on its parent's position and 30 degree turn, so this
        // covers a write-back where world and local values differ.
        child.transform.position = child.transform.position;
        child.transform.rotation = child.transform.rotation;

        Assert.Equal(pv, parent.transform.Version);
        Assert.Equal(cv, child.transform.Version);
        Assert.True(Physics.Raycast(ray, out _));
        Assert.Equal(rebuilds, Physics.colliderShapeRebuilds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_tiny_real_change_still_counts_and_reaches_the_children(int which)
    {
        using var e = new HeadlessEngine();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var before = child.transform.position;
        int cv = child.transform.Version;

        var t = parent.transform;
        switch (which)
        {
            case 0: t.position = new Vector3(1e-6f, 0, 0); break;          // below the tolerance of ==
            case 1: t.localScale = new Vector3(1.000001f, 1, 1); break;
            case 2: t.rotation = Quaternion.Euler(0, 0.0001f, 0); break;
            default: t.SetLocalPositionAndRotation(new Vector3(0, 1e-6f, 0), Quaternion.identity); break;
        }

        // Only the parent was written, so a new child Version shows that the change travelled
        // down.
        Assert.NotEqual(cv, child.transform.Version);
        // At x = 1 floats lie about 1.2e-7 apart, so a shift of 1e-6 is visible. Case 3 moves only
        // y, and a turn of 0.0001 degrees alters x far below float precision.
        if (which == 0) Assert.NotEqual(before.x, child.transform.position.x);
    }
}
