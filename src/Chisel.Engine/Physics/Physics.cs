namespace Chisel.Engine;

/// <summary>
/// Ray casts against the enabled colliders of active objects. A hit is the nearest entry point
/// within the length, on the layers of the mask (a bit per layer: <c>LayerMask.GetMask("Blocks")</c>
/// includes, <c>~mask</c> excludes). A ray that starts inside a collider does not hit that
/// collider. The normal is the single face axis of the box entered (at an edge or a corner, one
/// of the faces that meet there). Casting allocates nothing.
/// </summary>
public static class Physics
{
    /// <summary>The layer bit that the default mask leaves out (layer 2, "Ignore Raycast").</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast": the mask of a cast that names none.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    internal static readonly PhysicsWorld World = new();

    static Physics() => EngineRuntime.Booted += () => { World.Clear(); Collider.ShapeRebuilds = 0; };

    /// <summary>Number of colliders taking part in casts.</summary>
    public static int colliderCount => World.Count;

    /// <summary>
    /// How many times a collider's world shape has been rebuilt (it joined, moved or changed
    /// shape) since the engine booted. A frame in which nothing moved adds none.
    /// </summary>
    public static int colliderShapeRebuilds => Collider.ShapeRebuilds;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(origin, direction.normalized, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Cast(origin, direction.normalized, maxDistance, layerMask, out _);

    /// <summary>Casts from a camera through a screen point (pixels, origin bottom-left), as <see cref="Camera.ScreenPointToRay"/> gives it.</summary>
    public static bool RaycastFromScreen(Camera camera, Vector2 screenPoint, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (!camera) return false;
        var ray = camera.ScreenPointToRay(screenPoint);
        return Cast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);
    }

    /// <summary>Every collider the ray enters within the length, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        if (!Valid(ray.direction, maxDistance)) return Array.Empty<RaycastHit>();
        World.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, list);
        return list.ToArray();
    }

    private static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Valid(direction, maxDistance)) return false;
        return World.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    private static bool Valid(Vector3 direction, float maxDistance) =>
        direction.sqrMagnitude > 1e-12f && !float.IsNaN(maxDistance) && maxDistance >= 0f
        && float.IsFinite(direction.x) && float.IsFinite(direction.y) && float.IsFinite(direction.z);
}
