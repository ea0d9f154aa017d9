namespace Chisel.Engine;

/// <summary>
/// Builds the vertices of the opaque unit cubes of the <see cref="DrawList"/> (and their face
/// labels) one chunk at a time, for a host that draws each chunk as one vertex batch. One
/// batcher serves one culling mask (one camera).
/// <para>
/// A plain cube (unrotated, scale 1, on the half-unit grid) hides the faces of plain cubes that
/// touch it, so a block that appears, goes or moves changes what its neighbours show. The batcher
/// keeps the grid cells of the plain cubes and, on each <see cref="Sync"/>, looks only at the
/// items the list rebuilt: a chunk needs building again when one of its cubes changed or when a
/// cube next to one of its cubes came or went. Everything else keeps its vertices.
/// </para>
/// </summary>
public sealed class CubeBatcher
{
    public const int ChunkSize = DrawList.ChunkSize;
    private const long NoCell = long.MinValue;

    /// <summary>A grid cell's plain cubes: how many, and the slot of the only one (-1 when several).</summary>
    private struct CellEntry { public int Count; public int Slot; }

    private readonly Dictionary<long, CellEntry> _cells = new();
    private readonly List<long> _changedCells = new();
    private int _mask;
    private bool _fresh = true;
    private int _listVersion = int.MinValue;
    private int _known;                     // slots looked at so far
    private int[] _seenStamp = Array.Empty<int>();
    private long[] _slotCell = Array.Empty<long>();
    private bool[] _took = Array.Empty<bool>();
    private byte[] _hidden = Array.Empty<byte>();
    private int[] _seenChunk = Array.Empty<int>();
    private bool[] _dirty = Array.Empty<bool>();

    // The unit cube, face by face: its four corners and normal, and for each triangle corner which of the four.
    private static readonly Vector3[] CubeCorners = new Vector3[24];
    private static readonly Vector2[] CubeUv = new Vector2[24];
    private static readonly Vector3[] CubeNormals = new Vector3[6];
    private static readonly int[] CornerOfTriangle = new int[36];

    static CubeBatcher()
    {
        var cube = Mesh.Cube;
        var v = cube.vertices; var n = cube.normals; var uv = cube.uv!; var t = cube.triangles;
        for (int i = 0; i < 24; i++) { CubeCorners[i] = v[i]; CubeUv[i] = uv[i]; }
        for (int f = 0; f < 6; f++) CubeNormals[f] = n[f * 4];
        for (int i = 0; i < 36; i++) CornerOfTriangle[i] = t[i];
    }

    /// <summary>Chunks found needing a build by the last <see cref="Sync"/> (for tests and benchmarks).</summary>
    public int LastDirtiedChunks { get; private set; }

    /// <summary>Whether a chunk's vertices must be built again (<see cref="Build"/> clears it).</summary>
    public bool NeedsBuild(int chunk) => chunk >= _dirty.Length || _dirty[chunk];

    /// <summary>Takes in what changed in the list since the last call.</summary>
    public void Sync(DrawList list, int mask)
    {
        if (_fresh || mask != _mask) Reset(mask);
        if (list.Version == _listVersion) { LastDirtiedChunks = 0; return; }
        _listVersion = list.Version;
        var items = list.Items;
        int n = items.Length;
        Ensure(Math.Max(n, _known));
        _changedCells.Clear();
        int dirtied = 0;

        for (int c = 0, chunks = list.ChunkCount; c < chunks; c++)
        {
            int v = list.ChunkVersion(c);
            if (v == _seenChunk[c]) continue;
            _seenChunk[c] = v;
            for (int s = c * ChunkSize, end = Math.Min(n, s + ChunkSize); s < end; s++)
            {
                int stamp = list.ItemStamp(s);
                if (stamp == _seenStamp[s]) continue;
                _seenStamp[s] = stamp;
                ref readonly var it = ref items[s];
                bool takes = Takes(it, mask);
                if (takes || _took[s]) Dirty(c, ref dirtied);
                _took[s] = takes;
                SetCell(s, takes && PlainCell(it, out long key) ? key : NoCell);
            }
        }
        // Slots past the end of the list are empty now.
        for (int s = n; s < _known; s++)
        {
            if (_took[s]) Dirty(s / ChunkSize, ref dirtied);
            _took[s] = false;
            _seenStamp[s] = int.MinValue;
            SetCell(s, NoCell);
        }
        for (int c = n / ChunkSize; c < _seenChunk.Length; c++) if (c * ChunkSize >= n) _seenChunk[c] = int.MinValue;
        _known = n;

        // A cube that came or went shows or hides the touching faces of its neighbours.
        foreach (long key in _changedCells)
        {
            Cell(key, out int x, out int y, out int z);
            for (int f = 0; f < 6; f++)
            {
                var d = Faces.NormalInt((Face)f);
                if (!_cells.TryGetValue(Key(x + 2 * d.x, y + 2 * d.y, z + 2 * d.z), out var e)) continue;
                if (e.Slot >= 0) Dirty(e.Slot / ChunkSize, ref dirtied);
                else { for (int c = 0, chunks = list.ChunkCount; c < chunks; c++) Dirty(c, ref dirtied); break; }
            }
        }
        LastDirtiedChunks = dirtied;
    }

