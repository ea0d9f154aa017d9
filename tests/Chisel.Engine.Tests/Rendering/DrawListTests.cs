/*
 * Checks what the shared draw list reports after scene changes: how many items were rebuilt, which
 * chunks got a new version, which slots are in use and which particles are listed. Scene edits
 * become visible in the list only through Update, so each test edits, updates and then reads
 * LastChangedCount or Items. ParticleSystemTests covers how particles are emitted and die, mostly
 * through the system's own count.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class DrawListTests
{
    private static List<MeshRenderer> Board(int n, Material m)
    {
        var parent = new GameObject("Board");
        var list = new List<MeshRenderer>();
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Block_" + i, parent.transform);
            // Fills rows of ten and layers of a hundred, so that no two blocks share a place: i =
            // 345 goes to (5, 4, 3).
            go.transform.localPosition = new Vector3(i % 10, i / 10 % 10, i / 100);
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            go.AddComponent<FaceLabels>().SetAxisText(0, true, (i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
            list.Add(r);
        }
        return list;
    }

    [Fact]
    public void Only_what_changed_is_rebuilt_and_an_unchanged_frame_changes_nothing()
    {
        using var e = new HeadlessEngine();
        var blocks = Board(600, new Material());
        var list = DrawList.Shared;
        list.Update();
        // Items new to the list count as changed, so the first update reports the whole board.
        Assert.Equal(600, list.LastChangedCount);
        int version = list.Version;
        // Copied into an array at once, because a lazy query would read the versions again later
        // and find no difference.
        var chunkVersions = Enumerable.Range(0, list.ChunkCount).Select(list.ChunkVersion).ToArray();

        list.Update();
        Assert.Equal(0, list.LastChangedCount);
        Assert.Equal(version, list.Version);

        // All 600 blocks share one material, so a count of 1 shows that SetColor belongs to the
        // renderer and leaves the material's other users alone.
        blocks[300].SetColor(Color.red);
        list.Update();
        Assert.Equal(1, list.LastChangedCount);
        int changedChunk = blocks[300].slot / DrawList.ChunkSize;
        // Tests both directions: the chunk that holds slot 300's block must have a new version,
        // and every other chunk must keep its old one.
        for (int c = 0; c < list.ChunkCount; c++)
            Assert.Equal(c == changedChunk, list.ChunkVersion(c) != chunkVersions[c]);
        Assert.Equal(Color.red, list.Items[blocks[300].slot].color);
    }

    [Fact]
    public void Moving_a_parent_rebuilds_its_children()
    {
        using var e = new HeadlessEngine();
        var blocks = Board(20, new Material());
        var list = DrawList.Shared;
        list.Update();
        // The parent has no renderer of its own, so the count is the 20 children, whose world
        // positions moved although their local ones did not.
        blocks[0].transform.parent!.position = new Vector3(0, 5, 0);
        list.Update();
        Assert.Equal(20, list.LastChangedCount);
    }

    [Fact]
    public void Material_mesh_label_and_layer_changes_are_seen()
    {
        using var e = new HeadlessEngine();
        var shared = new Material();
        var blocks = Board(3, shared);
        var list = DrawList.Shared;
        list.Update();

        shared.color = Color.green;                       // every user of the material
        list.Update();
        Assert.Equal(3, list.LastChangedCount);

        // The edit goes to the text object of one face and not to FaceLabels, yet the block that
        // owns it must still be rebuilt.
        blocks[1].GetComponent<FaceLabels>()!.Text(Face.Right).color = Color.red;
        list.Update();
        Assert.Equal(1, list.LastChangedCount);

        blocks[2].gameObject.layer = 8;
        // Layer and mesh both change before the update, and the renderer is still counted once.
        // With a quad as its mesh it no longer qualifies as a batchable cube.
        blocks[2].mesh = Mesh.Quad;
        list.Update();
        Assert.Equal(1, list.LastChangedCount);
        var item = list.Items[blocks[2].slot];
        Assert.Equal(8, item.layer);
        Assert.False(item.IsBatchableCube);
    }

    [Fact]
    public void Hidden_renderers_leave_the_list_and_come_back()
    {
        using var e = new HeadlessEngine();
        var blocks = Board(5, new Material());
        var list = DrawList.Shared;
        list.Update();
        blocks[2].gameObject.SetActive(false);
        blocks[3].enabled = false;
        list.Update();
        // Items can contain empty slots, so the tests count the filled ones instead of using the
        // length: 5 blocks less 2 hidden leaves 3.
        Assert.Equal(3, list.Items.ToArray().Count(i => !i.IsEmpty));
        blocks[2].gameObject.SetActive(true);
        list.Update();
        Assert.Equal(4, list.Items.ToArray().Count(i => !i.IsEmpty));
        EngineObject.Destroy(blocks[0].gameObject);
        e.Step();
        list.Update();
        // Block 3 is still disabled and block 0 is now destroyed, so 3 of the 5 remain.
        Assert.Equal(3, list.Items.ToArray().Count(i => !i.IsEmpty));
    }

    [Fact]
    public void The_world_matrix_places_points_as_the_transform_does()
    {
        using var e = new HeadlessEngine();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.eulerAngles = new Vector3(10, 40, -20);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.transform);
        child.transform.localPosition = new Vector3(0.5f, -1, 2);
        child.transform.localEulerAngles = new Vector3(0, 30, 0);
        var m = DrawList.WorldMatrix(child.transform);
        foreach (var p in new[] { Vector3.zero, new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.3f, 0.2f, 0.9f) })
        {
            // System.Numerics multiplies a row vector from the left, with the translation in the
            // fourth row, so WorldMatrix has to follow that layout to agree with TransformPoint.
            var viaMatrix = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(p.x, p.y, p.z), m);
            var expected = child.transform.TransformPoint(p);
            Assert.True(Vector3.Distance(new Vector3(viaMatrix.X, viaMatrix.Y, viaMatrix.Z), expected) < 1e-4f);
        }
    }

    [Fact]
    public void Particles_of_playing_systems_are_listed_each_frame()
    {
        using var e = new HeadlessEngine();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.burstCount = 12;
        ps.Play();
        DrawList.Shared.Update();
        // No frame runs between Play and this update, so the whole burst must already exist when
        // Play returns.
        Assert.Equal(12, DrawList.Shared.Particles.Length);
        // Waits past the longest lifetime; once its last particle is gone, a system that does not
        // loop has to stop playing by itself.
        e.StepSeconds(ps.lifetimeMax + 0.1f);
        DrawList.Shared.Update();
        Assert.Equal(0, DrawList.Shared.Particles.Length);
        Assert.False(ps.isPlaying);
    }
}

public class ParticleSystemTests
{
    [Fact]
    public void An_idle_effect_keeps_emitting_until_stopped_and_its_particles_then_die_out()
    {
        using var e = new HeadlessEngine(frameSeconds: 0.05f);
        var go = new GameObject("Idle");
        var ps = go.AddComponent<ParticleSystem>();
        // With no burst, the particles come from the rate alone, and equal minimum and maximum
        // lifetimes make the steady count predictable: 40 * 0.5 = 20. The range of 15 to 25 leaves
        // room for the 0.05 s frames.
        ps.burstCount = 0;
        ps.rateOverTime = 40f;
        ps.looping = true;
        ps.lifetimeMin = ps.lifetimeMax = 0.5f;
        ps.Play();
        e.StepSeconds(2f);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 15, 25); // 40 a second living half a second
        ps.Stop();
        // A particle emitted just before Stop lives 0.5 s, so 0.6 s is enough for all of them to
        // die out.
        e.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Switching_the_object_off_clears_its_particles()
    {
        using var e = new HeadlessEngine();
        var ps = new GameObject("Fx").AddComponent<ParticleSystem>();
        ps.Play();
        Assert.Equal(ps.burstCount, ps.particleCount);
        ps.gameObject.SetActive(false);
        // Read with no step in between: switching off must clear the particles at once, and the
        // next list update must not find any either.
        Assert.Equal(0, ps.particleCount);
        DrawList.Shared.Update();
        Assert.Equal(0, DrawList.Shared.Particles.Length);
    }
}
