using System.Collections.Concurrent;
using static Chisel.Engine.Sdf2D;

namespace Chisel.Engine;

/// <summary>A sprite painted into pixels: RGBA bytes, rows top to bottom.</summary>
public sealed class SpritePicture
{
    public int Width;
    public int Height;
    public byte[] Rgba = Array.Empty<byte>();
    /// <summary>For nine-sliced pictures (rounded rectangles): the corner size in pixels; 0 for a picture drawn whole.</summary>
    public int Border;
}

/// <summary>
/// Paints sprite shapes with smooth (anti-aliased) edges from signed distance functions. Shapes
/// live in a square from -1 to 1 (y up); details use the sprite's accent colour. A game paints
/// pictures of its own the same way: layers of <see cref="Sdf2D"/> shapes given to
/// <see cref="PaintLayers"/> from a sprite's <see cref="Sprite.painter"/>. Rounded rectangles come out as a small nine-slice picture whose corners are drawn at
/// the sprite's corner radius, so panels of any size keep round corners. Headless: the host
/// only uploads the pixels.
/// </summary>
public static class SpritePainter
{
    public const int IconPixels = 256;
    public const int CornerPixels = 64;

    /// <summary>
    /// Whether <see cref="PaintAhead"/> paints at all: the host that draws turns it on; headless,
    /// where nothing is ever drawn, painting ahead would only spend time.
    /// </summary>
    public static bool PaintsAhead { get; set; }

    private static readonly ConcurrentQueue<Sprite> PaintedAhead = new();

    /// <summary>
    /// Starts painting a sprite on a worker thread, before anything draws it, so that the frame
    /// that first shows it only uploads the pixels (a screen that shows many pictures at once has
    /// them painted before it opens). Nothing happens for a sprite already drawn or already being
    /// painted, for a picture file or a plain rectangle, or while <see cref="PaintsAhead"/> is off.
    /// A painter must only read what it paints from, as it runs beside the game.
    /// </summary>
    public static void PaintAhead(Sprite? s, int size = IconPixels)
    {
        if (!PaintsAhead || s == null || s.HostHandle != null || s.imagePath != null) return;
        if (s.shape == SpriteShape.Rect && s.painter == null) return;
        lock (s)
        {
            if (s.Ahead is { } a && a.version == s.Version && a.size == size) return;
            var task = Task.Run(() => PaintNow(s, size));
            s.Ahead = (task, s.Version, size);
            task.ContinueWith(_ => PaintedAhead.Enqueue(s), TaskScheduler.Default);
        }
    }

    /// <summary>A sprite whose painting ahead has ended since the last call (the host may upload it before it is drawn).</summary>
    public static bool TryTakePaintedAhead(out Sprite sprite) => PaintedAhead.TryDequeue(out sprite!);

    /// <summary>Whether a picture painted ahead is ready for the sprite as it stands (painting it now costs nothing).</summary>
    public static bool HasPictureAhead(Sprite s)
    {
        lock (s) return s.Ahead is { } a && a.version == s.Version && a.picture.IsCompletedSuccessfully;
    }

    /// <summary>Drops every painting ahead not yet taken (a new boot).</summary>
    internal static void ForgetPaintedAhead() => PaintedAhead.Clear();

    public static SpritePicture Paint(Sprite s, int size = IconPixels) => TakeAhead(s, size) ?? PaintNow(s, size);

    private static SpritePicture PaintNow(Sprite s, int size)
    {
        if (s.painter != null) return s.painter(size);
        if (s.shape == SpriteShape.RoundedRect) return PaintRounded(s);
        if (s.shape == SpriteShape.Rect) return Solid(s.color);
        return PaintLayers(s, size, Layers(s));
    }

    /// <summary>
    /// Paints <paramref name="layers"/> (back to front) into a square picture of
    /// <paramref name="size"/> pixels: the unit square from -1 to 1, y up, turned by the sprite's rotation.
    /// </summary>
    public static SpritePicture PaintLayers(Sprite s, int size, SpriteLayers layers)
    {
        float rot = -s.rotation * Mathf.Deg2Rad;
        float cr = MathF.Cos(rot), sr = MathF.Sin(rot);
        return Rasterise(size, size, 2f / size, layers, (px, py) =>
        {
            // Pixel centre to the unit square, y up, then turned by the sprite's rotation.
            float x = (px + 0.5f) / size * 2f - 1f;
            float y = 1f - (py + 0.5f) / size * 2f;
            return (x * cr - y * sr, x * sr + y * cr);
        }, 0);
    }

