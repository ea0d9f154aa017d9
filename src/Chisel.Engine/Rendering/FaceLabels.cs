namespace Chisel.Engine;

/// <summary>Names of the face marks the host draws from its glyph atlas.</summary>
public static class FaceMarks
{
    /// <summary>An outlined circle around the number.</summary>
    public const string Circle = "circle";
    /// <summary>An outlined square around the number.</summary>
    public const string Square = "square";
    public const string Disc = "disc";
    public const string Box = "box";
    public const string Triangle = "triangle";
    public const string Diamond = "diamond";
    public const string Cross = "cross";
    public const string Star = "star";

    public static readonly string[] All = { Circle, Square, Disc, Box, Triangle, Diamond, Cross, Star };
}

/// <summary>
/// The cells of the host's glyph atlas: an 8 x 8 grid of square cells over one texture, shared
/// by cube faces, numbers and marks, so that a whole board draws from one texture.
/// </summary>
public static class GlyphAtlas
{
    public const int Columns = 8;
    public const int Rows = 8;
    public const int White = 0;
    public const int BlockFace = 1;
    public const int FirstDigit = 2;        // '0' .. '9' in cells 2 .. 11
    public const int FirstMark = 12;        // FaceMarks.All in order
    public const int Question = 20;         // '?'
    public const int Minus = 21;            // '-'

    /// <summary>The cell of a texture name ("white", "block"); -1 when unknown.</summary>
    public static int CellOfTexture(string? name) => name switch
    {
        null => -1,
        "white" => White,
        "block" => BlockFace,
        _ => CellOfMark(name),
    };

    public static int CellOfMark(string name)
    {
        int i = Array.IndexOf(FaceMarks.All, name);
        return i < 0 ? -1 : FirstMark + i;
    }

    public static int CellOfChar(char c) => c switch
    {
        >= '0' and <= '9' => FirstDigit + (c - '0'),
        '?' => Question,
        '-' => Minus,
        _ => -1,
    };

    /// <summary>Texture coordinates of a cell (u to the right, v downwards), inset a little against bleeding.</summary>
    public static void Uv(int cell, out float u0, out float v0, out float u1, out float v1)
    {
        const float inset = 0.5f / 128f;
        int cx = cell % Columns, cy = cell / Columns;
        u0 = (cx + inset) / Columns; u1 = (cx + 1 - inset) / Columns;
        v0 = (cy + inset) / Rows; v1 = (cy + 1 - inset) / Rows;
    }
}

/// <summary>One glyph or mark on a face, in world space: corners bottom-left, bottom-right, top-right, top-left.</summary>
public struct LabelQuad
{
    public Vector3 a, b, c, d;
    public Vector3 normal;
    public float u0, v0, u1, v1;
    public Color color;
}

/// <summary>The number text on one face of a labelled block (a view of the labels' own state).</summary>
public sealed class FaceText
{
    private readonly FaceLabels _owner;
    public Face face { get; }
    internal FaceText(FaceLabels owner, Face face) { _owner = owner; this.face = face; }

    /// <summary>Digits to show (also '?' and '-'); other characters are skipped.</summary>
    public string text { get => _owner.GetText(face); set => _owner.SetText(face, value); }
    public bool visible { get => _owner.TextShown(face); set => _owner.ShowText(face, value); }
    public Color color { get => _owner.GetTextColor(face); set => _owner.SetTextColor(face, value); }
    public void SetActive(bool on) => visible = on;
}

/// <summary>The mark sprite on one face of a labelled block (a view of the labels' own state).</summary>
public sealed class FaceMark
{
    private readonly FaceLabels _owner;
    public Face face { get; }
    internal FaceMark(FaceLabels owner, Face face) { _owner = owner; this.face = face; }

    /// <summary>The mark's name (see <see cref="FaceMarks"/>); null draws nothing.</summary>
    public string? mark { get => _owner.GetMark(face); set => _owner.SetMark(face, value); }
    public bool visible { get => _owner.MarkShown(face); set => _owner.ShowMark(face, value); }
    public Color color { get => _owner.GetMarkColor(face); set => _owner.SetMarkColor(face, value); }
    public void SetActive(bool on) => visible = on;
}

/// <summary>Six of a kind, one per face, stored inside the object that holds them.</summary>
[System.Runtime.CompilerServices.InlineArray(Faces.Count)]
internal struct PerFace<T>
{
    private T _first;
}

/// <summary>
/// Labels on the six faces of a block drawn by the <see cref="MeshRenderer"/> on the same object:
/// on each face a number text and a mark, each shown, hidden and coloured on its own. The host
/// draws them from its glyph atlas in the same batch as the blocks. The labels are hidden with
/// their block (a disabled renderer or an inactive object hides both). The state of all twelve
/// lives in the component itself; <see cref="Text"/> and <see cref="Mark"/> hand out views of it,
/// made when first asked for, so a board of thousands of blocks stays light.
/// </summary>
public sealed class FaceLabels : Behaviour
{
    private PerFace<string?> _texts;       // null reads as ""
    private PerFace<string?> _marks;
    private Color[]? _colors;              // texts then marks; made on the first colour other than black
    private int _shown;                    // bit f: the text of face f is shown; bit 8 + f: its mark
    private FaceText?[]? _textViews;
    private FaceMark?[]? _markViews;
    private float _textSize = 0.56f;
    private float _markSize = 0.9f;
    private float _lift = 0.004f;

