/*
 * Draws the engine's UI draw list with Raylib. Font glyphs are rasterised on worker threads, and
 * the constructor waits for them and uploads them, so it needs an open window. Each Draw uploads a
 * few pictures painted ahead, collects the items and walks them in list order, sending each by
 * kind to the image, raw image or text method. Those turn element-local positions into y-down
 * screen pixels with the height stored at the start of the frame. Sprite textures are cached until
 * the sprite's version changes, and Dispose frees them with the fonts.
 */
using Raylib_cs;
using E = Chisel.Engine;
using NV2 = System.Numerics.Vector2;

namespace Chisel.Desktop;

/// <summary>
/// Draws the engine's UI canvases over the 3D view: images as painted sprites (rounded panels
/// nine-sliced so their corners stay round at any size) or plain rectangles, raw images (render
/// textures), and texts in a TTF font found on the system (DejaVu, Liberation or Noto; Raylib's
/// built-in font otherwise). Canvas-group alpha and scroll-view clipping come with the engine's
/// draw list; elements may be scaled, mirrored or turned.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly List<E.UiDrawItem> _items = new();
    /// <summary>
    /// Keyed by reference, so two sprites that compare equal still get their own textures.
    /// TextureFor replaces an entry when the sprite's Version has moved on.
    /// </summary>
    private readonly Dictionary<E.Sprite, SpriteTexture> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly FontSet _regular;
    private readonly FontSet _bold;
    /// <summary>
    /// Keys of warnings already logged, so a fault that comes back every frame is reported once.
    /// The prefixes "draw:" and "path:" keep element names and picture paths apart.
    /// </summary>
    private readonly HashSet<string> _warned = new();
    /// <summary>
    /// Window height in pixels, read again in each Draw before the first item. Screen and the
    /// scissor rectangle use it to flip y.
    /// </summary>
    private int _screenH;
    private bool _disposed;

    private sealed class SpriteTexture
    {
        public Texture2D Texture;
        /// <summary>
        /// The sprite's Version when this texture was made; TextureFor compares the two to spot a
        /// stale picture.
        /// </summary>
        public int Version;
        /// <summary>
        /// Width in texture pixels of the frame that must not stretch. Above 0, DrawImage goes
        /// through NineSlice; it stays 0 for pictures loaded from a file.
        /// </summary>
        public int Border;
        public bool Owned;
    }

    /// <summary>The fonts' glyphs, rasterised on worker threads (see <see cref="PrepareFonts"/>).</summary>
    public sealed class PreparedFonts
    {
        /// <summary>
        /// A null RegularPath makes the renderer use Raylib's built-in font; a null BoldPath makes
        /// bold text share the regular typeface.
        /// </summary>
        internal string? RegularPath, BoldPath;
        internal Task<FontSet.Atlas[]>? Regular, Bold;
    }

    /// <summary>
    /// Finds the fonts and starts rasterising their glyphs on worker threads: the slow, window-free
    /// part of loading them, done while the window opens. Only the upload waits for the window.
    /// </summary>
    public static PreparedFonts PrepareFonts()
    {
        var (regularPath, boldPath) = FindFonts();
        return new PreparedFonts
        {
            RegularPath = regularPath,
            BoldPath = boldPath,
            Regular = regularPath != null ? FontSet.Rasterise(regularPath) : null,
            Bold = boldPath != null ? FontSet.Rasterise(boldPath) : null,
        };
    }

    /// <summary>
    /// Without prepared fonts the search and rasterising start here and the FontSet constructors
    /// wait for them. Setting FontMetrics.Current makes text layout measure with the advances of
    /// the fonts that draw it.
    /// </summary>
    public UiRenderer(PreparedFonts? fonts = null)
    {
        fonts ??= PrepareFonts();
        _regular = new FontSet(fonts.RegularPath, fonts.Regular);
        // Without a bold file both fields hold the same FontSet, which is why Dispose compares the
        // references before releasing the second one.
        _bold = fonts.BoldPath != null ? new FontSet(fonts.BoldPath, fonts.Bold) : _regular;
        E.FontMetrics.Current = new FontSetMetrics(_regular, _bold);
        if (fonts.RegularPath == null) E.Log.Warning("No TTF font was found (DejaVu, Liberation or Noto); texts use Raylib's built-in font.");
    }

    // ------------------------------------------------------------------ fonts

    private static (string? regular, string? bold) FindFonts()
    {
        // CHISEL_FONT wins when it names an existing file, and that file then serves bold text
        // too. A blank value or a missing file falls through to the list below.
        var env = Environment.GetEnvironmentVariable("CHISEL_FONT");
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(env)) return (env, null);
        string[][] candidates =
        {
            new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" },
            new[] { "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf" },
            new[] { "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" },
            new[] { "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" },
            new[] { "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf" },
            new[] { "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf" },
            new[] { "/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf" },
            new[] { "C:/Windows/Fonts/arial.ttf", "C:/Windows/Fonts/arialbd.ttf" },
            new[] { "/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf" },
        };
        // The first pair whose regular file exists ends the search, even when its bold file is
        // missing; later pairs are not tried for a bold face.
        foreach (var pair in candidates)
            if (File.Exists(pair[0])) return (pair[0], File.Exists(pair[1]) ? pair[1] : null);
        return (null, null);
    }

    /// <summary>One typeface loaded at a few sizes, so big and small texts both stay sharp.</summary>
    internal sealed unsafe class FontSet : IDisposable
    {
        /// <summary>
        /// Must stay ascending, because Pick takes the first size that is large enough. The
        /// constructor measures advances at index 1, the middle size.
        /// </summary>
        private static readonly int[] Sizes = { 28, 56, 112 };
        private readonly Font[] _fonts;
        /// <summary>
        /// False for Raylib's built-in font, which Raylib frees itself. It also selects the
        /// built-in font's extra glyph spacing, through IsBuiltIn.
        /// </summary>
        private readonly bool _owned;
        /// <summary>
        /// Advance width by character code, as a fraction of the font size: 28 pixels at size 56 is
        /// stored as 0.5, so the glyph moves the pen 10 pixels at size 20.
        /// </summary>
        private readonly Dictionary<int, float> _advance = new();
        private readonly float[] _ascii = new float[128];
        private readonly float _fallback;

        /// <summary>One size of a typeface: its glyphs and their atlas with its smaller levels, all in memory.</summary>
        internal sealed class Atlas
        {
            public int Size;
            /// <summary>
            /// Glyphs and Recs are native memory from Raylib. They pass to the Font built in the
            /// FontSet constructor, whose UnloadFont frees them; if the typeface is given up,
            /// Rasterise has to free them.
            /// </summary>
            public GlyphInfo* Glyphs;
            public int GlyphCount;
            public Rectangle* Recs;
            /// <summary>
            /// Two bytes a pixel, gray then alpha, with the full-size level first and the smaller
            /// ones straight after it.
            /// </summary>
            public byte[] Pixels = Array.Empty<byte>();
            public int Width, Height, Levels;
        }

        // The glyph padding raylib's own TTF loading uses.
        private const int GlyphPadding = 4;

        /// <summary>
        /// Rasterises the typeface at every size on worker threads, as raylib's font loading does,
        /// with the atlas's smaller levels made on the CPU; null for a size the file cannot give.
        /// </summary>
        public static Task<Atlas[]> Rasterise(string path) => Task.Run(() =>
        {
            // The sizes one after the other (the typefaces side by side): each atlas is large while it is made.
            var cps = Codepoints();
            var made = new List<Atlas>();
            try
            {
                var file = File.ReadAllBytes(path);
                foreach (var size in Sizes)
                {
                    var atlas = RasteriseSize(file, size, cps);
                    // One failed size ends the loop, since a partial set is thrown away below.
                    if (atlas == null) break;
                    made.Add(atlas);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            // The result holds every size or none. Pick pairs fonts with Sizes by index, so a
            // shorter array would match the wrong sizes, and an empty one tells the constructor to
            // load from the path instead. A file that cannot be read ends up there too.
            if (made.Count == Sizes.Length) return made.ToArray();
            // A typeface that could not be read whole is loaded the plain way (or not at all) by the window's thread.
            foreach (var a in made) { Raylib.UnloadFontData(a.Glyphs, a.GlyphCount); Raylib.MemFree(a.Recs); }
            return Array.Empty<Atlas>();
        });

        internal static Atlas? RasteriseSize(byte[] file, int size, int[] cps)
        {
            GlyphInfo* glyphs;
            // Both arrays are pinned for the length of the native call, so the garbage collector
            // cannot move them while Raylib reads them.
            fixed (byte* data = file)
            fixed (int* points = cps)
                glyphs = Raylib.LoadFontData(data, file.Length, size, points, cps.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
            // The glyph images become views of the atlas, as raylib leaves them.
            for (int i = 0; i < cps.Length; i++)
            {
                // The glyph's separate image is released first, because the assignment below
                // overwrites the last reference to its pixels.
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Atlas? result = null;
            if (atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Data != null)
            {
                // This span looks straight into the atlas's native memory. MipChain copies it into
                // a managed array, so the atlas can be unloaded at the end of the method.
                var pixels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
                result = new Atlas
                {
                    Size = size, Glyphs = glyphs, GlyphCount = cps.Length, Recs = recs,
                    Pixels = MipChain(pixels, atlas.Width, atlas.Height, 2, out int levels),
                    Width = atlas.Width, Height = atlas.Height, Levels = levels,
                };
            }
            else
            {
                // Not the atlas expected: the window's thread loads this typeface the plain way.
                Raylib.UnloadFontData(glyphs, cps.Length);
                Raylib.MemFree(recs);
            }
            Raylib.UnloadImage(atlas);
            return result;
        }

        public FontSet(string? path, Task<Atlas[]>? prepared)
        {
            // Blocks until the workers are done. A null task, as when no font was found, counts as
            // no atlases.
            var atlases = prepared?.GetAwaiter().GetResult() ?? Array.Empty<Atlas>();
            if (path == null)
            {
                _fonts = new[] { Raylib.GetFontDefault() };
                _owned = false;
            }
            else if (atlases.Length == 0)
            {
                var cps = Codepoints();
                _fonts = new Font[Sizes.Length];
                for (int i = 0; i < Sizes.Length; i++)
                {
                    // The plain way: Raylib rasterises on this thread from the same code points,
                    // so the set of glyphs is the same as on the prepared path.
                    _fonts[i] = Raylib.LoadFontEx(path, Sizes[i], cps, cps.Length);
                    Raylib.GenTextureMipmaps(ref _fonts[i].Texture);
                    Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Trilinear);
                }
                _owned = true;
            }
            else
            {
                _fonts = new Font[atlases.Length];
                for (int i = 0; i < atlases.Length; i++)
                {
                    var a = atlases[i];
                    Texture2D texture;
                    fixed (byte* p = a.Pixels)
                        texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = a.Width, Height = a.Height, Mipmaps = a.Levels, Format = PixelFormat.UncompressedGrayAlpha });
                    a.Pixels = Array.Empty<byte>(); // uploaded: the window keeps its copy
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                    // The native glyph and rectangle pointers now belong to this Font.
                    // GlyphPadding must equal the value the atlas was generated with, or glyphs
                    // would be cut from the wrong area.
                    _fonts[i] = new Font { BaseSize = a.Size, GlyphCount = a.GlyphCount, GlyphPadding = GlyphPadding, Texture = texture, Recs = a.Recs, Glyphs = a.Glyphs };
                }
                _owned = true;
            }
            // Advances per unit of font size, from the middle size.
            var f = _fonts[Math.Min(1, _fonts.Length - 1)];
            // Kept at 1 or more because the advances are divided by it.
            float baseSize = Math.Max(1, f.BaseSize);
            for (int i = 0; i < f.GlyphCount; i++)
            {
                var g = f.Glyphs[i];
                // A glyph with no advance of its own uses its width in the atlas. For the built-in
                // font, of base size 10, a glyph 5 wide becomes (5 + 1) / 10 = 0.6; at 30 pixels
                // that is 18, the same as 15 of glyph plus the 3 of spacing DrawText passes.
                float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
                // The built-in font is drawn with one pixel of spacing per 10 of size.
                if (!_owned) adv += 1f;
                _advance[g.Value] = adv / baseSize;
            }
            // Characters outside the loaded set are measured as a question mark, or as 0.6 of the
            // font size if the typeface lacks that as well.
            _fallback = _advance.TryGetValue('?', out var q) ? q : 0.6f;
            for (int c = 0; c < 128; c++) _ascii[c] = _advance.TryGetValue(c, out var a2) ? a2 : _fallback;
        }

        public bool IsBuiltIn => !_owned;

        /// <summary>
        /// The characters that can be drawn: printable ASCII, accented Latin letters from 160 to
        /// 383, and some punctuation, arrows and symbols. Both loading paths use this list, so a
        /// new character is added here once, at the cost of a larger atlas for each size.
        /// </summary>
        private static int[] Codepoints()
        {
            var list = new List<int>();
            for (int c = 32; c < 127; c++) list.Add(c);
            for (int c = 160; c < 384; c++) list.Add(c);
            list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E });
            return list.ToArray();
        }

        public float Advance(char c) => c < 128 ? _ascii[c] : _advance.TryGetValue(c, out var a) ? a : _fallback;

        /// <summary>
        /// Takes the smallest size that covers the text, letting it be enlarged by about a tenth:
        /// 31 pixels needs 27.9 and uses 28, while 32 needs 28.8 and moves to 56. Larger texts than
        /// the last size allows stretch that one.
        /// </summary>
        public Font Pick(float pixelSize)
        {
            if (!_owned) return _fonts[0];
            for (int i = 0; i < _fonts.Length; i++)
                if (Sizes[i] >= pixelSize * 0.9f) return _fonts[i];
            return _fonts[^1];
        }

        public void Dispose()
        {
            if (!_owned) return;
            foreach (var f in _fonts) Raylib.UnloadFont(f);
        }
    }

    private sealed class FontSetMetrics : E.IFontMetrics
    {
        private readonly FontSet _regular, _bold;
        public FontSetMetrics(FontSet regular, FontSet bold) { _regular = regular; _bold = bold; }
        public float LineHeight => 1.2f;
        /// <summary>
        /// Styles other than Bold measure as regular, the same choice DrawText makes, so measured
        /// widths fit the glyphs drawn.
        /// </summary>
        public float Advance(char c, E.FontStyle style) => (style == E.FontStyle.Bold ? _bold : _regular).Advance(c);
    }

    // ------------------------------------------------------------------ frame

    public void Draw()
    {
        if (_disposed) return;
        // Runs before the check for an empty list, so pictures are uploaded even in frames that
        // show no UI.
        UploadPaintedAhead();
        E.UiDraw.Collect(_items);
        if (_items.Count == 0) return;
        _screenH = Raylib.GetScreenHeight();
        // Shapes batched so far are drawn now, under the state they were recorded for; otherwise
        // the two changes below would apply to them as well.
        Rlgl.DrawRenderBatchActive();
        // A mirrored element reverses the winding of its corners, and culling would make it
        // vanish. With depth testing off as well, list order decides what lies on top.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool clipOn = false;
        E.Rect clip = default;
        try
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                // The scissor changes only when the clip differs from the previous item's, so
                // neighbours in the same scroll view share one scissor and its batch.
                if (it.Clipped != clipOn || (it.Clipped && !it.Clip.Equals(clip)))
                {
                    if (clipOn) Raylib.EndScissorMode();
                    clipOn = it.Clipped;
                    clip = it.Clip;
                    if (clipOn)
                    {
                        // The clip is rounded outwards so that partly covered pixels stay visible,
                        // and y is flipped. With a height of 600 and a clip from y 100.2 to 300.5,
                        // the top is 600 - 301 = 299 and the bottom 600 - 100 = 500, so it is 201
                        // high.
                        int x0 = (int)MathF.Floor(clip.xMin), x1 = (int)MathF.Ceiling(clip.xMax);
                        int yTop = _screenH - (int)MathF.Ceiling(clip.yMax), yBottom = _screenH - (int)MathF.Floor(clip.yMin);
                        Raylib.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
                    }
                }
                // Caught per item, so one element that throws does not take the rest of the UI
                // with it.
                try
                {
                    switch (it.Kind)
                    {
                        case E.UiDrawKind.Image: DrawImage(it); break;
                        case E.UiDrawKind.RawImage: DrawRawImage(it); break;
                        case E.UiDrawKind.Text: DrawText(it); break;
                    }
                }
                catch (Exception ex)
                {
                    if (_warned.Add("draw:" + it.Graphic.name)) E.Log.Warning($"Could not draw the UI element \"{it.Graphic.name}\": {ex.Message}");
                }
            }
        }
        finally
        {
            // The last batch must be flushed while culling is still off, or mirrored elements in
            // it would be lost. The finally block keeps a scissor from leaking into later drawing.
            if (clipOn) Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Channels are clamped before the cast, because a value above 1 would not fit in a byte. 0.5
    /// becomes 128.
    /// </summary>
    private static Color ToRl(E.Color c) => new(
        (byte)MathF.Round(E.Mathf.Clamp01(c.r) * 255f), (byte)MathF.Round(E.Mathf.Clamp01(c.g) * 255f),
        (byte)MathF.Round(E.Mathf.Clamp01(c.b) * 255f), (byte)MathF.Round(E.Mathf.Clamp01(c.a) * 255f));

    /// <summary>
    /// Maps a point in the element's local space to the window. ToScreen's y grows upwards and
    /// Raylib's downwards, so y 150 in a 600-pixel window becomes 450.
    /// </summary>
    private NV2 Screen(in E.UiDrawItem it, float u, float v)
    {
        var p = it.ToScreen(u, v);
        return new NV2(p.x, _screenH - p.y);
    }

    /// <summary>A textured quad over the local rectangle (x0, y0)-(x1, y1); texture v runs down from the top edge.</summary>
    private void Quad(uint tex, in E.UiDrawItem it, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color col)
    {
        // Empty pieces are expected here: NineSlice makes them when the radius is 0 or takes up
        // half a side.
        if (x1 <= x0 || y1 <= y0) return;
        var tl = Screen(it, x0, y1);
        var bl = Screen(it, x0, y0);
        var br = Screen(it, x1, y0);
        var tr = Screen(it, x1, y1);
        // Room for the four vertices is made before Begin, since a flush between them would split
        // the quad.
        Rlgl.CheckRenderBatchLimit(4);
        // The texture is set after Begin: a change of draw mode starts a draw with the default texture.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(tex);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawImage(in E.UiDrawItem it)
    {
        var img = (E.Image)it.Graphic;
        var sprite = img.activeSprite;
        var r = it.LocalRect;
        var col = ToRl(it.Color);
        // A plain rectangle needs no picture of its own: Raylib's default white texture takes the
        // tint, and the sprite's colour is multiplied in here.
        if (sprite == null || (sprite.shape == E.SpriteShape.Rect && sprite.imagePath == null && sprite.painter == null))
        {
            var c = sprite == null ? it.Color : it.Color * sprite.color;
            Filled(img, it, Rlgl.GetTextureIdDefault(), r, 0, 0, 1, 1, ToRl(c));
            return;
        }
        var st = TextureFor(sprite);
        if (st.Border > 0)
        {
            // The radius is capped at half the shorter side so opposite corners cannot overlap: a
            // 100 by 30 panel with radius 20 gets 15.
            NineSlice(it, r, st, MathF.Min(sprite.cornerRadius, MathF.Min(r.width, r.height) * 0.5f), col);
            return;
        }
        Filled(img, it, st.Texture.Id, r, 0, 0, 1, 1, col);
    }

    private void Filled(E.Image img, in E.UiDrawItem it, uint tex, E.Rect r, float u0, float v0, float u1, float v1, Color col)
    {
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        // Handles the whole image, and with the check for 0 below it leaves the fill methods an
        // amount strictly between 0 and 1.
        if (img.type != E.ImageType.Filled || img.fillAmount >= 1f)
        {
            Quad(tex, it, x0, y0, x1, y1, u0, v0, u1, v1, col);
            return;
        }
        float f = img.fillAmount;
        if (f <= 0f) return;
        switch (img.fillMethod)
        {
            case E.FillMethod.Horizontal:
                // The texture range shrinks by the same share as the rectangle, so the picture is
                // cut off and not squeezed. At 0.25 of a 200-wide image, origin 1 keeps the right
                // 50 units with u from 0.75 to 1; other origins keep the left 50 with u from 0 to
                // 0.25.
                if (img.fillOrigin == 1) { x0 = x1 - r.width * f; u0 = u1 - (u1 - u0) * f; }
                else { x1 = x0 + r.width * f; u1 = u0 + (u1 - u0) * f; }
                Quad(tex, it, x0, y0, x1, y1, u0, v0, u1, v1, col);
                break;
            case E.FillMethod.Vertical:
                // Local y runs up while v runs down, so keeping the top part lowers v1 and keeping
                // the bottom part raises v0. At 0.25 from the bottom, v covers 0.75 to 1.
                if (img.fillOrigin == 1) { y0 = y1 - r.height * f; v1 = v0 + (v1 - v0) * f; }
                else { y1 = y0 + r.height * f; v0 = v1 - (v1 - v0) * f; }
                Quad(tex, it, x0, y0, x1, y1, u0, v0, u1, v1, col);
                break;
            default:
                Radial(img, it, tex, r, col);
                break;
        }
    }

    /// <summary>
    /// Scratch list for Radial, kept between calls to save an allocation per pie.
    /// </summary>
    private readonly List<float> _angles = new();

    /// <summary>A pie of the image: from the fill origin, clockwise or not, for the fill amount.</summary>
    private void Radial(E.Image img, in E.UiDrawItem it, uint tex, E.Rect r, Color col)
    {
        float cx = r.center.x, cy = r.center.y, hw = r.width * 0.5f, hh = r.height * 0.5f;
        if (hw <= 0 || hh <= 0) return;
        // Angles are in degrees, counter-clockwise from the right. Origins 0, 1, 2 and 3 start at
        // 90 (top), 0 (right), -90 (bottom) and -180 (left).
        float start = 90f - 90f * (img.fillOrigin & 3);
        float dir = img.fillClockwise ? -1f : 1f;
        float sweep = 360f * img.fillAmount;
        // Sample at the start, at every corner crossed, and at the end: each piece lies on one edge.
        _angles.Clear();
        _angles.Add(0f);
        float cornerA = MathF.Atan2(hh, hw) * E.Mathf.Rad2Deg;
        float[] corners = { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        for (int turn = 0; turn < 2; turn++)
            foreach (var ca in corners)
            {
                // Turns a corner's angle into its distance along the sweep. For a square filled
                // clockwise from the top, the corner at 45 gives 45 and the one at 315 gives 135;
                // a half fill then has the angles 0, 45, 135 and 180, which make three triangles.
                float rel = E.Mathf.Repeat((ca - start) * dir, 360f) + 360f * turn;
                if (rel > 0 && rel < sweep) _angles.Add(rel);
            }
        _angles.Add(sweep);
        // Corners were added in table order, not in the order the sweep meets them, and the
        // triangles below join neighbouring angles.
        _angles.Sort();
        NV2 Edge(float rel)
        {
            float a = (start + dir * rel) * E.Mathf.Deg2Rad;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // Distance from the centre to the rectangle's edge in this direction, the nearer of
            // the side and the top or bottom. A direction almost parallel to an edge would divide
            // by nearly zero, so that edge is left out of the choice.
            float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
            return new NV2(cx + dx * t, cy + dy * t);
        }
        var c = Screen(it, cx, cy);
        for (int i = 0; i + 1 < _angles.Count; i++)
        {
            var pa = Edge(_angles[i]);
            var pb = Edge(_angles[i + 1]);
            var sa = Screen(it, pa.X, pa.Y);
            var sb = Screen(it, pb.X, pb.Y);
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(tex);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f((pa.X - r.xMin) / r.width, 1f - (pa.Y - r.yMin) / r.height); Rlgl.Vertex2f(sa.X, sa.Y);
            Rlgl.TexCoord2f((pb.X - r.xMin) / r.width, 1f - (pb.Y - r.yMin) / r.height); Rlgl.Vertex2f(sb.X, sb.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Corners at <paramref name="radius"/> local units, edges and centre stretched.</summary>
    private void NineSlice(in E.UiDrawItem it, E.Rect r, SpriteTexture st, float radius, Color col)
    {
        // The border in texture pixels becomes a share of the texture: 16 of 64 cuts at 0.25 and
        // 0.75. The radius sets the size on the element separately, so corners keep their shape
        // when the panel is resized.
        float tw = st.Texture.Width, th = st.Texture.Height;
        float bu = st.Border / tw, bv = st.Border / th;
        float cu = (tw - st.Border) / tw, cv = (th - st.Border) / th;
        float[] xs = { r.xMin, r.xMin + radius, r.xMax - radius, r.xMax };
        float[] ys = { r.yMax, r.yMax - radius, r.yMin + radius, r.yMin }; // top to bottom
        float[] us = { 0f, bu, cu, 1f };
        float[] vs = { 0f, bv, cv, 1f };
        uint id = st.Texture.Id;
        for (int row = 0; row < 3; row++)
            for (int colI = 0; colI < 3; colI++)
                Quad(id, it, xs[colI], ys[row + 1], xs[colI + 1], ys[row], us[colI], vs[row], us[colI + 1], vs[row + 1], col);
    }

    /// <summary>Time a frame may spend uploading pictures painted ahead, before anything draws them.</summary>
    private const double UploadBudgetMs = 2.0;

    private void UploadPaintedAhead()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Time is checked before a sprite is taken, so nothing leaves the queue once the budget is
        // spent. A single slow upload can still run past it.
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs && E.SpritePainter.TryTakePaintedAhead(out var s))
            if (E.SpritePainter.HasPictureAhead(s)) TextureFor(s);
    }

    /// <summary>
    /// Returns the cached texture while its version matches. Otherwise it frees the old one and
    /// makes a new one, from the image file if that loads and from the painter if not. It creates
    /// GPU textures, so it belongs on the window's thread.
    /// </summary>
    private SpriteTexture TextureFor(E.Sprite s)
    {
        if (_sprites.TryGetValue(s, out var st) && st.Version == s.Version) return st;
        if (st != null && st.Owned) Raylib.UnloadTexture(st.Texture);
        st = new SpriteTexture { Version = s.Version, Owned = true };
        if (s.imagePath != null && TryLoadFile(s, out var fileTex))
        {
            st.Texture = fileTex;
        }
        else
        {
            var pic = E.SpritePainter.Paint(s);
            st.Texture = Upload(pic);
            st.Border = pic.Border;
        }
        _sprites[s] = st;
        s.HostHandle = st.Texture;
        return st;
    }

    private bool TryLoadFile(E.Sprite s, out Texture2D tex)
    {
        tex = default;
        var rel = s.imagePath!.Replace('\\', '/');
        // Rooted paths and names containing two dots in a row are turned down, and the caller
        // paints the sprite's shape instead. Backslashes were changed first so that both
        // separators work on every system.
        if (rel.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(rel))
        {
            if (_warned.Add("path:" + rel)) E.Log.Warning($"The sprite \"{s.name}\" names a picture outside the content folder (\"{rel}\"); its shape is drawn instead.");
            return false;
        }
        var path = Path.Combine(E.Resources.ContentRoot, rel);
        if (!File.Exists(path))
        {
            if (_warned.Add("path:" + rel)) E.Log.Warning($"The picture \"{rel}\" of the sprite \"{s.name}\" is missing; its shape is drawn instead.");
            return false;
        }
        tex = Raylib.LoadTexture(path);
        // Id 0 means Raylib could not load the picture; the caller then paints the shape.
        if (tex.Id == 0) return false;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return true;
    }

    private static unsafe Texture2D Upload(E.SpritePicture pic)
    {
        // Bordered pictures and those 8 pixels wide or less keep a single level and bilinear
        // filtering.
        bool mipmaps = pic.Border == 0 && pic.Width > 8;
        // The smaller levels are made here rather than by the driver: software drivers take tens of
        // milliseconds to make them for a picture whose sides are not powers of two.
        int levels = 1;
        var data = mipmaps ? MipChain(pic.Rgba, pic.Width, pic.Height, 4, out levels) : pic.Rgba;
        Texture2D tex;
        fixed (byte* p = data)
        {
            var image = new Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Without clamping, filtering at the border would blend in pixels from the opposite side
        // of the picture.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// The picture followed by each smaller level down to one pixel, every level half the one above
    /// (rounded down, at least 1), each pixel the average of the 2x2 pixels above it, as the GL's own
    /// mipmaps are made.
    /// </summary>
    internal static byte[] MipChain(ReadOnlySpan<byte> pixels, int width, int height, int bpp, out int levels)
    {
        levels = 1;
        int total = width * height * bpp;
        // This pass only counts levels and bytes. A 5 by 3 picture is followed by 2 by 1 and 1 by
        // 1, so there are 3 levels and 15 + 2 + 1 = 18 pixels, times bpp.
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * bpp;
        }
        var chain = new byte[total];
        // Input longer than the first level is cut off; where it is shorter, the remaining bytes
        // stay 0.
        pixels[..Math.Min(pixels.Length, width * height * bpp)].CopyTo(chain);
        int src = 0, sw = width, sh = height;
        int dst = width * height * bpp;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                // The clamp matters once a side is down to 1 pixel: both rows are then the same
                // one, and the average covers just the other direction.
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * bpp, b = src + (y0 * sw + x1) * bpp;
                    int c = src + (y1 * sw + x0) * bpp, d = src + (y1 * sw + x1) * bpp;
                    int o = dst + (y * dw + x) * bpp;
                    // Adding 2 before the shift rounds to nearest: 10, 11, 11 and 11 sum to 43,
                    // and 45 >> 2 gives 11.
                    for (int k = 0; k < bpp; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * bpp;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    private void DrawRawImage(in E.UiDrawItem it)
    {
        var raw = (E.RawImage)it.Graphic;
        var handle = raw.texture?.HostHandle;
        var uv = raw.uvRect;
        Texture2D tex;
        bool flip;
        switch (handle)
        {
            case RenderTexture2D rt: tex = rt.Texture; flip = true; break;
            case Texture2D t: tex = t; flip = false; break;
            default: return; // nothing rendered into it yet
        }
        if (tex.Id == 0) return;
        var r = it.LocalRect;
        // uvRect counts y from the bottom and Quad's v from the top, so the upper half (0.5 to 1)
        // becomes v 0 to 0.5. OpenGL keeps render textures bottom row first, so for them the
        // values are used unflipped, top edge first.
        float v0 = 1f - uv.yMax, v1 = 1f - uv.yMin;
        if (flip) { v0 = uv.yMax; v1 = uv.yMin; }
        Quad(tex.Id, it, r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, v0, uv.xMax, v1, ToRl(it.Color));
    }

    private void DrawText(in E.UiDrawItem it)
    {
        var text = (E.Text)it.Graphic;
        if (string.IsNullOrEmpty(text.text)) return;
        var layout = text.GetLayout();
        // The length of the element's up axis is its vertical scale: a font size of 20 on an
        // element scaled by 1.5 is drawn at 30 pixels, and Pick chooses the atlas by that.
        float scale = MathF.Sqrt(it.AxisY.x * it.AxisY.x + it.AxisY.y * it.AxisY.y);
        float px = layout.FontSize * scale;
        if (px < 2f) return;
        var set = text.fontStyle == E.FontStyle.Bold ? _bold : _regular;
        var font = set.Pick(px);
        // Texts stay readable on mirrored elements (a flipping tool button): the turn comes from the
        // element's up direction, and a mirrored line starts from its other end.
        float upX = it.AxisY.x, upY = -it.AxisY.y;
        // Clockwise degrees, as Raylib expects: an up axis of (0, 1) gives 0, and (1, 0), lying to
        // the right, gives 90.
        float rotation = MathF.Atan2(upX, -upY) * E.Mathf.Rad2Deg;
        // A negative determinant of the two axes means the element is flipped.
        bool mirrored = it.AxisX.x * it.AxisY.y - it.AxisX.y * it.AxisY.x < 0f;
        var r = it.LocalRect;
        float lh = layout.LineHeight;
        float total = layout.Lines.Length * lh;
        float top = text.alignment switch
        {
            E.TextAnchor.UpperLeft or E.TextAnchor.UpperCenter or E.TextAnchor.UpperRight => r.yMax,
            E.TextAnchor.LowerLeft or E.TextAnchor.LowerCenter or E.TextAnchor.LowerRight => r.yMin + total,
            _ => r.center.y + total * 0.5f,
        };
        var col = ToRl(it.Color);
        // Raylib's built-in font spaces glyphs by one pixel per 10 of size.
        float spacing = set.IsBuiltIn ? px / 10f : 0f;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            // A blank line draws nothing but keeps its height, because positions below come from
            // the line index.
            if (line.Length == 0) continue;
            float w = layout.Widths[i];
            float x = text.alignment switch
            {
                E.TextAnchor.UpperLeft or E.TextAnchor.MiddleLeft or E.TextAnchor.LowerLeft => r.xMin,
                E.TextAnchor.UpperRight or E.TextAnchor.MiddleRight or E.TextAnchor.LowerRight => r.xMax - w,
                _ => r.center.x - w * 0.5f,
            };
            // Centres the glyphs in the line by splitting the spare height: with font size 20 and
            // line height 24, the first line starts 2 below the top and the second 26 below it.
            float glyphTop = top - i * lh - (lh - layout.FontSize) * 0.5f;
            var p = Screen(it, mirrored ? x + w : x, glyphTop);
            Raylib.DrawTextPro(font, line, p, NV2.Zero, rotation, px, spacing, col);
        }
    }

    /// <summary>
    /// Needs the window still open, since it releases GPU textures. Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var st in _sprites.Values) if (st.Owned && st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
        // The handles point at textures just unloaded, so they are cleared for whatever still
        // holds the sprites.
        foreach (var s in _sprites.Keys) s.HostHandle = null;
        _sprites.Clear();
        _regular.Dispose();
        if (!ReferenceEquals(_bold, _regular)) _bold.Dispose();
        // Layouts measured from now on use approximate widths and no longer depend on the fonts
        // released here.
        E.FontMetrics.Current = new E.ApproximateFontMetrics();
    }
}
