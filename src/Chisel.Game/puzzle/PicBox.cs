using System.Globalization;
using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// One cube of a stage. It knows whether it belongs to the hidden object, shows the line hints of
/// its three axes on its faces, reacts to the hammer (<see cref="Break"/>) and the brush
/// (<see cref="Paint"/>), can be highlighted as part of a row or column (<see cref="Select"/>),
/// and reports what happened through its events; the stage manager decides what they mean.
/// </summary>
public sealed class PicBox : Behaviour
{
    /// <summary>The face of a block that a touch ray met.</summary>
    public enum HitDirection
    {
        None = 0,
        Top = 1,
        Bottom = 2,
        Forward = 3,
        Back = 4,
        Left = 5,
        Right = 6,
    }

    private static readonly Vector3 PunchStrength = new(0.2f, 0.2f, 0.2f);
    private const float PunchSeconds = 0.5f;
    private const int PunchVibrato = 10;
    private const float PunchElasticity = 1f;

    public PersistentState? State;
    public static readonly int COLOR = Shader.PropertyToID("_Color");
    public Vector3 originalScale;
    public Material? MaterialDefault;
    /// <summary>Kept on the template; no operation uses it.</summary>
    public Material? MaterialPainted;
    public Material? MaterialSelected;
    public Color DisabledHintColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool BelongsToObject;
    /// <summary>The face labels the hints are written on (the block's own, found on wake when not set).</summary>
    public FaceLabels? labels;
    /// <summary>The two mark sprites of each axis's hint: the positive face first.</summary>
    public FaceMark? x1 => labels?.Mark(Face.Right);
    public FaceMark? x2 => labels?.Mark(Face.Left);
    public FaceMark? y1 => labels?.Mark(Face.Top);
    public FaceMark? y2 => labels?.Mark(Face.Bottom);
    public FaceMark? z1 => labels?.Mark(Face.Forward);
    public FaceMark? z2 => labels?.Mark(Face.Back);
    /// <summary>The two number texts of each axis's hint: the positive face first.</summary>
    public FaceText? tx1 => labels?.Text(Face.Right);
    public FaceText? tx2 => labels?.Text(Face.Left);
    public FaceText? ty1 => labels?.Text(Face.Top);
    public FaceText? ty2 => labels?.Text(Face.Bottom);
    public FaceText? tz1 => labels?.Text(Face.Forward);
    public FaceText? tz2 => labels?.Text(Face.Back);
    /// <summary>Hint value of the block's line along x, y and z; -1 where the line has no hint.</summary>
    public Vector3Int hints = new(StageHints.NoHint, StageHints.NoHint, StageHints.NoHint);
    /// <summary>Per axis, the blocks still standing in the block's line (the play rules lower it).</summary>
    public Vector3Int BoxCount;
    public bool canPaint = true;
    private bool painted;
    private bool selected;
    private MeshRenderer? meshRenderer;

    /// <summary>The hammer removed this wrong block.</summary>
    public event Action<PicBox>? Broken;
    /// <summary>The hammer hit a block of the hidden object.</summary>
    public event Action<PicBox>? Hurt;
    /// <summary>The hammer hit a painted wrong block, which stays.</summary>
    public event Action? PaintBreak;
    /// <summary>The paint state was set: the block, whether it is painted now, whether it was a hurt.</summary>
    public event Action<PicBox, bool, bool>? Painted;
    /// <summary>Declared for listeners of the selection; nothing raises it.</summary>
#pragma warning disable CS0067
    public event Action<bool>? Selected;
#pragma warning restore CS0067

    private Tween? selectPulseTween;
    public Vector3Int Position;
    public bool canBreak = true;
    public bool IsBroken;
    /// <summary>Every row and column group the block belongs to (its column first, then its row).</summary>
    public List<PicBoxGroup> Groups = new(2);

    public bool IsPainted => painted;
    public bool IsSelected => selected;
    public int id => gameObject.GetInstanceID();

    /// <summary>The renderer of the cube.</summary>
    public MeshRenderer? Renderer => meshRenderer;

    protected override void Awake()
    {
        hints = new Vector3Int(StageHints.NoHint, StageHints.NoHint, StageHints.NoHint);
        meshRenderer = GetComponent<MeshRenderer>();
        if (labels == null) labels = GetComponent<FaceLabels>();
        if (meshRenderer != null) meshRenderer.sharedMaterial = MaterialDefault;
        originalScale = transform.localScale;
    }

    // ------------------------------------------------------------------ hints

    public void SetHintX(bool visible, int number) { hints.x = number; ShowHint(0, visible, number, false); }
    public void SetHintY(bool visible, int number) { hints.y = number; ShowHint(1, visible, number, true); }
    public void SetHintZ(bool visible, int number) { hints.z = number; ShowHint(2, visible, number, false); }

    // The labels are written through directly, so that a board of thousands of blocks makes no per-face views.
    private void ShowHint(int axis, bool visible, int number, bool logMark)
    {
        var (p, n) = Faces.OfAxis(axis);
        string text = NumberText.Of(number % StageHints.HINT_BREAK);
        labels?.SetFaceText(p, visible, text);
        labels?.SetFaceText(n, visible, text);

        int m = StageHints.MarkIndexOf(number);
        if (m < 1) return;
        var sprites = State?.BreakSprite;
        if (sprites == null || m >= sprites.Length)
        {
            Log.Error($"{name}: there is no hint mark sprite for mark {m} (hint {number}); the mark is not shown.", this);
            return;
        }
        string? mark = HintMarks.FaceMarkOf(sprites[m]);
        labels?.SetFaceMark(p, mark);
        labels?.SetFaceMark(n, mark);
        if (logMark) Log.Info(BreakHintLine(m));
    }

