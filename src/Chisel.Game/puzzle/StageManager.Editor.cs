using System.Globalization;
using Chisel.Engine;
using Chisel.Game;

namespace Game.Scripts;

// The puzzle scene as a stage editor: with the scene state's EditMode on, the stage manager puts
// the edited stage on the board, shows the editor's bar instead of the play HUD, and lets the
// author add and remove extra blocks and line hints; every change goes straight into the asset,
// and EditModeSave writes it back to its file.
public sealed partial class StageManager
{
    /// <summary>The file the editor saves the edited stage to (taken from the launch options when not set).</summary>
    public string? EditSavePath;

    private bool IsEditing => State != null && State.EditMode;

    // ------------------------------------------------------------------ set-up

    partial void EditModeSetUp(ref bool handled)
    {
        handled = true;
        Log.Info("EDIT MODE AWAKE");
        // The editor edits its own asset; without one it takes the stage named on the command line.
        EmptyStageDescription ??= stage;
        stage = EmptyStageDescription;
        if (stage == null) return;
        if (!CheckStage()) { GoBack(); return; }
        EditSavePath ??= StageSaveTarget.Resolve(stage, GameSetup.Launch.StagePath);

        if (!tutorialMode)
        {
            SetActive(selectedToolButton, false);
            SetActive(consumablesButton, false);
            SetActive(hammerCounter, false);
            SetActive(unselectedToolButton, false);
            SetActive(consumableCounter, false);
        }
        CreateStageBlocks();
        AssignStageBlocks();
        if (HealthBar) HealthBar!.gameObject.SetActive(false);
        if (EditModeToolBar) EditModeToolBar!.SetActive(true);
    }

    private static void SetActive(GameObject? go, bool on) { if (go) go!.SetActive(on); }

    partial void EditModeRecountHint(PicBox box, int axis) => EditModeAddHint(box, axis);

    /// <summary>True when the cell lies inside the edited stage's grid.</summary>
    public bool IsInsideGrid(Vector3Int pos) => stage != null && stage.IsInsideGrid(pos);

    // ------------------------------------------------------------------ blocks

