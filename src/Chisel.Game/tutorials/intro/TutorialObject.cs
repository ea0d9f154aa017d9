using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The demonstration grid of the intro: one box per cell of a stage's grid, centred on this object,
/// its faces labelled with the stage's line hints (plain counts, no run marks), and single boxes
/// broken or painted on request with an effect and a sound of their own.
/// </summary>
public class TutorialObject : Behaviour
{
    /// <summary>How many hint numbers the grid can show (0 to 99).</summary>
    public const int HintLabelCount = StageHints.HINT_BREAK;

    public StageDescription StageData = null!;
    public PersistentState? State;
    public Template BoxTemplate = null!;
    public readonly Dictionary<Vector3Int, TutorialBox> BoxMap = new();
    public Animator? BreakingBox;
    public Material? CubeMaterial;
    public Material? HighlightMaterial;
    public Material? PaintMaterial;
    public AudioClip? BreakSound;
    public AudioClip? PaintSound;
    public static readonly int EXPLODE = Animator.StringToHash("Explode");

    /// <summary>Breaks and paints asked of the grid so far (a repeated cell counts again).</summary>
    public int BreakCount { get; private set; }
    public int PaintCount { get; private set; }

    private bool _built;

    protected override void Start()
    {
        if (BreakingBox) BreakingBox!.gameObject.SetActive(false);
        CreateStageBlocks();
    }

    /// <summary>Builds the boxes, x outermost and z innermost, and labels the lines that carry a hint.</summary>
    public void CreateStageBlocks()
    {
        if (_built) return;
        _built = true;
        var s = StageData.StageSize;
        for (int x = 0; x < s.x; x++)
            for (int y = 0; y < s.y; y++)
                for (int z = 0; z < s.z; z++)
                {
                    var go = BoxTemplate.Instantiate(transform);
                    var box = go.GetComponent<TutorialBox>()!;
                    BoxMap[new Vector3Int(x, y, z)] = box;
                    go.transform.localPosition = new Vector3(x - (s.x - 1) * 0.5f, y - (s.y - 1) * 0.5f, z - (s.z - 1) * 0.5f);
                    go.transform.rotation = transform.rotation;
                    go.name = string.Format(CultureInfo.InvariantCulture, "Block_{0}_{1}_{2}", x, y, z);
                }

        foreach (var (key, v) in StageData.Xhints)
        {
            if (key.x >= s.y || key.y >= s.z) continue;
            for (int i = 0; i < s.x; i++) Label(new Vector3Int(i, key.x, key.y), 0, v);
        }
        foreach (var (key, v) in StageData.Yhints)
        {
            if (key.x >= s.x || key.y >= s.z) continue;
            for (int i = 0; i < s.y; i++) Label(new Vector3Int(key.x, i, key.y), 1, v);
        }
        foreach (var (key, v) in StageData.Zhints)
        {
            if (key.x >= s.x || key.y >= s.y) continue;
            for (int i = 0; i < s.z; i++) Label(new Vector3Int(key.x, key.y, i), 2, v);
        }
    }

    private void Label(Vector3Int cell, int axis, int value)
    {
        if (!BoxMap.TryGetValue(cell, out var box))
        {
            Log.Info("Key: " + Cell(cell));
            return;
        }
        // A value past the last number label (a run mark added on top, or a corrupt asset) has no
        // picture here: say so and leave the faces blank rather than show a wrong number.
        if (value < 0 || value >= HintLabelCount)
        {
            Log.Warning($"Demonstration hint {value} at {Cell(cell)} has no number label; skipped.");
            return;
        }
        box.ShowHint(axis, NumberText.Of(value));
    }

    private static string Cell(Vector3Int c) => string.Create(CultureInfo.InvariantCulture, $"({c.x}, {c.y}, {c.z})");

    /// <summary>Breaks the box at <paramref name="block"/>: the effect there, the box hidden, the break sound.</summary>
    public void BreakBlock(Vector3Int block)
    {
        if (!BoxMap.TryGetValue(block, out var box)) { Log.Warning("No demonstration box at " + Cell(block)); return; }
        BreakCount++;
        if (BreakingBox)
        {
            BreakingBox!.gameObject.SetActive(true);
            BreakingBox.transform.position = box.transform.position;
            BreakingBox.SetTrigger(EXPLODE);
        }
        box.gameObject.SetActive(false);
        AudioManager.PlaySound(BreakSound, 0);
    }

    /// <summary>Paints the box at <paramref name="block"/> (or gives it back its plain look) and plays the paint sound.</summary>
    public void PaintBlock(Vector3Int block, bool highlight)
    {
        if (!BoxMap.TryGetValue(block, out var box)) { Log.Warning("No demonstration box at " + Cell(block)); return; }
        PaintCount++;
        box.SetMaterial(highlight ? PaintMaterial : CubeMaterial);
        AudioManager.PlaySound(PaintSound, 0);
    }

    /// <summary>Lights the box at <paramref name="block"/> (or gives it back its plain look) and plays the paint sound.</summary>
    public void HighlightBlock(Vector3Int block, bool shine)
    {
        if (!BoxMap.TryGetValue(block, out var box)) return;
        box.SetMaterial(shine ? HighlightMaterial : CubeMaterial);
        AudioManager.PlaySound(PaintSound, 0);
    }
}

/// <summary>One box of the demonstration grid or of the practice boxes: six face labels, its renderer, a painted flag.</summary>
public class TutorialBox : Behaviour
{
    public FaceText? X1, X2, Y1, Y2, Z1, Z2;
    public PersistentState? State;
    public MeshRenderer? meshRenderer;
    public bool Painted;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        var labels = GetComponent<FaceLabels>();
        if (labels == null) return;
        X1 = labels.Text(Face.Right); X2 = labels.Text(Face.Left);
        Y1 = labels.Text(Face.Top); Y2 = labels.Text(Face.Bottom);
        Z1 = labels.Text(Face.Forward); Z2 = labels.Text(Face.Back);
        foreach (var t in new[] { X1, X2, Y1, Y2, Z1, Z2 }) t.visible = false;
    }

    /// <summary>Shows <paramref name="text"/> on both faces of the box's line along <paramref name="axis"/> (0 x, 1 y, 2 z).</summary>
    public void ShowHint(int axis, string text)
    {
        var (a, b) = axis switch { 0 => (X1, X2), 1 => (Y1, Y2), _ => (Z1, Z2) };
        foreach (var t in new[] { a, b })
        {
            if (t == null) continue;
            t.text = text;
            t.visible = true;
        }
    }

    public void SetMaterial(Material? mat)
    {
        if (meshRenderer) meshRenderer!.sharedMaterial = mat;
    }

    public void SetXHint(bool enabled) { }
    public void SetYHint(bool enabled) { }
    public void SetZHint(bool enabled) { }
}
