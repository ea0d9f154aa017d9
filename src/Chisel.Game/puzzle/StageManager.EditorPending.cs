using Chisel.Engine;

namespace Game.Scripts;

// The stage editor is not in this build yet: the puzzle input's editor taps call these entry
// points, which only say so (the editor set-up hook stays unhandled, so a stage is played). The
// file goes when StageManager.Editor.cs brings the editor.
public sealed partial class StageManager
{
    public void EditModeAddHint(PicBox box, int axis) => Log.Warning("The stage editor is not available in this build.");
    public void EditModeRemoveHint(PicBox box, int axis) => Log.Warning("The stage editor is not available in this build.");
    public void AddNonVoxBlock(PicBox hitBox, Vector3Int direction) => Log.Warning("The stage editor is not available in this build.");
    public void RemoveBlock(PicBox hitBox) => Log.Warning("The stage editor is not available in this build.");
}
