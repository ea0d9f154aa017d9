/*
 * Holds an object's place in the hierarchy and converts between local and world space. The local
 * values are the truth; world values are a cache that Refresh rebuilds from the parent chain when
 * read. Each change goes through MarkDirty, which marks this transform and everything below it, so
 * a clean transform never sits under a dirty parent. World setters convert into the parent's space
 * and store local values. SetParent also keeps the object's scene and active state in step with
 * its new place.
 */
namespace Chisel.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent, with ordered children.</summary>
public sealed class Transform : Component, System.Collections.IEnumerable
{
    private Transform? _parent;
    // Made on the first child: most transforms (every block of a board) never have one.
    private List<Transform>? _children;
    /// <summary>
    /// Shared by all childless transforms, so it must stay empty; add children through _children
    /// only.
    /// </summary>
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> Children => _children ?? NoChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    // World-space cache, rebuilt lazily after a change here or above.
    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.identity;
    private Vector3 _lossyScale = Vector3.one;

    /// <summary>Bumped on every change of this transform or one above it; drawing caches compare it.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform anywhere changes; caches over many transforms (the collider tree) check it first.</summary>
    internal static int AnyChangeStamp;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children?.Count ?? 0;
    public Transform GetChild(int index) => Children[index];
    /// <summary>
    /// Enumerates a copy, so a loop may reparent or detach children as it goes.
    /// </summary>
    public System.Collections.IEnumerator GetEnumerator() => Children.ToArray().GetEnumerator();

