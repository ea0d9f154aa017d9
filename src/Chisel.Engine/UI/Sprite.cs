namespace Chisel.Engine;

/// <summary>The shapes the engine knows how to draw; anything else is a <see cref="SpriteShape.Picture"/> with a painter.</summary>
public enum SpriteShape
{
    /// <summary>A plain rectangle.</summary>
    Rect,
    /// <summary>A rectangle with rounded corners of <see cref="Sprite.cornerRadius"/> canvas units; stretches without distorting its corners.</summary>
    RoundedRect,
    Circle,
    /// <summary>A circle outline; <see cref="Sprite.outline"/> is the stroke as a fraction of the radius.</summary>
    Ring,
    /// <summary>A filled square with slightly rounded corners.</summary>
    Square,
    /// <summary>A square outline.</summary>
    SquareOutline,
    Star,
    /// <summary>A solid arrow pointing along <see cref="Sprite.rotation"/> (0 = right, counter-clockwise).</summary>
    Arrow,
    /// <summary>An open chevron pointing along <see cref="Sprite.rotation"/>.</summary>
    Chevron,
    Check,
    Cross,
    Plus,
    Minus,
    Triangle,
    /// <summary>A picture drawn by the sprite's <see cref="Sprite.painter"/> (the game's own pictures).</summary>
    Picture,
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

    /// <summary>A painting started ahead of the first drawing (see <see cref="SpritePainter.PaintAhead"/>), with the version and size it paints.</summary>
    internal (Task<SpritePicture> picture, int version, int size)? Ahead;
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
/// Sprites by name. The engine's built-in set (panels, pills, circles, arrows, marks) is
/// registered under "Sprites/NAME" in <see cref="Resources"/>, so
/// <c>Resources.Load&lt;Sprite&gt;("Sprites/Circle")</c> and <see cref="Get"/> both find them;
/// the game registers its own pictures beside them with <see cref="Register"/>.
/// </summary>
public static class Sprites
{
    public const string Folder = "Sprites";
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>A sprite by name ("Circle" or "Sprites/Circle"); null, with a warning, when unknown.</summary>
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
        yield return new Sprite("White", SpriteShape.Rect) { size = new Vector2(4, 4) };
        yield return new Sprite("Panel", SpriteShape.RoundedRect) { cornerRadius = 40f, size = new Vector2(256, 256) };
        yield return new Sprite("PanelSmall", SpriteShape.RoundedRect) { cornerRadius = 20f, size = new Vector2(128, 128) };
        yield return new Sprite("PanelOutline", SpriteShape.RoundedRect) { cornerRadius = 40f, outline = 6f, outlineColor = new Color(1, 1, 1, 0.9f), color = new Color(1, 1, 1, 0f), size = new Vector2(256, 256) };
        yield return new Sprite("Button", SpriteShape.RoundedRect) { cornerRadius = 36f, size = new Vector2(360, 120) };
        yield return new Sprite("Pill", SpriteShape.RoundedRect) { cornerRadius = 60f, size = new Vector2(360, 120) };
        yield return new Sprite("Circle", SpriteShape.Circle);
        yield return new Sprite("Ring", SpriteShape.Ring) { outline = 0.18f };
        yield return new Sprite("Square", SpriteShape.Square);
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
    }
}
