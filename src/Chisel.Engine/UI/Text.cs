namespace Chisel.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>
/// Glyph sizes of the font the host draws with, per unit of font size. The desktop host
/// installs its TTF font's metrics; headless runs use a fixed approximation, so layouts in
/// tests are deterministic.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a character at font size 1.</summary>
    float Advance(char c, FontStyle style);
    /// <summary>Distance between two baselines at font size 1.</summary>
    float LineHeight { get; }
}

/// <summary>An approximation of a sans-serif font's widths.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float LineHeight => 1.2f;
    public float Advance(char c, FontStyle style)
    {
        float w = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.28f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.38f,
            'm' or 'w' or 'M' or 'W' => 0.86f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.56f,
        };
        return style == FontStyle.Bold ? w * 1.07f : w;
    }
}

public static class FontMetrics
{
    private static IFontMetrics _current = new ApproximateFontMetrics();
    /// <summary>Bumped when the metrics change, so cached layouts are redone.</summary>
    public static int Version { get; private set; }
    public static IFontMetrics Current
    {
        get => _current;
        set { _current = value ?? new ApproximateFontMetrics(); Version++; }
    }
}

/// <summary>The lines of a text as laid out in its rectangle.</summary>
public sealed class TextLayout
{
    public string[] Lines = Array.Empty<string>();
    /// <summary>Width of each line in canvas units.</summary>
    public float[] Widths = Array.Empty<float>();
    /// <summary>The font size used (after auto-sizing).</summary>
    public float FontSize;
    public float LineHeight;
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size;
}