    // The picture painted ahead for this version and size, waiting for it when it is still being
    // painted; none when there is no such painting or it failed (the caller then paints it itself).
    private static SpritePicture? TakeAhead(Sprite s, int size)
    {
        Task<SpritePicture> task;
        lock (s)
        {
            if (s.Ahead is not { } a) return null;
            s.Ahead = null;
            if (a.version != s.Version || a.size != size) return null;
            task = a.picture;
        }
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    private static SpritePicture Solid(Color c)
    {
        var pic = new SpritePicture { Width = 4, Height = 4, Rgba = new byte[64] };
        for (int i = 0; i < 16; i++) Put(pic.Rgba, i, c);
        return pic;
    }

    private static SpritePicture PaintRounded(Sprite s)
    {
        int c = CornerPixels;
        int n = 2 * c + 2;
        float half = c + 1f;
        float radius = c;
        // The outline is given in canvas units; the picture's corner stands for cornerRadius units.
        float ow = s.cornerRadius > 0 ? s.outline / s.cornerRadius * c : 0f;
        var layers = new SpriteLayers();
        layers.Add((x, y) => RoundBox(x, y, 0, 0, half, half, radius), s.color);
        if (ow > 0 && s.outlineColor.a > 0)
            layers.Add((x, y) => MathF.Abs(RoundBox(x, y, 0, 0, half - ow * 0.5f, half - ow * 0.5f, MathF.Max(0.5f, radius - ow * 0.5f))) - ow * 0.5f, s.outlineColor);
        var pic = Rasterise(n, n, 1f, layers, (px, py) => (px + 0.5f - n * 0.5f, n * 0.5f - (py + 0.5f)), c);
        return pic;
    }

    private static SpritePicture Rasterise(int w, int h, float unitsPerPixel, SpriteLayers layers, Func<int, int, (float, float)> map, int border)
    {
        var rgba = new byte[w * h * 4];
        var baseColor = layers.Count > 0 ? layers.Items[0].Color : Color.white;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                var (x, y) = map(px, py);
                // Composite the layers back to front in premultiplied colour.
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var l in layers.Items)
                {
                    float d = l.Shape(x, y) / unitsPerPixel;
                    float cov = Mathf.Clamp01(0.5f - d);
                    if (cov <= 0f) continue;
                    float la = l.Color.a * cov;
                    r = l.Color.r * la + r * (1 - la);
                    g = l.Color.g * la + g * (1 - la);
                    b = l.Color.b * la + b * (1 - la);
                    a = la + a * (1 - la);
                }
                Color c = a > 1e-4f ? new Color(r / a, g / a, b / a, a) : new Color(baseColor.r, baseColor.g, baseColor.b, 0f);
                Put(rgba, py * w + px, c);
            }
        return new SpritePicture { Width = w, Height = h, Rgba = rgba, Border = border };
    }

    private static void Put(byte[] rgba, int i, Color c)
    {
        rgba[i * 4] = (byte)MathF.Round(Mathf.Clamp01(c.r) * 255f);
        rgba[i * 4 + 1] = (byte)MathF.Round(Mathf.Clamp01(c.g) * 255f);
        rgba[i * 4 + 2] = (byte)MathF.Round(Mathf.Clamp01(c.b) * 255f);
        rgba[i * 4 + 3] = (byte)MathF.Round(Mathf.Clamp01(c.a) * 255f);
    }

    // ------------------------------------------------------------ shapes

    private static SpriteLayers Layers(Sprite s)
    {
        var c = s.color;
        var acc = s.accent;
        var L = new SpriteLayers();
        void Add(Sdf f, Color col) => L.Add(f, col);
        switch (s.shape)
        {
            case SpriteShape.Circle:
                Add((x, y) => Circle(x, y, 0, 0, 0.97f), c);
                break;
            case SpriteShape.Ring:
            {
                float w = Mathf.Clamp(s.outline > 0 ? s.outline : 0.18f, 0.02f, 1f) * 0.97f;
                Add((x, y) => Ring(x, y, 0, 0, 0.97f - w * 0.5f, w * 0.5f), c);
                break;
            }
            case SpriteShape.Square:
                Add((x, y) => RoundBox(x, y, 0, 0, 0.9f, 0.9f, 0.16f), c);
                break;
            case SpriteShape.SquareOutline:
            {
                float w = Mathf.Clamp(s.outline > 0 ? s.outline : 0.2f, 0.02f, 1f) * 0.9f;
                Add((x, y) => MathF.Abs(RoundBox(x, y, 0, 0, 0.9f - w * 0.5f, 0.9f - w * 0.5f, 0.14f)) - w * 0.5f, c);
                break;
            }
            case SpriteShape.Star:
            {
                var outer = StarPoints(0.98f, 0.44f, -0.06f);
                Add((x, y) => Polygon(x, y, outer) - 0.02f, acc.a > 0 ? acc : c);
                var inner = StarPoints(0.80f, 0.36f, -0.06f);
                if (acc.a > 0) Add((x, y) => Polygon(x, y, inner) - 0.02f, c);
                var shine = StarPoints(0.36f, 0.16f, 0.22f);
                if (acc.a > 0) Add((x, y) => Polygon(x - 0.0f, y, shine), Lighter(c, 0.45f).WithAlpha(0.7f));
                break;
            }
            case SpriteShape.Arrow:
            {
                var arrow = new[] { -0.86f, 0.2f, 0.08f, 0.2f, 0.08f, 0.66f, 0.9f, 0f, 0.08f, -0.66f, 0.08f, -0.2f, -0.86f, -0.2f };
                Add((x, y) => Polygon(x, y, arrow) - 0.04f, c);
                break;
            }
            case SpriteShape.Chevron:
                Add((x, y) => MathF.Min(Capsule(x, y, -0.28f, 0.62f, 0.3f, 0f, 0.15f), Capsule(x, y, 0.3f, 0f, -0.28f, -0.62f, 0.15f)), c);
                break;
            case SpriteShape.Triangle:
            {
                var tri = new[] { 0.9f, 0f, -0.55f, 0.8f, -0.55f, -0.8f };
                Add((x, y) => Polygon(x, y, tri) - 0.06f, c);
                break;
            }
            case SpriteShape.Check:
                Add((x, y) => MathF.Min(Capsule(x, y, -0.68f, 0.02f, -0.22f, -0.48f, 0.14f), Capsule(x, y, -0.22f, -0.48f, 0.7f, 0.55f, 0.14f)), c);
                break;
            case SpriteShape.Cross:
                Add((x, y) => MathF.Min(Capsule(x, y, -0.6f, -0.6f, 0.6f, 0.6f, 0.14f), Capsule(x, y, -0.6f, 0.6f, 0.6f, -0.6f, 0.14f)), c);
                break;
            case SpriteShape.Plus:
                Add((x, y) => MathF.Min(Capsule(x, y, -0.7f, 0, 0.7f, 0, 0.15f), Capsule(x, y, 0, -0.7f, 0, 0.7f, 0.15f)), c);
                break;
            case SpriteShape.Minus:
                Add((x, y) => Capsule(x, y, -0.7f, 0, 0.7f, 0, 0.15f), c);
                break;
            default:
                Add((x, y) => RoundBox(x, y, 0, 0, 0.95f, 0.95f, 0f), c);
                break;
        }
        return L;
    }
}

