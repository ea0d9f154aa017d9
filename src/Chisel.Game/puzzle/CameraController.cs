using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// Fits an orthographic camera, once when it starts, to a box (the bounds of
/// <see cref="CameraTarget"/> on the x/y plane) grown by UI margins given in reference-UI units:
/// the orthographic size is found in a few passes, since the margins' world size depends on it.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Most passes of the fit.</summary>
    public const int MaxPasses = 11;

    /// <summary>The box whose bounds (x and y) are the area to show.</summary>
    public BoxCollider? CameraTarget;
    public CanvasScaler? ReferenceCanvas;
    public RectOffset UiMargin = new();
    public Camera? camera;
    public int previousWidth, previousHeight;

    /// <summary>Passes the last fit took.</summary>
    public int Passes { get; private set; }

    protected override void Start()
    {
        camera = GetComponent<Camera>();
        UpdateCameraPosition();
    }

    private void UpdateCameraPosition()
    {
        if (!camera || !CameraTarget) return;
        float a = camera!.orthographicSize;
        float aspect = camera.aspect;
        var reference = CameraTarget!.bounds;
        Bounds box = reference;
        float b = a;
        for (int pass = 1; pass <= MaxPasses; pass++)
        {
            box = CalculateBounds(reference, a);
            b = box.size.x / box.size.y > aspect ? box.size.x / (2f * aspect) : box.size.y * 0.5f;
            Passes = pass;
            if (pass == MaxPasses || Mathf.Approximately(b, a)) break;
            a = b;
        }
        camera.orthographicSize = b;
        camera.transform.position = box.center - transform.forward;
    }

    /// <summary>The reference box grown by the UI margins, in world units for an orthographic size.</summary>
    public Bounds CalculateBounds(Bounds reference, float orthographicSize)
    {
        float s = CalculateScaleFactor(orthographicSize);
        int l = UiMargin.left, r = UiMargin.right, t = UiMargin.top, bt = UiMargin.bottom;
        var c = reference.center;
        var z = reference.size;
        var center = new Vector3(c.x + s * 0.5f * (r - l), c.y + s * 0.5f * (t - bt), c.z);
        var size = new Vector3(z.x + s * (l + r), z.y + s * (t + bt), z.z);
        return new Bounds(center, size);
    }

    /// <summary>World units that one reference-UI unit covers at an orthographic size.</summary>
    public float CalculateScaleFactor(float orthographicSize)
    {
        float w = Screen.width, h = Screen.height;
        var rr = ReferenceCanvas ? ReferenceCanvas!.referenceResolution : new Vector2(1080f, 1920f);
        float m = ReferenceCanvas ? ReferenceCanvas!.matchWidthOrHeight : 0.5f;
        return ((1f - m) * w + m * h) / (m * rr.y + (1f - m) * rr.x) / (h / (2f * orthographicSize));
    }
}
