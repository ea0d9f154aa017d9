using Chisel.Engine;

namespace Game.Scripts;

// Line selection and slicing are not in this build yet: the set-up and the puzzle input already
// call these entry points, which do nothing. The file goes when StageManager.Slicing.cs brings them.
public sealed partial class StageManager
{
    public void UpdateManualSelection((PicBox box, PicBox.HitDirection hitDirection) ctx) { }
    public void ManualRowColSelection() => Log.Warning("The row and column selection is not available in this build.");
    public void StartSelectRotation() => Log.Warning("The selection roulette is not available in this build.");
    public void StopSelectRotation() => selectRotationActivated = false;
    public void HideBlocks(float rawX, float rawY, float rawZ) { }
}
