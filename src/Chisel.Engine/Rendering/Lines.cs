namespace Chisel.Engine;

/// <summary>One line segment to draw, in world space, with its thickness in screen pixels.</summary>
public struct LineSegment
{
    public Vector3 a, b;
    public float thicknessPixels;
    public Color color;
}

/// <summary>
/// A component that draws immediate-mode lines: <see cref="DrawShapes"/> is called once for every
/// camera that renders, each frame, and draws through <see cref="Lines"/>.
/// </summary>
public abstract class LineDrawer : Behaviour
{
    protected internal override void OnEnable() => LineRegistry.Add(this);
    protected internal override void OnDisable() => LineRegistry.Remove(this);
    protected internal override void OnDestroy() => LineRegistry.Remove(this);

    /// <summary>Draws this component's lines for <paramref name="cam"/>.</summary>
    protected internal abstract void DrawShapes(Camera cam);
}

/// <summary>
/// The immediate-mode line drawer used inside <see cref="LineDrawer.DrawShapes"/>:
/// <code>
/// using (Lines.Command(cam))
/// {
///     Lines.Thickness = 4f; Lines.Color = Color.black; Lines.Frame = transform;
///     Lines.Line(a, b);
/// }
/// </code>
/// Points are in the frame's local space (world space when no frame is set); thickness is in
/// screen pixels whatever the distance. State is reset at the start of every command.
/// </summary>
public static class Lines
{
    private static List<LineSegment>? _sink;
    private static Camera? _camera;
    private static Camera? _collecting;

    /// <summary>Line thickness in screen pixels.</summary>
    public static float Thickness { get; set; } = 1f;
    public static Color Color { get; set; } = Color.white;
    /// <summary>The drawing frame: its position, rotation and scale place the points.</summary>
    public static Transform? Frame { get; set; }

    /// <summary>Opens a draw command for a camera; lines drawn outside one, or for another camera, are dropped.</summary>
    public static CommandScope Command(Camera cam)
    {
        _camera = cam;
        Thickness = 1f; Color = Color.white; Frame = null;
        return new CommandScope();
    }

    public readonly struct CommandScope : IDisposable
    {
        public void Dispose() { _camera = null; Frame = null; }
    }

    public static void Line(Vector3 a, Vector3 b)
    {
        if (_sink == null || _camera == null || !ReferenceEquals(_camera, _collecting)) return;
        var f = Frame;
        if (f != null) { a = f.TransformPoint(a); b = f.TransformPoint(b); }
        _sink.Add(new LineSegment { a = a, b = b, thicknessPixels = Thickness, color = Color });
    }

    /// <summary>The 12 edges of a box given by two opposite corners.</summary>
    public static void WireBox(Vector3 min, Vector3 max)
    {
        var (x0, y0, z0) = (min.x, min.y, min.z);
        var (x1, y1, z1) = (max.x, max.y, max.z);
        // top face
        Line(new(x0, y1, z0), new(x1, y1, z0)); Line(new(x1, y1, z0), new(x1, y1, z1));
        Line(new(x1, y1, z1), new(x0, y1, z1)); Line(new(x0, y1, z1), new(x0, y1, z0));
        // bottom face
        Line(new(x0, y0, z0), new(x1, y0, z0)); Line(new(x1, y0, z0), new(x1, y0, z1));
        Line(new(x1, y0, z1), new(x0, y0, z1)); Line(new(x0, y0, z1), new(x0, y0, z0));
        // verticals
        Line(new(x0, y0, z0), new(x0, y1, z0)); Line(new(x1, y0, z0), new(x1, y1, z0));
        Line(new(x1, y0, z1), new(x1, y1, z1)); Line(new(x0, y0, z1), new(x0, y1, z1));
    }

    /// <summary>Asks every active line drawer to draw for <paramref name="cam"/>, appending to <paramref name="into"/>.</summary>
    public static void Collect(Camera cam, List<LineSegment> into)
    {
        _sink = into;
        _collecting = cam;
        try
        {
            var all = LineRegistry.List;
            for (int i = 0; i < all.Count; i++)
            {
                var d = all[i];
                if (!d.isActiveAndEnabled) continue;
                try { d.DrawShapes(cam); }
                catch (Exception ex) { Log.Exception(ex, d); }
                finally { _camera = null; Frame = null; }
            }
        }
        finally { _sink = null; _collecting = null; }
    }
}

internal static class LineRegistry
{
    internal static readonly List<LineDrawer> List = new();
    static LineRegistry() { EngineRuntime.Booted += List.Clear; }
    internal static void Add(LineDrawer d) { if (!List.Contains(d)) List.Add(d); }
    internal static void Remove(LineDrawer d) => List.Remove(d);
}
