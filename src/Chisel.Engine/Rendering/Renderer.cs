namespace Chisel.Engine;

/// <summary>
/// Draws something with a material. The shared material may be swapped per renderer; a colour
/// override through a property block belongs to this renderer alone and survives material swaps.
/// Only enabled renderers on active objects are drawn.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private Material? _instance;
    private MaterialPropertyBlock? _block;

    /// <summary>Bumped when the material, the property block or the drawn shape changes.</summary>
    public int Version { get => _version; protected set { _version = value; DrawList.SomethingChanged(); } }
    private int _version;

    /// <summary>The material drawn, shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(_shared, value)) return;
            _shared = value;
            if (!ReferenceEquals(value, _instance)) _instance = null;
            Version++;
        }
    }

    /// <summary>
    /// Reading gives this renderer's own copy of its material (made on the first read, as the
    /// engine this game was written for does); assigning sets the shared material. To tint one
    /// renderer without copying, use <see cref="SetColor"/> or a property block.
    /// </summary>
    public Material? material
    {
        get
        {
            if (_shared == null) return null;
            if (_instance == null)
            {
                _instance = new Material(_shared) { name = _shared.name + " (Instance)" };
                _shared = _instance;
                Version++;
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    public Material[] sharedMaterials
    {
        get => _shared != null ? new[] { _shared } : Array.Empty<Material>();
        set => sharedMaterial = value is { Length: > 0 } ? value[0] : null;
    }

    public bool HasPropertyBlock() => _block is { isEmpty: false };

    /// <summary>Copies the block's values onto this renderer (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.isEmpty)
        {
            if (_block == null || _block.isEmpty) return;
            _block.Clear();
            Version++;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        if (_block.SameAs(block)) return;
        _block.CopyFrom(block);
        Version++;
    }

    /// <summary>Copies this renderer's values into <paramref name="dest"/> (cleared first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_block == null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    /// <summary>Sets this renderer's colour override (main colour) without touching the material.</summary>
    public void SetColor(Color color) => SetColor(Shader.MainColorId, color);

    public void SetColor(int propertyId, Color color)
    {
        _block ??= new MaterialPropertyBlock();
        if (_block.TryGetColor(propertyId, out var old) && old.Equals(color)) return;
        _block.SetColor(propertyId, color);
        Version++;
    }

    /// <summary>Drops this renderer's colour override.</summary>
    public void ClearColor()
    {
        if (_block != null && _block.RemoveColor(Shader.MainColorId)) Version++;
    }

    /// <summary>The colour drawn: the override when set, else the material's main colour.</summary>
    public Color color
    {
        get
        {
            if (_block != null && _block.TryGetColor(Shader.MainColorId, out var c)) return c;
            return _shared?.color ?? Color.white;
        }
    }

    /// <summary>Box of the drawn shape in its own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>World-space axis-aligned box around the drawn shape.</summary>
    public Bounds bounds => TransformBounds(localBounds, transform);

    internal static Bounds TransformBounds(Bounds local, Transform t)
    {
        var c = t.TransformPoint(local.center);
        var e = local.extents;
        var ax = t.TransformVector(new Vector3(e.x, 0, 0));
        var ay = t.TransformVector(new Vector3(0, e.y, 0));
        var az = t.TransformVector(new Vector3(0, 0, e.z));
        var ext = new Vector3(
            MathF.Abs(ax.x) + MathF.Abs(ay.x) + MathF.Abs(az.x),
            MathF.Abs(ax.y) + MathF.Abs(ay.y) + MathF.Abs(az.y),
            MathF.Abs(ax.z) + MathF.Abs(ay.z) + MathF.Abs(az.z));
        return new Bounds(c, ext * 2f);
    }
}

/// <summary>Draws a mesh (the unit cube unless told otherwise).</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh = Mesh.Cube;
    internal int slot = -1;
    internal FaceLabels? labels;

    public Mesh? mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; Version++; }
    }
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }

    public override Bounds localBounds => _mesh?.bounds ?? new Bounds(Vector3.zero, Vector3.zero);

    protected internal override void Awake() => labels ??= GetComponent<FaceLabels>();
    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);

    internal void AttachLabels(FaceLabels? l) { labels = l; Version++; }
}

/// <summary>
/// The renderers that are drawn now (enabled, on active objects), in stable slots: a slot keeps
/// its renderer until it is disabled, so drawing caches can be kept per slot.
/// </summary>
public static class RenderRegistry
{
    private static MeshRenderer?[] _slots = new MeshRenderer?[256];
    private static readonly Stack<int> Free = new();
    private static int _count;

    static RenderRegistry() { EngineRuntime.Booted += Clear; }

    /// <summary>Slots in use so far (some may be empty).</summary>
    public static int SlotCount => _count;
    public static MeshRenderer? At(int slot) => _slots[slot];
    public static ReadOnlySpan<MeshRenderer?> Slots => _slots.AsSpan(0, _count);

    internal static void Reserve(int more)
    {
        int need = _count + more - Free.Count;
        if (need > _slots.Length) Array.Resize(ref _slots, need);
    }

    internal static void Add(MeshRenderer r)
    {
        if (r.slot >= 0) return;
        int s;
        if (Free.Count > 0) s = Free.Pop();
        else
        {
            if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            s = _count++;
        }
        _slots[s] = r;
        DrawList.SomethingChanged();
        r.slot = s;
    }

    internal static void Remove(MeshRenderer r)
    {
        int s = r.slot;
        if (s < 0) return;
        if (s < _count && ReferenceEquals(_slots[s], r)) { _slots[s] = null; Free.Push(s); DrawList.SomethingChanged(); }
        r.slot = -1;
    }

    internal static void Clear()
    {
        for (int i = 0; i < _count; i++) if (_slots[i] != null) _slots[i]!.slot = -1;
        Array.Clear(_slots);
        Free.Clear();
        _count = 0;
    }
}
