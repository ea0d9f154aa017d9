using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The voxel models of the world map, built in code: the round island the worlds stand on and one
/// landmark per world (a coffee shop, a garden tree with flowers, a lighthouse). Each landmark
/// faces -z, its base centred on the origin.
/// </summary>
public static class WorldMapModels
{
    /// <summary>Edge of one island cell and of one landmark cell, in world units.</summary>
    public const float IslandCell = 0.5f;
    public const float LandmarkCell = 0.25f;
    /// <summary>Island radius in cells.</summary>
    public const int IslandRadius = 14;

    /// <summary>Cells and their colours; a later cell replaces an earlier one at the same place.</summary>
    private sealed class Voxels
    {
        private readonly Dictionary<Vector3Int, Color> _cells = new();
        public void Set(int x, int y, int z, Color c) => _cells[new Vector3Int(x, y, z)] = c;
        public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Color c)
        {
            for (int x = x0; x <= x1; x++) for (int y = y0; y <= y1; y++) for (int z = z0; z <= z1; z++) Set(x, y, z, c);
        }
        public void Disc(int y, float radius, Func<int, int, Color> color, int cx = 0, int cz = 0)
        {
            int r = (int)MathF.Ceiling(radius);
            for (int x = -r; x <= r; x++)
                for (int z = -r; z <= r; z++)
                    if (x * x + z * z <= radius * radius) Set(cx + x, y, cz + z, color(cx + x, cz + z));
        }
        public void Ball(int cx, int cy, int cz, float radius, Func<int, int, int, Color> color)
        {
            int r = (int)MathF.Ceiling(radius);
            for (int x = -r; x <= r; x++) for (int y = -r; y <= r; y++) for (int z = -r; z <= r; z++)
                if (x * x + y * y + z * z <= radius * radius) Set(cx + x, cy + y, cz + z, color(cx + x, cy + y, cz + z));
        }
        public Mesh Build(string name, float cell)
        {
            var cells = new List<Vector3Int>(_cells.Count);
            var colors = new List<Color>(_cells.Count);
            foreach (var (k, c) in _cells)
            {
                cells.Add(k);
                colors.Add(c);
            }
            return VoxelMesh.Build(cells, colors, cell, centered: false, name: name);
        }
    }

    /// <summary>Small per-cell variation so large flat areas do not look painted.</summary>
    private static Color Vary(Color c, int x, int y, int z, float amount = 0.05f)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        float k = 1f + ((h % 1000) / 1000f - 0.5f) * 2f * amount;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), 1);
    }

    /// <summary>The island: a grass top with a sand rim and three paths to the landmarks, over layers of earth and rock.</summary>
    public static Mesh Island()
    {
        var v = new Voxels();
        float r = IslandRadius;
        v.Disc(0, r, (x, z) =>
        {
            float d = MathF.Sqrt(x * x + z * z);
            if (d > r - 1.6f) return Vary(Palette.Sand, x, 0, z);
            if (OnPath(x, z)) return Vary(Palette.Footpath, x, 0, z, 0.03f);
            return Vary(Palette.Grass, x, 0, z, 0.07f);
        });
        v.Disc(-1, r - 0.5f, (x, z) => Vary(Palette.Dirt, x, -1, z));
        v.Disc(-2, r - 1.5f, (x, z) => Vary(Palette.Dirt, x, -2, z));
        v.Disc(-3, r - 3f, (x, z) => Vary(Palette.Rock, x, -3, z));
        v.Disc(-4, r - 5f, (x, z) => Vary(Palette.Rock, x, -4, z));
        v.Disc(-5, r - 8f, (x, z) => Vary(Palette.Rock, x, -5, z));
        // Its grass top at y = 0, centred on the axis.
        return Shift(v.Build("Island", IslandCell), top: true);
    }

    // Three paths from the centre towards the landmarks (at 0, 120 and 240 degrees of yaw).
    private static bool OnPath(int x, int z)
    {
        if (x * x + z * z < 4) return true;
        for (int k = 0; k < 3; k++)
        {
            float a = k * 120f * MathF.PI / 180f;
            // Direction of the landmark at yaw a: (sin a, -cos a) in x and z.
            float dx = -MathF.Sin(a), dz = -MathF.Cos(a);
            float along = x * dx + z * dz;
            float across = MathF.Abs(x * dz - z * dx);
            if (along > 0 && along < 8.5f && across < 0.9f) return true;
        }
        return false;
    }

    /// <summary>The landmark of a world by its id (1 coffee shop, 2 garden, 3 lighthouse; others a plain marker).</summary>
    public static Mesh Landmark(int hubID) => hubID switch
    {
        1 => CoffeeShop(),
        2 => Garden(),
        3 => Lighthouse(),
        _ => Marker(),
    };

    private static Mesh CoffeeShop()
    {
        var v = new Voxels();
        var cream = new Color(0.96f, 0.90f, 0.78f);
        var wood = new Color(0.50f, 0.32f, 0.20f);
        var roof = new Color(0.62f, 0.24f, 0.20f);
        var glass = new Color(0.55f, 0.78f, 0.92f);
        var red = new Color(0.85f, 0.22f, 0.24f);
        var white = new Color(0.97f, 0.97f, 0.97f);
        var coffee = new Color(0.36f, 0.22f, 0.14f);
        v.Box(-7, 0, -6, 7, 0, 6, new Color(0.74f, 0.70f, 0.66f));                 // terrace
        v.Box(-6, 1, -4, 6, 7, 5, cream);                                           // walls
        v.Box(-1, 1, -4, 1, 4, -4, wood);                                           // door
        v.Box(-5, 3, -4, -3, 5, -4, glass);                                         // windows
        v.Box(3, 3, -4, 5, 5, -4, glass);
        for (int x = -6; x <= 6; x++) v.Box(x, 6, -6, x, 6, -5, (x & 1) == 0 ? red : white); // awning
        for (int y = 8, w = 0; y <= 11; y++, w++) v.Box(-6 + w, y, -4, 6 - w, y, 5, roof); // roof steps
        // The shop's sign: a cup of coffee on the roof.
        v.Box(-2, 12, -1, 2, 15, 2, white);
        v.Box(-1, 15, 0, 1, 15, 1, coffee);
        v.Box(3, 13, 0, 3, 14, 1, white);
        v.Box(-3, 1, -6, -3, 2, -6, wood); v.Box(3, 1, -6, 3, 2, -6, wood);        // two stools
        return Shift(v.Build("Coffee Shop", LandmarkCell));
    }

    private static Mesh Garden()
    {
        var v = new Voxels();
        var trunk = new Color(0.48f, 0.32f, 0.20f);
        var leaves = new Color(0.28f, 0.62f, 0.30f);
        v.Disc(0, 6.5f, (x, z) => Vary(new Color(0.36f, 0.58f, 0.26f), x, 0, z));  // a lawn
        v.Box(-1, 1, -1, 1, 8, 1, trunk);
        v.Ball(0, 11, 0, 4.6f, (x, y, z) => Vary(leaves, x, y, z, 0.12f));
        // Apples and flowers.
        v.Set(-3, 12, -3, new Color(0.90f, 0.20f, 0.20f)); v.Set(3, 10, -3, new Color(0.90f, 0.20f, 0.20f)); v.Set(1, 14, -2, new Color(0.90f, 0.20f, 0.20f));
        var petals = new[] { new Color(0.95f, 0.35f, 0.55f), new Color(1f, 0.85f, 0.25f), new Color(0.65f, 0.45f, 0.95f) };
        int[,] spots = { { -5, -3 }, { -4, 3 }, { 4, -4 }, { 5, 2 }, { -2, -5 }, { 2, 5 } };
        for (int i = 0; i < spots.GetLength(0); i++)
        {
            int x = spots[i, 0], z = spots[i, 1];
            v.Set(x, 1, z, new Color(0.25f, 0.55f, 0.22f));
            v.Set(x, 2, z, petals[i % petals.Length]);
        }
        return Shift(v.Build("Garden", LandmarkCell));
    }

    private static Mesh Lighthouse()
    {
        var v = new Voxels();
        var red = new Color(0.86f, 0.22f, 0.22f);
        var white = new Color(0.97f, 0.97f, 0.95f);
        var dark = new Color(0.22f, 0.24f, 0.30f);
        var lamp = new Color(1f, 0.88f, 0.35f);
        v.Disc(0, 5.5f, (x, z) => Vary(new Color(0.55f, 0.53f, 0.55f), x, 0, z, 0.1f)); // rocks
        for (int y = 1; y <= 16; y++)
        {
            float radius = 3.2f - y * 0.06f;
            v.Disc(y, radius, (_, _) => ((y - 1) / 3) % 2 == 0 ? red : white);
        }
        v.Box(-1, 1, -4, 1, 3, -3, dark);                                          // door
        v.Disc(17, 3.4f, (_, _) => dark);                                           // gallery
        v.Disc(18, 1.8f, (_, _) => lamp);
        v.Disc(19, 1.8f, (_, _) => lamp);
        v.Disc(20, 2.4f, (_, _) => red);                                            // roof
        v.Disc(21, 1.4f, (_, _) => red);
        v.Set(0, 22, 0, dark);
        return Shift(v.Build("Lighthouse", LandmarkCell));
    }

    private static Mesh Marker()
    {
        var v = new Voxels();
        v.Box(-2, 0, -2, 2, 6, 2, new Color(0.7f, 0.7f, 0.75f));
        return Shift(v.Build("Marker", LandmarkCell));
    }

    // Centres a model on x and z with its base (or its top) on y = 0.
    private static Mesh Shift(Mesh mesh, bool top = false)
    {
        mesh.RecalculateBounds();
        var verts = mesh.vertices;
        var b = mesh.bounds;
        var shift = new Vector3(-(b.min.x + b.max.x) * 0.5f, top ? -b.max.y : -b.min.y, -(b.min.z + b.max.z) * 0.5f);
        for (int i = 0; i < verts.Length; i++) verts[i] += shift;
        mesh.vertices = verts;
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Height of a landmark's model in world units.</summary>
    public static float HeightOf(Mesh mesh) => mesh.bounds.size.y;
}
