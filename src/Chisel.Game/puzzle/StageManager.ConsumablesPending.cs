using Chisel.Engine;

namespace Game.Scripts;

// The consumable tools are not in this build yet: the puzzle input already calls these entry
// points, and each only says so. The file goes when StageManager.Consumables.cs brings the tools.
public sealed partial class StageManager
{
    public void ClearZeros() => NotYet("bomb");
    public void RandomSculpt() => NotYet("random sculpt");
    public void PreciseSculptStart() => NotYet("precise sculpt");
    public void PreciseSculptBlink(PicBox box) { }
    public void PreciseSculptBreak() { }
    public void PreciseSculptCancel() { }
    public void Manual() => NotYet("manual");

    private static void NotYet(string tool) => Log.Warning($"The {tool} is not available in this build.");
}
