using Chisel.Engine;

namespace Game.Scripts;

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
