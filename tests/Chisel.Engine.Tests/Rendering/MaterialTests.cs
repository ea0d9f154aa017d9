/*
 * Checks which colour a MeshRenderer ends up with when a shared material, a per-renderer override
 * and a private material copy compete, and that changes stay with their owner. An override on the
 * renderer wins over the material, and clearing it lets the material's colour through again.
 * Version counters and world bounds, which drawing depends on, are covered too.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class MaterialTests
{
    private static MeshRenderer Block(Material m, string name = "Block")
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    [Theory]
    [InlineData("_Color")]
    [InlineData("_BaseColor")]
    public void A_colour_override_through_a_property_block_leaves_the_shared_material_and_other_renderers_alone(string property)
    {
        using var e = new HeadlessEngine();
        var shared = new Material("Block") { color = Color.white };
        var a = Block(shared, "A"); var b = Block(shared, "B");
        var block = new MaterialPropertyBlock();
        // Reading the renderer's block before changing it keeps overrides it already has, because
        // SetPropertyBlock hands over the whole block and not just the one colour.
        a.GetPropertyBlock(block);
        block.SetColor(Shader.PropertyToID(property), Color.red);
        a.SetPropertyBlock(block);

        Assert.Equal(Color.red, a.color);
        Assert.Equal(Color.white, b.color);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, a.sharedMaterial);

        // The shared colour still reaches renderers without an override.
        shared.color = Color.blue;
        Assert.Equal(Color.red, a.color);
        Assert.Equal(Color.blue, b.color);
    }

    [Fact]
    public void Color_and_BaseColor_name_the_same_main_colour()
    {
        // Both names give one id, so a value written under either is found under the other and no
        // second entry can disagree with it.
        Assert.Equal(Shader.PropertyToID("_Color"), Shader.PropertyToID("_BaseColor"));
        var m = new Material();
        m.SetColor("_BaseColor", Color.green);
        Assert.Equal(Color.green, m.color);
        Assert.Equal(Color.green, m.GetColor("_Color"));
    }

    [Fact]
    public void A_material_swap_keeps_the_renderers_own_colour()
    {
        using var e = new HeadlessEngine();
        var normal = new Material("Normal") { color = Color.white };
        var selected = new Material("Selected") { color = Color.cyan };
        var r = Block(normal);
        r.SetColor(Color.yellow);
        // The yellow belongs to the renderer, so the swap changes only what lies beneath it: cyan
        // shows once the override is cleared, not the white of the first material.
        r.sharedMaterial = selected;
        Assert.Equal(Color.yellow, r.color);
        r.ClearColor();
        Assert.Equal(Color.cyan, r.color);
        Assert.Equal(Color.white, normal.color);
    }

    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy()
    {
        using var e = new HeadlessEngine();
        var shared = new Material("Block") { color = Color.white };
        var a = Block(shared); var b = Block(shared);
        // The first read makes a copy and puts it in the renderer's sharedMaterial slot; later
        // reads return that same copy. From then on changes to the shared material no longer reach
        // this renderer.
        var own = a.material!;
        own.color = Color.red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.sharedMaterial);
        Assert.Same(own, a.material);
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(Color.white, b.color);
    }

    [Fact]
    public void A_change_bumps_the_versions_that_drawing_caches_compare()
    {
        using var e = new HeadlessEngine();
        var m = new Material();
        var r = Block(m);
        // Taken after the setup, so that only the calls below count.
        int mv = m.Version, rv = r.Version;
        m.color = Color.white; // unchanged value
        r.SetColor(Color.red);
        r.SetColor(Color.red); // same again
        Assert.Equal(mv, m.Version);
        // Two equal SetColor calls raise the version once. A bump for an unchanged value would
        // make caches rebuild for nothing, and a missing bump would leave them stale.
        Assert.Equal(rv + 1, r.Version);
        m.transparent = true;
        Assert.Equal(mv + 1, m.Version);
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        using var e = new HeadlessEngine();
        var r = Block(new Material());
        r.transform.position = new Vector3(1, 2, 3);
        r.transform.localScale = new Vector3(2, 1, 1);
        // The quarter turn carries the local x extent onto world z, so the size (2, 1, 1) becomes
        // (1, 1, 2).
        r.transform.eulerAngles = new Vector3(0, 90, 0);
        var b = r.bounds;
        Assert.True(b.center == new Vector3(1, 2, 3));
        // Turned a quarter about y, the 2-wide box is 2 deep.
        Assert.True(Vector3.Distance(b.size, new Vector3(1, 1, 2)) < 1e-4f, b.size.ToString());

        var mesh = VoxelMesh.Build(new[] { new Vector3Int(0, 0, 0), new Vector3Int(0, 1, 0), new Vector3Int(0, 2, 0) });
        r.mesh = mesh;
        // Rotation and scale are reset so that the height comes from the new mesh alone: three
        // stacked cells are 3 high.
        r.transform.rotation = Quaternion.identity;
        r.transform.localScale = Vector3.one;
        Assert.Equal(3f, r.bounds.size.y, 4);
    }
}
