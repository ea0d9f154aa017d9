namespace Chisel.Engine;

/// <summary>The shapes the host knows how to draw. Every sprite of the game is one of these, drawn by code.</summary>
public enum SpriteShape
{
    /// <summary>A plain rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners of <see cref="Sprite.cornerRadius"/> canvas units; stretches without distorting its corners.</summary>
    RoundedRect,
    Circle,
    /// <summary>A circle outline; <see cref="Sprite.outline"/> is the stroke as a fraction of the radius.</summary>
    Ring,
    /// <summary>A filled square with slightly rounded corners (a hint mark).</summary>
    Square,
    /// <summary>A square outline (a hint mark).</summary>
    SquareOutline,
    Star,
    Lock,
    Coin,
    Gem,
    /// <summary>A solid arrow pointing along <see cref="Sprite.rotation"/> (0 = right, counter-clockwise).</summary>
    Arrow,
    /// <summary>An open chevron pointing along <see cref="Sprite.rotation"/>.</summary>
    Chevron,
    Check,
    Cross,
    Plus,
    Minus,
    Triangle,
    Heart,
    Hammer,
    Brush,
    Bomb,
    Book,
    Dice,
    Magnifier,
    Gear,
    Pause,
    Play,
    Home,
    SoundOn,
    SoundOff,
    Music,
    Hand,
    Clock,
    Trophy,
}

/// <summary>
/// A named picture, described rather than stored: a shape with its colours and parameters,
/// drawn by the host. Images tint it with their colour. Optionally a picture file under
/// content/ (<see cref="imagePath"/>) replaces the shape.
/// </summary>
public sealed class Sprite
{
    public string name;
    public SpriteShape shape;
    /// <summary>The main fill colour (white for sprites meant to be tinted).</summary>
    public Color color = Color.white;
    /// <summary>The colour of details (rims, facets, keyholes).</summary>
    public Color accent = new(0f, 0f, 0f, 0.25f);
    /// <summary>Corner radius in canvas units (rounded rectangles).</summary>
    public float cornerRadius;
    /// <summary>Outline width: canvas units for rectangles; fraction of the half size for marks and rings.</summary>
    public float outline;
    public Color outlineColor = new(0f, 0f, 0f, 0f);
    /// <summary>Direction in degrees, counter-clockwise (arrows, chevrons, triangles).</summary>
    public float rotation;
    /// <summary>Native size in canvas units; its aspect is kept by images that preserve aspect.</summary>
    public Vector2 size = new(128f, 128f);
    /// <summary>A picture file under content/ to draw instead of the shape (PNG).</summary>
    public string? imagePath;
    /// <summary>
    /// Code that paints the picture instead of the shape (given the size the host asks for). It runs
    /// when the host first draws the sprite, so sprites made in bulk cost nothing until they are seen.
    /// </summary>
    public Func<int, SpritePicture>? painter;

    /// <summary>The host's cached drawing of this sprite.</summary>
    public object? HostHandle { get; set; }
    /// <summary>Bump after changing a field so the host redraws its cache.</summary>
    public int Version { get; set; }

    public Sprite(string name, SpriteShape shape)
    {
        this.name = name;
        this.shape = shape;
    }

    public Rect rect => new(0, 0, size.x, size.y);
    public float aspect => size.y > 0 ? size.x / size.y : 1f;
    public override string ToString() => name;
}

/// <summary>
/// The game's sprites by name. The built-in set is registered under "Sprites/NAME" in
/// <see cref="Resources"/>, so <c>Resources.Load&lt;Sprite&gt;("Sprites/Star")</c> and
/// <see cref="Get"/> both find them; the game may register more.
/// </summary>
public static class Sprites
{
    public const string Folder = "Sprites";
    private static readonly object Gate = new();
    private static bool _registered;

    public static readonly Color Gold = new(1f, 0.78f, 0.18f);
    public static readonly Color GemBlue = new(0.30f, 0.78f, 1f);
    public static readonly Color Steel = new(0.62f, 0.66f, 0.72f);

    /// <summary>A sprite by name ("Star" or "Sprites/Star"); null, with a warning, when unknown.</summary>
    public static Sprite? Get(string name)
    {
        EnsureBuiltins();
        var path = name.StartsWith(Folder + "/", StringComparison.Ordinal) ? name : Folder + "/" + name;
        var s = Resources.Load<Sprite>(path);
        if (s == null) Log.Warning($"There is no sprite named \"{name}\".");
        return s;
    }

    /// <summary>Registers a sprite under "Sprites/NAME".</summary>
    public static Sprite Register(Sprite sprite)
    {
        Resources.Register(Folder + "/" + sprite.name, sprite);
        return sprite;
    }

    /// <summary>Registers the built-in set (done on first use; safe to call again).</summary>
    public static void EnsureBuiltins()
    {
        lock (Gate)
        {
            if (_registered) return;
            _registered = true;
        }
        foreach (var s in Builtins()) Register(s);
    }

    /// <summary>The names of the built-in sprites.</summary>
    public static IReadOnlyList<string> BuiltinNames => Builtins().Select(s => s.name).ToArray();

