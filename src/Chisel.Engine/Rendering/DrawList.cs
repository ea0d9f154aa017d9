using M4 = System.Numerics.Matrix4x4;

namespace Chisel.Engine;

/// <summary>
/// What one renderer draws this frame. <see cref="world"/> follows System.Numerics' convention
/// (row vectors: p' = p × M, translation in M41..M43), in the engine's left-handed world space.
/// </summary>
public struct DrawItem
{
    public MeshRenderer? renderer;     // null: an empty slot
    public Mesh? mesh;
    public M4 world;
    public Color color;
    public Material? material;
    public int layer;
    public bool transparent;
    public FaceLabels? labels;
    public Bounds bounds;

    // What the item was built from; compared each frame.
    internal int transformVersion, rendererVersion, materialVersion, meshVersion, labelsVersion;
    internal bool labelsOn;

    public readonly bool IsEmpty => renderer is null;
    /// <summary>The host may merge it into a big batch: an opaque unit cube.</summary>
    public readonly bool IsBatchableCube => mesh is { IsUnitCube: true } && !transparent && material?.mainRenderTexture == null;
}

/// <summary>One particle to draw, in world space.</summary>
public struct ParticleInstance
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public float spin;
    public Vector3 spinAxis;
    public float age;
    public Color color;
    public ParticleShape shape;
    public int layer;
}

/// <summary>
/// The draw list: one cached item per renderer slot (<see cref="RenderRegistry"/>). Each frame
/// <see cref="Update"/> compares every renderer with what its item was built from (transform
/// version, renderer, material, mesh and labels versions, layer) and rebuilds only what changed,
/// so a frame in which nothing changed allocates nothing. Items are grouped in chunks of
/// <see cref="ChunkSize"/> slots; a chunk's version changes when any of its items does, so the
/// host can rebuild only the batches that changed.
/// </summary>
public sealed class DrawList
{
    public const int ChunkSize = 256;

    private DrawItem[] _items = new DrawItem[ChunkSize];
    private int[] _chunkVersions = new int[1];
    private int[] _itemStamps = new int[ChunkSize];
    private int _count;
    private ParticleInstance[] _particles = new ParticleInstance[64];
    private int _particleCount;

    /// <summary>The list the host draws (one per run; emptied on every boot).</summary>
    public static DrawList Shared { get; } = new();

    /// <summary>Bumped whenever any item changes.</summary>
    public int Version { get; private set; }
    /// <summary>Items rebuilt by the last <see cref="Update"/>.</summary>
    public int LastChangedCount { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, _count);
    public int ChunkCount => (_count + ChunkSize - 1) / ChunkSize;
    public int ChunkVersion(int chunk) => _chunkVersions[chunk];
    /// <summary>The list's <see cref="Version"/> when the item in a slot last changed, so a host can tell which items of a changed chunk did.</summary>
    public int ItemStamp(int slot) => _itemStamps[slot];
    public ReadOnlySpan<DrawItem> Chunk(int chunk)
    {
        int start = chunk * ChunkSize;
        return _items.AsSpan(start, Math.Min(ChunkSize, _count - start));
    }
    public ReadOnlySpan<ParticleInstance> Particles => _particles.AsSpan(0, _particleCount);

    // Bumped by everything an item is built from (renderers, materials, meshes, labels, layers,
    // enabled flags, the registry); with the transforms' own stamp it tells a frame in which
    // nothing that is drawn changed, which then costs no walk over the items.
    private static int _changeStamp;
    private int _seenChange = -1, _seenTransforms = -1, _seenHeading = -1;

    internal static void SomethingChanged() => _changeStamp++;

    /// <summary>Brings the list up to date with the scene.</summary>
    public void Update()
    {
        FaceLabels.FollowCamera(Camera.main);
        int n = RenderRegistry.SlotCount;
        if (n == _count && _seenChange == _changeStamp && _seenTransforms == Transform.AnyChangeStamp && _seenHeading == FaceLabels.FlatFaceHeading)
        {
            LastChangedCount = 0;
            CollectParticles();
            return;
        }
        _seenChange = _changeStamp; _seenTransforms = Transform.AnyChangeStamp; _seenHeading = FaceLabels.FlatFaceHeading;
        EnsureCapacity(n);
        int changed = 0;
        var slots = RenderRegistry.Slots;
        for (int s = 0; s < n; s++)
        {
            var r = slots[s];
            ref var item = ref _items[s];
            if (r is null)
            {
                if (item.renderer is not null) { item = default; Touch(s); changed++; }
                continue;
            }
            if (!ReferenceEquals(item.renderer, r) || Stale(ref item, r))
            {
                Build(ref item, r);
                Touch(s);
                changed++;
            }
        }
        for (int s = n; s < _count; s++)
            if (_items[s].renderer is not null) { _items[s] = default; Touch(s); changed++; }
        _count = n;
        LastChangedCount = changed;
        CollectParticles();
    }