/// <summary>A signed distance: negative inside the shape, in the units of the picture's square.</summary>
public delegate float Sdf(float x, float y);

/// <summary>Shapes to paint, back to front, each with its colour.</summary>
public sealed class SpriteLayers
{
    internal readonly List<(Sdf Shape, Color Color)> Items = new();
    public int Count => Items.Count;
    public void Add(Sdf shape, Color color) => Items.Add((shape, color));
}

/// <summary>Signed distance functions for painting sprites, and colour helpers for their details.</summary>
public static class Sdf2D
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float hh = Mathf.Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        float dx = pax - bax * hh, dy = pay - bay * hh;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public static float Ring(float x, float y, float cx, float cy, float r, float w) => MathF.Abs(Circle(x, y, cx, cy, r)) - w;

    /// <summary>Exact distance to a closed polygon (negative inside).</summary>
    public static float Polygon(float x, float y, float[] v)
    {
        int n = v.Length / 2;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ex = v[j * 2] - v[i * 2], ey = v[j * 2 + 1] - v[i * 2 + 1];
            float wx = x - v[i * 2], wy = y - v[i * 2 + 1];
            float t = Mathf.Clamp01((wx * ex + wy * ey) / (ex * ex + ey * ey));
            float bx = wx - ex * t, by = wy - ey * t;
            d = MathF.Min(d, bx * bx + by * by);
            float yi = v[i * 2 + 1], yj = v[j * 2 + 1];
            if ((yi > y) != (yj > y) && x < (v[j * 2] - v[i * 2]) * (y - yi) / (yj - yi) + v[i * 2]) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    public static float[] StarPoints(float outer, float inner, float cy = 0f)
    {
        var pts = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i * 2] = MathF.Cos(a) * r;
            pts[i * 2 + 1] = MathF.Sin(a) * r + cy;
        }
        return pts;
    }

    public static Sdf Turned(Sdf f, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return (x, y) => f(x * c + y * s, -x * s + y * c);
    }

    public static Color Lighter(Color c, float k) => Color.Lerp(c, new Color(1, 1, 1, c.a), k);
    public static Color Darker(Color c, float k) => Color.Lerp(c, new Color(0, 0, 0, c.a), k);
}
