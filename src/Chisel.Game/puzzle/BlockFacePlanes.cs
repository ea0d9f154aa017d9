using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The auxiliary surfaces that tell which face of a block a touch met. One thin plate stands on
/// every grid plane of the board (x, y and z planes between and around the cells), on the
/// auxiliary layer. A block's face test casts a ray from the block's centre towards the touch and
/// meets first the plate of the face it leaves through; each plate is turned half a turn so that
/// the normal of that entry matches the plate's own direction of that face (up for the top face,
/// right for the right face, forward for the front face). Built once the board is set up, under
/// this object (never under the blocks' parent, whose children are the blocks).
/// </summary>
public sealed class BlockFacePlanes : Behaviour
{
    public const float Thickness = 0.02f;
    /// <summary>How far a plate reaches past the board's sides, so exits near an edge still meet one.</summary>
    public const float Overhang = 0.25f;

    public StageManager? stageManager;
    public int layer = 9;

    /// <summary>The plates built, x planes first, then y, then z.</summary>
    public readonly List<BoxCollider> Plates = new();

    protected override void Awake()
    {
        if (!stageManager) stageManager = GetComponent<StageManager>();
        if (stageManager && stageManager!.stage != null && !stageManager.HasNoStage) Build(stageManager.stage.StageSize);
    }

    /// <summary>Builds the plates for a grid of <paramref name="size"/> centred on this object.</summary>
    public void Build(Vector3Int size)
    {
        foreach (var p in Plates) if (p) Destroy(p.gameObject);
        Plates.Clear();
        var root = new GameObject("FacePlanes", transform) { layer = layer };
        float sx = size.x, sy = size.y, sz = size.z;
        var xTurn = Quaternion.Euler(0f, 180f, 0f);
        var yTurn = Quaternion.Euler(180f, 0f, 0f);
        for (int i = 0; i <= size.x; i++)
            Add(root.transform, "X" + i, new Vector3(i - sx * 0.5f, 0f, 0f), xTurn, new Vector3(Thickness, sy + 2 * Overhang, sz + 2 * Overhang));
        for (int j = 0; j <= size.y; j++)
            Add(root.transform, "Y" + j, new Vector3(0f, j - sy * 0.5f, 0f), yTurn, new Vector3(sx + 2 * Overhang, Thickness, sz + 2 * Overhang));
        for (int k = 0; k <= size.z; k++)
            Add(root.transform, "Z" + k, new Vector3(0f, 0f, k - sz * 0.5f), xTurn, new Vector3(sx + 2 * Overhang, sy + 2 * Overhang, Thickness));
    }

    private void Add(Transform parent, string name, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.localPosition = position;
        go.transform.localRotation = rotation;
        // The collider's size is taken in the plate's own (turned) frame: a half turn keeps the axes' extents.
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        Plates.Add(c);
    }
}
