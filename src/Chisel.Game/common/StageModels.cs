using System.Runtime.CompilerServices;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The finished model of a stage, built from its object cells in the stage's paint colour: what the
/// level-complete screen turns, what the stage panel previews and what stands in a world as scenery.
/// One mesh per stage asset for the whole run; every copy shares it.
/// </summary>
public static class StageModels
{
    private static readonly ConditionalWeakTable<StageDescription, Mesh> Meshes = new();

    /// <summary>The stage's paint colour, or <see cref="DefaultPaint"/> when it has none (alpha 0).</summary>
    public static Color PaintOf(StageDescription stage) =>
        stage.PaintColor.a <= 0f ? Palette.ModelPaint : new Color(stage.PaintColor.r, stage.PaintColor.g, stage.PaintColor.b, 1f);

    /// <summary>The model's mesh, centred on the origin, one unit per cell; built once per stage.</summary>
    public static Mesh MeshOf(StageDescription stage)
    {
        if (Meshes.TryGetValue(stage, out var mesh)) return mesh;
        var cells = stage.BelongsToObject;
        var paint = PaintOf(stage);
        int minY = int.MaxValue, maxY = int.MinValue;
        foreach (var c in cells) { minY = Math.Min(minY, c.y); maxY = Math.Max(maxY, c.y); }
        var colors = new List<Color>(cells.Count);
        foreach (var c in cells)
        {
            // A slight lift towards the top keeps a one-colour model readable.
            float t = maxY > minY ? (c.y - minY) / (float)(maxY - minY) : 0.5f;
            float k = 0.9f + 0.2f * t;
            colors.Add(new Color(Math.Min(1f, paint.r * k), Math.Min(1f, paint.g * k), Math.Min(1f, paint.b * k), 1f));
        }
        mesh = VoxelMesh.Build(cells, colors, name: stage.stageName + " model");
        Meshes.AddOrUpdate(stage, mesh);
        return mesh;
    }

    /// <summary>The model's size in cells (1 on each axis for a stage without object cells).</summary>
    public static Vector3 SizeOf(StageDescription stage)
    {
        if (stage.BelongsToObject.Count == 0) return Vector3.one;
        var mn = stage.BelongsToObject[0];
        var mx = mn;
        foreach (var c in stage.BelongsToObject)
        {
            mn = new Vector3Int(Math.Min(mn.x, c.x), Math.Min(mn.y, c.y), Math.Min(mn.z, c.z));
            mx = new Vector3Int(Math.Max(mx.x, c.x), Math.Max(mx.y, c.y), Math.Max(mx.z, c.z));
        }
        return new Vector3(mx.x - mn.x + 1, mx.y - mn.y + 1, mx.z - mn.z + 1);
    }

    /// <summary>
    /// A new object showing the stage's model under <paramref name="parent"/>, on <paramref name="layer"/>:
    /// a mesh renderer with a material of its own (so one copy can be tinted or faded alone).
    /// </summary>
    public static GameObject Build(StageDescription stage, Transform? parent = null, int layer = 0, string? name = null)
    {
        var go = new GameObject(name ?? stage.stageName + " Model", parent) { layer = layer };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = MeshOf(stage);
        renderer.sharedMaterial = stage.meshMaterial ?? new Material(stage.stageName + " Model");
        return go;
    }

    /// <summary>The stage's finished-model template: the asset's own when it has one, else one built from its cells.</summary>
    public static Template FinishedModelOf(StageDescription stage) =>
        stage.FinishedModel ??= new Template(stage.stageName + " Finished Model", go =>
        {
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshOf(stage);
            r.sharedMaterial = stage.meshMaterial ?? new Material(stage.stageName + " Model");
        });
}