    private static readonly string?[] BreakHintLines = new string?[16];

    /// <summary>"Break hint: N", made once per mark.</summary>
    private static string BreakHintLine(int mark) =>
        mark < BreakHintLines.Length ? BreakHintLines[mark] ??= "Break hint: " + NumberText.Of(mark) : "Break hint: " + NumberText.Of(mark);

    /// <summary>Greys the hint of the x line (finished).</summary>
    public void DisableHintsX() => Grey(0);
    public void DisableHintsY() => Grey(1);
    public void DisableHintsZ() => Grey(2);

    /// <summary>Greys the hint of one axis: 0 x, 1 y, 2 z.</summary>
    public void DisableHints(int axis)
    {
        switch (axis)
        {
            case 0: DisableHintsX(); break;
            case 1: DisableHintsY(); break;
            case 2: DisableHintsZ(); break;
        }
    }

    private void Grey(int axis)
    {
        if (labels == null) return;
        var (p, n) = Faces.OfAxis(axis);
        labels.SetFaceColor(p, DisabledHintColor);
        labels.SetFaceColor(n, DisabledHintColor);
    }

    // ------------------------------------------------------------------ hammer and brush

    /// <summary>The hammer's hit.</summary>
    public void Break()
    {
        if (!canBreak) return;
        selectPulseTween?.Kill();
        Log.Info("Belongs To Object: " + BelongsToObject);
        if (BelongsToObject)
        {
            Hurt?.Invoke(this);
            return;
        }
        if (painted)
        {
            PaintBreak?.Invoke();
            return;
        }
        IsBroken = true;
        gameObject.SetActive(false);
        Broken?.Invoke(this);
    }

    /// <summary>
    /// The brush's stroke (also the mark of a hurt block and the consumables' paint): paints, or
    /// with <paramref name="forcePaint"/> off flips the paint state, then punches the block. No second
    /// stroke is taken while the punch plays.
    /// </summary>
    public void Paint(Color paintColor, Color defaultColor, bool forcePaint, bool hurt)
    {
        if (!canPaint) return;
        painted = forcePaint || !painted;
        Painted?.Invoke(this, painted, hurt);
        SetColor(painted ? paintColor : defaultColor);
        transform.DOPunchScale(PunchStrength, PunchSeconds, PunchVibrato, PunchElasticity)
            .OnPlay(() => canPaint = false)
            .OnComplete(() =>
            {
                transform.localScale = originalScale;
                canPaint = true;
            });
    }

    /// <summary>Highlights or un-highlights the block as part of a selected row or column.</summary>
    public void Select(bool select, bool loop, bool excludeBelongToObject, bool forcePaint)
    {
        if ((painted && !forcePaint) || IsBroken || (excludeBelongToObject && BelongsToObject)) return;
        selected = select;
        if (meshRenderer != null) meshRenderer.sharedMaterial = selected ? MaterialSelected : MaterialDefault;
        selectPulseTween?.Kill();
        selectPulseTween = null;
        if (selected)
        {
            transform.localScale = Vector3.one;
            var t = transform.DOPunchScale(PunchStrength, PunchSeconds, PunchVibrato, PunchElasticity)
                .OnKill(() => transform.localScale = Vector3.one);
            if (loop) t.SetLoops(-1, LoopType.Restart).SetDelay(1f);
            selectPulseTween = t;
        }
        var manager = StageManager.instance;
        Paint(manager ? manager!.PaintColor : Color.yellow, manager ? manager!.MainColor : Color.white, forcePaint, false);
    }

    /// <summary>Colours this block's renderer only (the shared material is left alone).</summary>
    public void SetColor(Color color) => meshRenderer?.SetColor(COLOR, color);

    /// <summary>
    /// The face of <paramref name="ToObject"/> seen from the point <paramref name="FromObject"/>: a ray
    /// from the object towards the point, cast against the layers of <paramref name="mask"/>, and the
    /// hit normal compared with the hit object's six directions (the last match wins).
    /// </summary>
    public HitDirection ReturnDirection(Vector3 FromObject, GameObject ToObject, int mask)
    {
        var origin = ToObject.transform.position;
        var dir = (FromObject - origin).normalized;
        if (!Physics.Raycast(origin, dir, out var hit, float.PositiveInfinity, mask)) return HitDirection.None;
        var col = hit.collider;
        if (col == null) return HitDirection.None;
        var t = col.transform;
        var n = hit.normal;
        var result = HitDirection.None;
        if (n == t.up) result = HitDirection.Top;
        if (n == -t.up) result = HitDirection.Bottom;
        if (n == t.forward) result = HitDirection.Forward;
        if (n == -t.forward) result = HitDirection.Back;
        if (n == t.right) result = HitDirection.Right;
        if (n == -t.right) result = HitDirection.Left;
        return result;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}: {2}", $"{name} ({GetType().FullName})", "id", id);
}
