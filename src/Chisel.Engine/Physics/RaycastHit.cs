namespace Chisel.Engine;

/// <summary>What a ray cast hit: the collider, the world point, the face normal (always one box axis) and the distance from the ray's origin.</summary>
public struct RaycastHit
{
    private Collider? _collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Vector3 point;
    public Vector3 normal;
    public float distance;

    /// <summary>The collider hit; null when nothing was hit (or the collider has been destroyed since).</summary>
    public readonly Collider? collider => _collider ? _collider : null;
    public readonly Transform? transform => collider?.transform;
    public readonly GameObject? gameObject => collider?.gameObject;

    public override readonly string ToString() => $"{(_collider ? _collider!.name : "nothing")} at {point}, normal {normal}, distance {distance:0.###}";
}