    private void Dirty(int chunk, ref int count)
    {
        if (_dirty[chunk]) return;
        _dirty[chunk] = true;
        count++;
    }

    private void Reset(int mask)
    {
        _fresh = false;
        _mask = mask;
        _listVersion = int.MinValue;
        _cells.Clear();
        Array.Fill(_seenStamp, int.MinValue);
        Array.Fill(_slotCell, NoCell);
        Array.Clear(_took);
        Array.Fill(_seenChunk, int.MinValue);
        Array.Fill(_dirty, true);
    }

    private void Ensure(int slots)
    {
        if (slots <= _seenStamp.Length) return;
        int cap = Math.Max(ChunkSize, _seenStamp.Length);
        while (cap < slots) cap *= 2;
        int old = _seenStamp.Length;
        Array.Resize(ref _seenStamp, cap);
        Array.Resize(ref _slotCell, cap);
        Array.Resize(ref _took, cap);
        Array.Resize(ref _hidden, cap);
        Array.Fill(_seenStamp, int.MinValue, old, cap - old);
        Array.Fill(_slotCell, NoCell, old, cap - old);
        int chunks = cap / ChunkSize, oldChunks = _seenChunk.Length;
        Array.Resize(ref _seenChunk, chunks);
        Array.Resize(ref _dirty, chunks);
        Array.Fill(_seenChunk, int.MinValue, oldChunks, chunks - oldChunks);
        Array.Fill(_dirty, true, oldChunks, chunks - oldChunks);
    }

    private void SetCell(int slot, long key)
    {
        long old = _slotCell[slot];
        if (old == key) return;
        _slotCell[slot] = key;
        if (old != NoCell)
        {
            var e = _cells[old];
            if (--e.Count == 0) _cells.Remove(old);
            else { e.Slot = -1; _cells[old] = e; } // which one is left is not known: treated as several
            _changedCells.Add(old);
        }
        if (key != NoCell)
        {
            if (_cells.TryGetValue(key, out var e)) { e.Count++; e.Slot = -1; _cells[key] = e; }
            else _cells[key] = new CellEntry { Count = 1, Slot = slot };
            _changedCells.Add(key);
        }
    }

    // ------------------------------------------------------------------ building a chunk

    /// <summary>
    /// The number of vertices <see cref="Build"/> will write for a chunk: six per shown face and
    /// per label quad on a shown face. It works out which faces are hidden, once, for the build
    /// that follows.
    /// </summary>
    public int CountVertices(DrawList list, int chunk)
    {
        var items = list.Items;
        int start = chunk * ChunkSize, end = Math.Min(items.Length, start + ChunkSize);
        int count = 0;
        for (int s = start; s < end; s++)
        {
            ref readonly var it = ref items[s];
            if (!Takes(it, _mask)) continue;
            int hidden = Hidden(_slotCell[s]);
            _hidden[s] = (byte)hidden;
            count += (6 - System.Numerics.BitOperations.PopCount((uint)hidden)) * 6;
            if (it.labels == null) continue;
            foreach (ref readonly var q in it.labels.Quads)
                if (hidden == 0 || (hidden & (1 << FaceOf(q.normal))) == 0) count += 6;
        }
        return count;
    }