/// <summary>
/// A label: a string in the element's rectangle with a font size, a colour, an alignment,
/// word wrapping, and auto-sizing between a smallest and a largest size so it fits.
/// Texts let pointers through unless <see cref="Graphic.raycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize = 36f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at spaces (and inside words longer than the width) to fit the width.</summary>
    public bool wordWrap = true;
    /// <summary>Picks the largest size in [<see cref="fontSizeMin"/>, <see cref="fontSizeMax"/>] at which the text fits.</summary>
    public bool autoSize;
    public float fontSizeMin = 18f;
    public float fontSizeMax = 72f;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>
    /// The smallest size, in screen pixels, any text is drawn at (0: no floor). A text whose canvas
    /// would draw it smaller, in a small window, is laid out in its rectangle at this size instead.
    /// </summary>
    public static float minimumScreenSize;
    /// <summary>Screen pixels per unit of this text's rectangle, as the last draw pass found it (0 before one).</summary>
    internal float screenScale;

    /// <summary>The size this text is laid out at: its own, or the floor's when the window would draw it smaller.</summary>
    public float FloorSize => minimumScreenSize > 0f && screenScale > 1e-6f ? minimumScreenSize / screenScale : 0f;

    private readonly TextLayout _layout = new();
    private string? _lText;
    private float _lSize = -1, _lMin, _lMax, _lW = -1, _lH = -1, _lSpacing, _lFloor;
    private bool _lWrap, _lAuto;
    private FontStyle _lStyle;
    private int _lMetrics = -1;

    public Text() { raycastTarget = false; }

    public override string ToString() => _text;

    /// <summary>The text laid out in the current rectangle (recomputed only when something changed).</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        float floor = FloorSize;
        if (ReferenceEquals(_lText, _text) && _lSize == fontSize && _lW == r.width && _lH == r.height && _lWrap == wordWrap &&
            _lAuto == autoSize && _lMin == fontSizeMin && _lMax == fontSizeMax && _lStyle == fontStyle && _lSpacing == lineSpacing &&
            _lMetrics == FontMetrics.Version && _lFloor == floor)
            return _layout;
        _lText = _text; _lSize = fontSize; _lW = r.width; _lH = r.height; _lWrap = wordWrap; _lAuto = autoSize;
        _lMin = fontSizeMin; _lMax = fontSizeMax; _lStyle = fontStyle; _lSpacing = lineSpacing; _lMetrics = FontMetrics.Version; _lFloor = floor;

        float size = MathF.Max(fontSize, floor);
        if (autoSize)
        {
            float lo = MathF.Max(MathF.Min(fontSizeMin, fontSizeMax), floor), hi = MathF.Max(MathF.Max(fontSizeMin, fontSizeMax), lo);
            size = lo;
            if (Fits(hi, r.width, r.height)) size = hi;
            else
            {
                // Largest whole size that fits, by bisection.
                int a = (int)MathF.Ceiling(lo), b = (int)MathF.Floor(hi);
                while (a <= b)
                {
                    int m = (a + b) / 2;
                    if (Fits(m, r.width, r.height)) { size = m; a = m + 1; } else b = m - 1;
                }
            }
        }
        Lay(size, r.width, _layout);
        return _layout;
    }

    /// <summary>Size the text would take at its font size without wrapping (width) and wrapped to the current width (height).</summary>
    public Vector2 preferredSize
    {
        get
        {
            float width = wordWrap ? rectTransform.rect.width : float.PositiveInfinity;
            if (ReferenceEquals(_pText, _text) && _pSize == fontSize && _pStyle == fontStyle && _pWidth.Equals(width) &&
                _pSpacing == lineSpacing && _pWrap == wordWrap && _pMetrics == FontMetrics.Version)
                return _preferred;
            _pText = _text; _pSize = fontSize; _pStyle = fontStyle; _pWidth = width; _pSpacing = lineSpacing; _pWrap = wordWrap; _pMetrics = FontMetrics.Version;
            var tmp = new TextLayout();
            Lay(fontSize, float.PositiveInfinity, tmp);
            float w = tmp.Size.x;
            Lay(fontSize, width, tmp);
            _preferred = new Vector2(w, tmp.Size.y);
            return _preferred;
        }
    }

    // The preferred size, kept until the text or its settings change (layout groups ask every frame).
    private Vector2 _preferred;
    private string? _pText;
    private float _pSize = -1, _pWidth = -1, _pSpacing;
    private bool _pWrap;
    private FontStyle _pStyle;
    private int _pMetrics = -1;
    public float preferredWidth => preferredSize.x;
    public float preferredHeight => preferredSize.y;

    private static readonly TextLayout Probe = new();

    private bool Fits(float size, float width, float height)
    {
        Lay(size, width, Probe);
        if (Probe.Size.y > height + 0.01f) return false;
        return Probe.Size.x <= width + 0.01f;
    }

    private void Lay(float size, float width, TextLayout into)
    {
        var m = FontMetrics.Current;
        var lines = new List<string>();
        var widths = new List<float>();
        bool wrap = wordWrap && width > 0 && !float.IsInfinity(width);
        float space = m.Advance(' ', fontStyle) * size;
        foreach (var para in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap) { lines.Add(para); widths.Add(Measure(para, size, m)); continue; }
            var line = new System.Text.StringBuilder();
            float lw = 0f;
            foreach (var word in para.Split(' '))
            {
                float ww = Measure(word, size, m);
                if (line.Length > 0 && lw + space + ww <= width + 0.01f)
                {
                    line.Append(' ').Append(word);
                    lw += space + ww;
                    continue;
                }
                if (line.Length > 0) { lines.Add(line.ToString()); widths.Add(lw); line.Clear(); lw = 0f; }
                if (ww <= width + 0.01f) { line.Append(word); lw = ww; continue; }
                // A word wider than the line is broken between characters.
                foreach (char c in word)
                {
                    float cw = m.Advance(c, fontStyle) * size;
                    if (line.Length > 0 && lw + cw > width + 0.01f) { lines.Add(line.ToString()); widths.Add(lw); line.Clear(); lw = 0f; }
                    line.Append(c);
                    lw += cw;
                }
            }
            lines.Add(line.ToString());
            widths.Add(lw);
        }
        into.Lines = lines.ToArray();
        into.Widths = widths.ToArray();
        into.FontSize = size;
        into.LineHeight = m.LineHeight * size * lineSpacing;
        float max = 0f;
        foreach (var w in into.Widths) max = MathF.Max(max, w);
        into.Size = new Vector2(max, into.Lines.Length * into.LineHeight);
    }

    private float Measure(string s, float size, IFontMetrics m)
    {
        float w = 0f;
        foreach (char c in s) w += m.Advance(c, fontStyle);
        return w * size;
    }

    public override void SetNativeSize() => rectTransform.sizeDelta = preferredSize;
}