    internal LabelQuad[] quads = Array.Empty<LabelQuad>();
    internal int quadCount;
    internal int builtVersion = -1;
    internal int builtTransformVersion = -1;

    /// <summary>Bumped on every change of a text or mark.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Which way the writing on top and bottom faces reads: 0 with its top toward +z, 1 toward +x,
    /// 2 toward −z, 3 toward −x. The draw list turns it to follow the main camera, so numbers on
    /// flat faces read upright from wherever the player orbits to.
    /// </summary>
    public static int FlatFaceHeading { get; set; }

    /// <summary>Changes whenever the labels or the flat-face heading change.</summary>
    internal int StampVersion => unchecked(Version * 4 + FlatFaceHeading);

    /// <summary>Points the flat faces' writing away from the camera, along its view on the ground plane.</summary>
    public static void FollowCamera(Camera? cam)
    {
        if (cam is null || !cam) return;
        var f = cam.transform.forward;
        if (MathF.Abs(f.x) < 1e-4f && MathF.Abs(f.z) < 1e-4f) return; // straight down: keep the last heading
        FlatFaceHeading = MathF.Abs(f.z) >= MathF.Abs(f.x) ? (f.z >= 0 ? 0 : 2) : (f.x >= 0 ? 1 : 3);
    }

    public FaceText Text(Face f) => (_textViews ??= new FaceText?[Faces.Count])[(int)f] ??= new FaceText(this, f);
    public FaceMark Mark(Face f) => (_markViews ??= new FaceMark?[Faces.Count])[(int)f] ??= new FaceMark(this, f);

    // ------------------------------------------------------------------ the state behind the views

    internal string GetText(Face f) => _texts[(int)f] ?? "";
    internal void SetText(Face f, string? value)
    {
        value ??= "";
        if (GetText(f) == value) return;
        _texts[(int)f] = value;
        Touch();
    }
    internal bool TextShown(Face f) => (_shown & (1 << (int)f)) != 0;
    internal void ShowText(Face f, bool on) => SetShown(1 << (int)f, on);
    internal Color GetTextColor(Face f) => _colors?[(int)f] ?? Color.black;
    internal void SetTextColor(Face f, Color c) => SetColor((int)f, c);

    internal string? GetMark(Face f) => _marks[(int)f];
    internal void SetMark(Face f, string? value)
    {
        if (_marks[(int)f] == value) return;
        _marks[(int)f] = value;
        Touch();
    }
    internal bool MarkShown(Face f) => (_shown & (1 << (8 + (int)f))) != 0;
    internal void ShowMark(Face f, bool on) => SetShown(1 << (8 + (int)f), on);
    internal Color GetMarkColor(Face f) => _colors?[Faces.Count + (int)f] ?? Color.black;
    internal void SetMarkColor(Face f, Color c) => SetColor(Faces.Count + (int)f, c);

    private void SetColor(int i, Color c)
    {
        if ((_colors?[i] ?? Color.black).Equals(c)) return;
        if (_colors == null)
        {
            _colors = new Color[2 * Faces.Count];
            Array.Fill(_colors, Color.black);
        }
        _colors[i] = c;
        Touch();
    }

    private void SetShown(int bit, bool on)
    {
        int next = on ? _shown | bit : _shown & ~bit;
        if (next == _shown) return;
        _shown = next;
        Touch();
    }

    /// <summary>Shows or hides the text of a face and sets what it reads (the text is kept when hiding).</summary>
    public void SetFaceText(Face f, bool visible, string? text)
    {
        ShowText(f, visible);
        if (visible) SetText(f, text);
    }

    /// <summary>Shows a mark on a face.</summary>
    public void SetFaceMark(Face f, string? mark)
    {
        ShowMark(f, true);
        SetMark(f, mark);
    }

    /// <summary>Colours the text and the mark of a face.</summary>
    public void SetFaceColor(Face f, Color color)
    {
        SetTextColor(f, color);
        SetMarkColor(f, color);
    }

    /// <summary>Height of a number as a fraction of the face.</summary>
    public float textSize { get => _textSize; set { _textSize = value; Touch(); } }
    /// <summary>Size of a mark as a fraction of the face.</summary>
    public float markSize { get => _markSize; set { _markSize = value; Touch(); } }
    /// <summary>How far labels stand off the face, in local units (against depth fighting).</summary>
    public float lift { get => _lift; set { _lift = value; Touch(); } }

    /// <summary>Shows a number on both faces of an axis (0 x, 1 y, 2 z), or hides it.</summary>
    public void SetAxisText(int axis, bool visible, string text)
    {
        var (p, n) = Faces.OfAxis(axis);
        SetText(p, text); ShowText(p, visible);
        SetText(n, text); ShowText(n, visible);
    }

