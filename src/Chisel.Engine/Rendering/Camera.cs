namespace Chisel.Engine;

/// <summary>
/// A camera looking along its forward (+z). Perspective (vertical field of view in degrees) or
/// orthographic (size = half the view height in world units). Screen points have their origin
/// at the bottom-left, y up, in pixels of the screen (or of the target texture).
/// </summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = new();

    public bool orthographic;
    public float fieldOfView = 60f;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public bool clearColor = true;
    public float depth;
    /// <summary>Layers drawn by this camera, one bit per layer; -1 draws everything.</summary>
    public int cullingMask = -1;
    /// <summary>Normalised viewport rectangle on the screen.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Enabled)
            {
                if (c.destroyed || !c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static Camera[] allCameras => Enabled.Where(c => !c.destroyed && c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => Enabled.Count;

    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);

    /// <summary>Fills <paramref name="into"/> with the enabled cameras, lowest depth first, without allocating.</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Enabled) if (!c.destroyed && c.isActiveAndEnabled) into.Add(c);
        // Insertion sort keeps equal depths in enabling order (a stable sort, no allocation).
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i]; int j = i - 1;
            while (j >= 0 && ByDepth(into[j], c) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
        return into.Count;
    }

    protected internal override void OnEnable() { if (!Enabled.Contains(this)) Enabled.Add(this); }
    protected internal override void OnDisable() => Enabled.Remove(this);
    protected internal override void OnDestroy() => Enabled.Remove(this);
    internal static void ResetAll() => Enabled.Clear();

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, (int)(Screen.width * rect.width));
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, (int)(Screen.height * rect.height));
    private float PixelX => targetTexture != null ? 0 : Screen.width * rect.x;
    private float PixelY => targetTexture != null ? 0 : Screen.height * rect.y;
    public float aspect => pixelWidth / (float)pixelHeight;

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    private void Extents(out float halfW, out float halfH, float distance)
    {
        if (orthographic) { halfH = orthographicSize; }
        else halfH = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad) * distance;
        halfW = halfH * aspect;
    }

    /// <summary>A ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = (screen.x - PixelX) / pixelWidth * 2f - 1f;
        float ny = (screen.y - PixelY) / pixelHeight * 2f - 1f;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            Extents(out float hw, out float hh, 1f);
            var origin = pos + rot * new Vector3(nx * hw, ny * hh, nearClipPlane);
            return new Ray(origin, rot * Vector3.forward);
        }
        Extents(out float w, out float h, 1f);
        var dirCam = new Vector3(nx * w, ny * h, 1f);
        return new Ray(pos + rot * (dirCam * nearClipPlane), rot * dirCam);
    }

    /// <summary>Screen position of a world point; z is the distance along the camera's forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Quaternion.Inverse(transform.rotation) * (world - transform.position);
        float nx, ny;
        if (orthographic)
        {
            Extents(out float hw, out float hh, 1f);
            nx = p.x / hw; ny = p.y / hh;
        }
        else
        {
            if (MathF.Abs(p.z) < 1e-6f) return new Vector3(float.NaN, float.NaN, p.z);
            Extents(out float w, out float h, 1f);
            nx = p.x / (p.z * w); ny = p.y / (p.z * h);
        }
        return new Vector3(PixelX + (nx + 1f) * 0.5f * pixelWidth, PixelY + (ny + 1f) * 0.5f * pixelHeight, p.z);
    }

    /// <summary>World point at a screen position; z is the distance along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float nx = (screen.x - PixelX) / pixelWidth * 2f - 1f;
        float ny = (screen.y - PixelY) / pixelHeight * 2f - 1f;
        var rot = transform.rotation;
        if (orthographic)
        {
            Extents(out float hw, out float hh, 1f);
            return transform.position + rot * new Vector3(nx * hw, ny * hh, screen.z);
        }
        Extents(out float w, out float h, 1f);
        return transform.position + rot * new Vector3(nx * w * screen.z, ny * h * screen.z, screen.z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3((s.x - PixelX) / pixelWidth, (s.y - PixelY) / pixelHeight, s.z);
    }
    public Ray ViewportPointToRay(Vector3 v) => ScreenPointToRay(new Vector3(PixelX + v.x * pixelWidth, PixelY + v.y * pixelHeight, 0));
}

/// <summary>An off-screen image a camera can draw into (model previews shown in the UI).</summary>
public sealed class RenderTexture
{
    public int width { get; }
    public int height { get; }
    /// <summary>Bumped when a host re-renders it.</summary>
    public int Version { get; set; }
    /// <summary>The host's own handle for it (the desktop's GPU texture).</summary>
    public object? HostHandle { get; set; }
    public RenderTexture(int width, int height) { this.width = Math.Max(1, width); this.height = Math.Max(1, height); }
}
