using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The pictures of a stage on its tile and panel, painted by code from the stage's object cells:
/// the finished model in its paint colour, a pale outline of it for a stage that is open but not
/// solved yet, and a dark one for a locked stage. Each is an isometric view of the model's cubes;
/// the pixels are painted the first time the host draws the sprite.
/// </summary>
public static class StagePictures
{
    /// <summary>Which of the three pictures.</summary>
    public enum Look { Finished, Unsolved, Locked }

    // Isometric axes: screen u grows with x + z, screen v with y and with depth (z - x).
    private const float Ux = 0.7071f, Uz = 0.7071f;
    private const float Vy = 0.8165f, Vd = 0.4082f;
    private const int Supersample = 2;
    /// <summary>The longest side painted: a tile shows its picture at about 160 canvas units.</summary>
    public const int MaxPixels = 160;

    /// <summary>
    /// Gives the stage its three pictures where it has none yet (a stage asset may bring its own).
    /// Cheap: the pixels are only painted when a picture is first drawn.
    /// </summary>
    public static void Assign(StageDescription stage)
    {
        stage.finishedModelSprite ??= Make(stage, Look.Finished);
        stage.unlockedButNotCompletedSprite ??= Make(stage, Look.Unsolved);
        stage.notUnlockedSprite ??= Make(stage, Look.Locked);
    }

    /// <summary>A sprite of the stage in one look, sized to the model's outline.</summary>
    public static Sprite Make(StageDescription stage, Look look)
    {
        var (w, h) = Extent(stage.BelongsToObject);
        return new Sprite($"{stage.stageName} {look}", SpriteShape.Rect)
        {
            size = new Vector2(128f * w / MathF.Max(w, h), 128f * h / MathF.Max(w, h)),
            painter = px => Paint(stage, look, Math.Min(px, MaxPixels)),
        };
    }

    /// <summary>The width and height of the model's isometric outline, in cell units (1 x 1 for no cells).</summary>
    public static (float width, float height) Extent(IReadOnlyList<Vector3Int> cells)
    {
        if (cells.Count == 0) return (1f, 1f);
        Bounds2(cells, out float u0, out float v0, out float u1, out float v1);
        return (u1 - u0, v1 - v0);
    }

    /// <summary>Paints the stage in one look; the longer side of the picture gets <paramref name="size"/> pixels.</summary>
    public static SpritePicture Paint(StageDescription stage, Look look, int size = 256)
    {
        var cells = stage.BelongsToObject;
        var ink = look switch
        {
            Look.Finished => StageModels.PaintOf(stage),
            Look.Unsolved => Palette.UnsolvedInk,
            _ => Palette.LockedInk,
        };
        return Paint(cells, ink, look == Look.Finished, size);
    }

    /// <summary>
    /// Paints cubes seen from above, front and right: lit tops, shaded sides and a darker rim on
    /// every face, far cubes first so near ones cover them. <paramref name="lift"/> brightens the
    /// upper layers a little, as the 3D model does.
    /// </summary>
    public static SpritePicture Paint(IReadOnlyList<Vector3Int> cells, Color ink, bool lift, int size)
    {
        size = Math.Max(8, size);
        if (cells.Count == 0) return new SpritePicture { Width = size, Height = size, Rgba = new byte[size * size * 4] };
        Bounds2(cells, out float u0, out float v0, out float u1, out float v1);
        float ext = MathF.Max(u1 - u0, v1 - v0);
        int margin = Math.Max(1, size / 32);
        float scale = (size - 2 * margin) / ext;
        int w = Math.Max(1, (int)MathF.Ceiling((u1 - u0) * scale) + 2 * margin);
        int h = Math.Max(1, (int)MathF.Ceiling((v1 - v0) * scale) + 2 * margin);
        int sw = w * Supersample, sh = h * Supersample;
        // The supersampled canvas is large (400 kB at 160 pixels) and thrown away at once: borrowed.
        var buf = System.Buffers.ArrayPool<uint>.Shared.Rent(sw * sh);
        try
        {
            Array.Clear(buf, 0, sw * sh);
            return Paint(cells, ink, lift, buf, w, h, sw, sh, scale * Supersample, margin * Supersample, u0, v1);
        }
        finally { System.Buffers.ArrayPool<uint>.Shared.Return(buf); }
    }

