using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Authoring.Stages;

/// <summary>
/// Turns a stage's model a quarter turn about an axis: the grid size, the object and extra cells,
/// the hint maps and the imported model all together, so a valid stage stays valid. About an
/// axis a the next axis b takes the old values of the one after it, c, and c the old b reversed:
/// about x the old z becomes up (y), about y the old x becomes z, about z the old y becomes x.
/// </summary>
public static class StageTurn
{
    /// <summary>"x", "y" or "z" as 0, 1, 2; -1 for anything else.</summary>
    public static int AxisOf(string name) => name switch { "x" or "X" => 0, "y" or "Y" => 1, "z" or "Z" => 2, _ => -1 };

    /// <summary>Turns the stage <paramref name="quarters"/> quarter turns (negative: the other way).</summary>
    public static void Turn(StageDescription stage, int axis, int quarters = 1)
    {
        if (axis < 0 || axis > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "An axis is 0, 1 or 2.");
        int n = ((quarters % 4) + 4) % 4;
        for (int i = 0; i < n; i++) TurnOnce(stage, axis);
    }

    /// <summary>Where a cell of a box of <paramref name="size"/> goes in one quarter turn about the axis.</summary>
    public static Vector3Int TurnCell(Vector3Int cell, Vector3Int size, int axis)
    {
        int b = (axis + 1) % 3, c = (axis + 2) % 3;
        var turned = cell;
        turned[b] = cell[c];
        turned[c] = size[b] - 1 - cell[b];
        return turned;
    }

    /// <summary>The box size after one quarter turn about the axis.</summary>
    public static Vector3Int TurnSize(Vector3Int size, int axis)
    {
        int b = (axis + 1) % 3, c = (axis + 2) % 3;
        var turned = size;
        turned[b] = size[c];
        turned[c] = size[b];
        return turned;
    }

    private static void TurnOnce(StageDescription stage, int axis)
    {
        int b = (axis + 1) % 3, c = (axis + 2) % 3;
        var axes = new int[3];
        axes[axis] = axis;
        axes[b] = c;
        axes[c] = b;
        Apply(stage, axes, (p, size) => TurnCell(p, size, axis), size => TurnSize(size, axis));
    }

    /// <summary>
    /// Reads a z-up model (as MagicaVoxel keeps it) the game's way up: its z becomes y and its y
    /// becomes z, so it stands on its feet with the side MagicaVoxel's front view shows facing the
    /// camera. The import takes the axes as stored, which views the model from below in a world of
    /// the other handedness; exchanging y and z undoes both, so the model is not mirrored either.
    /// </summary>
    public static void StandUpright(StageDescription stage) =>
        Apply(stage, new[] { 0, 2, 1 }, (p, _) => new Vector3Int(p.x, p.z, p.y), size => new Vector3Int(size.x, size.z, size.y));

    /// <summary>Moves every cell, hint and the imported model; <paramref name="axes"/>[old axis] is the new axis of its lines.</summary>
    private static void Apply(StageDescription stage, int[] axes, Func<Vector3Int, Vector3Int, Vector3Int> move, Func<Vector3Int, Vector3Int> resize)
    {
        var size = stage.StageSize;
        stage.BelongsToObject = stage.BelongsToObject.Select(p => move(p, size)).ToList();
        stage.AdditionalObject = stage.AdditionalObject.Select(p => move(p, size)).ToList();

        // A hint counts blocks and runs, which do not depend on the line's direction.
        var maps = new Dictionary<Vector2Int, int>[3];
        for (int i = 0; i < 3; i++) maps[i] = new Dictionary<Vector2Int, int>();
        for (int lineAxis = 0; lineAxis < 3; lineAxis++)
        {
            int newAxis = axes[lineAxis];
            foreach (var (key, value) in stage.HintsOf(lineAxis))
            {
                var cell = move(StageGrid.LineCell(lineAxis, key, 0), size);
                maps[newAxis][StageGrid.KeyOf(newAxis, cell)] = value;
            }
        }
        stage.Xhints = maps[0];
        stage.Yhints = maps[1];
        stage.Zhints = maps[2];
        stage.StageSize = resize(size);
        stage._centerPosition = resize(stage._centerPosition);

        if (stage._voxMatrix is { } m)
        {
            // The model is the first _voxStageSize cells of the matrix (all of it after an import).
            var dims = new Vector3Int(m.GetLength(0), m.GetLength(1), m.GetLength(2));
            var vs = stage._voxStageSize;
            bool boxOk = vs.x > 0 && vs.y > 0 && vs.z > 0 && vs.x <= dims.x && vs.y <= dims.y && vs.z <= dims.z;
            var msize = boxOk ? vs : dims;
            var ts = resize(msize);
            var turned = new bool[ts.x, ts.y, ts.z];
            for (int i = 0; i < msize.x; i++)
                for (int j = 0; j < msize.y; j++)
                    for (int k = 0; k < msize.z; k++)
                        if (m[i, j, k])
                        {
                            var t = move(new Vector3Int(i, j, k), msize);
                            turned[t.x, t.y, t.z] = true;
                        }
            stage._voxMatrix = turned;
            stage._voxStageSize = ts;
        }
        else stage._voxStageSize = resize(stage._voxStageSize);
    }
}