    /// <summary>Makes room for <paramref name="more"/> children to come.</summary>
    internal void ReserveChildren(int more) => (_children ??= new()).EnsureCapacity(_children.Count + more);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent) return;
        // Starting at newParent itself also catches a transform being parented to itself. Without
        // this check a cycle would make every walk up the chain endless.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        // World values and active state must be read before the link changes, as they depend on
        // the old parent.
        var pos = position; var rot = rotation; var scl = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children?.Remove(this);
        _parent = newParent;
        if (newParent != null) (newParent._children ??= new()).Add(this);
        gameObject.SetSceneFromParent(newParent);
        if (worldPositionStays)
        {
            // Must come before the setters: they skip values equal to the current world pose, and
            // the stale cache still holds exactly that pose, so the local values would never be
            // converted for the new parent.
            MarkDirty();
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // Divides out the parent's scale for each axis: a world scale of 6 under a parent
            // scaled by 2 becomes a local 3. Where the parent's scale is practically zero, the
            // world value is kept as the local one.
            localScale = new Vector3(Div(scl.x, ps.x), Div(scl.y, ps.y), Div(scl.z, ps.z));
        }
        else MarkDirty();
        bool nowActive = gameObject.activeInHierarchy;
        // Reported last, when links, scene and pose are all in their new state.
        if (wasActive != nowActive) EngineRuntime.World.OnHierarchyActiveChanged(gameObject, nowActive);

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    /// <summary>
    /// Changes the links only. Cycle check, cache marking, scene and active state are left to the
    /// caller.
    /// </summary>
    internal void SetParentRaw(Transform? p)
    {
        _parent?._children?.Remove(this);
        _parent = p;
        if (p != null) (p._children ??= new()).Add(this);
    }

    /// <summary>
    /// A root has no parent list, so its place among the scene's roots is used.
    /// </summary>
    public int GetSiblingIndex() => _parent != null ? _parent.Children.IndexOf(this) : gameObject.scene.Roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.Children;
        if (list == null)
        {
            var roots = gameObject.scene.Roots;
            roots.Remove(gameObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
            return;
        }
        list.Remove(this);
        // Clamped against the count after removal: in A, B, C, moving A to 5 clamps to 2 and gives
        // B, C, A. This is what lets SetAsLastSibling pass int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Version++;
        AnyChangeStamp++;
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a child by name; "a/b" walks down the path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name is taken and there is no going back: if two children
            // are called "a", "a/b" looks only under the first.
            foreach (var c in t.Children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other) { for (var t = this; t != null; t = t._parent) if (t == other) return true; return false; }
    /// <summary>
    /// Walks a copy because SetParent removes each child from the list.
    /// </summary>
    public void DetachChildren() { foreach (var c in Children.ToArray()) c.SetParent(null, true); }

    // Setting a value the transform already has changes nothing: no version bump, nothing below
    // marked, so the drawing and collider caches of a whole board stay valid.
    public Vector3 localPosition { get => _localPosition; set { if (Same(_localPosition, value)) return; _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized before the comparison, so a scaled copy of the same rotation usually isn't taken
    /// as a change.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { var q = value.normalized; if (Same(_localRotation, q)) return; _localRotation = q; MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { if (Same(_localScale, value)) return; _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // The comparison under a parent is made in world space, as converting an unchanged
            // position could round to a slightly different local one and mark everything below.
            if (_parent == null) localPosition = value;
            else if (!Same(position, value)) localPosition = _parent.InverseTransformPoint(value);
        }
    }
    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse is applied on the left
            // to get the local part.
            if (_parent == null) localRotation = value;
            else if (!Same(rotation, value)) localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }
    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }
    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    /// <summary>
    /// Builds the rotation afresh from the world axis, so any previous turn about that axis is
    /// lost.
    /// </summary>
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        var q = r.normalized;
        // Compares both values first and marks once, where two separate setters could walk the
        // subtree twice.
        if (Same(_localPosition, p) && Same(_localRotation, q)) return;
        _localPosition = p; _localRotation = q; MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return _worldPosition + _worldRotation * Vector3.Scale(_lossyScale, p); }
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        // Undoes TransformPoint in reverse order: move, rotate, then scale. Unrotated at x = 10
        // with scale 2, world x = 12 gives local (12 - 10) / 2 = 1. An axis with practically no
        // scale gives 0.
        var local = Quaternion.Inverse(_worldRotation) * (p - _worldPosition);
        return new Vector3(SafeDiv(local.x, _lossyScale.x), SafeDiv(local.y, _lossyScale.y), SafeDiv(local.z, _lossyScale.z));
    }
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector applies scale as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) { Refresh(); return _worldRotation * Vector3.Scale(_lossyScale, v); }

    public void Translate(Vector3 d, bool relativeToSelf = true) => position += relativeToSelf ? TransformDirection(d) : d;
    public void Rotate(Vector3 euler, bool relativeToSelf = true)
    {
        var q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the transform's own axes; on the left, as below,
        // about the world's.
        if (relativeToSelf) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }
    public void Rotate(Vector3 axis, float angle, bool relativeToSelf = true)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeToSelf) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the point, then turns the transform by the same angle so it keeps
        // its facing relative to the point.
        position = point + q * (position - point);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation is left alone.
        if (d.sqrMagnitude > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    // Exact comparisons: the operators of the vector types allow a tolerance, and a small real move must still count.
    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    private static bool Same(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>
    /// The global stamp goes up once per change, however many transforms lie below.
    /// </summary>
    private void MarkDirty() { AnyChangeStamp++; MarkDirtyDeep(); }
    private void MarkDirtyDeep()
    {
        // Doesn't stop at children that are already dirty, because Version must count this change
        // for them too.
        Version++;
        _dirty = true;
        if (_children == null) return;
        foreach (var c in _children) c.MarkDirtyDeep();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // The parent must be current first; the recursion climbs only as far as the nearest
            // clean ancestor.
            _parent.Refresh();
            _worldRotation = _parent._worldRotation * _localRotation;
            _lossyScale = Vector3.Scale(_parent._lossyScale, _localScale);
            // The parent's scale and rotation act on the local offset: under an unrotated parent
            // at x = 10 with scale 2, a local x of 1 lands at 10 + 2 * 1 = 12.
            _worldPosition = _parent._worldPosition + _parent._worldRotation * Vector3.Scale(_parent._lossyScale, _localPosition);
        }
        _dirty = false;
    }
}
