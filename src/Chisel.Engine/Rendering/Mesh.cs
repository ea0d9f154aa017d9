namespace Chisel.Engine;

/// <summary>The six faces of a box, by outward normal.</summary>
public enum Face
{
    Right = 0,   // +x
    Left = 1,    // -x
    Top = 2,     // +y
    Bottom = 3,  // -y
    Forward = 4, // +z
    Back = 5,    // -z
}

public static class Faces
{
    public const int Count = 6;

    /// <summary>The outward normal of a face.</summary>
    public static Vector3 Normal(Face f) => f switch
    {
        Face.Right => Vector3.right,
        Face.Left => Vector3.left,
        Face.Top => Vector3.up,
        Face.Bottom => Vector3.down,
        Face.Forward => Vector3.forward,
        _ => Vector3.back,
    };

    public static Vector3Int NormalInt(Face f) => f switch
    {
        Face.Right => Vector3Int.right,
        Face.Left => Vector3Int.left,
        Face.Top => Vector3Int.up,
        Face.Bottom => Vector3Int.down,
        Face.Forward => Vector3Int.forward,
        _ => Vector3Int.back,
    };

    /// <summary>Axis of a face's normal: 0 x, 1 y, 2 z.</summary>
    public static int Axis(Face f) => (int)f / 2;

    /// <summary>The two faces across an axis (0 x, 1 y, 2 z): the positive one first.</summary>
    public static (Face positive, Face negative) OfAxis(int axis) => axis switch
    {
        0 => (Face.Right, Face.Left),
        1 => (Face.Top, Face.Bottom),
        _ => (Face.Forward, Face.Back),
    };

    /// <summary>
    /// How a viewer outside the face sees it: <paramref name="up"/> is the face's upward direction
    /// (+y on the side faces, +z on the top and bottom) and <paramref name="right"/> the viewer's right.
    /// </summary>
    public static void Basis(Face f, out Vector3 normal, out Vector3 up, out Vector3 right)
    {
        normal = Normal(f);
        up = f is Face.Top or Face.Bottom ? Vector3.forward : Vector3.up;
        right = Vector3.Cross(up, -normal);
    }
}

/// <summary>
/// Triangles with positions, normals, optional per-vertex colours and texture coordinates.
/// Triangles wind counter-clockwise as a viewer in front of them sees them.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public string name { get; set; }
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Color[]? colors { get; set; }
    public Vector2[]? uv { get; set; }
    public Bounds bounds { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/> and when positions or triangles are replaced.</summary>
    public int Version { get => _version; private set { _version = value; DrawList.SomethingChanged(); } }
    private int _version;
    /// <summary>The host's own copy (the desktop's GPU mesh).</summary>
    public object? HostHandle { get; set; }

    /// <summary>True for the shared unit cube, which the host draws in big batches.</summary>
    public bool IsUnitCube { get; private init; }

    public Mesh(string name = "Mesh") { this.name = name; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }
    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); Version++; }
    }
    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = new Bounds(Vector3.zero, Vector3.zero); return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var b = new Bounds(); b.SetMinMax(mn, mx); bounds = b;
    }

    /// <summary>Tells drawing caches that the arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    private static Mesh? _cube, _quad;

    /// <summary>The shared unit cube centred on the origin (each face its own 4 vertices, UVs 0..1).</summary>
    public static Mesh Cube => _cube ??= BuildCube();

    /// <summary>The shared unit quad in the x-y plane, facing -z (seen by a camera looking along +z).</summary>
    public static Mesh Quad => _quad ??= BuildQuad();

    private static Mesh BuildCube()
    {
        var b = new MeshBuilder(24, 36);
        for (int f = 0; f < Faces.Count; f++)
            b.AddFace(Vector3.zero, (Face)f, 1f, Color.white);
        var m = b.ToMesh("Cube", withColors: false);
        return new Mesh("Cube") { IsUnitCube = true, vertices = m.vertices, normals = m.normals, uv = m.uv, triangles = m.triangles };
    }

    private static Mesh BuildQuad()
    {
        var b = new MeshBuilder(4, 6);
        b.AddFace(new Vector3(0, 0, 0.5f), Face.Back, 1f, Color.white);
        return b.ToMesh("Quad", withColors: false);
    }
}

