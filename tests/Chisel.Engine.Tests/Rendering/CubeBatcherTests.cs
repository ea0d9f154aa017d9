/*
 * Checks that the cube batcher turns the shared draw list into chunks of vertices, drops faces
 * hidden between cubes and rebuilds no more chunks than a change calls for. The order matters:
 * change the scene, call DrawList.Update, then Sync the batcher with a layer mask, then let
 * BuildDirty build the chunks that NeedsBuild reports. The buffers are kept from one round to the
 * next, so a chunk wrongly left alone keeps old data. AssertSame finds that by comparing them with
 * FromScratch, a new batcher run over the same list.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class CubeBatcherTests
{
    /// <summary>
    /// A mask with every bit set, so no layer is left out.
    /// </summary>
    private const int All = ~0;

    /// <summary>An n x n x n board of labelled unit cubes, x slowest, so one chunk holds a few x planes.</summary>
    private static GameObject[,,] Board(int n, bool labels = true)
    {
        var parent = new GameObject("Board");
        var mat = new Material("Block") { mainTextureName = "block" };
        var cells = new GameObject[n, n, n];
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                for (int z = 0; z < n; z++)
                {
                    var go = new GameObject($"B{x}_{y}_{z}", parent.transform);
                    go.transform.localPosition = new Vector3(x, y, z);
                    go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                    // Axis and digit vary with the cell, so that neighbours differ: (6, 5, 7) gets
                    // axis 18 % 3 = 0 and digit 11 % 10 = 1, while (6, 5, 8) has the same digit on
                    // axis 1.
                    if (labels) go.AddComponent<FaceLabels>().SetAxisText((x + y + z) % 3, true, ((x + y) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    cells[x, y, z] = go;
                }
        return cells;
    }

    /// <summary>
    /// The buffers of one chunk: for each vertex three floats of position, three of normal, two of
    /// texture coordinates and four colour bytes.
    /// </summary>
    private sealed class Vertices
    {
        public float[] Pos = Array.Empty<float>(), Nrm = Array.Empty<float>(), Uv = Array.Empty<float>();
        public byte[] Col = Array.Empty<byte>();
        public int Count;
    }

    /// <summary>Builds the chunks the batcher asks for into the per-chunk buffers; returns how many it built.</summary>
    private static int BuildDirty(CubeBatcher b, DrawList list, List<Vertices> chunks)
    {
        int built = 0;
        for (int c = 0; c < list.ChunkCount; c++)
        {
            while (chunks.Count <= c) chunks.Add(new Vertices());
            // A skipped chunk keeps its earlier buffers, which is what lets the comparison with a
            // full build expose a missed rebuild.
            if (!b.NeedsBuild(c)) continue;
            built++;
            var v = chunks[c];
            // Counting comes first because the arrays are sized exactly; Build must then write
            // that same number of vertices. Spare room at the end would also upset AssertSame,
            // which compares whole arrays.
            int n = b.CountVertices(list, c);
            v.Pos = new float[n * 3]; v.Nrm = new float[n * 3]; v.Uv = new float[n * 2]; v.Col = new byte[n * 4];
            v.Count = b.Build(list, c, v.Pos, v.Nrm, v.Uv, v.Col);
            Assert.Equal(n, v.Count);
        }
        return built;
    }

    private static List<Vertices> FromScratch(DrawList list)
    {
        // A batcher that has built nothing yet has to build everything, so its output depends only
        // on the list. The caller must have updated the list beforehand.
        var fresh = new CubeBatcher();
        fresh.Sync(list, All);
        var chunks = new List<Vertices>();
        BuildDirty(fresh, list, chunks);
        return chunks;
    }

    /// <summary>
    /// Compares floats exactly, without tolerance: both sides come from the same build code and the
    /// same items, so any difference means stale or wrong data.
    /// </summary>
    private static void AssertSame(List<Vertices> expected, List<Vertices> actual, int chunkCount)
    {
        for (int c = 0; c < chunkCount; c++)
        {
            Assert.Equal(expected[c].Count, actual[c].Count);
            Assert.Equal(expected[c].Pos, actual[c].Pos);
            Assert.Equal(expected[c].Nrm, actual[c].Nrm);
            Assert.Equal(expected[c].Uv, actual[c].Uv);
            Assert.Equal(expected[c].Col, actual[c].Col);
        }
    }

    [Fact]
    public void A_full_board_shows_only_its_outer_faces()
    {
        using var e = new HeadlessEngine();
        // Labels would add vertices of their own. With plain cubes, 64 blocks of 36 vertices would
        // give 2,304 if nothing were hidden, against the 576 expected.
        Board(4, labels: false);
        var list = DrawList.Shared;
        list.Update();
        var chunks = FromScratch(list);
        Assert.Equal(6 * 4 * 4 * 6, chunks.Sum(c => c.Count)); // six sides of 4 x 4 faces, 6 vertices each
    }

    [Fact]
    public void Breaking_a_block_rebuilds_only_the_chunks_of_it_and_its_neighbours_and_matches_a_full_build()
    {
        using var e = new HeadlessEngine();
        var cells = Board(12); // 1,728 cubes in 7 chunks, under two x planes each
        var list = DrawList.Shared;
        list.Update();
        var batcher = new CubeBatcher();
        var chunks = new List<Vertices>();
        batcher.Sync(list, All);
        Assert.Equal(list.ChunkCount, BuildDirty(batcher, list, chunks));

        // Nothing changed: nothing to build.
        list.Update();
        batcher.Sync(list, All);
        Assert.Equal(0, BuildDirty(batcher, list, chunks));

        // A block inside the board goes: its chunk and the chunks of its six neighbours, no others.
        var gone = cells[6, 5, 7];
        // Taken while the block is still in the list. It is a set because several neighbours can
        // share a chunk.
        var expectedChunks = new HashSet<int> { SlotOf(gone) / DrawList.ChunkSize };
        foreach (var (dx, dy, dz) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
            expectedChunks.Add(SlotOf(cells[6 + dx, 5 + dy, 7 + dz]) / DrawList.ChunkSize);
        // Makes sure that some chunk is expected to stay untouched; otherwise rebuilding
        // everything would pass as well.
        Assert.True(expectedChunks.Count < list.ChunkCount);
        gone.SetActive(false);
        list.Update();
        batcher.Sync(list, All);
        // Read before BuildDirty, since chunks that have been built no longer ask for it.
        var dirty = Enumerable.Range(0, list.ChunkCount).Where(batcher.NeedsBuild).ToHashSet();
        Assert.Equal(expectedChunks.OrderBy(c => c), dirty.OrderBy(c => c));
        BuildDirty(batcher, list, chunks);
        AssertSame(FromScratch(list), chunks, list.ChunkCount);

        // It comes back, punched (scaled): no longer a plain cube, so its neighbours show their faces.
        gone.SetActive(true);
        gone.transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
        list.Update();
        batcher.Sync(list, All);
        BuildDirty(batcher, list, chunks);
        AssertSame(FromScratch(list), chunks, list.ChunkCount);

        // Back to scale 1; and a block recoloured: only its own chunk.
        gone.transform.localScale = Vector3.one;
        list.Update();
        batcher.Sync(list, All);
        BuildDirty(batcher, list, chunks);
        AssertSame(FromScratch(list), chunks, list.ChunkCount);
        var recoloured = cells[0, 0, 0].GetComponent<MeshRenderer>()!;
        // A colour does not alter which faces the neighbours hide, so even a block next to a chunk
        // border dirties one chunk only.
        recoloured.SetColor(Color.red);
        list.Update();
        batcher.Sync(list, All);
        Assert.Equal(1, BuildDirty(batcher, list, chunks));
        AssertSame(FromScratch(list), chunks, list.ChunkCount);
    }

    [Fact]
    public void Items_that_are_not_batched_cubes_leave_the_chunks_alone()
    {
        using var e = new HeadlessEngine();
        Board(3);
        var spinner = new GameObject("Spinner");
        // A quad sits in the same draw list as the cubes but does not go into their chunks.
        spinner.AddComponent<MeshRenderer>().mesh = Mesh.Quad;
        var list = DrawList.Shared;
        list.Update();
        var batcher = new CubeBatcher();
        var chunks = new List<Vertices>();
        batcher.Sync(list, All);
        BuildDirty(batcher, list, chunks);

        spinner.transform.rotation = Quaternion.Euler(0, 40, 0);
        list.Update();
        // Proves that the list did notice the turn, so the zero builds below come from the batcher
        // ignoring the item and not from a missed change.
        Assert.Equal(1, list.LastChangedCount);
        batcher.Sync(list, All);
        Assert.Equal(0, BuildDirty(batcher, list, chunks));
    }

    [Fact]
    public void A_layer_outside_the_mask_is_left_out_and_a_new_mask_builds_everything_again()
    {
        using var e = new HeadlessEngine();
        var cells = Board(2);
        foreach (var go in cells) go.layer = 5;
        cells[0, 0, 0].layer = 0;
        var list = DrawList.Shared;
        list.Update();
        var batcher = new CubeBatcher();
        batcher.Sync(list, 1 << 0);
        var chunks = new List<Vertices>();
        BuildDirty(batcher, list, chunks);
        int labelVertices = list.Items[SlotOf(cells[0, 0, 0])].labels!.Quads.Length * 6;
        // Six faces of 6 vertices make 36. The neighbours on layer 5 are masked out, so they must
        // not hide faces of the one block that is drawn.
        Assert.Equal(36 + labelVertices, chunks[0].Count); // alone: all six faces

        // The list is not updated in between, so the new mask alone has to mark the chunk for
        // building.
        batcher.Sync(list, All);
        Assert.True(batcher.NeedsBuild(0));
        BuildDirty(batcher, list, chunks);
        AssertSame(FromScratch(list), chunks, list.ChunkCount);
    }

    /// <summary>
    /// The slot is the renderer's index in DrawList.Items; divided by ChunkSize it gives the chunk.
    /// </summary>
    private static int SlotOf(GameObject go) => go.GetComponent<MeshRenderer>()!.slot;
}
