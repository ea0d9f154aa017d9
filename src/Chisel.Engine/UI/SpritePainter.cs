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
/// Paints the built-in sprite shapes with smooth (anti-aliased) edges from signed distance
/// functions. Shapes live in a square from -1 to 1 (y up); details use the sprite's accent
/// colour. Rounded rectangles come out as a small nine-slice picture whose corners are drawn at
/// the sprite's corner radius, so panels of any size keep round corners. Headless: the host
/// only uploads the pixels.
/// </summary>
public static class SpritePainter
{
    public const int IconPixels = 256;
    public const int CornerPixels = 64;

    private delegate float Sdf(float x, float y);

    private readonly struct Layer
    {
        public readonly Sdf Shape;
        public readonly Color Color;
        public Layer(Sdf shape, Color color) { Shape = shape; Color = color; }
    }

    public static SpritePicture Paint(Sprite s, int size = IconPixels)
    {
        if (s.painter != null) return s.painter(size);
        if (s.shape == SpriteShape.RoundedRect) return PaintRounded(s);
        if (s.shape == SpriteShape.Rect) return Solid(s.color);
        var layers = Layers(s);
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
        var layers = new List<Layer>();
        layers.Add(new Layer((x, y) => RoundBox(x, y, 0, 0, half, half, radius), s.color));
        if (ow > 0 && s.outlineColor.a > 0)
            layers.Add(new Layer((x, y) => MathF.Abs(RoundBox(x, y, 0, 0, half - ow * 0.5f, half - ow * 0.5f, MathF.Max(0.5f, radius - ow * 0.5f))) - ow * 0.5f, s.outlineColor));
        var pic = Rasterise(n, n, 1f, layers, (px, py) => (px + 0.5f - n * 0.5f, n * 0.5f - (py + 0.5f)), c);
        return pic;
    }

    private static SpritePicture Rasterise(int w, int h, float unitsPerPixel, List<Layer> layers, Func<int, int, (float, float)> map, int border)
    {
        var rgba = new byte[w * h * 4];
        var baseColor = layers.Count > 0 ? layers[0].Color : Color.white;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                var (x, y) = map(px, py);
                // Composite the layers back to front in premultiplied colour.
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var l in layers)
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

    // ------------------------------------------------------------ distance functions

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float hh = Mathf.Clamp01((pax * bax + pay * bay) / (bax * bax + bay * bay));
        float dx = pax - bax * hh, dy = pay - bay * hh;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    private static float Ring(float x, float y, float cx, float cy, float r, float w) => MathF.Abs(Circle(x, y, cx, cy, r)) - w;

    /// <summary>Exact distance to a closed polygon (negative inside).</summary>
    private static float Polygon(float x, float y, float[] v)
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

    private static float[] StarPoints(float outer, float inner, float cy = 0f)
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

    private static Sdf Turned(Sdf f, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return (x, y) => f(x * c + y * s, -x * s + y * c);
    }

    private static Color Lighter(Color c, float k) => Color.Lerp(c, new Color(1, 1, 1, c.a), k);
    private static Color Darker(Color c, float k) => Color.Lerp(c, new Color(0, 0, 0, c.a), k);

    // ------------------------------------------------------------ shapes