    /// <summary>Adds an extra block in the cell next to <paramref name="hitBox"/> in <paramref name="direction"/> (the touched face's outward normal).</summary>
    public void AddNonVoxBlock(PicBox hitBox, Vector3Int direction)
    {
        if (stage == null) return;
        var pos = hitBox.Position + direction;
        if (!IsInsideGrid(pos)) return;
        // A handle or a neighbour can hide the slot's own block from the tap: never stack two blocks in one cell.
        if (matrix[pos.x, pos.y, pos.z] != null)
        {
            Log.Warning($"The cell {pos} already holds a block; nothing is added.", this);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Adding Block {0}", pos));
        var s = stage.StageSize;
        var translate = new Vector3((s.x - 1) * 0.5f, (s.y - 1) * 0.5f, (s.z - 1) * 0.5f);
        InstantiatePicBox(pos, translate, s, out var position, out var box);
        if (box == null) return;
        box.transform.localPosition = position;
        box.transform.localRotation = Quaternion.identity;
        box.IsBroken = false;
        box.BelongsToObject = false;
        box.SetColor(_mainColor);
        box.gameObject.SetActive(true);
        box.DisableHintsX();
        box.DisableHintsY();
        box.DisableHintsZ();
        EmptyStageDescription?.AdditionalObject.Add(pos);
        RecountLinesThrough(box);
    }

    /// <summary>Turns the block in the cell next to <paramref name="hitBox"/> into a standing extra block. No caller in the game.</summary>
    public void AddBlock(PicBox hitBox, Vector3Int direction)
    {
        var pos = hitBox.Position + direction;
        if (!IsInsideGrid(pos)) return;
        var box = matrix[pos.x, pos.y, pos.z];
        if (box == null) return;
        box.IsBroken = false;
        box.BelongsToObject = false;
        box.gameObject.SetActive(true);
        RecountLinesThrough(box);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Adding Block {0}", pos));
    }

    /// <summary>Removes an extra block; a block of the object is never removed.</summary>
    public void RemoveBlock(PicBox hitBox)
    {
        if (hitBox.BelongsToObject) return;
        var pos = hitBox.Position;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Removing block {0}", pos));
        hitBox.IsBroken = true;
        hitBox.gameObject.SetActive(false);
        // The slot reads as empty at once, so the recount below no longer sees the removed block
        // between two runs of the object.
        if (BoxAt(pos) == hitBox) matrix[pos.x, pos.y, pos.z] = null;
        if (IsEditing)
        {
            EmptyStageDescription?.AdditionalObject.RemoveAll(c => c == pos);
            Destroy(hitBox);
        }
        RecountLinesThrough(hitBox);
    }

    /// <summary>
    /// Counts again and stores every hinted line through the block's cell (x, then y, then z): a
    /// change of one cell changes exactly those three lines.
    /// </summary>
    private void RecountLinesThrough(PicBox box)
    {
        if (stage == null) return;
        var p = box.Position;
        for (int axis = 0; axis < 3; axis++)
            if (stage.HintsOf(axis).ContainsKey(LineKey(axis, p))) EditModeAddHint(box, axis);
    }

    /// <summary>The key of the line through a cell in its axis's hint map: (y, z) for x, (x, z) for y, (x, y) for z.</summary>
    public static Vector2Int LineKey(int axis, Vector3Int cell) => axis switch
    {
        0 => new Vector2Int(cell.y, cell.z),
        1 => new Vector2Int(cell.x, cell.z),
        _ => new Vector2Int(cell.x, cell.y),
    };

    // ------------------------------------------------------------------ hints

    /// <summary>Adds or refreshes the hint of the line through <paramref name="box"/> along axis 0 (x), 1 (y) or 2 (z).</summary>
    public void EditModeAddHint(PicBox box, int axis)
    {
        Log.Info("Add Hint " + box.Position + " " + axis.ToString(CultureInfo.InvariantCulture), box);
        SetHint(axis, box.Position, true);
    }

    /// <summary>Removes the hint of the line through <paramref name="box"/> along an axis.</summary>
    public void EditModeRemoveHint(PicBox box, int axis)
    {
        Log.Info("Remove Hint " + box.Position + " " + axis.ToString(CultureInfo.InvariantCulture), box);
        SetHint(axis, box.Position, false);
    }

    private void SetHint(int axis, Vector3Int coord, bool addHint)
    {
        switch (axis)
        {
            case 0: SetHintOnXAxis(coord, addHint); break;
            case 1: SetHintOnYAxis(coord, addHint); break;
            case 2: SetHintOnZAxis(coord, addHint); break;
        }
    }

    private void SetHintOnXAxis(Vector3Int coord, bool addHint) => SetHintOnAxis(0, coord, addHint);
    private void SetHintOnYAxis(Vector3Int coord, bool addHint) => SetHintOnAxis(1, coord, addHint);
    private void SetHintOnZAxis(Vector3Int coord, bool addHint) => SetHintOnAxis(2, coord, addHint);

    /// <summary>The cell at index <paramref name="i"/> of the line through <paramref name="coord"/> along an axis.</summary>
    private static Vector3Int CellOf(int axis, Vector3Int coord, int i) => axis switch
    {
        0 => new Vector3Int(i, coord.y, coord.z),
        1 => new Vector3Int(coord.x, i, coord.z),
        _ => new Vector3Int(coord.x, coord.y, i),
    };

    /// <summary>What a slot counts as: empty, a standing object block, or anything else (extra, broken).</summary>
    private static StageCell KindOf(PicBox? b) =>
        b == null ? StageCell.Empty : !b.IsBroken && b.BelongsToObject ? StageCell.Object : StageCell.Extra;

    /// <summary>
    /// Counts the line (or, to remove the hint, takes -1), stores the value under the line's key
    /// (or removes the key), and pushes it onto every block of the line.
    /// </summary>
    private void SetHintOnAxis(int axis, Vector3Int coord, bool addHint)
    {
        if (stage == null) return;
        var s = stage.StageSize;
        int length = axis == 0 ? s.x : axis == 1 ? s.y : s.z;
        if (!stage.IsInsideGrid(CellOf(axis, coord, 0))) return;
        var map = stage.HintsOf(axis);
        var key = LineKey(axis, coord);
        int value;
        if (addHint)
        {
            Span<StageCell> line = length <= 256 ? stackalloc StageCell[length] : new StageCell[length];
            for (int i = 0; i < length; i++) line[i] = KindOf(BoxAt(CellOf(axis, coord, i)));
            value = StageHints.ValueOf(line);
            map[key] = value;
        }
        else
        {
            value = StageHints.NoHint;
            map.Remove(key);
        }
        for (int i = 0; i < length; i++)
        {
            var b = BoxAt(CellOf(axis, coord, i));
            if (b == null) continue;
            switch (axis)
            {
                case 0: b.SetHintX(addHint, value); break;
                case 1: b.SetHintY(addHint, value); break;
                default: b.SetHintZ(addHint, value); break;
            }
        }
    }

    // ------------------------------------------------------------------ save

    /// <summary>
    /// Writes the edited stage back to its file (<see cref="EditSavePath"/>): the shape (grid size,
    /// cells and hints) goes into the stage as the file holds it, so every other field of the file
    /// stays as authored. True when the file was written; a failure is logged and leaves the old file whole.
    /// </summary>
    public bool EditModeSave()
    {
        var edited = EmptyStageDescription;
        if (!IsEditing || edited == null)
        {
            Log.Warning("Only the stage editor saves a stage; nothing was written.", this);
            return false;
        }
        if (string.IsNullOrWhiteSpace(EditSavePath))
        {
            Log.Error($"The stage \"{edited.stageName}\" has no file to save to (start the editor with --stage PATH); nothing was written.", this);
            return false;
        }
        try
        {
            StageFileWriter.Write(StageSaveTarget.Merge(edited, EditSavePath!), EditSavePath!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The stage could not be saved to \"{EditSavePath}\": {ex.Message}", this);
            return false;
        }
        Log.Info($"Saved the stage \"{edited.stageName}\" to \"{EditSavePath}\".", this);
        return true;
    }
}