    private static IEnumerable<Sprite> Builtins()
    {
        var dark = new Color(0.12f, 0.13f, 0.17f);
        yield return new Sprite("White", SpriteShape.Rect) { size = new Vector2(4, 4) };
        yield return new Sprite("Panel", SpriteShape.RoundedRect) { cornerRadius = 40f, size = new Vector2(256, 256) };
        yield return new Sprite("PanelSmall", SpriteShape.RoundedRect) { cornerRadius = 20f, size = new Vector2(128, 128) };
        yield return new Sprite("PanelOutline", SpriteShape.RoundedRect) { cornerRadius = 40f, outline = 6f, outlineColor = new Color(1, 1, 1, 0.9f), color = new Color(1, 1, 1, 0f), size = new Vector2(256, 256) };
        yield return new Sprite("Button", SpriteShape.RoundedRect) { cornerRadius = 36f, size = new Vector2(360, 120) };
        yield return new Sprite("Pill", SpriteShape.RoundedRect) { cornerRadius = 60f, size = new Vector2(360, 120) };
        yield return new Sprite("Circle", SpriteShape.Circle);
        yield return new Sprite("Ring", SpriteShape.Ring) { outline = 0.18f };
        yield return new Sprite("Square", SpriteShape.Square);
        yield return new Sprite("CircleMark", SpriteShape.Ring) { outline = 0.22f };
        yield return new Sprite("SquareMark", SpriteShape.SquareOutline) { outline = 0.22f };
        yield return new Sprite("Star", SpriteShape.Star) { color = Gold, accent = new Color(0.85f, 0.52f, 0.05f) };
        yield return new Sprite("StarEmpty", SpriteShape.Star) { color = new Color(0.36f, 0.38f, 0.44f), accent = new Color(0.24f, 0.25f, 0.30f) };
        yield return new Sprite("StarWhite", SpriteShape.Star) { accent = new Color(0, 0, 0, 0) };
        yield return new Sprite("Lock", SpriteShape.Lock) { color = Steel, accent = dark };
        yield return new Sprite("Coin", SpriteShape.Coin) { color = Gold, accent = new Color(0.80f, 0.50f, 0.04f) };
        yield return new Sprite("Gem", SpriteShape.Gem) { color = GemBlue, accent = new Color(0.10f, 0.45f, 0.85f) };
        yield return new Sprite("ArrowRight", SpriteShape.Arrow) { rotation = 0 };
        yield return new Sprite("ArrowUp", SpriteShape.Arrow) { rotation = 90 };
        yield return new Sprite("ArrowLeft", SpriteShape.Arrow) { rotation = 180 };
        yield return new Sprite("ArrowDown", SpriteShape.Arrow) { rotation = 270 };
        yield return new Sprite("ChevronRight", SpriteShape.Chevron) { rotation = 0 };
        yield return new Sprite("ChevronUp", SpriteShape.Chevron) { rotation = 90 };
        yield return new Sprite("ChevronLeft", SpriteShape.Chevron) { rotation = 180 };
        yield return new Sprite("ChevronDown", SpriteShape.Chevron) { rotation = 270 };
        yield return new Sprite("Triangle", SpriteShape.Triangle) { rotation = 90 };
        yield return new Sprite("Check", SpriteShape.Check);
        yield return new Sprite("Cross", SpriteShape.Cross);
        yield return new Sprite("Plus", SpriteShape.Plus);
        yield return new Sprite("Minus", SpriteShape.Minus);
        yield return new Sprite("Heart", SpriteShape.Heart) { color = new Color(0.95f, 0.30f, 0.36f) };
        yield return new Sprite("Hammer", SpriteShape.Hammer) { color = Steel, accent = new Color(0.62f, 0.40f, 0.22f) };
        yield return new Sprite("Brush", SpriteShape.Brush) { color = new Color(0.95f, 0.45f, 0.30f), accent = new Color(0.62f, 0.40f, 0.22f) };
        yield return new Sprite("Bomb", SpriteShape.Bomb) { color = new Color(0.36f, 0.38f, 0.48f), accent = new Color(1f, 0.62f, 0.15f) };
        yield return new Sprite("Book", SpriteShape.Book) { color = new Color(0.35f, 0.55f, 0.95f), accent = Color.white };
        yield return new Sprite("Dice", SpriteShape.Dice) { color = Color.white, accent = dark };
        yield return new Sprite("Magnifier", SpriteShape.Magnifier);
        yield return new Sprite("Gear", SpriteShape.Gear);
        yield return new Sprite("Pause", SpriteShape.Pause);
        yield return new Sprite("Play", SpriteShape.Play);
        yield return new Sprite("Home", SpriteShape.Home);
        yield return new Sprite("SoundOn", SpriteShape.SoundOn);
        yield return new Sprite("SoundOff", SpriteShape.SoundOff);
        yield return new Sprite("Music", SpriteShape.Music);
        yield return new Sprite("Hand", SpriteShape.Hand);
        yield return new Sprite("Clock", SpriteShape.Clock);
        yield return new Sprite("Trophy", SpriteShape.Trophy) { color = Gold, accent = new Color(0.80f, 0.50f, 0.04f) };
    }
}
