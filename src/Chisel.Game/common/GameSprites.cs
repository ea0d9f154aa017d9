/*
 * Defines the game's sprites and registers them by name once, when the module loads. All lists
 * them: some use a built-in shape, while the pictures get a painter that runs one of the drawing
 * methods below, found by name in Drawings. A drawing method adds layers to a SpriteLayers, back
 * to front, each a distance function with a colour, and SpritePainter.PaintLayers turns them into
 * an image of the wanted size. Coordinates run from about -1 to 1 with y up, and a distance below
 * zero is inside the shape. A new picture therefore needs a drawing method, an entry in Drawings
 * and a line in All.
 */
using System.Runtime.CompilerServices;
using Chisel.Engine;
using static Chisel.Engine.Sdf2D;

namespace Game.Scripts;

/// <summary>
/// The game's pictures: stars, the coin, the gem, the lock, the tools and the icons of its
/// buttons, painted by code from distance functions and registered beside the engine's built-in
/// sprites, so <c>Sprites.Get("Coin")</c> finds them. They join as soon as the game's code is
/// loaded; a picture is painted only when the host first draws it.
/// </summary>
public static class GameSprites
{
    /// <summary>
    /// These colours are public, so other code can match the pictures; the private ones below serve
    /// as details and accents.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.78f, 0.18f);
    public static readonly Color GemBlue = new(0.30f, 0.78f, 1f);
    public static readonly Color Steel = new(0.62f, 0.66f, 0.72f);
    private static readonly Color Dark = new(0.12f, 0.13f, 0.17f);
    private static readonly Color Wood = new(0.62f, 0.40f, 0.22f);
    private static readonly Color GoldRim = new(0.80f, 0.50f, 0.04f);

    private static readonly object Gate = new();
    /// <summary>
    /// Read and written only under Gate; it turns true once and is never reset.
    /// </summary>
    private static bool _registered;

    // The game's pictures must be there for every scene, test and tool that loads the game's code,
    // before any of it asks for one by name.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void OnLoad() => Register();
#pragma warning restore CA2255