    private static SpritePicture Paint(IReadOnlyList<Vector3Int> cells, Color ink, bool lift, uint[] buf, int w, int h, int sw, int sh, float ss, float off, float u0, float v1)
    {
        var set = new HashSet<Vector3Int>(cells);
        int minY = int.MaxValue, maxY = int.MinValue;
        foreach (var c in cells) { minY = Math.Min(minY, c.y); maxY = Math.Max(maxY, c.y); }
        var order = new List<Vector3Int>(set);
        // Nearer to the eye (up, right, front) means a larger x + y − z: paint the far ones first.
        order.Sort((a, b) =>
        {
            int d = (a.x + a.y - a.z).CompareTo(b.x + b.y - b.z);
            if (d != 0) return d;
            d = a.y.CompareTo(b.y);
            return d != 0 ? d : a.x.CompareTo(b.x);
        });

        Span<Vector2> quad = stackalloc Vector2[4];
        foreach (var c in order)
        {
            float k = lift && maxY > minY ? 0.9f + 0.2f * (c.y - minY) / (maxY - minY) : 1f;
            // Top (+y), front (−z) and right (+x): the three faces the eye can see.
            if (!set.Contains(new Vector3Int(c.x, c.y + 1, c.z)))
            {
                Corner(quad, 0, c.x, c.y + 1, c.z); Corner(quad, 1, c.x + 1, c.y + 1, c.z);
                Corner(quad, 2, c.x + 1, c.y + 1, c.z + 1); Corner(quad, 3, c.x, c.y + 1, c.z + 1);
                Fill(buf, sw, sh, quad, u0, v1, ss, off, Pack(Shade(ink, 1.08f * k)));
            }
            if (!set.Contains(new Vector3Int(c.x, c.y, c.z - 1)))
            {
                Corner(quad, 0, c.x, c.y, c.z); Corner(quad, 1, c.x + 1, c.y, c.z);
                Corner(quad, 2, c.x + 1, c.y + 1, c.z); Corner(quad, 3, c.x, c.y + 1, c.z);
                Fill(buf, sw, sh, quad, u0, v1, ss, off, Pack(Shade(ink, 0.86f * k)));
            }
            if (!set.Contains(new Vector3Int(c.x + 1, c.y, c.z)))
            {
                Corner(quad, 0, c.x + 1, c.y, c.z); Corner(quad, 1, c.x + 1, c.y, c.z + 1);
                Corner(quad, 2, c.x + 1, c.y + 1, c.z + 1); Corner(quad, 3, c.x + 1, c.y + 1, c.z);
                Fill(buf, sw, sh, quad, u0, v1, ss, off, Pack(Shade(ink, 0.68f * k)));
            }
        }

        // Down to the picture's size: each pixel averages its supersampled block (alpha-weighted).
        var pic = new SpritePicture { Width = w, Height = h, Rgba = new byte[w * h * 4] };
        const int n = Supersample * Supersample;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < Supersample; dy++)
                    for (int dx = 0; dx < Supersample; dx++)
                    {
                        uint p = buf[(y * Supersample + dy) * sw + x * Supersample + dx];
                        int pa = (int)(p >> 24);
                        r += (int)(p & 0xFF) * pa; g += (int)((p >> 8) & 0xFF) * pa; b += (int)((p >> 16) & 0xFF) * pa; a += pa;
                    }
                if (a == 0) continue;
                int i = (y * w + x) * 4;
                pic.Rgba[i] = (byte)(r / a);
                pic.Rgba[i + 1] = (byte)(g / a);
                pic.Rgba[i + 2] = (byte)(b / a);
                pic.Rgba[i + 3] = (byte)(a / n);
            }
        return pic;
    }

    private static uint ToByte(float v) => (uint)MathF.Round(Mathf.Clamp01(v) * 255f);

    /// <summary>A colour as RGBA bytes in one word (red lowest).</summary>
    private static uint Pack(Color c) => ToByte(c.r) | ToByte(c.g) << 8 | ToByte(c.b) << 16 | ToByte(c.a) << 24;

    private static uint Darker(uint c, float k) =>
        (uint)((c & 0xFF) * k) | (uint)(((c >> 8) & 0xFF) * k) << 8 | (uint)(((c >> 16) & 0xFF) * k) << 16 | (c & 0xFF000000u);

    private static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);

    private static void Corner(Span<Vector2> quad, int i, int x, int y, int z) =>
        quad[i] = new Vector2((x + z) * Ux, y * Vy + (z - x) * Vd);

    private static void Bounds2(IReadOnlyList<Vector3Int> cells, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = v0 = float.MaxValue;
        u1 = v1 = float.MinValue;
        foreach (var c in cells)
        {
            // The cube's outline: u from its front-left edge to its back-right one, v from its
            // lowest corner (front right bottom) to its highest (back left top).
            u0 = MathF.Min(u0, (c.x + c.z) * Ux);
            u1 = MathF.Max(u1, (c.x + c.z + 2) * Ux);
            v0 = MathF.Min(v0, c.y * Vy + (c.z - c.x - 1) * Vd);
            v1 = MathF.Max(v1, (c.y + 1) * Vy + (c.z + 1 - c.x) * Vd);
        }
    }

    /// <summary>Fills a convex quad (model units, v up) into the buffer (rows top to bottom), with a darker rim.</summary>
    private static void Fill(uint[] buf, int w, int h, ReadOnlySpan<Vector2> q, float u0, float vTop, float scale, float off, uint color)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            p[i] = new Vector2((q[i].x - u0) * scale + off, (vTop - q[i].y) * scale + off);
            minX = MathF.Min(minX, p[i].x); maxX = MathF.Max(maxX, p[i].x);
            minY = MathF.Min(minY, p[i].y); maxY = MathF.Max(maxY, p[i].y);
        }
        // Edge lines as (a, b, c) with a·x + b·y + c the signed distance, positive inside.
        Span<float> ea = stackalloc float[4], eb = stackalloc float[4], ec = stackalloc float[4];
        float area = 0f;
        for (int i = 0; i < 4; i++) { var a0 = p[i]; var a1 = p[(i + 1) % 4]; area += a0.x * a1.y - a1.x * a0.y; }
        float sign = area >= 0 ? 1f : -1f;
        for (int i = 0; i < 4; i++)
        {
            var a0 = p[i]; var a1 = p[(i + 1) % 4];
            float dx = a1.x - a0.x, dy = a1.y - a0.y;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            if (len < 1e-6f) { ea[i] = 0; eb[i] = 0; ec[i] = 1; continue; }
            ea[i] = -dy / len * sign; eb[i] = dx / len * sign;
            ec[i] = -(ea[i] * a0.x + eb[i] * a0.y);
        }
        float rim = MathF.Max(1f, scale * 0.07f);
        uint dark = Darker(color, 0.72f);
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY));
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float d = float.MaxValue;
                for (int i = 0; i < 4; i++) d = MathF.Min(d, ea[i] * px + eb[i] * py + ec[i]);
                if (d < -0.01f) continue;
                buf[y * w + x] = d < rim ? dark : color;
            }
        }
    }
}
