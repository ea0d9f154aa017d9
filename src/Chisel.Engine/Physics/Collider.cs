namespace Chisel.Engine;

/// <summary>
/// A shape that ray casts and pointer callbacks can hit. It takes part while it is enabled and
/// its object is active (it joins the physics world in OnEnable and leaves it in OnDisable); its
/// layer is its object's <see cref="GameObject.layer"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    // Place in the physics world's list of live colliders (-1 when not registered) and in its tree.
    internal int worldIndex = -1;
    internal int treeSlot = -1;
    internal int pendingIndex = -1;

    // World-space cache, rebuilt when the transform's version or the shape changes.
    internal int cachedTransformVersion = int.MinValue;
    internal int shapeVersion;
    internal int cachedShapeVersion = -1;
    internal Transform? cachedTransform;
    internal GameObject? cachedObject;
    internal Vector3 aabbMin, aabbMax;

    private protected Collider() { }

    /// <summary>The box in world space that holds the whole shape.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshIfStale();
            var b = new Bounds();
            b.SetMinMax(aabbMin, aabbMax);
            return b;
        }
    }

    /// <summary>Casts a ray against this collider alone (enabled or not); same rules as <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        RefreshIfStale();
        if (!IntersectRay(ray.origin, ray.direction, maxDistance, out float t, out Vector3 normal)) return false;
        hit = new RaycastHit(this, ray.GetPoint(t), normal, t);
        return true;
    }

    protected internal override void OnEnable() => Physics.World.Register(this);
    protected internal override void OnDisable() => Physics.World.Unregister(this);
    protected internal override void OnDestroy() => Physics.World.Unregister(this);

    internal void RefreshIfStale()
    {
        cachedTransform ??= transform;
        cachedObject ??= gameObject;
        if (cachedTransform.Version != cachedTransformVersion || cachedShapeVersion != shapeVersion) Refresh();
    }

    internal bool IsStale => cachedTransform == null || cachedTransform.Version != cachedTransformVersion || cachedShapeVersion != shapeVersion;

    internal static int ShapeRebuilds;

    internal void Refresh()
    {
        ShapeRebuilds++;
        cachedTransform ??= transform;
        cachedObject ??= gameObject;
        cachedTransformVersion = cachedTransform.Version;
        cachedShapeVersion = shapeVersion;
        RebuildWorldShape(cachedTransform);
    }

    private protected abstract void RebuildWorldShape(Transform t);

    /// <summary>
    /// Entry distance along a ray (unit direction, world space) and the face normal there. A ray
    /// that starts inside the shape does not hit it.
    /// </summary>
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>
/// A box collider: <see cref="size"/> and <see cref="center"/> in the object's local space, turned
/// and scaled with the object's world transform (an oriented box).
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center = Vector3.zero;
    private Vector3 _size = Vector3.one;

    // World cache: the transform's position, world axes, inverse scale, and the local box.
    private Vector3 _origin;
    private Vector3 _axisX, _axisY, _axisZ;
    private Vector3 _invScale;
    private Vector3 _boxMin, _boxMax;
    private bool _degenerate;

    public Vector3 center { get => _center; set { _center = value; shapeVersion++; Physics.World.ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; shapeVersion++; Physics.World.ShapeChanged(); } }

    private protected override void RebuildWorldShape(Transform t)
    {
        var rot = t.rotation;
        var scale = t.lossyScale;
        _origin = t.position;
        _axisX = rot * Vector3.right;
        _axisY = rot * Vector3.up;
        _axisZ = rot * Vector3.forward;
        _degenerate = MathF.Abs(scale.x) < 1e-12f || MathF.Abs(scale.y) < 1e-12f || MathF.Abs(scale.z) < 1e-12f;
        _invScale = _degenerate ? Vector3.zero : new Vector3(1f / scale.x, 1f / scale.y, 1f / scale.z);
        var half = new Vector3(MathF.Abs(_size.x), MathF.Abs(_size.y), MathF.Abs(_size.z)) * 0.5f;
        _boxMin = _center - half;
        _boxMax = _center + half;

        // World box around the oriented box: centre plus the extents projected on each world axis.
        var c = _origin + _axisX * (scale.x * _center.x) + _axisY * (scale.y * _center.y) + _axisZ * (scale.z * _center.z);
        float hx = MathF.Abs(scale.x) * half.x, hy = MathF.Abs(scale.y) * half.y, hz = MathF.Abs(scale.z) * half.z;
        var e = new Vector3(
            MathF.Abs(_axisX.x) * hx + MathF.Abs(_axisY.x) * hy + MathF.Abs(_axisZ.x) * hz,
            MathF.Abs(_axisX.y) * hx + MathF.Abs(_axisY.y) * hy + MathF.Abs(_axisZ.y) * hz,
            MathF.Abs(_axisX.z) * hx + MathF.Abs(_axisY.z) * hy + MathF.Abs(_axisZ.z) * hz);
        aabbMin = c - e;
        aabbMax = c + e;
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        if (_degenerate) return false;

        // The ray in the box's local space; t stays a world distance because the map is affine.
        var rel = origin - _origin;
        float ox = Vector3.Dot(_axisX, rel) * _invScale.x, oy = Vector3.Dot(_axisY, rel) * _invScale.y, oz = Vector3.Dot(_axisZ, rel) * _invScale.z;
        float dx = Vector3.Dot(_axisX, direction) * _invScale.x, dy = Vector3.Dot(_axisY, direction) * _invScale.y, dz = Vector3.Dot(_axisZ, direction) * _invScale.z;

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        if (!Slab(ox, dx, _boxMin.x, _boxMax.x, 0, ref tEnter, ref tExit, ref axis)) return false;
        if (!Slab(oy, dy, _boxMin.y, _boxMax.y, 1, ref tEnter, ref tExit, ref axis)) return false;
        if (!Slab(oz, dz, _boxMin.z, _boxMax.z, 2, ref tEnter, ref tExit, ref axis)) return false;
        if (axis < 0 || tEnter > tExit) return false;
        // Starting inside (or past) the box is no hit.
        if (tEnter < 0f || tEnter > maxDistance) return false;

        // One face: the axis whose slab was entered last (the first of tied axes at an edge or corner).
        // Its world normal is that box axis, turned against the ray.
        var n = axis == 0 ? _axisX : axis == 1 ? _axisY : _axisZ;
        normal = Vector3.Dot(n, direction) > 0f ? -n : n;
        distance = tEnter;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, int index, ref float tEnter, ref float tExit, ref int axis)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) { tEnter = t1; axis = index; }
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }
}
