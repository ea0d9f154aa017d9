using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The stage editor's wireframe of the stage box: the 12 edges of the grid drawn as lines for
/// every camera, in this object's frame (it sits on the stage manager, whose board is centred on
/// its origin), while the editor is on.
/// </summary>
public sealed class DrawOverlayStageCanvas : LineDrawer
{
    public StageManager? _manager;
    /// <summary>Line thickness in screen pixels.</summary>
    public float _lineThickness = 100f;
    public Color _lineColor = new(0f, 0f, 0f, 1f);

    protected override void Awake()
    {
        if (!_manager) _manager = GetComponent<StageManager>();
    }

    protected override void DrawShapes(Camera cam)
    {
        if (!_manager || _manager!.State == null || _manager.stage == null || !_manager.State.EditMode) return;
        using (Lines.Command(cam))
        {
            Lines.Thickness = _lineThickness;
            Lines.Color = _lineColor;
            Lines.Frame = transform;
            var s = _manager.stage.StageSize;
            var h = new Vector3(s.x * 0.5f, s.y * 0.5f, s.z * 0.5f);
            Lines.WireBox(-h, h);
        }
    }
}
