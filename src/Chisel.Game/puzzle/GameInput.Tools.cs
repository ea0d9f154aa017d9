using Chisel.Engine;

namespace Game.Scripts;

// What the consumable tools and the stage editor need from the puzzle input.
public sealed partial class GameInput
{
    /// <summary>
    /// Disarms the precise sculpt on the input's side (armed, previewing and the block under the
    /// finger): the stage manager calls it whenever a sculpt is solved or cancelled.
    /// </summary>
    public void ClearSculpt()
    {
        sculpting = false;
        sculptBoxesBlinking = false;
        sculptHitBox = null;
    }

    /// <summary>
    /// The outward face direction of a hit normal (in the board's space) as a whole-number step: the
    /// dominant axis with its sign, so a normal of 0.99999994 still counts as 1. A zero normal gives zero.
    /// </summary>
    public static Vector3Int FaceDirectionOf(Vector3 n)
    {
        float ax = MathF.Abs(n.x), ay = MathF.Abs(n.y), az = MathF.Abs(n.z);
        if (ax == 0f && ay == 0f && az == 0f) return Vector3Int.zero;
        if (ax >= ay && ax >= az) return new Vector3Int(MathF.Sign(n.x), 0, 0);
        if (ay >= az) return new Vector3Int(0, MathF.Sign(n.y), 0);
        return new Vector3Int(0, 0, MathF.Sign(n.z));
    }

    /// <summary>The editor action a tap on a block carries out now, as its bar names it.</summary>
    public string EditActionName => hintMode
        ? (tool == Tools.SimpleHammer ? "Remove hint" : "Add hint")
        : (tool == Tools.PaintBrush ? "Add block" : "Remove block");
}
