using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using EColor = FlashCut.Engine.Color;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>
/// Draws label text with the game's font. Glyphs are rasterised at the pixel size they will
/// appear at on the window (rounded up a quarter octave, so a rasterised size is never scaled
/// down by more than 16 %), which keeps text crisp at every label size and window size. Each
/// glyph is made the first time it is drawn at a size and placed in the free space of the
/// sprite atlas page (then on pages of its own), so text and pictures of the UI share one
/// texture and labels of different sizes do not switch textures. Layout uses the font's own
/// fractional advances.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>Distance between baselines, in ems.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>
    /// Small enough that glyphs are never drawn at less than 84 % of their rasterised size on any
    /// window of sensible size: a glyph shrunk much further would lose its strokes between samples.
    /// </summary>
    private const int SmallestRaster = 4;
    private const int LargestRaster = 256;


    /// <summary>Clear pixels around each glyph, so filtering at any scale never reads a neighbour.</summary>
    private const int GlyphPadding = 2;

    private readonly byte[] _fontData;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, Raster> _rasters = [];
    private readonly GlyphSpace _space;
    private readonly List<TextLine> _lines = [];
    private readonly Advances _advances;
    private byte[] _ink = new byte[4096];
    private byte[] _coverage = new byte[1024];

    /// <summary>Opacity of a label's drop shadow.</summary>
    private const float ShadowStrength = 0.55f;
    private readonly Log _log;

    public TextRenderer(string fontPath, Log log, Atlas? atlas = null)
    {
        _log = log;
        _space = new GlyphSpace(atlas, log);
        _fontData = System.IO.File.ReadAllBytes(fontPath);
        Font = FontFile.Parse(_fontData, fontPath);
        _codepoints = Font.Codepoints();
        _advances = new Advances(Font);
    }

    public FontFile Font { get; }

    /// <summary>How many sizes have glyphs now.</summary>
    public int RasterCount => _rasters.Count;

    /// <summary>Glyphs rasterised so far, over all sizes.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Pixels on the window per reference pixel; set by the window each frame.</summary>
    public float ViewScale { get; set; } = 1f;

    /// <summary>The rasterised em size used for <paramref name="pixelEm"/> pixels on screen: the next step of a quarter-octave ladder.</summary>
    public static int RasterSizeFor(float pixelEm)
    {
        if (!(pixelEm > SmallestRaster)) return SmallestRaster;
        double steps = Math.Ceiling(Math.Log2(pixelEm / SmallestRaster) * 4 - 1e-9);
        int size = (int)Math.Ceiling(SmallestRaster * Math.Pow(2, steps / 4));
        return Math.Min(size, LargestRaster);
    }

    /// <summary>Breaks <paramref name="text"/> into lines at <paramref name="fontSize"/>, written to <paramref name="lines"/>.</summary>
    public void Layout(string text, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        _advances.Size = fontSize;
        TextLayout.Lay(text, _advances, maxWidth, wrap, lines);
    }

    public void Draw(Label label, float fade = 1f) => Draw(label, label.Rect, label.FontSize * MathF.Abs(label.Transform.LossyScale.Y), fade);

    /// <summary>
    /// A label drawn in the given box at the given size (a popup's last picture, fading after it
    /// has gone), its colours' alpha multiplied by <paramref name="fade"/>.
    /// </summary>
    public void Draw(Label label, (float X, float Y, float W, float H) rect, float size, float fade = 1f)
    {
        if (string.IsNullOrEmpty(label.Text) || size <= 0) return;
        (float x, float y, float w, float h) = rect;
        Layout(label.Text, size, w, label.Wrap, _lines);
        (Pass first, Pass? second) = PassesOf(label, fade);
        if (first.Color.A == 0 && second is null) return;
        DrawLines(label.Text, size, x, y, w, h, label.Align, first);
        if (second is Pass fill) DrawLines(label.Text, size, x, y, w, h, label.Align, fill);
    }

    /// <summary>
    /// The quads a character of <paramref name="label"/> is drawn with. Shadows and outlines are
    /// drawn into the glyphs when they are rasterised, so a label costs one quad a character: a
    /// software renderer pays per quad. A black outline (the usual one) goes into the glyph under
    /// its white ink, and black stays black under the label's colour; an outline of another colour
    /// is a second quad a character, in its colour, under the letters.
    /// </summary>
    private static (Pass First, Pass? Second) PassesOf(Label label, float fade)
    {
        RlColor fill = ColorConvert.ToRaylib(label.Color, fade);
        if (fill.A == 0) return (new Pass(fill), null);
        EColor oc = label.OutlineColor;
        if (label.Outline && oc.R <= 0f && oc.G <= 0f && oc.B <= 0f)
            return (new Pass(fill, Outlined: true, label.Shadow, BakedOutline: Math.Clamp((int)MathF.Round(oc.A * 255f), 0, 255)), null);
        if (label.Outline)
        {
            RlColor outline = ColorConvert.ToRaylib(oc.WithAlpha(oc.A * label.Color.A), fade);
            return (new Pass(outline, Outlined: true, label.Shadow), new Pass(fill));
        }
        return (new Pass(fill, Shadowed: label.Shadow), null);
    }

    /// <summary>Draws text laid out in a box, lines centred vertically, in reference pixels.</summary>
    public void DrawText(string text, float size, float x, float y, float w, float h, TextAlign align, RlColor color, bool wrap = false)
    {
        Layout(text, size, w, wrap, _lines);
        DrawLines(text, size, x, y, w, h, align, new Pass(color));
    }

    private void DrawLines(string text, float size, float x, float y, float w, float h, TextAlign align, Pass pass)
    {
        RlColor color = pass.Color;
        Raster raster = RasterFor(size * ViewScale, pass.Outlined, pass.Shadowed, pass.BakedOutline);
        float upm = Font.UnitsPerEm;
        float lineHeight = size * LineSpacing;
        float top = y + (h - lineHeight * _lines.Count) / 2f;
        // Centre the em box, not the ascender-to-descender box, on each line: CJK and Latin then sit alike.
        float baselineInLine = lineHeight / 2f + (Font.TypoAscender + Font.TypoDescender) / 2f * size / upm;
        float k = size / raster.Em;
        float rasterBaseline = Font.Ascender * raster.Em / upm;
        // A glyph is drawn half a texel beyond its ink: a bilinear read further out meets only
        // clear texels, which leave the pixel as it was, so the rest of the padding is not drawn.
        const float pad = 0.5f;
        for (int li = 0; li < _lines.Count; li++)
        {
            TextLine line = _lines[li];
            float pen = align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - line.Width,
                _ => x + (w - line.Width) / 2f,
            };
            float baseline = top + li * lineHeight + baselineInLine;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end; i++)
            {
                char c = text[i];
                float advance = _advances.Advance(c);
                if (c != ' ')
                {
                    Glyph glyph = GlyphOf(raster, c);
                    if (glyph.Source.Width > 0)
                    {
                        Rectangle rec = glyph.Source;
                        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                        var dst = new Rectangle(
                            pen + (glyph.OffsetX - pad) * k,
                            baseline + (glyph.OffsetY - rasterBaseline - pad) * k,
                            src.Width * k,
                            src.Height * k);
                        Raylib.DrawTexturePro(glyph.Texture, src, dst, Vector2.Zero, 0f, color);
                    }
                }
                pen += advance;
            }
        }
    }

    /// <param name="bakedOutline">With <paramref name="outlined"/>, the alpha (0 to 255) of a black outline drawn under white ink in the same glyph; -1 for the outline alone, in white.</param>
    private Raster RasterFor(float pixelEm, bool outlined, bool shadowed, int bakedOutline = -1)
    {
        int em = RasterSizeFor(pixelEm);
        if (!outlined) bakedOutline = -1;
        int key = (em << 12) | ((bakedOutline + 1) << 2) | (outlined ? 1 : 0) | (shadowed ? 2 : 0);
        if (_rasters.TryGetValue(key, out Raster? raster)) return raster;
        // The rasteriser scales by the ascender-to-descender height, not by the em.
        int baseSize = (int)MathF.Round(em * (Font.Ascender - Font.Descender) / (float)Font.UnitsPerEm);
        float trueEm = baseSize * Font.UnitsPerEm / (float)(Font.Ascender - Font.Descender);
        // About a twenty-second of the em, as an ink outline drawn by hand would be.
        int grow = outlined ? Math.Max(1, (int)MathF.Round(em / 22f)) : 0;
        // The shadow falls down and to the right, by about a sixteenth of the em.
        (int dx, int dy) shadow = shadowed ? (Math.Max(1, (int)MathF.Round(em * 1.4f / 22f)), Math.Max(1, (int)MathF.Round(em * 1.8f / 22f))) : (0, 0);
        raster = new Raster(baseSize, trueEm, grow, shadow, bakedOutline) { Generation = _space.Generation };
        _rasters[key] = raster;
        return raster;
    }

    private Glyph GlyphOf(Raster raster, char c)
    {
        if (raster.Glyphs.TryGetValue(c, out Glyph glyph)) return glyph;
        glyph = Rasterise(raster.BaseSize, c, raster.Grow, raster.Shadow, raster.BakedOutline);
        if (_space.Generation != raster.Generation)
        {
            // The glyph space was emptied to make room: every size starts again.
            foreach (Raster r in _rasters.Values)
            {
                r.Glyphs.Clear();
                r.Generation = _space.Generation;
            }
        }
        raster.Glyphs[c] = glyph;
        GlyphCount++;
        return glyph;
    }

    private Glyph Rasterise(int baseSize, int codepoint, int grow, (int X, int Y) shadow, int bakedOutline = -1)
    {
        if (Ink(baseSize, codepoint, grow, shadow, bakedOutline) is not Inked ink) return default;
        if (ink.Width == 0) return new Glyph(default, default, ink.OffsetX, ink.OffsetY);
        if (!_space.TryReserve(ink.Width, ink.Height, out Texture2D texture, out Rectangle box)) return default;
        // The padding is written too: space reused after a reset may hold old ink.
        Raylib.UpdateTextureRec(texture, box, new ReadOnlySpan<byte>(_ink, 0, ink.Width * ink.Height * 4));
        var source = new Rectangle(box.X + GlyphPadding, box.Y + GlyphPadding, ink.Width - 2 * GlyphPadding, ink.Height - 2 * GlyphPadding);
        return new Glyph(texture, source, ink.OffsetX, ink.OffsetY);
    }

    /// <summary>
    /// Renders one glyph into <see cref="_ink"/> as white ink whose coverage is its alpha, with
    /// <see cref="GlyphPadding"/> clear texels all round; with <paramref name="grow"/> above 0,
    /// the ink is first spread that many pixels all round (the outline). A
    /// <paramref name="shadow"/> offset adds a black shadow under the ink: black stays black
    /// under any tint, so one quad draws both in the label's colour. With
    /// <paramref name="bakedOutline"/> at 0 or more, the spread ink is a black outline of that
    /// alpha and the glyph's own ink lies white over it, so one quad draws letter and outline.
    /// Null where the font has no such glyph; a width of 0 for a glyph without ink.
    /// </summary>
    private unsafe Inked? Ink(int baseSize, int codepoint, int grow, (int X, int Y) shadow, int bakedOutline)
    {
        if (!Font.Has(codepoint)) return null;
        GlyphInfo* info;
        fixed (byte* data = _fontData)
        {
            info = Raylib.LoadFontData(data, _fontData.Length, baseSize, &codepoint, 1, FontType.Default);
        }
        if (info == null) return null;
        try
        {
            Image img = info->Image;
            if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return new Inked(0, 0, info->OffsetX, info->OffsetY);
            int gw = img.Width + 2 * grow, gh = img.Height + 2 * grow;
            if (_coverage.Length < gw * gh) _coverage = new byte[gw * gh];
            byte* src = (byte*)img.Data;
            int reach = grow * grow + grow;
            for (int y = 0; y < gh; y++)
            {
                for (int x = 0; x < gw; x++)
                {
                    int a = 0;
                    for (int dy = -grow; dy <= grow; dy++)
                    {
                        int sy = y - grow + dy;
                        if (sy < 0 || sy >= img.Height) continue;
                        for (int dx = -grow; dx <= grow; dx++)
                        {
                            int sx = x - grow + dx;
                            if (sx < 0 || sx >= img.Width || dx * dx + dy * dy > reach) continue;
                            a = Math.Max(a, src[sy * img.Width + sx]);
                        }
                    }
                    _coverage[y * gw + x] = (byte)a;
                }
            }
            int ow = gw + shadow.X, oh = gh + shadow.Y;
            int w = ow + 2 * GlyphPadding, h = oh + 2 * GlyphPadding;
            if (_ink.Length < w * h * 4) _ink = new byte[w * h * 4];
            Array.Clear(_ink, 0, w * h * 4);
            bool shaded = shadow.X > 0 || shadow.Y > 0;
            bool baked = bakedOutline >= 0 && grow > 0;
            float outlineAlpha = bakedOutline / 255f;
            for (int y = 0; y < oh; y++)
            {
                for (int x = 0; x < ow; x++)
                {
                    float spread = x < gw && y < gh ? _coverage[y * gw + x] / 255f : 0f;
                    // The white ink: the spread ink itself, or with a baked outline the glyph's own, black spread ink under it.
                    float f = spread, dark = 0f;
                    if (baked)
                    {
                        int ix = x - grow, iy = y - grow;
                        f = ix >= 0 && iy >= 0 && ix < img.Width && iy < img.Height ? src[iy * img.Width + ix] / 255f : 0f;
                        dark = spread * outlineAlpha;
                    }
                    int shx = x - shadow.X, shy = y - shadow.Y;
                    float sh = shaded && shx >= 0 && shy >= 0 && shx < gw && shy < gh ? _coverage[shy * gw + shx] / 255f * ShadowStrength : 0f;
                    // White ink over the black outline over a black shadow, not premultiplied.
                    float inked = f + dark * (1f - f);
                    float a = inked + sh * (1f - inked);
                    if (a <= 0f) continue;
                    int o = ((y + GlyphPadding) * w + x + GlyphPadding) * 4;
                    byte white = (byte)MathF.Round(255f * f / a);
                    _ink[o] = _ink[o + 1] = _ink[o + 2] = white;
                    _ink[o + 3] = (byte)MathF.Round(255f * a);
                }
            }
            return new Inked(w, h, info->OffsetX - grow, info->OffsetY - grow);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>
    /// The quads one character of <paramref name="label"/> is drawn with at <paramref name="pixelEm"/>
    /// pixels to the em, in drawing order: each one's tint and its glyph's texels (RGBA rows, padding
    /// included), made as drawing makes them but kept off the card.
    /// </summary>
    internal List<(RlColor Tint, int Width, int Height, byte[] Rgba)> QuadsOf(Label label, char c, float pixelEm)
    {
        var quads = new List<(RlColor, int, int, byte[])>();
        (Pass first, Pass? second) = PassesOf(label, 1f);
        foreach (Pass pass in second is Pass s ? new[] { first, s } : [first])
        {
            Raster raster = RasterFor(pixelEm, pass.Outlined, pass.Shadowed, pass.BakedOutline);
            if (Ink(raster.BaseSize, c, raster.Grow, raster.Shadow, raster.BakedOutline) is Inked ink)
                quads.Add((pass.Color, ink.Width, ink.Height, _ink[..(ink.Width * ink.Height * 4)]));
        }
        return quads;
    }

    /// <summary>Forgets every glyph placed on the atlas page, which was made again without them: each is made again when next drawn.</summary>
    public void PageRepacked()
    {
        _space.AtlasEmptied();
        foreach (Raster r in _rasters.Values)
        {
            r.Glyphs.Clear();
            r.Generation = _space.Generation;
        }
    }

    public void Dispose()
    {
        _space.Dispose();
        _rasters.Clear();
    }

    private readonly record struct Glyph(Texture2D Texture, Rectangle Source, int OffsetX, int OffsetY);

    /// <summary>A glyph rendered into <see cref="_ink"/>: its size there, padding included, and where it sits from the pen.</summary>
    private readonly record struct Inked(int Width, int Height, int OffsetX, int OffsetY);

    /// <summary>One quad a character: its tint and the glyphs it draws (see <see cref="Ink"/>).</summary>
    private readonly record struct Pass(RlColor Color, bool Outlined = false, bool Shadowed = false, int BakedOutline = -1);

    private sealed class Raster(int baseSize, float em, int grow, (int X, int Y) shadow, int bakedOutline)
    {
        /// <summary>The alpha of the black outline under the white ink, 0 to 255; -1 when the spread ink is drawn alone.</summary>
        public int BakedOutline { get; } = bakedOutline;

        public int BaseSize { get; } = baseSize;

        /// <summary>Where the baked shadow falls, in pixels; (0, 0) for none.</summary>
        public (int X, int Y) Shadow { get; } = shadow;

        /// <summary>Pixels the ink is spread by: 0 for the letters, more for their outline.</summary>
        public int Grow { get; } = grow;
        public float Em { get; } = em;
        public Dictionary<int, Glyph> Glyphs { get; } = [];
        public int Generation { get; set; }
    }

    /// <summary>Where glyphs go: the atlas page's free space first, then pages of their own.</summary>
    private sealed class GlyphSpace(Atlas? atlas, Log log) : IDisposable
    {
        private const int PageSide = 2048;
        private const int MaxPages = 6;
        private readonly List<(Texture2D Texture, SkylinePacker Packer)> _pages = [];
        private bool _atlasFull = atlas is null;

        /// <summary>Counts the resets; a glyph made before the last one is gone.</summary>
        public int Generation { get; private set; }

        /// <summary>The atlas page was made again: its free space is there to take again, and every glyph is made afresh.</summary>
        public void AtlasEmptied()
        {
            _atlasFull = atlas is null;
            Generation++;
        }

        public bool TryReserve(int w, int h, out Texture2D texture, out Rectangle box)
        {
            if (!_atlasFull)
            {
                if (atlas!.TryReserve(w, h, out box))
                {
                    texture = atlas.Page;
                    return true;
                }
                _atlasFull = true;
            }
            foreach ((Texture2D t, SkylinePacker p) in _pages)
            {
                if (p.TryPlace(w, h, out int x, out int y))
                {
                    texture = t;
                    box = new Rectangle(x, y, w, h);
                    return true;
                }
            }
            if (_pages.Count >= MaxPages)
            {
                // Every size of every text would not fit: start the own pages afresh.
                log.Warning("Window: glyph pages full; rasterising text again");
                foreach ((Texture2D t, SkylinePacker _) in _pages) Raylib.UnloadTexture(t);
                _pages.Clear();
                Generation++;
            }
            Image blank = Raylib.GenImageColor(PageSide, PageSide, RlColor.Blank);
            Texture2D page = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
            var packer = new SkylinePacker(PageSide, PageSide);
            _pages.Add((page, packer));
            texture = page;
            if (!packer.TryPlace(w, h, out int px, out int py))
            {
                box = default;
                return false;
            }
            box = new Rectangle(px, py, w, h);
            return true;
        }

        public void Dispose()
        {
            foreach ((Texture2D t, SkylinePacker _) in _pages) Raylib.UnloadTexture(t);
            _pages.Clear();
        }
    }

    /// <summary>Advances at one size, from the font's units; a character the font lacks takes the width of '?'.</summary>
    private sealed class Advances(FontFile font) : IAdvanceSource
    {
        private readonly int _fallback = Math.Max(0, font.Advance('?'));
        public float Size { get; set; }

        public float Advance(char c)
        {
            int units = font.Advance(c);
            if (units < 0) units = c == '\t' ? font.Advance(' ') * 4 : _fallback;
            return units * Size / font.UnitsPerEm;
        }
    }
}

/// <summary>Colour conversions between the engine and raylib.</summary>
public static class ColorConvert
{
    public static RlColor ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>The colour with its alpha multiplied by <paramref name="alphaScale"/> (a fade, a share of its brightness).</summary>
    public static RlColor ToRaylib(Engine.Color c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    /// <summary>The colour with its alpha multiplied by <paramref name="alphaScale"/> and then by <paramref name="fade"/>.</summary>
    public static RlColor ToRaylib(Engine.Color c, float alphaScale, float fade) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale * fade));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