    /// <summary>Shows a mark on both faces of an axis, or hides it.</summary>
    public void SetAxisMark(int axis, bool visible, string? mark)
    {
        var (p, n) = Faces.OfAxis(axis);
        SetMark(p, mark); ShowMark(p, visible);
        SetMark(n, mark); ShowMark(n, visible);
    }

    /// <summary>Colours the texts and marks of both faces of an axis.</summary>
    public void SetAxisColor(int axis, Color color)
    {
        var (p, n) = Faces.OfAxis(axis);
        SetFaceColor(p, color);
        SetFaceColor(n, color);
    }

    public void HideAll() => SetShown(_shown, false);

    internal void Touch() { Version++; DrawList.SomethingChanged(); }

    protected internal override void Awake() => GetComponent<MeshRenderer>()?.AttachLabels(this);
    protected internal override void OnDestroy()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null && ReferenceEquals(r.labels, this)) r.AttachLabels(null);
    }

    /// <summary>Rebuilds the world-space quads when the labels or the transform changed.</summary>
    internal void Rebuild(Transform t, int transformVersion)
    {
        builtVersion = StampVersion;
        builtTransformVersion = transformVersion;
        quadCount = 0;
        var bounds = GetComponent<MeshRenderer>()?.localBounds ?? new Bounds(Vector3.zero, Vector3.one);
        for (int f = 0; f < Faces.Count; f++)
        {
            var face = (Face)f;
            string? mark = _marks[f];
            string text = _texts[f] ?? "";
            bool showMark = MarkShown(face) && mark != null;
            bool showText = TextShown(face) && text.Length > 0;
            if (!showMark && !showText) continue;
            Faces.Basis(face, out var n, out var up, out var right);
            if (face == Face.Top && FlatFaceHeading != 0 || face == Face.Bottom)
            {
                up = FlatFaceHeading switch { 1 => Vector3.right, 2 => Vector3.back, 3 => Vector3.left, _ => Vector3.forward };
                // Seen from below, the near side of the bottom face is the top of the view: its writing
                // points back toward the camera, or it would read upside down.
                if (face == Face.Bottom) up = -up;
                right = Vector3.Cross(up, -n);
            }
            int axis = Faces.Axis(face);
            float half = bounds.extents[axis];
            var centre = bounds.center + n * (half + _lift);
            // Face extents along its own up and right directions.
            float faceW = FaceExtent(bounds, right) * 2f, faceH = FaceExtent(bounds, up) * 2f;
            float faceSize = MathF.Min(faceW, faceH);
            if (showMark)
            {
                int cell = GlyphAtlas.CellOfMark(mark!);
                if (cell >= 0) Add(t, centre, n, up, right, 0f, faceSize * _markSize, faceSize * _markSize, cell, GetMarkColor(face));
            }
            if (showText)
            {
                int glyphs = 0;
                foreach (char ch in text) if (GlyphAtlas.CellOfChar(ch) >= 0) glyphs++;
                if (glyphs == 0) continue;
                float h = faceSize * _textSize;
                if (glyphs == 2) h *= 0.84f;              // two digits still fit inside a mark
                else if (glyphs > 2) h *= 1.68f / glyphs;
                float advance = h * 0.62f;   // a digit is about 0.62 of its cell wide
                float x = -advance * (glyphs - 1) * 0.5f;
                foreach (char ch in text)
                {
                    int cell = GlyphAtlas.CellOfChar(ch);
                    if (cell < 0) continue;
                    Add(t, centre + n * _lift, n, up, right, x, h, h, cell, GetTextColor(face));
                    x += advance;
                }
            }
        }
    }

    private static float FaceExtent(Bounds b, Vector3 dir) =>
        MathF.Abs(dir.x) * b.extents.x + MathF.Abs(dir.y) * b.extents.y + MathF.Abs(dir.z) * b.extents.z;

    private void Add(Transform t, Vector3 centre, Vector3 n, Vector3 up, Vector3 right, float x, float w, float h, int cell, Color color)
    {
        if (quadCount == quads.Length) Array.Resize(ref quads, Math.Max(8, quads.Length * 2));
        var c = centre + right * x;
        var hw = right * (w * 0.5f); var hh = up * (h * 0.5f);
        ref var q = ref quads[quadCount++];
        q.a = t.TransformPoint(c - hw - hh);
        q.b = t.TransformPoint(c + hw - hh);
        q.c = t.TransformPoint(c + hw + hh);
        q.d = t.TransformPoint(c - hw + hh);
        q.normal = t.TransformDirection(n);
        GlyphAtlas.Uv(cell, out q.u0, out q.v0, out q.u1, out q.v1);
        q.color = color;
    }

    /// <summary>The labels' world-space quads as last built for drawing.</summary>
    public ReadOnlySpan<LabelQuad> Quads => quads.AsSpan(0, quadCount);
}