    /// <summary>
    /// Writes a chunk's vertices (after <see cref="CountVertices"/> for the same chunk): positions
    /// and normals (3 floats each), texture coordinates (2) and colours (4 bytes), with room for the
    /// count it gave. Returns the number of vertices written and marks the chunk built.
    /// </summary>
    public int Build(DrawList list, int chunk, Span<float> positions, Span<float> normals, Span<float> uvs, Span<byte> colors)
    {
        if (chunk < _dirty.Length) _dirty[chunk] = false;
        var items = list.Items;
        int start = chunk * ChunkSize, end = Math.Min(items.Length, start + ChunkSize);
        Span<Vector3> corners = stackalloc Vector3[4];
        int k = 0;
        for (int s = start; s < end; s++)
        {
            ref readonly var it = ref items[s];
            if (!Takes(it, _mask)) continue;
            var w = it.world;
            int cell = GlyphAtlas.CellOfTexture(it.material?.mainTextureName);
            if (cell < 0) cell = GlyphAtlas.BlockFace;
            GlyphAtlas.Uv(cell, out float u0, out float v0, out float u1, out float v1);
            byte r = Byte(it.color.r), g = Byte(it.color.g), b = Byte(it.color.b), a = Byte(it.color.a);
            int hidden = _slotCell[s] != NoCell ? _hidden[s] : 0;
            bool plain = _slotCell[s] != NoCell;
            var t = new Vector3(w.M41, w.M42, w.M43);
            for (int f = 0; f < 6; f++)
            {
                if ((hidden & (1 << f)) != 0) continue;
                Vector3 n;
                if (plain)
                {
                    // Only a translation: the corners move, the normal stays.
                    for (int i = 0; i < 4; i++) corners[i] = CubeCorners[f * 4 + i] + t;
                    n = CubeNormals[f];
                }
                else
                {
                    for (int i = 0; i < 4; i++) corners[i] = Point(CubeCorners[f * 4 + i], w);
                    n = Direction(CubeNormals[f], w).normalized;
                }
                for (int i = f * 6; i < f * 6 + 6; i++)
                {
                    int vi = CornerOfTriangle[i];
                    var uv = CubeUv[vi];
                    Put(positions, normals, uvs, colors, k++, corners[vi - f * 4], n, u0 + uv.x * (u1 - u0), v0 + uv.y * (v1 - v0), r, g, b, a);
                }
            }
            if (it.labels == null) continue;
            foreach (ref readonly var q in it.labels.Quads)
            {
                if (hidden != 0 && (hidden & (1 << FaceOf(q.normal))) != 0) continue;
                byte lr = Byte(q.color.r), lg = Byte(q.color.g), lb = Byte(q.color.b), la = Byte(q.color.a);
                Put(positions, normals, uvs, colors, k++, q.a, q.normal, q.u0, q.v1, lr, lg, lb, la);
                Put(positions, normals, uvs, colors, k++, q.b, q.normal, q.u1, q.v1, lr, lg, lb, la);
                Put(positions, normals, uvs, colors, k++, q.c, q.normal, q.u1, q.v0, lr, lg, lb, la);
                Put(positions, normals, uvs, colors, k++, q.a, q.normal, q.u0, q.v1, lr, lg, lb, la);
                Put(positions, normals, uvs, colors, k++, q.c, q.normal, q.u1, q.v0, lr, lg, lb, la);
                Put(positions, normals, uvs, colors, k++, q.d, q.normal, q.u0, q.v0, lr, lg, lb, la);
            }
        }
        return k;
    }

    private static Vector3 Point(Vector3 p, in System.Numerics.Matrix4x4 m) => new(
        p.x * m.M11 + p.y * m.M21 + p.z * m.M31 + m.M41,
        p.x * m.M12 + p.y * m.M22 + p.z * m.M32 + m.M42,
        p.x * m.M13 + p.y * m.M23 + p.z * m.M33 + m.M43);

    private static Vector3 Direction(Vector3 d, in System.Numerics.Matrix4x4 m) => new(
        d.x * m.M11 + d.y * m.M21 + d.z * m.M31,
        d.x * m.M12 + d.y * m.M22 + d.z * m.M32,
        d.x * m.M13 + d.y * m.M23 + d.z * m.M33);

