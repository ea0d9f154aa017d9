/*
 * Checks ray casts against box colliders: nearest hits, lengths, layers, activity, transforms and
 * the layer name table. Boxes builds the colliders, and most expected distances follow from boxes
 * one unit deep on a shared forward ray. Two tests compare the world's cast with a plain loop that
 * calls Raycast on every collider, so any shortcut the world takes must give the same nearest
 * distance. Colliders live in static physics state tied to the running engine, so each cast test
 * creates an engine before its boxes and disposes it afterwards.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Physics;

using Physics = Chisel.Engine.Physics;

internal static class Boxes
{
    /// <summary>
    /// Creates a collider at a world position: the position is set after the parent, so a parent's
    /// offset does not shift it. A null size keeps the collider's default, which the tests rely on
    /// being one unit along each axis.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } s) box.size = s;
        return box;
    }

    /// <summary>Vectors compare with the engine's approximate equality.</summary>
    public static void Near(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    /// <summary>
    /// True for a unit vector along one axis, of either sign: (0, 0, -1) passes, while the diagonal
    /// (0.707, 0.707, 0) has two non-zero parts and fails.
    /// </summary>
    public static bool IsSingleAxis(Vector3 n)
    {
        int nonZero = (MathF.Abs(n.x) > 1e-6f ? 1 : 0) + (MathF.Abs(n.y) > 1e-6f ? 1 : 0) + (MathF.Abs(n.z) > 1e-6f ? 1 : 0);
        return nonZero == 1 && MathF.Abs(n.magnitude - 1f) < 1e-5f;
    }
}

public class RaycastTests
{
    /// <summary>
    /// Starts at z = -10, so a unit box centred at z is entered at distance z + 9.5; the box at z =
    /// 2 gives 11.5.
    /// </summary>
    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.forward);

    [Fact]
    public void The_nearest_hit_gives_its_collider_object_point_distance_and_face_normal()
    {
        using var e = new HeadlessEngine();
        // The farther box is created first, so returning the first collider found would fail. The
        // box at x = 3 begins at x = 2.5 and lies clear of the ray.
        Boxes.Box("far", new Vector3(0, 0, 6));
        var near = Boxes.Box("near", new Vector3(0, 0, 2));
        Boxes.Box("side", new Vector3(3, 0, 0));

        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(near, hit.collider);
        Assert.Same(near.gameObject, hit.gameObject);
        Assert.Same(near.transform, hit.transform);
        Boxes.Near(new Vector3(0, 0, 1.5f), hit.point);
        Assert.Equal(11.5f, hit.distance, 4);
        Boxes.Near(Vector3.back, hit.normal);
    }

    [Theory]
    [InlineData(11.4f, false)]
    [InlineData(11.5f, true)]
    [InlineData(1000f, true)]
    public void The_length_limits_the_cast(float length, bool hits)
    {
        using var e = new HeadlessEngine();
        Boxes.Box("box", new Vector3(0, 0, 2));
        // The face is 11.5 away, so the limit is inclusive: a cast that just reaches the face
        // counts as a hit.
        Assert.Equal(hits, Physics.Raycast(Forward, length));
    }

    [Fact]
    public void Layer_masks_include_or_exclude_layers()
    {
        using var e = new HeadlessEngine();
        int blocks = LayerMask.NameToLayer("Blocks"), aux = LayerMask.NameToLayer("Auxiliary");
        var near = Boxes.Box("aux", new Vector3(0, 0, 0), layer: aux);
        var mid = Boxes.Box("block", new Vector3(0, 0, 3), layer: blocks);
        var far = Boxes.Box("default", new Vector3(0, 0, 6));
        var auxMask = LayerMask.GetMask("Auxiliary");

        // Inverting the mask leaves out one layer and keeps the others, so the nearest box is
        // skipped and the one behind it is found.
        Assert.True(Physics.Raycast(Forward, out var h1, 1000f, ~auxMask));
        Assert.Same(mid, h1.collider);
        Assert.True(Physics.Raycast(Forward, out var h2, 1000f, auxMask));
        Assert.Same(near, h2.collider);
        Assert.True(Physics.Raycast(Forward, out var h3, 1000f, LayerMask.GetMask("Default")));
        Assert.Same(far, h3.collider);
        Assert.False(Physics.Raycast(Forward, out _, 1000f, LayerMask.GetMask("UI")));
        Assert.True(Physics.Raycast(Forward, out var h4));
        Assert.Same(near, h4.collider);

        // "Ignore Raycast" is left out unless a mask names it.
        near.gameObject.layer = 2;
        Assert.True(Physics.Raycast(Forward, out var h5));
        Assert.Same(mid, h5.collider);
        // AllLayers passed as a mask counts as naming the layer, unlike the default used by the
        // cast above.
        Assert.True(Physics.Raycast(Forward, out var h6, 1000f, Physics.AllLayers));
        Assert.Same(near, h6.collider);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_not_hit()
    {
        using var e = new HeadlessEngine();
        var parent = new GameObject("board");
        var a = Boxes.Box("a", new Vector3(0, 0, 0), parent: parent.transform);
        var b = Boxes.Box("b", new Vector3(0, 0, 3));
        var c = Boxes.Box("c", new Vector3(0, 0, 6));

        a.gameObject.SetActive(false);
        Assert.True(Physics.Raycast(Forward, out var h));
        Assert.Same(b, h.collider);

        a.gameObject.SetActive(true);
        // The object a is active again itself, but an inactive parent hides it; with b disabled
        // too, the ray reaches c.
        parent.SetActive(false);
        b.enabled = false;
        Assert.True(Physics.Raycast(Forward, out h));
        Assert.Same(c, h.collider);

        parent.SetActive(true);
        Assert.True(Physics.Raycast(Forward, out h));
        Assert.Same(a, h.collider);

        // Destruction is complete after the step, so it comes before the count. Once b is enabled
        // again, b and c are the two colliders left.
        EngineObject.Destroy(a.gameObject);
        e.Step();
        b.enabled = true;
        Assert.True(Physics.Raycast(Forward, out h));
        Assert.Same(b, h.collider);
        Assert.Equal(2, Physics.colliderCount);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        using var e = new HeadlessEngine();
        var inside = Boxes.Box("around the origin", Vector3.zero);
        var ahead = Boxes.Box("ahead", new Vector3(0, 0, 4));

        var fromCentre = new Ray(Vector3.zero, Vector3.forward);
        Assert.True(Physics.Raycast(fromCentre, out var hit));
        Assert.Same(ahead, hit.collider);
        Assert.Equal(3.5f, hit.distance, 4);

        // Going backwards, the ray would meet nothing but the inner side of the box it starts in,
        // and leaving a box is not a hit.
        Assert.False(Physics.Raycast(new Ray(Vector3.zero, Vector3.back), out _));
        // The collider's own Raycast keeps the same rule, which matters because the comparison
        // tests use it as their reference.
        Assert.False(inside.Raycast(fromCentre, out _));
        Assert.True(inside.Raycast(new Ray(new Vector3(0, 0, -3), Vector3.forward), out var own));
        Assert.Equal(2.5f, own.distance, 4);
    }

    [Theory]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, -1f)]
    public void An_edge_or_corner_hit_gives_a_single_face_normal(float dx, float dy, float dz)
    {
        using var e = new HeadlessEngine();
        var box = Boxes.Box("cube", Vector3.zero);
        // Aim from outside straight at the edge or corner (0.5·sign of each used axis).
        var target = new Vector3(0.5f * MathF.Sign(dx), 0.5f * MathF.Sign(dy), 0.5f * MathF.Sign(dz));
        // The direction points from outside back at the target. For (1, 1, 0) the target is (0.5,
        // 0.5, 0) and the ray starts near (4.04, 4.04, 0).
        var dir = -new Vector3(dx, dy, dz).normalized;
        var ray = new Ray(target - dir * 5f, dir);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(box, hit.collider);
        // The ray enters two or three faces at the same distance, so one must be chosen. A blend
        // of their normals would fail here, and so would a face turned away from the ray in the
        // next check.
        Assert.True(Boxes.IsSingleAxis(hit.normal), $"normal {hit.normal}");
        Assert.True(Vector3.Dot(hit.normal, dir) < 0f);
        Boxes.Near(target, hit.point);
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_as_an_oriented_box()
    {
        using var e = new HeadlessEngine();
        var box = Boxes.Box("bar", Vector3.zero);
        box.transform.localScale = new Vector3(4, 1, 1);
        box.transform.rotation = Quaternion.Euler(0, 90, 0); // its long x axis now lies along world z

        Assert.True(Physics.Raycast(Forward, out var hit));
        // The scaled length of 4 now runs along z, so the near end is at z = -2, which is 8 from
        // the start.
        Assert.Equal(8f, hit.distance, 4);
        Boxes.Near(Vector3.back, hit.normal);
        // At x = 1 the ray would hit the bar if its rotation were ignored, since it would then
        // reach x = 2; turned, it is half a unit wide on each side.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1f, 0, -10), Vector3.forward), out _));

        box.transform.rotation = Quaternion.Euler(0, 45, 0);
        box.transform.localScale = Vector3.one;
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.2f, 0, -10), Vector3.forward), out hit));
        // Half the diagonal of a unit square, about 0.707, is how far the front edge stands out.
        // At x = 0.2 the 45 degree face has receded by 0.2, so the surface is at z = -0.507 and
        // the distance is about 9.493.
        float half = MathF.Sqrt(0.5f);
        Assert.Equal(10f - (half - 0.2f), hit.distance, 4);
        Boxes.Near(new Vector3(half, 0, -half), hit.normal); // the face on the +x side of the front edge
    }

    [Fact]
    public void Centre_and_size_are_in_the_object_space_and_follow_a_parent()
    {
        using var e = new HeadlessEngine();
        var parent = new GameObject("root");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var box = Boxes.Box("child", Vector3.zero, parent: parent.transform);
        box.center = new Vector3(0, 0, 1);
        box.size = new Vector3(1, 1, 0.5f);
        // world: centre z = 2, depth 1 → front face at z = 1.5
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal(11.5f, hit.distance, 4);
        // The parent's scale of 2 applies to both: centre z 1 becomes 2 and size (1, 1, 0.5)
        // becomes (2, 2, 1).
        Assert.Equal(new Bounds(new Vector3(0, 0, 2), new Vector3(2, 2, 1)), box.bounds);
    }

    [Fact]
    public void Moving_colliders_and_parents_are_seen_by_the_next_cast()
    {
        using var e = new HeadlessEngine();
        var root = new GameObject("board");
        var boxes = new List<BoxCollider>();
        // Boxes are added column by column, so the one at (x, y) has index x * 10 + y.
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                boxes.Add(Boxes.Box($"b{x}{y}", new Vector3(x, y, 0), parent: root.transform));
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.forward);
        // This first cast matters: anything the physics world prepares for it must be brought up
        // to date after the moves below.
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(boxes[0], hit.collider);

        boxes[0].transform.localPosition = new Vector3(0, 0, 5);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(boxes[0], hit.collider);
        // The box is now centred at z = 5 with its face at 4.5, so the distance is 14.5.
        Assert.Equal(14.5f, hit.distance, 4);

        // Only the parent is touched, yet the children's world positions change. The columns now
        // span x = -20 to -11, which leaves nothing at x = 0.
        root.transform.position = new Vector3(-20, 0, 0);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(-20 + 3, 4, -10), Vector3.forward), out hit));
        Assert.Same(boxes[3 * 10 + 4], hit.collider);

        boxes[34].size = new Vector3(1, 1, 0.1f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(-17, 4, -10), Vector3.forward), out hit));
        // Resizing must be noticed as well: a depth of 0.1 puts the face at z = -0.05, or 9.95
        // from the start.
        Assert.Equal(9.95f, hit.distance, 4);
    }

    [Fact]
    public void Casts_from_a_camera_through_a_screen_point()
    {
        using var e = new HeadlessEngine();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var box = Boxes.Box("target", Vector3.zero);

        // The middle of the screen looks straight along the camera's axis at the box, while (10,
        // 10) is close to a corner and passes it by.
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Assert.True(Physics.RaycastFromScreen(cam, centre, out var hit, 1000f));
        Assert.Same(box, hit.collider);
        Boxes.Near(Vector3.back, hit.normal);
        Assert.False(Physics.RaycastFromScreen(cam, new Vector2(10, 10), out _, 1000f));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(centre), out hit, 1000f, ~LayerMask.GetMask("Auxiliary")));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first()
    {
        using var e = new HeadlessEngine();
        // Created farthest first, so the expected order cannot come from the order of creation.
        for (int z = 4; z >= 0; z--) Boxes.Box($"z{z}", new Vector3(0, 0, z * 2));
        var hits = Physics.RaycastAll(Forward, 1000f);
        Assert.Equal(new[] { "z0", "z1", "z2", "z3", "z4" }, hits.Select(h => h.collider!.name));
        // The faces are at 9.5, 11.5, 13.5, 15.5 and 17.5, so a length of 14 takes in three.
        Assert.Equal(3, Physics.RaycastAll(Forward, 14f).Length);
    }

    [Fact]
    public void A_new_boot_empties_the_physics_world()
    {
        using (var e = new HeadlessEngine())
        {
            for (int i = 0; i < 50; i++) Boxes.Box($"b{i}", new Vector3(i, 0, 0));
            Assert.True(Physics.Raycast(Forward));
            Assert.Equal(50, Physics.colliderCount);
        }
        // Boots after the first engine is disposed, with none of its boxes destroyed by hand; the
        // static collider count must still start at zero.
        using var e2 = new HeadlessEngine();
        Assert.Equal(0, Physics.colliderCount);
        Assert.False(Physics.Raycast(Forward));
    }

    [Fact]
    public void A_zero_or_invalid_ray_hits_nothing()
    {
        using var e = new HeadlessEngine();
        Boxes.Box("box", Vector3.zero);
        // The box lies ahead of both start points, so a miss comes from the zero direction, the
        // NaN length or the negative length alone.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.zero, out _));
        Assert.False(Physics.Raycast(Forward, float.NaN));
        Assert.False(Physics.Raycast(Forward, -1f));
    }

    [Fact]
    public void Casts_agree_with_testing_every_collider_while_colliders_come_go_and_move()
    {
        using var e = new HeadlessEngine();
        // The fixed seed repeats the same world and casts on every run. Adding or reordering a
        // random draw changes everything drawn after it.
        var rng = new System.Random(1234);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var all = new List<BoxCollider>();
        for (int i = 0; i < 400; i++)
        {
            // About one box in three goes on layer 8, which gives the masks below something to
            // leave out.
            var b = Boxes.Box($"b{i}", new Vector3(R(-20, 20), R(-20, 20), R(-20, 20)), new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3)), layer: rng.Next(0, 3) == 0 ? 8 : 0);
            b.transform.rotation = Quaternion.Euler(R(0, 360), R(0, 360), R(0, 360));
            all.Add(b);
        }

        for (int round = 0; round < 40; round++)
        {
            // Change the world a little between casts: move, turn, hide, show, add.
            for (int k = 0; k < 10; k++)
            {
                var b = all[rng.Next(all.Count)];
                // Cases 2 and 3 toggle, so a hidden or disabled box may come back in a later
                // round. Case 4 also adds the new box to the list, or the reference loop would not
                // know of it.
                switch (rng.Next(5))
                {
                    case 0: b.transform.position += new Vector3(R(-3, 3), R(-3, 3), R(-3, 3)); break;
                    case 1: b.transform.Rotate(new Vector3(R(-90, 90), 0, R(-90, 90))); break;
                    case 2: b.gameObject.SetActive(!b.gameObject.activeSelf); break;
                    case 3: b.enabled = !b.enabled; break;
                    case 4: all.Add(Boxes.Box("new", new Vector3(R(-20, 20), R(-20, 20), R(-20, 20)))); break;
                }
            }
            for (int c = 0; c < 25; c++)
            {
                var origin = new Vector3(R(-30, 30), R(-30, 30), R(-30, 30));
                var ray = new Ray(origin, new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
                // About a third of the casts leave out layer 8, and about half are cut off at 25
                // units, so both limits are tried in combination.
                int mask = rng.Next(3) == 0 ? ~(1 << 8) : Physics.AllLayers;
                float length = rng.Next(2) == 0 ? 25f : float.PositiveInfinity;

                bool hit = Physics.Raycast(ray, out var h, length, mask);
                BoxCollider? best = null;
                float bestT = float.PositiveInfinity;
                foreach (var b in all)
                {
                    // The reference loop applies the activity and layer rules itself, then keeps
                    // the smallest distance among the hits within the length.
                    if (!b.isActiveAndEnabled || (mask & (1 << b.gameObject.layer)) == 0) continue;
                    if (b.Raycast(ray, out var bh, length) && bh.distance < bestT) { best = b; bestT = bh.distance; }
                }
                Assert.Equal(best != null, hit);
                // Compares distances, not colliders: where two boxes are equally near, either is a
                // right answer.
                if (best != null) Assert.Equal(bestT, h.distance, 3);
            }
        }
    }
}

public class RaycastLayoutTests
{
    /// <summary>
    /// Each row is a label, a function from index to position, and a count. The first puts 300
    /// boxes at one point, so position cannot tell them apart. The second grows by 1.35 a step,
    /// from 0.001 to about 49,000 at index 59. The third leaves gaps of 0.01 between unit boxes.
    /// </summary>
    public static IEnumerable<object[]> Layouts() => new[]
    {
        new object[] { "piled on one spot", (Func<int, Vector3>)(i => Vector3.zero), 300 },
        new object[] { "spread over far-apart scales", (Func<int, Vector3>)(i => new Vector3(0.001f * MathF.Pow(1.35f, i), 0, 0)), 60 },
        new object[] { "a flat row", (Func<int, Vector3>)(i => new Vector3(i * 1.01f, 0, 0)), 500 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_layout_finds_the_same_nearest_hit_as_testing_each_collider(string layout, Func<int, Vector3> place, int count)
    {
        using var e = new HeadlessEngine();
        var all = new List<BoxCollider>();
        for (int i = 0; i < count; i++)
        {
            // Heights cycle through 1, 2 and 3, so even boxes piled on one spot differ in shape.
            var b = Boxes.Box($"{layout} {i}", place(i), new Vector3(1, 1 + i % 3, 1));
            all.Add(b);
        }
        var rng = new System.Random(7);
        for (int c = 0; c < 60; c++)
        {
            var target = all[rng.Next(all.Count)].transform.position;
            // Starts 20 units in front of a chosen box, up to half a unit off in x and y, and aims
            // at its centre, so rays come in at a slight slant.
            var origin = target + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, -20f);
            var ray = new Ray(origin, target - origin);
            bool hit = Physics.Raycast(ray, out var h);
            // Infinity stands for no hit, so the check below covers both whether something was hit
            // and how far away it was.
            float best = float.PositiveInfinity;
            foreach (var b in all) if (b.Raycast(ray, out var bh) && bh.distance < best) best = bh.distance;
            Assert.Equal(best < float.PositiveInfinity, hit);
            if (hit) Assert.Equal(best, h.distance, 3);
        }
    }
}

public class LayerMaskTests
{
    [Fact]
    public void Names_and_masks_come_from_a_settable_table()
    {
        // The name table is static, so it is reset in the finally block even if an assertion
        // fails; other tests look layers up by name.
        try
        {
            Assert.Equal(0, LayerMask.NameToLayer("Default"));
            Assert.Equal(5, LayerMask.NameToLayer("UI"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
            // A mask has one bit for each layer: bits 0 and 5 give 1 + 32 = 33.
            Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI"));
            Assert.Equal("UI", LayerMask.LayerToName(5));
            Assert.Equal("", LayerMask.LayerToName(40));

            LayerMask.SetLayerName(20, "Drag Surface");
            Assert.Equal(20, LayerMask.NameToLayer("Drag Surface"));
            // GetMask returns an int, which converts to LayerMask here and back to an int below
            // without changing its bits.
            LayerMask mask = LayerMask.GetMask("Drag Surface");
            Assert.True(mask.Includes(20));
            Assert.False(mask.Includes(0));
            int asInt = mask;
            Assert.Equal(1 << 20, asInt);
        }
        finally { LayerMask.ResetLayerNames(); }
        Assert.Equal(-1, LayerMask.NameToLayer("Drag Surface"));
    }

    [Fact]
    public void An_unknown_name_is_logged_and_left_out_of_the_mask()
    {
        using var e = new HeadlessEngine();
        // The unknown name must add no bit. Shifting by the -1 that NameToLayer gives would set
        // bit 31, because C# uses just the low five bits of the shift count.
        Assert.Equal(1 << 5, LayerMask.GetMask("UI", "Missing"));
        Assert.True(e.Logs.Contains(LogLevel.Warning, "\"Missing\""));
    }
}
