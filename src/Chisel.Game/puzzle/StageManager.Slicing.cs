using System.Collections;
using Chisel.Engine;

namespace Game.Scripts;

// Line selection and slicing: the row/column mode (a held finger highlights the column or row of
// the touched block), the selection roulette (a random group highlighted every half second until
// the stop button) and the slicing handles' cut (the layers beyond the handles hidden).
public sealed partial class StageManager
{
    /// <summary>Seconds a roulette pick stays highlighted.</summary>
    public const float RouletteStepSeconds = 0.5f;

    /// <summary>Turns the row/column mode on through the puzzle input. Bound in the scene.</summary>
    public void ManualRowColSelection()
    {
        if (gameInput) gameInput!.StartManualSelection();
    }

    /// <summary>
    /// The row/column mode's handler of every pick: un-highlights the current group and highlights
    /// the column (top, bottom, forward or back face) or the row (left or right face) of the
    /// touched block, unless that is the group just switched off.
    /// </summary>
    public void UpdateManualSelection((PicBox box, PicBox.HitDirection hitDirection) ctx)
    {
        if (!gameInput || !gameInput!.ManualSelectionEnabled) return;
        var (box, direction) = ctx;
        if (_currentGroupSelected is { } current)
        {
            _lastGroupSelected = current;
            current.Select(false, false, false, true);
        }
        Log.Info("Last Hit Direction " + direction);
        switch (direction)
        {
            case PicBox.HitDirection.Top:
            case PicBox.HitDirection.Bottom:
            case PicBox.HitDirection.Forward:
            case PicBox.HitDirection.Back:
                _currentGroupSelected = FirstGroup(box, row: false);
                break;
            case PicBox.HitDirection.Left:
            case PicBox.HitDirection.Right:
                _currentGroupSelected = FirstGroup(box, row: true);
                break;
        }
        if (_currentGroupSelected == null)
            Log.Info("Group Selection from " + (box ? box.gameObject.name : "null") + " is null", box);
        if (_lastGroupSelected is { } last && (_currentGroupSelected == null || _currentGroupSelected.Value.Equals(last))) return;
        _currentGroupSelected?.Select(true, false, false, true);
    }

    private static PicBoxGroup? FirstGroup(PicBox box, bool row)
    {
        if (!box) return null;
        foreach (var g in box.Groups)
            if (g.IsRow == row) return g;
        return null;
    }

    /// <summary>Starts the selection roulette: the stop button shows and a random group lights up every half second. Bound in the scene.</summary>
    public void StartSelectRotation()
    {
        if (gameInput) gameInput!.StartSelectRotation();
        selectRotationActivated = true;
        selectRotationRoutine = StartCoroutine(RotationSelected());
    }

    /// <summary>The roulette: each pass highlights a group other than the previous pick for half a second.</summary>
    public IEnumerator RotationSelected()
    {
        currentSelect?.Select(false, true, true, false);
        while (true)
        {
            if (picBoxes.Count == 0) yield break;
            var pick = PickRouletteGroup();
            currentSelect = pick;
            pick.Select(true, false, false, false);
            yield return new WaitForSeconds(RouletteStepSeconds);
            currentSelect?.Select(false, false, false, false);
            yield return new WaitForEndOfFrame();
            if (!selectRotationActivated) yield break;
        }
    }

    /// <summary>
    /// A group drawn uniformly from those that are not the current pick. (Drawing among the others
    /// gives the same odds as drawing again on a repeat, and always ends.)
    /// </summary>
    private PicBoxGroup PickRouletteGroup()
    {
        int skip = -1;
        if (currentSelect is { } current)
            for (int i = 0; i < picBoxes.Count; i++)
                if (picBoxes[i].Equals(current)) { skip = i; break; }
        int count = skip >= 0 ? picBoxes.Count - 1 : picBoxes.Count;
        if (count <= 0) return picBoxes[0];
        int n = Chisel.Engine.Random.Range(0, count);
        if (skip >= 0 && n >= skip) n++;
        return picBoxes[n];
    }

    /// <summary>Stops the roulette; its last pick stays highlighted and pulses (blocks of the object left out).</summary>
    public void StopSelectRotation()
    {
        if (selectRotationRoutine != null)
        {
            StopCoroutine(selectRotationRoutine);
            selectRotationRoutine = null;
        }
        selectRotationActivated = false;
        currentSelect?.Select(true, true, true, false);
    }

    /// <summary>
    /// Applies the slicing handles' positions: <paramref name="rawX"/> is the x-handle's local x,
    /// <paramref name="rawZ"/> the z-handle's local z negated (<paramref name="rawY"/> is not used).
    /// The layers x ≥ a and z &lt; S.z − c are hidden, at least one layer staying on each axis.
    /// </summary>
    public void HideBlocks(float rawX, float rawY, float rawZ)
    {
        if (stage == null) return;
        var s = stage.StageSize;
        int a = Math.Max(Mathf.FloorToInt(rawX + 1f + s.x * 0.5f) - 1, 1);
        int c = Math.Max(Mathf.FloorToInt(rawZ + s.z * 0.5f) - 1, 1);
        int b = CurrentHideState.y;
        var next = new Vector3Int(a, b, c);
        if (next == CurrentHideState) return;
        Log.Info("Changed!" + next);
        CurrentHideState = next;
        int nx = matrix.GetLength(0), ny = matrix.GetLength(1), nz = matrix.GetLength(2);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < ny; j++)
                for (int k = 0; k < nz; k++)
                {
                    var box = matrix[i, j, k];
                    if (box is null || !box || box.IsBroken) continue;
                    box.gameObject.SetActive(i < a && j < b && s.z - 1 - k < c);
                }
    }
}