    private static void Put(Span<float> pos, Span<float> nrm, Span<float> uv, Span<byte> col, int k, Vector3 p, Vector3 n, float u, float v, byte r, byte g, byte b, byte a)
    {
        pos[k * 3] = p.x; pos[k * 3 + 1] = p.y; pos[k * 3 + 2] = p.z;
        nrm[k * 3] = n.x; nrm[k * 3 + 1] = n.y; nrm[k * 3 + 2] = n.z;
        uv[k * 2] = u; uv[k * 2 + 1] = v;
        col[k * 4] = r; col[k * 4 + 1] = g; col[k * 4 + 2] = b; col[k * 4 + 3] = a;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    // ------------------------------------------------------------------ cells

    /// <summary>Whether the host draws an item in the chunk batches: an opaque unit cube on a layer of the mask.</summary>
    public static bool Takes(in DrawItem it, int mask) => !it.IsEmpty && it.IsBatchableCube && (mask & (1 << it.layer)) != 0;

    /// <summary>
    /// An unrotated cube of scale 1 standing on the half-unit grid: its cell key. Only such
    /// cubes hide each other's touching faces.
    /// </summary>
    public static bool PlainCell(in DrawItem it, out long key)
    {
        key = 0;
        var w = it.world;
        const float eps = 1e-4f;
        if (MathF.Abs(w.M11 - 1f) > eps || MathF.Abs(w.M22 - 1f) > eps || MathF.Abs(w.M33 - 1f) > eps) return false;
        if (MathF.Abs(w.M12) > eps || MathF.Abs(w.M13) > eps || MathF.Abs(w.M21) > eps || MathF.Abs(w.M23) > eps || MathF.Abs(w.M31) > eps || MathF.Abs(w.M32) > eps) return false;
        float hx = w.M41 * 2f, hy = w.M42 * 2f, hz = w.M43 * 2f;
        float rx = MathF.Round(hx), ry = MathF.Round(hy), rz = MathF.Round(hz);
        if (MathF.Abs(hx - rx) > 0.01f || MathF.Abs(hy - ry) > 0.01f || MathF.Abs(hz - rz) > 0.01f) return false;
        if (MathF.Abs(rx) > 1e6f || MathF.Abs(ry) > 1e6f || MathF.Abs(rz) > 1e6f) return false;
        key = Key((int)rx, (int)ry, (int)rz);
        return true;
    }

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private static void Cell(long key, out int x, out int y, out int z)
    {
        x = Signed((int)((key >> 42) & 0x1FFFFF));
        y = Signed((int)((key >> 21) & 0x1FFFFF));
        z = Signed((int)(key & 0x1FFFFF));
        static int Signed(int v) => (v << 11) >> 11;
    }

    /// <summary>Bit f set: face f of the plain cube in the cell is covered by a plain cube in the next cell.</summary>
    private int Hidden(long key)
    {
        if (key == NoCell || _cells.Count <= 1) return 0;
        Cell(key, out int x, out int y, out int z);
        int h = 0;
        if (_cells.ContainsKey(Key(x + 2, y, z))) h |= 1 << (int)Face.Right;
        if (_cells.ContainsKey(Key(x - 2, y, z))) h |= 1 << (int)Face.Left;
        if (_cells.ContainsKey(Key(x, y + 2, z))) h |= 1 << (int)Face.Top;
        if (_cells.ContainsKey(Key(x, y - 2, z))) h |= 1 << (int)Face.Bottom;
        if (_cells.ContainsKey(Key(x, y, z + 2))) h |= 1 << (int)Face.Forward;
        if (_cells.ContainsKey(Key(x, y, z - 2))) h |= 1 << (int)Face.Back;
        return h;
    }

    private static int FaceOf(Vector3 n)
    {
        float ax = MathF.Abs(n.x), ay = MathF.Abs(n.y), az = MathF.Abs(n.z);
        if (ax >= ay && ax >= az) return (int)(n.x > 0 ? Face.Right : Face.Left);
        if (ay >= az) return (int)(n.y > 0 ? Face.Top : Face.Bottom);
        return (int)(n.z > 0 ? Face.Forward : Face.Back);
    }
}