    private void EnsureCapacity(int n)
    {
        if (n > _items.Length)
        {
            int cap = _items.Length;
            while (cap < n) cap *= 2;
            Array.Resize(ref _items, cap);
            Array.Resize(ref _itemStamps, cap);
        }
        int chunks = (Math.Max(n, _count) + ChunkSize - 1) / ChunkSize;
        if (chunks > _chunkVersions.Length) Array.Resize(ref _chunkVersions, Math.Max(chunks, _chunkVersions.Length * 2));
    }

    private void Touch(int slot)
    {
        _chunkVersions[slot / ChunkSize]++;
        _itemStamps[slot] = ++Version;
    }

    private static bool Stale(ref DrawItem item, MeshRenderer r)
    {
        if (item.transformVersion != r.transform.Version) return true;
        if (item.rendererVersion != r.Version) return true;
        if (!ReferenceEquals(item.material, r.sharedMaterial) || item.materialVersion != (r.sharedMaterial?.Version ?? 0)) return true;
        if (!ReferenceEquals(item.mesh, r.mesh) || item.meshVersion != (r.mesh?.Version ?? 0)) return true;
        if (item.layer != r.gameObject.layer) return true;
        var l = r.labels;
        bool on = l is not null && l.enabled && !l.destroyed;
        if (on != item.labelsOn) return true;
        if (on && item.labelsVersion != l!.StampVersion) return true;
        return false;
    }

    private static void Build(ref DrawItem item, MeshRenderer r)
    {
        var t = r.transform;
        item.renderer = r;
        item.mesh = r.mesh;
        item.material = r.sharedMaterial;
        item.color = r.color;
        item.layer = r.gameObject.layer;
        item.transparent = item.material?.transparent ?? false;
        item.world = WorldMatrix(t);
        item.bounds = Renderer.TransformBounds(r.localBounds, t);
        item.transformVersion = t.Version;
        item.rendererVersion = r.Version;
        item.materialVersion = item.material?.Version ?? 0;
        item.meshVersion = item.mesh?.Version ?? 0;
        var l = r.labels;
        item.labelsOn = l is not null && l.enabled && !l.destroyed;
        item.labels = item.labelsOn ? l : null;
        if (item.labelsOn)
        {
            if (l!.builtVersion != l.StampVersion || l.builtTransformVersion != t.Version) l.Rebuild(t, t.Version);
            item.labelsVersion = l.StampVersion;
        }
    }

    /// <summary>The local-to-world matrix of a transform (row-vector convention).</summary>
    public static M4 WorldMatrix(Transform t)
    {
        var p = t.position; var q = t.rotation; var s = t.lossyScale;
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        // Row i is the image of basis vector i: the rotation's column i, scaled.
        return new M4(
            (1f - (yy + zz)) * s.x, (xy + wz) * s.x, (xz - wy) * s.x, 0f,
            (xy - wz) * s.y, (1f - (xx + zz)) * s.y, (yz + wx) * s.y, 0f,
            (xz + wy) * s.z, (yz - wx) * s.z, (1f - (xx + yy)) * s.z, 0f,
            p.x, p.y, p.z, 1f);
    }

    private void CollectParticles()
    {
        _particleCount = 0;
        var systems = ParticleRegistry.All;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.particleCount == 0) continue;
            int layer = ps.gameObject.layer;
            foreach (ref readonly var p in ps.Particles)
            {
                if (_particleCount == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
                ref var o = ref _particles[_particleCount++];
                o.position = p.position;
                o.velocity = p.velocity;
                o.size = ps.SizeOf(p);
                o.spin = p.spin * p.age;
                o.spinAxis = p.spinAxis;
                o.age = p.age;
                o.color = p.color;
                o.shape = ps.shape;
                o.layer = layer;
            }
        }
    }

    /// <summary>Empties the list (the host calls it when it drops its caches; every engine boot does too).</summary>
    public void Clear()
    {
        _seenChange = _seenTransforms = _seenHeading = -1;
        Array.Clear(_items);
        _count = 0;
        _particleCount = 0;
        Version++;
        for (int i = 0; i < _chunkVersions.Length; i++) _chunkVersions[i]++;
    }
}
