using System.Collections;
using Chisel.Engine;

namespace Game.Scripts;

// The four consumable tools: the bomb (breaks the wrong blocks of every 0 line in view), the random
// sculpt (solves one random line), the precise sculpt (arm, hold a block to preview the line the
// camera looks along, lift to solve it) and the manual (lights one wrong block at a time).
public sealed partial class StageManager
{
    /// <summary>Seconds between a revealed block breaking and the manual lighting the next one.</summary>
    public const float ManualRevealPause = 10f;
    /// <summary>Below this camera distance along z the precise sculpt prefers y over z (see <see cref="SculptAxis"/>).</summary>
    public const float SculptZThreshold = 12f;

    private Coroutine? _manualRoutine;

    /// <summary>The manual's routine runs (started once per stage).</summary>
    public bool ManualRunning => _manualRoutine != null;

    /// <summary>The block the manual is lighting now, if any.</summary>
    public PicBox? ManualShownBox { get; private set; }

    // ------------------------------------------------------------------ blocks

    /// <summary>
    /// Every slot of the grid as the board's <see cref="matrix"/> lays it out: x outer, then y, z
    /// inner, empty slots (null) included.
    /// </summary>
    public PicBox?[] GetPicBoxes()
    {
        int sx = matrix.GetLength(0), sy = matrix.GetLength(1), sz = matrix.GetLength(2);
        var slots = new PicBox?[sx * sy * sz];
        int i = 0;
        for (int x = 0; x < sx; x++)
            for (int y = 0; y < sy; y++)
                for (int z = 0; z < sz; z++)
                    slots[i++] = matrix[x, y, z];
        Log.Info($"PicBox Found {slots.Length}");
        return slots;
    }

    /// <summary>The tools' block list: the block parent's children in child order, broken and hidden blocks included.</summary>
    private PicBox[] BlockList()
    {
        var parent = puzzleParent ? puzzleParent! : gameObject;
        return parent.GetComponentsInChildren<PicBox>(true);
    }

    // The tools do not test their counts (their buttons are off at 0), but a run's count never shows below 0.
    private static int Spent(int count) => Math.Max(0, count - 1);

    private IConsumableSpending? Spending => _dataManagerMethods as IConsumableSpending;

    /// <summary>
    /// Solves one line: every wrong block not yet broken gets the hammer (a painted one stays, a
    /// locked one ignores it), every object block is painted.
    /// </summary>
    private void SolveLine(IReadOnlyList<PicBox> line)
    {
        for (int i = 0; i < line.Count; i++)
        {
            var box = line[i];
            if (box == null) continue;
            if (box.BelongsToObject) box.Paint(_paintColor, _mainColor, true, false);
            else if (!box.IsBroken) box.Break();
        }
    }

    /// <summary>The blocks of <paramref name="boxes"/> on the line through <paramref name="through"/> along an axis (0 x, 1 y, 2 z).</summary>
    private static void LineOf(PicBox[] boxes, PicBox through, int axis, List<PicBox> into)
    {
        var p = through.Position;
        foreach (var b in boxes)
        {
            var q = b.Position;
            bool on = axis switch
            {
                0 => q.y == p.y && q.z == p.z,
                1 => q.x == p.x && q.z == p.z,
                _ => q.x == p.x && q.y == p.y,
            };
            if (on) into.Add(b);
        }
    }

    private static void Enable(Button? b, bool on) { if (b) b!.interactable = on; }

    private void SetMaterial(PicBox box, Material? material)
    {
        if (material == null || !box) return;
        var r = box.Renderer;
        if (r != null) r.sharedMaterial = material;
    }

    // ------------------------------------------------------------------ bomb

    /// <summary>The bomb: breaks every visible wrong block on a line whose hint is 0. One use per stage.</summary>
    public void ClearZeros()
    {
        if (sculpting) PreciseSculptCancel();
        var slots = GetPicBoxes();
        if (slots.Length == 0) return;
        availableBombs = Spent(availableBombs);
        Enable(bombButton, false);
        Spending?.DecreaseBombs();
        foreach (var box in slots)
        {
            if (box == null || !box.gameObject.activeSelf || box.IsBroken) continue;
            var h = box.hints;
            if (h.x == 0 || h.y == 0 || h.z == 0) box.Break();
        }
    }

    // ------------------------------------------------------------------ random sculpt

    /// <summary>The random sculpt: solves the line along a random axis through a random block.</summary>
    public void RandomSculpt()
    {
        if (sculpting) PreciseSculptCancel();
        var list = BlockList();
        if (list.Length == 0) return;
        var drawn = list[Chisel.Engine.Random.Range(0, list.Length)];
        int axis = Chisel.Engine.Random.Range(0, 3);
        var line = new List<PicBox> { drawn };
        LineOf(list, drawn, axis, line);
        SolveLine(line);
        availableRandomSculpts = Spent(availableRandomSculpts);
        Spending?.DecreaseRandomSculpt();
    }

    // ------------------------------------------------------------------ precise sculpt

