/*
 * Checks that VoxReader turns .vox bytes into the right receiver callbacks and rejects malformed
 * input with a telling message. The valid cases build voxel arrays, serialise them with VoxWriter,
 * read them back into a Recorder and compare what it collected, so they exercise writer and reader
 * together. The malformed cases are mostly assembled by hand from the byte helpers at the bottom,
 * since they need structures such as a voxel chunk with no size before it. Each test creates its
 * own Recorder, so no results carry over between tests.
 */
using System.Text;
using Chisel.Platform.Vox;

namespace Chisel.Platform.Tests.Vox;

public class VoxReaderTests
{
    /// <summary>
    /// Collects the callbacks in arrival order, which lets tests check sequence as well as content.
    /// Palette and Count stay null until their callback runs, so null means "not reported" rather
    /// than empty or zero.
    /// </summary>
    private sealed class Recorder : IVoxReceiver
    {
        public readonly List<byte[,,]> Models = new();
        public readonly List<string> Other = new();
        public uint[]? Palette;
        public int? Count;
        public void OnModel(int sizeX, int sizeY, int sizeZ, byte[,,] voxels)
        {
            // These asserts run inside VoxReader.Read, so each model delivered in any test has its
            // array dimensions checked against the reported size.
            Assert.Equal(sizeX, voxels.GetLength(0));
            Assert.Equal(sizeY, voxels.GetLength(1));
            Assert.Equal(sizeZ, voxels.GetLength(2));
            Models.Add(voxels);
        }
        public void OnPalette(uint[] rgba) => Palette = rgba;
        public void OnModelCount(int count) => Count = count;
        public void OnOtherChunk(string id, int contentBytes) => Other.Add(id);
    }

    /// <summary>
    /// Cells not listed stay 0, which these tests treat as empty. Coordinates must lie inside the
    /// given size or the array access throws; if a position is repeated, the last colour wins.
    /// </summary>
    private static byte[,,] Model(int x, int y, int z, params (int x, int y, int z, byte c)[] voxels)
    {
        var m = new byte[x, y, z];
        foreach (var v in voxels) m[v.x, v.y, v.z] = v.c;
        return m;
    }

    [Fact]
    public void Reads_the_size_and_palette_index_of_every_voxel()
    {
        var model = Model(5, 3, 4, (0, 0, 0, 1), (4, 2, 3, 200), (2, 1, 0, 255));
        var r = new Recorder();
        var result = VoxReader.Read(VoxWriter.Write(new[] { model }), r);

        Assert.Equal(new VoxReadResult(150, 1), result);
        var got = Assert.Single(r.Models);
        Assert.Equal(1, got[0, 0, 0]);
        Assert.Equal(200, got[4, 2, 3]);
        Assert.Equal(255, got[2, 1, 0]);
        // Counting the non-zero cells shows that no voxel appeared beyond the three that were
        // placed.
        Assert.Equal(3, got.Cast<byte>().Count(b => b != 0));
    }

    [Fact]
    public void Reports_every_model_in_file_order_with_the_pack_count()
    {
        var first = Model(2, 2, 2, (0, 0, 0, 1));
        var second = Model(3, 1, 1, (2, 0, 0, 7));
        var r = new Recorder();
        var result = VoxReader.Read(VoxWriter.Write(new[] { first, second }), r);

        Assert.Equal(2, result.Models);
        Assert.Equal(2, r.Count);
        Assert.Equal(2, r.Models.Count);
        Assert.Equal(7, r.Models[1][2, 0, 0]);
    }

    [Fact]
    public void Skips_unknown_chunks_and_passes_the_palette_on()
    {
        // Entry i repeats the byte i four times, for example entry 2 is 0x02020202 and entry 255
        // is 0xFFFFFFFF, so every entry is distinct and a shifted or reordered palette fails the
        // comparison.
        var palette = Enumerable.Range(0, 256).Select(i => (uint)i * 0x01010101u).ToArray();
        var bytes = VoxWriter.Write(new[] { Model(1, 1, 1, (0, 0, 0, 3)) }, palette);
        // Put a scene-graph chunk with content and a material chunk in front of the models.
        bytes = InsertChildChunks(bytes, Chunk("nTRN", new byte[28]), Chunk("MATL", new byte[9]));
        var r = new Recorder();
        VoxReader.Read(bytes, r);

        Assert.Equal(new[] { "nTRN", "MATL" }, r.Other);
        Assert.Equal(palette, r.Palette);
        Assert.Equal(3, Assert.Single(r.Models)[0, 0, 0]);
    }