/// <summary>Collects quads into mesh arrays.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v;
    private readonly List<Vector3> _n;
    private readonly List<Vector2> _uv;
    private readonly List<Color> _c;
    private readonly List<int> _t;

    public MeshBuilder(int vertices, int indices)
    {
        _v = new(vertices); _n = new(vertices); _uv = new(vertices); _c = new(vertices); _t = new(indices);
    }

    public int QuadCount => _t.Count / 6;

    /// <summary>Adds the face <paramref name="face"/> of a cube of edge <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public void AddFace(Vector3 center, Face face, float size, Color color)
    {
        Faces.Basis(face, out var n, out var u, out var r);
        float h = size * 0.5f;
        var c = center + n * h;
        int i = _v.Count;
        _v.Add(c - r * h - u * h); _uv.Add(new Vector2(0, 1)); // bottom-left
        _v.Add(c + r * h - u * h); _uv.Add(new Vector2(1, 1)); // bottom-right
        _v.Add(c + r * h + u * h); _uv.Add(new Vector2(1, 0)); // top-right
        _v.Add(c - r * h + u * h); _uv.Add(new Vector2(0, 0)); // top-left
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(color); }
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        _t.Add(i); _t.Add(i + 2); _t.Add(i + 3);
    }

    public Mesh ToMesh(string name, bool withColors)
    {
        var m = new Mesh(name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            triangles = _t.ToArray(),
        };
        if (withColors) m.colors = _c.ToArray();
        return m;
    }
}

/// <summary>
/// Builds the mesh of a voxel model from its cells: one unit cube per cell, keeping only the
/// faces that no other cell covers, each coloured with its cell's colour.
/// </summary>
public static class VoxelMesh
{
    /// <summary>
    /// Builds the mesh. <paramref name="colors"/> holds one colour per cell (same order), or is
    /// null/short for white. With <paramref name="centered"/> the model's box is centred on the
    /// origin; otherwise cell (x, y, z) sits at (x, y, z) × <paramref name="cellSize"/>.
    /// Repeated cells count once (the first colour wins).
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector3Int> cells, IReadOnlyList<Color>? colors = null, float cellSize = 1f, bool centered = true, string name = "Voxel model")
    {
        var occupied = new Dictionary<Vector3Int, Color>(cells.Count);
        for (int i = 0; i < cells.Count; i++)
        {
            var col = colors != null && i < colors.Count ? colors[i] : Color.white;
            occupied.TryAdd(cells[i], col);
        }
        Vector3 offset = Vector3.zero;
        if (centered && occupied.Count > 0)
        {
            var mn = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var mx = new Vector3(float.MinValue, float.MinValue, float.MinValue);
            foreach (var c in occupied.Keys) { mn = Vector3.Min(mn, c); mx = Vector3.Max(mx, c); }
            offset = -(mn + mx) * 0.5f;
        }
        var b = new MeshBuilder(occupied.Count * 8, occupied.Count * 12);
        foreach (var (cell, col) in occupied)
        {
            var centre = ((Vector3)cell + offset) * cellSize;
            for (int f = 0; f < Faces.Count; f++)
                if (!occupied.ContainsKey(cell + Faces.NormalInt((Face)f)))
                    b.AddFace(centre, (Face)f, cellSize, col);
        }
        var mesh = b.ToMesh(name, withColors: true);
        return mesh;
    }

    /// <summary>How many outer faces a set of cells has (what <see cref="Build"/> keeps).</summary>
    public static int CountOuterFaces(IEnumerable<Vector3Int> cells)
    {
        var set = new HashSet<Vector3Int>(cells);
        int n = 0;
        foreach (var c in set)
            for (int f = 0; f < Faces.Count; f++)
                if (!set.Contains(c + Faces.NormalInt((Face)f))) n++;
        return n;
    }
}