    private static List<Layer> Layers(Sprite s)
    {
        var c = s.color;
        var acc = s.accent;
        var L = new List<Layer>();
        void Add(Sdf f, Color col) => L.Add(new Layer(f, col));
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
            case SpriteShape.Lock:
                Add((x, y) => MathF.Max(Ring(x, y, 0, 0.18f, 0.42f, 0.11f), -(y - 0.18f)), Darker(c, 0.2f));
                Add((x, y) => MathF.Min(Capsule(x, y, -0.42f, 0.18f, -0.42f, -0.1f, 0.11f), Capsule(x, y, 0.42f, 0.18f, 0.42f, -0.1f, 0.11f)), Darker(c, 0.2f));
                Add((x, y) => RoundBox(x, y, 0, -0.42f, 0.72f, 0.52f, 0.16f), c);
                Add((x, y) => RoundBox(x, y, 0, -0.28f, 0.6f, 0.08f, 0.04f), Lighter(c, 0.3f));
                Add((x, y) => MathF.Min(Circle(x, y, 0, -0.4f, 0.14f), Capsule(x, y, 0, -0.45f, 0, -0.7f, 0.06f)), acc);
                break;
            case SpriteShape.Coin:
                Add((x, y) => Circle(x, y, 0, 0, 0.97f), acc);
                Add((x, y) => Circle(x, y, 0, 0.04f, 0.86f), c);
                Add((x, y) => Ring(x, y, 0, 0.04f, 0.64f, 0.045f), Darker(c, 0.18f));
                Add((x, y) => RoundBox(x, y, 0, 0.04f, 0.13f, 0.38f, 0.1f), Darker(c, 0.22f));
                Add((x, y) => MathF.Max(Ring(x, y, 0, 0.04f, 0.76f, 0.05f), -(y - 0.35f) * 1f), Lighter(c, 0.5f).WithAlpha(0.8f));
                break;
            case SpriteShape.Gem:
            {
                var outline = new[] { -0.92f, 0.28f, -0.5f, 0.78f, 0.5f, 0.78f, 0.92f, 0.28f, 0f, -0.94f };
                var top = new[] { -0.5f, 0.78f, 0.5f, 0.78f, 0.3f, 0.28f, -0.3f, 0.28f };
                var right = new[] { 0.3f, 0.28f, 0.92f, 0.28f, 0f, -0.94f };
                var left = new[] { -0.92f, 0.28f, -0.3f, 0.28f, 0f, -0.94f };
                Add((x, y) => Polygon(x, y, outline), c);
                Add((x, y) => Polygon(x, y, right), acc);
                Add((x, y) => Polygon(x, y, left), Lighter(c, 0.15f));
                Add((x, y) => Polygon(x, y, top), Lighter(c, 0.45f));
                Add((x, y) => Capsule(x, y, -0.55f, 0.36f, -0.25f, 0.64f, 0.05f), new Color(1, 1, 1, 0.85f));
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
            case SpriteShape.Heart:
            {
                var tri = new[] { -0.88f, 0.22f, 0.88f, 0.22f, 0f, -0.85f };
                Add((x, y) => MathF.Min(MathF.Min(Circle(x, y, -0.42f, 0.3f, 0.46f), Circle(x, y, 0.42f, 0.3f, 0.46f)), Polygon(x, y, tri) - 0.04f), c);
                break;
            }
            case SpriteShape.Hammer:
                Add(Turned((x, y) => Capsule(x, y, 0, -0.88f, 0, 0.3f, 0.12f), -35f), acc);
                Add(Turned((x, y) => RoundBox(x, y, 0, 0.5f, 0.66f, 0.24f, 0.08f), -35f), c);
                Add(Turned((x, y) => RoundBox(x, y, 0, 0.6f, 0.58f, 0.06f, 0.03f), -35f), Lighter(c, 0.35f));
                break;
            case SpriteShape.Brush:
                Add(Turned((x, y) => Capsule(x, y, 0, -0.92f, 0, 0.05f, 0.11f), -35f), acc);
                Add(Turned((x, y) => RoundBox(x, y, 0, 0.12f, 0.2f, 0.14f, 0.04f), -35f), new Color(0.7f, 0.72f, 0.78f));
                Add(Turned((x, y) => MathF.Min(RoundBox(x, y, 0, 0.45f, 0.26f, 0.22f, 0.1f), Circle(x, y, 0, 0.72f, 0.14f)), -35f), c);
                break;
            case SpriteShape.Bomb:
                Add((x, y) => Circle(x, y, -0.08f, -0.16f, 0.72f), c);
                Add((x, y) => RoundBox(x, y, 0.34f, 0.5f, 0.2f, 0.14f, 0.04f), Lighter(c, 0.2f));
                Add((x, y) => Capsule(x, y, 0.42f, 0.62f, 0.62f, 0.8f, 0.05f), new Color(0.75f, 0.6f, 0.4f));
                var spark = StarPoints(0.26f, 0.1f);
                Add((x, y) => Polygon(x - 0.68f, y - 0.84f, spark), acc);
                Add((x, y) => Circle(x, y, -0.34f, 0.1f, 0.16f), new Color(1, 1, 1, 0.35f));
                break;
            case SpriteShape.Book:
                Add((x, y) => RoundBox(x, y, 0, 0, 0.74f, 0.9f, 0.1f), c);
                Add((x, y) => RoundBox(x, y, 0.08f, -0.02f, 0.56f, 0.78f, 0.04f), acc);
                Add((x, y) => RoundBox(x, y, -0.5f, 0, 0.12f, 0.9f, 0.06f), Darker(c, 0.25f));
                Add((x, y) => MathF.Min(Capsule(x, y, -0.14f, 0.42f, 0.42f, 0.42f, 0.04f), MathF.Min(Capsule(x, y, -0.14f, 0.18f, 0.42f, 0.18f, 0.04f), Capsule(x, y, -0.14f, -0.06f, 0.3f, -0.06f, 0.04f))), Darker(c, 0.1f));
                break;
            case SpriteShape.Dice:
                Add((x, y) => RoundBox(x, y, 0, 0, 0.86f, 0.86f, 0.22f), c);
                Add((x, y) =>
                {
                    float d = Circle(x, y, 0, 0, 0.13f);
                    d = MathF.Min(d, Circle(x, y, -0.45f, 0.45f, 0.13f));
                    d = MathF.Min(d, Circle(x, y, 0.45f, -0.45f, 0.13f));
                    d = MathF.Min(d, Circle(x, y, 0.45f, 0.45f, 0.13f));
                    return MathF.Min(d, Circle(x, y, -0.45f, -0.45f, 0.13f));
                }, acc.a > 0 ? acc : Color.black);
                break;
            case SpriteShape.Magnifier:
                Add((x, y) => Capsule(x, y, -0.22f, -0.22f, -0.78f, -0.78f, 0.14f), c);
                Add((x, y) => Ring(x, y, 0.18f, 0.18f, 0.5f, 0.12f), c);
                Add((x, y) => Circle(x, y, 0.18f, 0.18f, 0.38f), c.WithAlpha(c.a * 0.25f));
                break;
            case SpriteShape.Gear:
                Add((x, y) =>
                {
                    float r = MathF.Sqrt(x * x + y * y);
                    float a = MathF.Atan2(y, x);
                    float tooth = MathF.Cos(a * 8f) > 0.15f ? 0.92f : 0.7f;
                    // Soften the tooth steps a little so edges stay smooth.
                    float d = r - tooth;
                    float body = r - 0.72f;
                    d = MathF.Max(MathF.Min(d, body), -(r - 0.3f));
                    return d;
                }, c);
                break;
            case SpriteShape.Pause:
                Add((x, y) => MathF.Min(RoundBox(x, y, -0.34f, 0, 0.18f, 0.72f, 0.08f), RoundBox(x, y, 0.34f, 0, 0.18f, 0.72f, 0.08f)), c);
                break;
            case SpriteShape.Play:
            {
                var tri = new[] { 0.8f, 0f, -0.5f, 0.76f, -0.5f, -0.76f };
                Add((x, y) => Polygon(x, y, tri) - 0.08f, c);
                break;
            }
            case SpriteShape.Home:
            {
                var roof = new[] { 0f, 0.86f, 0.86f, 0.08f, -0.86f, 0.08f };
                Add((x, y) => MathF.Min(Polygon(x, y, roof) - 0.04f, RoundBox(x, y, 0, -0.38f, 0.58f, 0.5f, 0.06f)), c);
                Add((x, y) => RoundBox(x, y, 0, -0.58f, 0.16f, 0.3f, 0.04f), acc.a > 0 ? acc : new Color(0, 0, 0, 0.3f));
                break;
            }
            case SpriteShape.SoundOn:
            case SpriteShape.SoundOff:
            {
                var cone = new[] { -0.86f, 0.26f, -0.5f, 0.26f, -0.06f, 0.66f, -0.06f, -0.66f, -0.5f, -0.26f, -0.86f, -0.26f };
                Add((x, y) => Polygon(x, y, cone) - 0.04f, c);
                if (s.shape == SpriteShape.SoundOn)
                    Add((x, y) => MathF.Max(MathF.Min(Ring(x, y, -0.12f, 0, 0.42f, 0.07f), Ring(x, y, -0.12f, 0, 0.74f, 0.07f)), -(x - 0.1f)), c);
                else
                    Add((x, y) => MathF.Min(Capsule(x, y, 0.2f, 0.3f, 0.8f, -0.3f, 0.09f), Capsule(x, y, 0.2f, -0.3f, 0.8f, 0.3f, 0.09f)), c);
                break;
            }
            case SpriteShape.Music:
                Add((x, y) => MathF.Min(Circle(x, y, -0.38f, -0.58f, 0.26f), Circle(x, y, 0.5f, -0.42f, 0.26f)), c);
                Add((x, y) => MathF.Min(Capsule(x, y, -0.16f, -0.56f, -0.16f, 0.7f, 0.07f), Capsule(x, y, 0.72f, -0.4f, 0.72f, 0.86f, 0.07f)), c);
                Add((x, y) => Capsule(x, y, -0.16f, 0.7f, 0.72f, 0.86f, 0.12f), c);
                break;
            case SpriteShape.Hand:
                Add((x, y) => MathF.Min(RoundBox(x, y, 0.02f, -0.42f, 0.5f, 0.46f, 0.22f), Capsule(x, y, -0.2f, -0.1f, -0.2f, 0.78f, 0.14f)), c);
                Add((x, y) => MathF.Min(Capsule(x, y, 0.1f, -0.08f, 0.1f, 0.08f, 0.13f), Capsule(x, y, 0.38f, -0.14f, 0.38f, 0.0f, 0.12f)), c);
                Add((x, y) => Capsule(x, y, -0.5f, -0.3f, -0.66f, 0.02f, 0.12f), c);
                Add((x, y) => MathF.Abs(RoundBox(x, y, 0.02f, -0.42f, 0.5f, 0.46f, 0.22f)) - 0.015f, acc.a > 0 ? acc : new Color(0, 0, 0, 0.2f));
                break;
            case SpriteShape.Clock:
                Add((x, y) => Circle(x, y, 0, 0, 0.94f), c);
                Add((x, y) => Ring(x, y, 0, 0, 0.82f, 0.06f), acc.a > 0 ? acc : new Color(0, 0, 0, 0.35f));
                Add((x, y) => MathF.Min(Capsule(x, y, 0, 0, 0, 0.58f, 0.07f), Capsule(x, y, 0, 0, 0.4f, -0.2f, 0.07f)), acc.a > 0 ? acc : new Color(0, 0, 0, 0.6f));
                break;
            case SpriteShape.Trophy:
                Add((x, y) => MathF.Min(Ring(x, y, -0.55f, 0.4f, 0.26f, 0.07f), Ring(x, y, 0.55f, 0.4f, 0.26f, 0.07f)), acc);
                Add((x, y) => MathF.Max(Circle(x, y, 0, 0.55f, 0.62f), y - 0.86f), c);
                Add((x, y) => RoundBox(x, y, 0, -0.25f, 0.1f, 0.3f, 0.03f), acc);
                Add((x, y) => RoundBox(x, y, 0, -0.76f, 0.46f, 0.16f, 0.06f), c);
                Add((x, y) => Capsule(x, y, -0.22f, 0.72f, -0.32f, 0.36f, 0.06f), Lighter(c, 0.5f).WithAlpha(0.8f));
                break;
            default:
                Add((x, y) => RoundBox(x, y, 0, 0, 0.95f, 0.95f, 0f), c);
                break;
        }
        return L;
    }
}