    /// <summary>Registers the game's pictures (once; safe to call again).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            // All builds new Sprite objects on each run, so a second pass would register different
            // objects under the same names. Testing and setting the flag in one locked step lets a
            // single caller go on.
            if (_registered) return;
            _registered = true;
        }
        foreach (var s in All()) Sprites.Register(s);
    }

    /// <summary>The names of the game's pictures.</summary>
    public static IReadOnlyList<string> Names => All().Select(s => s.name).ToArray();

    /// <summary>
    /// Runs anew for each enumeration, also when Names only wants the names. That creates sprites
    /// but paints nothing, because painting waits for the painter to be called.
    /// </summary>
    private static IEnumerable<Sprite> All()
    {
        yield return new Sprite("CircleMark", SpriteShape.Ring) { outline = 0.22f };
        yield return new Sprite("SquareMark", SpriteShape.SquareOutline) { outline = 0.22f };
        yield return new Sprite("Star", SpriteShape.Star) { color = Gold, accent = new Color(0.85f, 0.52f, 0.05f) };
        yield return new Sprite("StarEmpty", SpriteShape.Star) { color = new Color(0.36f, 0.38f, 0.44f), accent = new Color(0.24f, 0.25f, 0.30f) };
        // The accent has alpha 0, so it is fully transparent, unlike in the two stars above; the
        // main colour stays at the sprite's default.
        yield return new Sprite("StarWhite", SpriteShape.Star) { accent = new Color(0, 0, 0, 0) };
        yield return Picture("Lock", Steel, Dark);
        yield return Picture("Coin", Gold, GoldRim);
        yield return Picture("Gem", GemBlue, new Color(0.10f, 0.45f, 0.85f));
        yield return Picture("Heart", new Color(0.95f, 0.30f, 0.36f));
        yield return Picture("Hammer", Steel, Wood);
        yield return Picture("Brush", new Color(0.95f, 0.45f, 0.30f), Wood);
        yield return Picture("Bomb", new Color(0.36f, 0.38f, 0.48f), new Color(1f, 0.62f, 0.15f));
        yield return Picture("Book", new Color(0.35f, 0.55f, 0.95f), Color.white);
        yield return Picture("Dice", Color.white, Dark);
        // Pictures listed without colours keep the sprite's defaults. Several drawings test the
        // accent's alpha and use a shade of their own when it is 0.
        yield return Picture("Magnifier");
        yield return Picture("Gear");
        yield return Picture("Pause");
        yield return Picture("Play");
        yield return Picture("Home");
        yield return Picture("SoundOn");
        yield return Picture("SoundOff");
        yield return Picture("Music");
        yield return Picture("Hand");
        yield return Picture("Clock");
        yield return Picture("Trophy", Gold, GoldRim);
    }

    /// <summary>
    /// A sprite drawn like <paramref name="source"/> but in the plain colours (white, details in a
    /// faint shade), for places that tint their icons themselves.
    /// </summary>
    public static Sprite PlainCopy(Sprite source, string name)
    {
        // The drawing is looked up by the source's name, while the copy is registered under no
        // name here and just carries the new one. No colours are passed, so the drawing works from
        // the defaults.
        if (source.shape == SpriteShape.Picture && Drawings.TryGetValue(source.name, out var draw)) return Picture(name, draw);
        // A built-in shape has no drawing method; its shape and rotation carry over and its
        // colours do not.
        return new Sprite(name, source.shape) { rotation = source.rotation };
    }

    /// <summary>
    /// Keys are matched exactly, case included, and must equal the sprite names used in All.
    /// SoundOn and SoundOff share one method and differ only in the flag.
    /// </summary>
    private static readonly Dictionary<string, Action<Sprite, SpriteLayers>> Drawings = new(StringComparer.Ordinal)
    {
        ["Lock"] = Lock, ["Coin"] = Coin, ["Gem"] = Gem, ["Heart"] = Heart, ["Hammer"] = Hammer, ["Brush"] = Brush,
        ["Bomb"] = Bomb, ["Book"] = Book, ["Dice"] = Dice, ["Magnifier"] = Magnifier, ["Gear"] = Gear, ["Pause"] = Pause,
        ["Play"] = Play, ["Home"] = Home, ["SoundOn"] = (s, l) => Sound(s, l, true), ["SoundOff"] = (s, l) => Sound(s, l, false),
        ["Music"] = Music, ["Hand"] = Hand, ["Clock"] = Clock, ["Trophy"] = Trophy,
    };

    /// <summary>
    /// The indexer throws KeyNotFoundException for a name without a drawing, so a missing entry
    /// shows up when the sprites are listed and not when one is painted.
    /// </summary>
    private static Sprite Picture(string name, Color? color = null, Color? accent = null) => Picture(name, Drawings[name], color, accent);

    /// <summary>A sprite painted by <paramref name="draw"/> from its current colours when the host first draws it.</summary>
    private static Sprite Picture(string name, Action<Sprite, SpriteLayers> draw, Color? color = null, Color? accent = null)
    {
        var s = new Sprite(name, SpriteShape.Picture);
        // A null colour or accent leaves the sprite's default in place.
        if (color is { } c) s.color = c;
        if (accent is { } a) s.accent = a;
        // The lambda holds the sprite itself, so colours are read when it runs. Each run starts
        // with an empty layer list; a shared one would pile up layers if the picture were painted
        // at a second size. Only PaintLayers needs the size, as the drawings use relative
        // coordinates.
        s.painter = size =>
        {
            var layers = new SpriteLayers();
            draw(s, layers);
            return SpritePainter.PaintLayers(s, size, layers);
        };
        return s;
    }

    // ------------------------------------------------------------ the pictures

    private static void Lock(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        // Min joins two shapes, Max keeps what they share, and a negated distance cuts away. Here
        // -(y - 0.18) is positive below y = 0.18 (at y = 0 it is 0.18, so outside), which leaves
        // the upper half of the ring as the shackle.
        L.Add((x, y) => MathF.Max(Ring(x, y, 0, 0.18f, 0.42f, 0.11f), -(y - 0.18f)), Darker(c, 0.2f));
        // The legs start at the ends of the half ring, x = -0.42 and 0.42, and run down to -0.1.
        // The body's top is at -0.42 + 0.52 = 0.10, so the body, added next, covers their ends.
        L.Add((x, y) => MathF.Min(Capsule(x, y, -0.42f, 0.18f, -0.42f, -0.1f, 0.11f), Capsule(x, y, 0.42f, 0.18f, 0.42f, -0.1f, 0.11f)), Darker(c, 0.2f));
        L.Add((x, y) => RoundBox(x, y, 0, -0.42f, 0.72f, 0.52f, 0.16f), c);
        L.Add((x, y) => RoundBox(x, y, 0, -0.28f, 0.6f, 0.08f, 0.04f), Lighter(c, 0.3f));
        // The keyhole: a round hole joined with a slot below it, in the accent colour.
        L.Add((x, y) => MathF.Min(Circle(x, y, 0, -0.4f, 0.14f), Capsule(x, y, 0, -0.45f, 0, -0.7f, 0.06f)), acc);
    }

    private static void Coin(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add((x, y) => Circle(x, y, 0, 0, 0.97f), acc);
        // The face sits 0.04 above the rim's centre, so more rim shows below (0.97 - 0.82 = 0.15)
        // than above (0.97 - 0.90 = 0.07), which gives the coin some thickness.
        L.Add((x, y) => Circle(x, y, 0, 0.04f, 0.86f), c);
        L.Add((x, y) => Ring(x, y, 0, 0.04f, 0.64f, 0.045f), Darker(c, 0.18f));
        L.Add((x, y) => RoundBox(x, y, 0, 0.04f, 0.13f, 0.38f, 0.1f), Darker(c, 0.22f));
        // Only the part of the ring above y = 0.35 remains, as a glint along the upper edge.
        L.Add((x, y) => MathF.Max(Ring(x, y, 0, 0.04f, 0.76f, 0.05f), -(y - 0.35f) * 1f), Lighter(c, 0.5f).WithAlpha(0.8f));
    }

    private static void Gem(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        // Corners are listed as x, y pairs. The facets reuse the outline's corners and meet at
        // (-0.3, 0.28), (0.3, 0.28) and (0, -0.94), so moving one of these points means changing
        // it in each array that has it. Where no facet lies, as in the middle of the lower half,
        // the base colour shows.
        var outline = new[] { -0.92f, 0.28f, -0.5f, 0.78f, 0.5f, 0.78f, 0.92f, 0.28f, 0f, -0.94f };
        var top = new[] { -0.5f, 0.78f, 0.5f, 0.78f, 0.3f, 0.28f, -0.3f, 0.28f };
        var right = new[] { 0.3f, 0.28f, 0.92f, 0.28f, 0f, -0.94f };
        var left = new[] { -0.92f, 0.28f, -0.3f, 0.28f, 0f, -0.94f };
        L.Add((x, y) => Polygon(x, y, outline), c);
        L.Add((x, y) => Polygon(x, y, right), acc);
        L.Add((x, y) => Polygon(x, y, left), Lighter(c, 0.15f));
        L.Add((x, y) => Polygon(x, y, top), Lighter(c, 0.45f));
        L.Add((x, y) => Capsule(x, y, -0.55f, 0.36f, -0.25f, 0.64f, 0.05f), new Color(1, 1, 1, 0.85f));
    }

    private static void Heart(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var tri = new[] { -0.88f, 0.22f, 0.88f, 0.22f, 0f, -0.85f };
        // Two circles make the lobes and a triangle the point. The triangle's top corners at x =
        // ±0.88 match the circles' outer edges (0.42 + 0.46), and subtracting 0.04 grows the
        // triangle and rounds its corners.
        L.Add((x, y) => MathF.Min(MathF.Min(Circle(x, y, -0.42f, 0.3f, 0.46f), Circle(x, y, 0.42f, 0.3f, 0.46f)), Polygon(x, y, tri) - 0.04f), c);
    }

    private static void Hammer(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        // The parts are laid out upright and each is turned by the same -35 degrees, so they stay
        // aligned; a new angle must go into all of them. The handle comes first so that the head
        // covers its top.
        L.Add(Turned((x, y) => Capsule(x, y, 0, -0.88f, 0, 0.3f, 0.12f), -35f), acc);
        L.Add(Turned((x, y) => RoundBox(x, y, 0, 0.5f, 0.66f, 0.24f, 0.08f), -35f), c);
        L.Add(Turned((x, y) => RoundBox(x, y, 0, 0.6f, 0.58f, 0.06f, 0.03f), -35f), Lighter(c, 0.35f));
    }

    private static void Brush(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add(Turned((x, y) => Capsule(x, y, 0, -0.92f, 0, 0.05f, 0.11f), -35f), acc);
        // The metal band has a fixed grey, whatever the sprite's colours. It spans -0.02 to 0.26
        // and so hides the top of the handle, while the bristles, from 0.23 up, overlap it.
        L.Add(Turned((x, y) => RoundBox(x, y, 0, 0.12f, 0.2f, 0.14f, 0.04f), -35f), new Color(0.7f, 0.72f, 0.78f));
        L.Add(Turned((x, y) => MathF.Min(RoundBox(x, y, 0, 0.45f, 0.26f, 0.22f, 0.1f), Circle(x, y, 0, 0.72f, 0.14f)), -35f), c);
    }

    private static void Bomb(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add((x, y) => Circle(x, y, -0.08f, -0.16f, 0.72f), c);
        L.Add((x, y) => RoundBox(x, y, 0.34f, 0.5f, 0.2f, 0.14f, 0.04f), Lighter(c, 0.2f));
        L.Add((x, y) => Capsule(x, y, 0.42f, 0.62f, 0.62f, 0.8f, 0.05f), new Color(0.75f, 0.6f, 0.4f));
        // The points are computed once per painting, outside the lambda that is evaluated for
        // point after point. They lie around the origin, so the next line subtracts (0.68, 0.84)
        // to move the spark to the end of the fuse.
        var spark = StarPoints(0.26f, 0.1f);
        L.Add((x, y) => Polygon(x - 0.68f, y - 0.84f, spark), acc);
        L.Add((x, y) => Circle(x, y, -0.34f, 0.1f, 0.16f), new Color(1, 1, 1, 0.35f));
    }

    private static void Book(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add((x, y) => RoundBox(x, y, 0, 0, 0.74f, 0.9f, 0.1f), c);
        // The pages span x from -0.48 to 0.64, leaving a strip of 0.10 of the cover at the right.
        // The spine, added next, reaches to -0.38 and hides their left edge.
        L.Add((x, y) => RoundBox(x, y, 0.08f, -0.02f, 0.56f, 0.78f, 0.04f), acc);
        L.Add((x, y) => RoundBox(x, y, -0.5f, 0, 0.12f, 0.9f, 0.06f), Darker(c, 0.25f));
        L.Add((x, y) => MathF.Min(Capsule(x, y, -0.14f, 0.42f, 0.42f, 0.42f, 0.04f), MathF.Min(Capsule(x, y, -0.14f, 0.18f, 0.42f, 0.18f, 0.04f), Capsule(x, y, -0.14f, -0.06f, 0.3f, -0.06f, 0.04f))), Darker(c, 0.1f));
    }

    private static void Dice(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add((x, y) => RoundBox(x, y, 0, 0, 0.86f, 0.86f, 0.22f), c);
        L.Add((x, y) =>
        {
        // Five pips, one in the centre and four at ±0.45, are joined into one distance, so they
        // form a single layer.
        float d = Circle(x, y, 0, 0, 0.13f);
        d = MathF.Min(d, Circle(x, y, -0.45f, 0.45f, 0.13f));
        d = MathF.Min(d, Circle(x, y, 0.45f, -0.45f, 0.13f));
        d = MathF.Min(d, Circle(x, y, 0.45f, 0.45f, 0.13f));
        return MathF.Min(d, Circle(x, y, -0.45f, -0.45f, 0.13f));
        }, acc.a > 0 ? acc : Color.black);
    }

    private static void Magnifier(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        L.Add((x, y) => Capsule(x, y, -0.22f, -0.22f, -0.78f, -0.78f, 0.14f), c);
        L.Add((x, y) => Ring(x, y, 0.18f, 0.18f, 0.5f, 0.12f), c);
        // The glass takes the main colour at a quarter of its alpha (1 becomes 0.25), so what lies
        // behind the icon shows through.
        L.Add((x, y) => Circle(x, y, 0.18f, 0.18f, 0.38f), c.WithAlpha(c.a * 0.25f));
    }

    private static void Gear(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        L.Add((x, y) =>
        {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        // cos(8a) peaks eight times in a turn, which gives eight teeth. At angle 0 the edge is at
        // radius 0.92; at 22.5 degrees the cosine is -1 and the edge drops to 0.7.
        float tooth = MathF.Cos(a * 8f) > 0.15f ? 0.92f : 0.7f;
        // Soften the tooth steps a little so edges stay smooth.
        float d = r - tooth;
        float body = r - 0.72f;
        // Min adds a disc of radius 0.72, which sets the edge between the teeth, and Max cuts the
        // hole: at r = 0.2, -(r - 0.3) is 0.1, so the centre lies outside the shape.
        d = MathF.Max(MathF.Min(d, body), -(r - 0.3f));
        return d;
        }, c);
    }

    private static void Pause(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        // Each bar is 0.18 to either side of x = ±0.34, which leaves a gap from -0.16 to 0.16.
        L.Add((x, y) => MathF.Min(RoundBox(x, y, -0.34f, 0, 0.18f, 0.72f, 0.08f), RoundBox(x, y, 0.34f, 0, 0.18f, 0.72f, 0.08f)), c);
    }

    private static void Play(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var tri = new[] { 0.8f, 0f, -0.5f, 0.76f, -0.5f, -0.76f };
        // Subtracting 0.08 moves the edges outwards, the left one from -0.5 to -0.58, and rounds
        // the corners.
        L.Add((x, y) => Polygon(x, y, tri) - 0.08f, c);
    }

    private static void Home(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        var roof = new[] { 0f, 0.86f, 0.86f, 0.08f, -0.86f, 0.08f };
        // The walls reach up to -0.38 + 0.5 = 0.12, past the roof's base at 0.08, so no gap opens
        // between them; both form one silhouette in one layer.
        L.Add((x, y) => MathF.Min(Polygon(x, y, roof) - 0.04f, RoundBox(x, y, 0, -0.38f, 0.58f, 0.5f, 0.06f)), c);
        // The door's foot, -0.58 - 0.3 = -0.88, meets the foot of the walls. Without a visible
        // accent it is a faint black.
        L.Add((x, y) => RoundBox(x, y, 0, -0.58f, 0.16f, 0.3f, 0.04f), acc.a > 0 ? acc : new Color(0, 0, 0, 0.3f));
    }

    private static void Sound(Sprite s, SpriteLayers L, bool on)
    {
        var c = s.color;
        var cone = new[] { -0.86f, 0.26f, -0.5f, 0.26f, -0.06f, 0.66f, -0.06f, -0.66f, -0.5f, -0.26f, -0.86f, -0.26f };
        L.Add((x, y) => Polygon(x, y, cone) - 0.04f, c);
        // Sound on shows two arcs around (-0.12, 0), cut to the part right of x = 0.1 so that they
        // stay in front of the cone; sound off shows two crossed strokes in the same place.
        if (on)
        L.Add((x, y) => MathF.Max(MathF.Min(Ring(x, y, -0.12f, 0, 0.42f, 0.07f), Ring(x, y, -0.12f, 0, 0.74f, 0.07f)), -(x - 0.1f)), c);
        else
        L.Add((x, y) => MathF.Min(Capsule(x, y, 0.2f, 0.3f, 0.8f, -0.3f, 0.09f), Capsule(x, y, 0.2f, -0.3f, 0.8f, 0.3f, 0.09f)), c);
    }

    private static void Music(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        L.Add((x, y) => MathF.Min(Circle(x, y, -0.38f, -0.58f, 0.26f), Circle(x, y, 0.5f, -0.42f, 0.26f)), c);
        // Each stem stands 0.04 inside the right edge of its note head (-0.38 + 0.26 = -0.12
        // against -0.16), so the two overlap. The beam below joins the stems' upper ends and must
        // move with them.
        L.Add((x, y) => MathF.Min(Capsule(x, y, -0.16f, -0.56f, -0.16f, 0.7f, 0.07f), Capsule(x, y, 0.72f, -0.4f, 0.72f, 0.86f, 0.07f)), c);
        L.Add((x, y) => Capsule(x, y, -0.16f, 0.7f, 0.72f, 0.86f, 0.12f), c);
    }

    private static void Hand(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add((x, y) => MathF.Min(RoundBox(x, y, 0.02f, -0.42f, 0.5f, 0.46f, 0.22f), Capsule(x, y, -0.2f, -0.1f, -0.2f, 0.78f, 0.14f)), c);
        L.Add((x, y) => MathF.Min(Capsule(x, y, 0.1f, -0.08f, 0.1f, 0.08f, 0.13f), Capsule(x, y, 0.38f, -0.14f, 0.38f, 0.0f, 0.12f)), c);
        L.Add((x, y) => Capsule(x, y, -0.5f, -0.3f, -0.66f, 0.02f, 0.12f), c);
        // The absolute value turns the palm into its outline: only points within 0.015 of its edge
        // count as inside. Added last, the line runs over the fingers and sets them off from the
        // palm.
        L.Add((x, y) => MathF.Abs(RoundBox(x, y, 0.02f, -0.42f, 0.5f, 0.46f, 0.22f)) - 0.015f, acc.a > 0 ? acc : new Color(0, 0, 0, 0.2f));
    }

    private static void Clock(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        L.Add((x, y) => Circle(x, y, 0, 0, 0.94f), c);
        // The rim and the hands take the accent when it is visible; otherwise they are black at
        // different strengths, 0.35 and 0.6, so the hands stand out more.
        L.Add((x, y) => Ring(x, y, 0, 0, 0.82f, 0.06f), acc.a > 0 ? acc : new Color(0, 0, 0, 0.35f));
        L.Add((x, y) => MathF.Min(Capsule(x, y, 0, 0, 0, 0.58f, 0.07f), Capsule(x, y, 0, 0, 0.4f, -0.2f, 0.07f)), acc.a > 0 ? acc : new Color(0, 0, 0, 0.6f));
    }

    private static void Trophy(Sprite s, SpriteLayers L)
    {
        var c = s.color;
        var acc = s.accent;
        // The handles are full rings; the cup, added next, covers their inner parts so that only
        // the outer loops show.
        L.Add((x, y) => MathF.Min(Ring(x, y, -0.55f, 0.4f, 0.26f, 0.07f), Ring(x, y, 0.55f, 0.4f, 0.26f, 0.07f)), acc);
        // The cup is a disc cut flat by y - 0.86, which is positive above y = 0.86 and so removes
        // the top.
        L.Add((x, y) => MathF.Max(Circle(x, y, 0, 0.55f, 0.62f), y - 0.86f), c);
        L.Add((x, y) => RoundBox(x, y, 0, -0.25f, 0.1f, 0.3f, 0.03f), acc);
        L.Add((x, y) => RoundBox(x, y, 0, -0.76f, 0.46f, 0.16f, 0.06f), c);
        L.Add((x, y) => Capsule(x, y, -0.22f, 0.72f, -0.32f, 0.36f, 0.06f), Lighter(c, 0.5f).WithAlpha(0.8f));
    }
}
