/*
 * Turns .vox bytes into callbacks on an IVoxReceiver and builds such bytes from voxel arrays.
 * VoxReader.Read walks the chunks inside "MAIN" once, front to back, with a single byte position
 * that ReadChunkHeader moves past each header and the loop moves past each body. A "SIZE" chunk is
 * held until the next "XYZI" chunk uses it up. Callbacks run during the walk, so a receiver may
 * already hold models when a later chunk raises VoxFormatException. VoxWriter collects the child
 * chunks in memory first, because "MAIN" states their total length ahead of them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Chisel.Platform.Vox;

/// <summary>
/// Receives what <see cref="VoxReader"/> finds in a MagicaVoxel file, in file order. Only the
/// model callback carries geometry; the others have empty default bodies.
/// </summary>
public interface IVoxReceiver
{
    /// <summary>The number of models announced by a "PACK" chunk (old files only).</summary>
    void OnModelCount(int count) { }

    /// <summary>One model: its size and the palette index of every voxel, [x, y, z], 0 = empty.</summary>
    void OnModel(int sizeX, int sizeY, int sizeZ, byte[,,] voxels);

    /// <summary>The 256 palette colours as 0xAABBGGRR (the file's byte order r, g, b, a).</summary>
    void OnPalette(uint[] rgba) { }

    /// <summary>A chunk the reader does not interpret (materials, scene graph, layers, cameras …).</summary>
    void OnOtherChunk(string id, int contentBytes) { }
}

/// <summary>A .vox file that is not well formed; the message says what and where.</summary>
public sealed class VoxFormatException : Exception
{
    public VoxFormatException(string message) : base(message) { }
}

/// <summary>What a read found.</summary>
public readonly record struct VoxReadResult(int Version, int Models);

/// <summary>
/// Reads MagicaVoxel .vox files: the "VOX " header and version, then the "MAIN" chunk whose
/// children hold the models as "SIZE" + "XYZI" pairs. Every other chunk is skipped by its
/// declared size. Truncated or inconsistent input raises a <see cref="VoxFormatException"/>.
/// </summary>
public static class VoxReader
{
    /// <summary>The largest model edge the format allows.</summary>
    public const int MaxModelSize = 256;

    /// <summary>
    /// Loads the whole file and hands it to the span overload. A missing file and a missing folder
    /// both surface as FileNotFoundException, so callers handle one case; other I/O errors pass
    /// through unchanged.
    /// </summary>
    public static VoxReadResult Read(string path, IVoxReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { throw new FileNotFoundException($"No .vox file at \"{path}\".", path); }
        catch (DirectoryNotFoundException) { throw new FileNotFoundException($"No .vox file at \"{path}\".", path); }
        return Read(data, receiver);
    }

    /// <summary>
    /// Checks the header and "MAIN", then loops over the child chunks. The version is returned but
    /// not checked, so a caller that cares must look at it.
    /// </summary>
    public static VoxReadResult Read(ReadOnlySpan<byte> data, IVoxReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (data.Length < 8) throw new VoxFormatException($"Not a .vox file: {data.Length} bytes, too short for the header.");
        if (data[0] != 'V' || data[1] != 'O' || data[2] != 'X' || data[3] != ' ')
            throw new VoxFormatException("Not a .vox file: the header does not start with \"VOX \".");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int pos = 8;

        var main = ReadChunkHeader(data, ref pos);
        if (main.Id != "MAIN") throw new VoxFormatException($"Expected the \"MAIN\" chunk at byte 8, found \"{main.Id}\".");
        // Summed as long, since two int sizes near 2147483647 would wrap negative and slip past
        // the test. Once it holds, the int additions below cannot overflow. Bytes after the end of
        // "MAIN" are tolerated and not read as chunks.
        if ((long)pos + main.Content + main.Children > data.Length)
            throw new VoxFormatException($"Truncated file: the \"MAIN\" chunk declares {main.Content + (long)main.Children} bytes, only {data.Length - pos} follow.");
        pos += main.Content;
        int end = pos + main.Children;

        // Counts the models delivered, not those a "PACK" chunk announces; the two are not
        // compared.
        int models = 0;
        (int x, int y, int z)? size = null;
        while (pos < end)
        {
            // Kept because ReadChunkHeader moves pos; error messages point at the first byte of
            // the chunk's header.
            int start = pos;
            var chunk = ReadChunkHeader(data, ref pos);
            // Measured against the end of "MAIN", not of the file. This also catches a header that
            // itself runs over that end, since pos is then already past it.
            if ((long)pos + chunk.Content + chunk.Children > end)
                throw new VoxFormatException($"Truncated chunk \"{chunk.Id}\" at byte {start}: it declares {chunk.Content + (long)chunk.Children} bytes, only {end - pos} remain.");
            var content = data.Slice(pos, chunk.Content);
            switch (chunk.Id)
            {
                case "PACK":
                    Need(content, 4, chunk.Id, start);
                    receiver.OnModelCount(BinaryPrimitives.ReadInt32LittleEndian(content));
                    break;
                case "SIZE":
                    Need(content, 12, chunk.Id, start);
                    int sx = BinaryPrimitives.ReadInt32LittleEndian(content);
                    int sy = BinaryPrimitives.ReadInt32LittleEndian(content[4..]);
                    int sz = BinaryPrimitives.ReadInt32LittleEndian(content[8..]);
                    // 256 is allowed because coordinates are stored as bytes: 0 to 255 covers an
                    // edge of exactly 256. The limit also caps the array allocated for a model at
                    // 256 × 256 × 256 = 16777216 bytes.
                    if (sx <= 0 || sy <= 0 || sz <= 0 || sx > MaxModelSize || sy > MaxModelSize || sz > MaxModelSize)
                        throw new VoxFormatException($"Bad model size ({sx}, {sy}, {sz}) in the \"SIZE\" chunk at byte {start}: each edge must be 1 to {MaxModelSize}.");
                    // Overwrites a size that no "XYZI" chunk has used, so of two "SIZE" chunks in
                    // a row the later one counts.
                    size = (sx, sy, sz);
                    break;
                case "XYZI":
                    if (size is not { } s) throw new VoxFormatException($"\"XYZI\" chunk at byte {start} without a \"SIZE\" chunk before it.");
                    Need(content, 4, chunk.Id, start);
                    int n = BinaryPrimitives.ReadInt32LittleEndian(content);
                    // The product is taken as long: n = 1073741824 times 4 is 4294967296, which
                    // would wrap to 0 as an int and pass. The 4 subtracted is the count field
                    // itself; spare bytes after the last voxel are ignored.
                    if (n < 0 || (long)n * 4 > content.Length - 4)
                        throw new VoxFormatException($"Truncated \"XYZI\" chunk at byte {start}: {n} voxels declared, room for {(content.Length - 4) / 4}.");
                    // A new array for each model, so a receiver may keep it without later models
                    // changing it.
                    var voxels = new byte[s.x, s.y, s.z];
                    for (int i = 0; i < n; i++)
                    {
                        var v = content.Slice(4 + i * 4, 4);
                        int x = v[0], y = v[1], z = v[2];
                        if (x >= s.x || y >= s.y || z >= s.z)
                            throw new VoxFormatException($"Voxel ({x}, {y}, {z}) of the \"XYZI\" chunk at byte {start} lies outside the model size ({s.x}, {s.y}, {s.z}).");
                        // When a cell is listed twice the later record wins, and a record with
                        // index 0 leaves the cell empty.
                        voxels[x, y, z] = v[3];
                    }
                    receiver.OnModel(s.x, s.y, s.z, voxels);
                    models++;
                    // Uses up the size, so each "XYZI" chunk needs a "SIZE" chunk of its own.
                    size = null;
                    break;
                case "RGBA":
                    Need(content, 1024, chunk.Id, start);
                    var palette = new uint[256];
                    // The little-endian read puts r in the lowest byte: file bytes 11 22 33 FF
                    // become 0xFF332211. Entries keep their file position, with no shift against
                    // the voxel indices.
                    for (int i = 0; i < 256; i++) palette[i] = BinaryPrimitives.ReadUInt32LittleEndian(content[(i * 4)..]);
                    receiver.OnPalette(palette);
                    break;
                default:
                    receiver.OnOtherChunk(chunk.Id, chunk.Content);
                    break;
            }
            // Children of the MAIN chunk's children (none in practice) are skipped with them.
            pos += chunk.Content + chunk.Children;
        }
        // Palette and other callbacks may have run by now, so a receiver must not take them as a
        // sign of success.
        if (models == 0) throw new VoxFormatException("The .vox file holds no model (no \"SIZE\" and \"XYZI\" chunk pair).");
        return new VoxReadResult(version, models);
    }

    /// <summary>
    /// Both sizes are byte counts of zero or more and exclude the 12-byte header.
    /// </summary>
    private readonly record struct ChunkHeader(string Id, int Content, int Children);

    /// <summary>
    /// Reads the id and the two sizes, and moves pos past the header only when all checks pass.
    /// Refusing negative sizes keeps the walk moving forward, so it must end.
    /// </summary>
    private static ChunkHeader ReadChunkHeader(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 12) throw new VoxFormatException($"Truncated file: a chunk header at byte {pos} needs 12 bytes, only {data.Length - pos} remain.");
        var idBytes = data.Slice(pos, 4);
        foreach (var b in idBytes)
            if (b < 0x20 || b > 0x7e) throw new VoxFormatException($"Garbage at byte {pos}: not a chunk id.");
        string id = Encoding.ASCII.GetString(idBytes);
        int content = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
        int children = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 8)..]);
        if (content < 0 || children < 0) throw new VoxFormatException($"Chunk \"{id}\" at byte {pos} declares a negative size.");
        pos += 12;
        return new ChunkHeader(id, content, children);
    }

    /// <summary>
    /// Sets a minimum only: longer content is accepted and the surplus ignored.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> content, int bytes, string id, int start)
    {
        if (content.Length < bytes) throw new VoxFormatException($"Truncated \"{id}\" chunk at byte {start}: {content.Length} bytes, {bytes} needed.");
    }
}

/// <summary>Writes minimal .vox files (version 150: "SIZE" + "XYZI" per model, optional palette).</summary>
public static class VoxWriter
{
    /// <summary>
    /// Puts the chunks in the order "PACK" (for more than one model), the model pairs, then "RGBA".
    /// A 1 × 1 × 1 model with its voxel filled and no palette takes 64 bytes: 8 of file header, 12
    /// for "MAIN", 24 for "SIZE" and 20 for "XYZI".
    /// </summary>
    public static byte[] Write(IReadOnlyList<byte[,,]> models, uint[]? palette = null)
    {
        var children = new MemoryStream();
        if (models.Count > 1) WriteChunk(children, "PACK", w => w.Write(models.Count));
        foreach (var m in models)
        {
            int sx = m.GetLength(0), sy = m.GetLength(1), sz = m.GetLength(2);
            if (sx > VoxReader.MaxModelSize || sy > VoxReader.MaxModelSize || sz > VoxReader.MaxModelSize)
                throw new ArgumentException($"Model of size ({sx}, {sy}, {sz}) is larger than the format allows.");
            WriteChunk(children, "SIZE", w => { w.Write(sx); w.Write(sy); w.Write(sz); });
            // Gathered before writing because the voxel count precedes the records. Empty cells
            // are left out, and the byte casts lose nothing since the edge check keeps coordinates
            // at 255 or below.
            var voxels = new List<(byte, byte, byte, byte)>();
            for (int x = 0; x < sx; x++)
                for (int y = 0; y < sy; y++)
                    for (int z = 0; z < sz; z++)
                        if (m[x, y, z] != 0) voxels.Add(((byte)x, (byte)y, (byte)z, m[x, y, z]));
            WriteChunk(children, "XYZI", w =>
            {
                w.Write(voxels.Count);
                foreach (var (x, y, z, c) in voxels) { w.Write(x); w.Write(y); w.Write(z); w.Write(c); }
            });
        }
        if (palette != null)
        {
            if (palette.Length != 256) throw new ArgumentException("A palette has 256 colours.");
            WriteChunk(children, "RGBA", w => { foreach (var c in palette) w.Write(c); });
        }
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes("VOX "));
            w.Write(150);
            w.Write(Encoding.ASCII.GetBytes("MAIN"));
            // "MAIN" has no content of its own; the next number is the byte length of all its
            // children.
            w.Write(0);
            w.Write((int)children.Length);
            w.Write(children.ToArray());
        }
        return file.ToArray();
    }

    /// <summary>
    /// Runs the body into a buffer first, as the header must state the content length. Both writers
    /// leave their streams open: the buffer is read afterwards and s takes further chunks.
    /// </summary>
    private static void WriteChunk(Stream s, string id, Action<BinaryWriter> body)
    {
        var content = new MemoryStream();
        using (var w = new BinaryWriter(content, Encoding.ASCII, leaveOpen: true)) body(w);
        using var o = new BinaryWriter(s, Encoding.ASCII, leaveOpen: true);
        o.Write(Encoding.ASCII.GetBytes(id));
        o.Write((int)content.Length);
        o.Write(0);
        o.Write(content.ToArray());
    }
}