    /// <summary>Arms the precise sculpt; its button stays off until the sculpt is solved or cancelled.</summary>
    public void PreciseSculptStart()
    {
        Enable(sculptButton, false);
        sculpting = true;
        // A block left from an earlier sculpt must not cancel this one.
        if (gameInput) gameInput!.sculptHitBox = null;
    }

    /// <summary>
    /// The axis the precise sculpt previews for a camera at <paramref name="c"/> (the board sits at the
    /// origin): x when |x| leads, y when |y| beats |x| and (|y| beats |z| or |z| is below 12), z when
    /// |z| leads, else none (-1, a tie).
    /// </summary>
    public static int SculptAxis(Vector3 c)
    {
        float ax = MathF.Abs(c.x), ay = MathF.Abs(c.y), az = MathF.Abs(c.z);
        if (ax > ay && ax > az) return 0;
        if (ay > ax && (ay > az || az < SculptZThreshold)) return 1;
        if (az > ax && az > ay) return 2;
        return -1;
    }

    /// <summary>Previews the line through <paramref name="box"/> that the camera looks along most.</summary>
    public void PreciseSculptBlink(PicBox box)
    {
        var c = camera ? camera!.transform.position : Vector3.zero;
        var list = BlockList();
        if (list.Length == 0) return;
        int axis = SculptAxis(c);
        if (axis >= 0)
        {
            var line = new List<PicBox>();
            LineOf(list, box, axis, line);
            foreach (var b in line)
                if (!sculptBoxes.Contains(b)) sculptBoxes.Add(b);
        }
        foreach (var b in sculptBoxes) SetMaterial(b, blinkMaterial);
    }

    /// <summary>Solves the previewed line and spends the sculpt. A preview that shows nothing is a cancel.</summary>
    public void PreciseSculptBreak()
    {
        if (sculptBoxes.Count == 0)
        {
            PreciseSculptCancel();
            return;
        }
        var line = sculptBoxes.ToArray();
        SolveLine(line);
        foreach (var b in line) SetMaterial(b, normalCubeMaterial);
        sculptBoxes.Clear();
        sculpting = false;
        ClearInputSculpt();
        availableSculpts = Spent(availableSculpts);
        Spending?.DecreaseSculpt();
        Enable(sculptButton, true);
        if (_orbitCamera) _orbitCamera!.CameraRotationEnable = true;
        GameInput.RaiseConsumableUsed();
    }

    /// <summary>Drops the preview and disarms the sculpt (here and in the puzzle input); nothing is spent.</summary>
    public void PreciseSculptCancel()
    {
        foreach (var b in sculptBoxes) SetMaterial(b, normalCubeMaterial);
        sculptBoxes.Clear();
        sculpting = false;
        ClearInputSculpt();
        if (_orbitCamera) _orbitCamera!.CameraRotationEnable = true;
        Enable(sculptButton, true);
    }

    // The input keeps its own flags of the sculpt; a cancel from another tool must clear them too,
    // or the next hold and lift would spend a sculpt the player did not arm.
    private void ClearInputSculpt()
    {
        if (gameInput) gameInput!.ClearSculpt();
    }

    // ------------------------------------------------------------------ manual

    /// <summary>The manual: lights one wrong block at a time, the next one 10 s after the last is broken. One use per stage.</summary>
    public void Manual()
    {
        if (sculpting) PreciseSculptCancel();
        Enable(manualButton, false);
        _manualRoutine = StartCoroutine(ManualHints(new List<PicBox>(BlockList())));
        availableManuals = Spent(availableManuals);
        Spending?.DecreaseManual();
    }

    /// <summary>The manual's routine over <paramref name="boxes"/>: ends when no unbroken wrong block is left.</summary>
    public IEnumerator ManualHints(List<PicBox> boxes)
    {
        var candidates = new List<PicBox>();
        while (true)
        {
            var shown = ManualShownBox;
            if (shown == null)
            {
                candidates.Clear();
                foreach (var b in boxes)
                    if (b && !b.BelongsToObject && !b.IsBroken) candidates.Add(b);
                if (candidates.Count == 0)
                {
                    _manualRoutine = null;
                    yield break;
                }
                shown = candidates[Chisel.Engine.Random.Range(0, candidates.Count)];
                ManualShownBox = shown;
                SetMaterial(shown, blinkMaterial);
                yield return null;
            }
            else if (shown.IsBroken || !shown)
            {
                ManualShownBox = null;
                yield return new WaitForSeconds(ManualRevealPause);
                yield return null;
            }
            else yield return null;
        }
    }

    // ------------------------------------------------------------------ without a caller

    /// <summary>Paints every visible, unbroken block that has a 0 hint on some axis. Spends nothing.</summary>
    public void PaintAllZeros()
    {
        foreach (var box in GetPicBoxes())
        {
            if (box == null || !box.gameObject.activeSelf || box.IsBroken) continue;
            var h = box.hints;
            if (h.x == 0 || h.y == 0 || h.z == 0) box.Paint(_paintColor, _mainColor, true, false);
        }
    }

    /// <summary>The hammer on every block, object blocks included (each an error). Spends nothing.</summary>
    public void DestroyAllNonBelongBlocks()
    {
        foreach (var box in GetPicBoxes()) if (box) box!.Break();
    }
}