    /// <summary>
    /// Each row holds a label, the input bytes and a fragment expected in the exception message. A
    /// row should break one rule only, otherwise a different check may fire first and the fragment
    /// will not match. In "voxel outside", for instance, x = 2 is just past the valid range 0 to 1
    /// of a model 2 wide.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken()
    {
        var good = VoxWriter.Write(new[] { Model(2, 2, 2, (1, 1, 1, 5)) });
        var d = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "too short" },
            { "wrong magic", Encoding.ASCII.GetBytes("PNG 1234 and more"), "\"VOX \"" },
            { "no main chunk", Concat(good[..8], Chunk("SIZE", new byte[12])), "\"MAIN\"" },
            { "cut in the middle", good[..(good.Length - 5)], "Truncated" },
            { "header only", good[..8], "Truncated file" },
            { "xyzi first", MainWith(Xyzi(1, (0, 0, 0, 1))), "without a \"SIZE\"" },
            { "voxel outside", MainWith(Size(2, 2, 2), Xyzi(1, (2, 0, 0, 1))), "outside the model size" },
            { "voxel count too large", MainWith(Size(2, 2, 2), Chunk("XYZI", BitConverter.GetBytes(1000))), "1000 voxels declared" },
            { "zero size", MainWith(Size(0, 2, 2), Xyzi(0)), "Bad model size" },
            { "huge size", MainWith(Size(100000, 2, 2), Xyzi(0)), "Bad model size" },
            { "no model", MainWith(Chunk("RGBA", new byte[1024])), "holds no model" },
            { "garbage chunk id", MainWith(new byte[] { 0, 1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0 }), "Garbage" },
        };
        return d;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_input_raises_a_clear_error(string _, byte[] bytes, string message)
    {
        var r = new Recorder();
        // Assert.Throws demands exactly this exception type, so an IndexOutOfRangeException
        // leaking from the parser would fail the test too.
        var ex = Assert.Throws<VoxFormatException>(() => VoxReader.Read(bytes, r));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_missing_file_names_the_path()
    {
        // The fresh GUID makes it practically certain that no such file exists.
        string path = Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".vox");
        var ex = Assert.Throws<FileNotFoundException>(() => VoxReader.Read(path, new Recorder()));
        Assert.Contains(path, ex.Message);
    }

    // ---- building blocks of hand-made files ----

    private static byte[] Chunk(string id, byte[] content)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write(content.Length);
        w.Write(0);
        w.Write(content);
        return ms.ToArray();
    }

    private static byte[] Size(int x, int y, int z) => Chunk("SIZE", Concat(BitConverter.GetBytes(x), BitConverter.GetBytes(y), BitConverter.GetBytes(z)));

    /// <summary>
    /// The count n is written as given and not compared with v, so a caller can declare a number
    /// that differs from the voxels supplied.
    /// </summary>
    private static byte[] Xyzi(int n, params (byte x, byte y, byte z, byte c)[] v) =>
        Chunk("XYZI", Concat(BitConverter.GetBytes(n), v.SelectMany(p => new[] { p.x, p.y, p.z, p.c }).ToArray()));

    private static byte[] MainWith(params byte[][] children)
    {
        var kids = Concat(children);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("VOX "));
        w.Write(150);
        w.Write(Encoding.ASCII.GetBytes("MAIN"));
        w.Write(0);
        // MAIN has no content of its own, so its first length is 0 and the second covers all
        // children together.
        w.Write(kids.Length);
        w.Write(kids);
        return ms.ToArray();
    }

    private static byte[] InsertChildChunks(byte[] file, params byte[][] chunks)
    {
        var extra = Concat(chunks);
        // Skips 20 bytes: 8 for the magic and version, 12 for the MAIN header. MainWith then
        // writes a new header whose child length includes the added chunks.
        var kids = file[20..];
        return MainWith(extra, kids);
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
