using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The exchange record of a stage shape: grid size and object cells. The three hint lists are
/// part of the record but nothing fills them.
/// </summary>
public sealed class StageData
{
    public Vector3Int StageSize;
    public List<Vector3Int>? BelongsToObject;
    public List<Vector3Int>? Xhints;
    public List<Vector3Int>? Yhints;
    public List<Vector3Int>? Zhints;
}
