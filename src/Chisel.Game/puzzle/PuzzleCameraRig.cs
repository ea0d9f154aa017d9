using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The puzzle scene's camera and slicing-handle wiring: the orbit camera's scene values, the two
/// handles' components and their shared drag surface, and the binding of the end-of-stage view
/// to the win.
/// </summary>
public static class PuzzleCameraRig
{
    /// <summary>Layer of the handles' drag surface: neither drawn nor met by the pointer callbacks or the blocks' face test.</summary>
    public const int SliceSurfaceLayer = 12;

    /// <summary>Sets the camera's scene values and makes the handles draggable.</summary>
    public static void Wire(PuzzleOrbitCamera orbit, OrbitRig rig, RigZoom zoom, TargetGroup group, Camera camera,
        StageManager manager, GameInput input, GameObject handleX, GameObject handleZ)
    {
        orbit._freeLookRig = rig;
        orbit._recomposer = zoom;
        orbit._targetGroup = group;
        orbit._stageManager = manager;
        rig.targetGroup = group;
        // A finger moving down lifts the camera over the board, as if dragging the board's near side down.
        rig.yAxis.invert = true;
        // The pinch step is larger than the bare default so that a wheel notch is felt; the scene's
        // starting zoom leaves the start step (one step added) at 1.1.
        orbit._sensivity = 0.4f;
        zoom.zoomScale = 0.7f;
        camera.cullingMask &= ~(1 << SliceSurfaceLayer);

        var surface = new GameObject("SliceDragSurface", manager.transform) { layer = SliceSurfaceLayer };
        surface.AddComponent<BoxCollider>().size = new Vector3(400f, 400f, 0.02f);
        surface.SetActive(false);

        var x = Crystal(handleX, Axis.X, orbit, camera, manager, input, surface);
        var z = Crystal(handleZ, Axis.Z, orbit, camera, manager, input, surface);
        x._otherCrystal = z;
        z._otherCrystal = x;

        manager.gameObject.AddComponent<EndLevelCamBinding>().Bind(manager, orbit);
    }

    private static CrystalComponent Crystal(GameObject handle, Axis axis, PuzzleOrbitCamera orbit, Camera camera,
        StageManager manager, GameInput input, GameObject surface)
    {
        var c = handle.AddComponent<CrystalComponent>();
        c._snapAxis = axis;
        c._input = input;
        c._cameraRotation = orbit;
        c.camera = camera;
        c.auxiliarLayer = 1 << SliceSurfaceLayer;
        c._stageManager = manager;
        c.dragSurface = surface;
        return c;
    }
}

/// <summary>Starts the orbit camera's end-of-stage view once, when the stage is won (the win sets the stage manager's finished flag).</summary>
public sealed class EndLevelCamBinding : Behaviour
{
    private StageManager? _manager;
    private PuzzleOrbitCamera? _orbit;
    private bool _done;

    public void Bind(StageManager manager, PuzzleOrbitCamera orbit) { _manager = manager; _orbit = orbit; }

    protected override void LateUpdate()
    {
        if (_done || !_manager || !_orbit || !_manager!.finished) return;
        _done = true;
        _orbit!.StartEndLevelCam();
    }
}
