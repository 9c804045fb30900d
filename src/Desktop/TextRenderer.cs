using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>
/// Draws label text with the game's font. Glyphs are rasterised at the pixel size they will
/// appear at on the window (rounded up a quarter octave, so a rasterised size is never scaled
/// down by more than 16 %), which keeps text crisp at every label size and window size; each
/// size is made the first time it is needed. Layout uses the font's own fractional advances.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>Distance between baselines, in ems.</summary>
    public const float LineSpacing = 1.25f;

    private const int SmallestRaster = 12;
    private const int LargestRaster = 256;

    /// <summary>Sizes kept rasterised at once; a window resized through many sizes lets the oldest go.</summary>
    private const int MaxRasters = 16;

    /// <summary>Clear pixels around each glyph, so filtering at any scale never reads a neighbour.</summary>
    private const int GlyphPadding = 2;

    private readonly byte[] _fontData;
    private readonly int[] _codepoints;
    private readonly Dictionary<int, Raster> _rasters = [];
    private readonly List<TextLine> _lines = [];
    private readonly Advances _advances;
    private readonly Log _log;
    private long _useCounter;

    public TextRenderer(string fontPath, Log log)
    {
        _log = log;
        _fontData = System.IO.File.ReadAllBytes(fontPath);
        Font = FontFile.Parse(_fontData);
        _codepoints = Font.Codepoints();
        _advances = new Advances(Font);
    }

    public FontFile Font { get; }

    /// <summary>How many sizes are rasterised now (the gallery and tests read it).</summary>
    public int RasterCount => _rasters.Count;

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

    /// <summary>Lays out <paramref name="label"/>'s text in its rectangle; lines are written to <paramref name="lines"/>.</summary>
    public void Layout(string text, float fontSize, float maxWidth, bool wrap, List<TextLine> lines)
    {
        _advances.Size = fontSize;
        TextLayout.Lay(text, _advances, maxWidth, wrap, lines);
    }

    public void Draw(Label label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return;
        (float x, float y, float w, float h) = label.Rect;
        float size = label.FontSize * MathF.Abs(label.Transform.LossyScale.Y);
        Layout(label.Text, size, w, label.Wrap, _lines);
        RlColor fill = ColorConvert.ToRaylib(label.Color);
        if (fill.A == 0) return;
        float step = MathF.Max(1f / ViewScale, size / 22f);
        if (label.Shadow)
        {
            RlColor shadow = ColorConvert.ToRaylib(new Engine.Color(0f, 0f, 0f, 0.55f * label.Color.A));
            DrawLines(label.Text, size, x + step * 1.4f, y + step * 1.8f, w, h, label.Align, shadow);
        }
        if (label.Outline)
        {
            RlColor outline = ColorConvert.ToRaylib(label.OutlineColor.WithAlpha(label.OutlineColor.A * label.Color.A));
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawLines(label.Text, size, x + MathF.Cos(a) * step, y + MathF.Sin(a) * step, w, h, label.Align, outline);
            }
        }
        DrawLines(label.Text, size, x, y, w, h, label.Align, fill);
    }

    /// <summary>Draws text laid out in a box, lines centred vertically, in reference pixels.</summary>
    public void DrawText(string text, float size, float x, float y, float w, float h, TextAlign align, RlColor color, bool wrap = false)
    {
        Layout(text, size, w, wrap, _lines);
        DrawLines(text, size, x, y, w, h, align, color);
    }

    private void DrawLines(string text, float size, float x, float y, float w, float h, TextAlign align, RlColor color)
    {
        Raster raster = RasterFor(size * ViewScale);
        float upm = Font.UnitsPerEm;
        float lineHeight = size * LineSpacing;
        float top = y + (h - lineHeight * _lines.Count) / 2f;
        // Centre the em box, not the ascender-to-descender box, on each line: CJK and Latin then sit alike.
        float baselineInLine = lineHeight / 2f + (Font.TypoAscender + Font.TypoDescender) / 2f * size / upm;
        float k = size / raster.Em;
        float rasterBaseline = Font.Ascender * raster.Em / upm;
        const int pad = GlyphPadding;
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
                if (c != ' ' && raster.Index.TryGetValue(c, out int g))
                {
                    Glyph glyph = raster.Glyphs[g];
                    Rectangle rec = glyph.Source;
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(
                        pen + (glyph.OffsetX - pad) * k,
                        baseline + (glyph.OffsetY - rasterBaseline - pad) * k,
                        src.Width * k,
                        src.Height * k);
                    Raylib.DrawTexturePro(raster.Texture, src, dst, Vector2.Zero, 0f, color);
                }
                pen += advance;
            }
        }
    }

    private Raster RasterFor(float pixelEm)
    {
        int em = RasterSizeFor(pixelEm);
        _useCounter++;
        if (_rasters.TryGetValue(em, out Raster? raster))
        {
            raster.LastUse = _useCounter;
            return raster;
        }
        if (_rasters.Count >= MaxRasters)
        {
            Raster oldest = _rasters.Values.MinBy(r => r.LastUse)!;
            Raylib.UnloadTexture(oldest.Texture);
            _rasters.Remove(oldest.EmKey);
        }
        raster = Rasterise(em);
        raster.LastUse = _useCounter;
        _rasters[em] = raster;
        _log.Info($"Window: text rasterised at {em} px ({raster.Index.Count} glyphs, {raster.Texture.Width} x {raster.Texture.Height})");
        return raster;
    }

    /// <summary>
    /// Renders every glyph at one size and packs them onto a texture of their own. The packing is
    /// ours rather than raylib's: its estimate of the page size can come out too small for a
    /// large character set, and the glyphs past the end are then silently garbage.
    /// </summary>
    private unsafe Raster Rasterise(int em)
    {
        // The rasteriser scales by the ascender-to-descender height, not by the em.
        int baseSize = (int)MathF.Round(em * (Font.Ascender - Font.Descender) / (float)Font.UnitsPerEm);
        float trueEm = baseSize * Font.UnitsPerEm / (float)(Font.Ascender - Font.Descender);
        GlyphInfo* glyphs;
        fixed (byte* data = _fontData)
        fixed (int* cps = _codepoints)
        {
            glyphs = Raylib.LoadFontData(data, _fontData.Length, baseSize, cps, _codepoints.Length, FontType.Default);
        }
        var index = new Dictionary<int, int>(_codepoints.Length);
        var boxes = new Glyph[_codepoints.Length];
        if (glyphs == null) return new Raster(em, default, trueEm, index, boxes);
        try
        {
            int side = 256;
            var places = new (int X, int Y)[_codepoints.Length];
            while (true)
            {
                var packer = new SkylinePacker(side, side);
                bool all = true;
                for (int i = 0; i < _codepoints.Length && all; i++)
                {
                    Image img = glyphs[i].Image;
                    int w = Math.Max(1, img.Width), h = Math.Max(1, img.Height);
                    all = packer.TryPlace(w + 2 * GlyphPadding, h + 2 * GlyphPadding, out int x, out int y);
                    places[i] = (x + GlyphPadding, y + GlyphPadding);
                }
                if (all || side >= 8192) break;
                side *= 2;
            }
            byte[] pixels = new byte[side * side * 4];
            for (int i = 0; i < _codepoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                (int px, int py) = places[i];
                byte* src = (byte*)g.Image.Data;
                // White ink whose coverage is its alpha: tinting then gives the label's colour.
                for (int y = 0; y < g.Image.Height && src != null; y++)
                {
                    for (int x = 0; x < g.Image.Width; x++)
                    {
                        int o = ((py + y) * side + px + x) * 4;
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = 255;
                        pixels[o + 3] = src[y * g.Image.Width + x];
                    }
                }
                boxes[i] = new Glyph(new Rectangle(px, py, g.Image.Width, g.Image.Height), g.OffsetX, g.OffsetY);
                index[g.Value] = i;
            }
            Texture2D texture;
            fixed (byte* p = pixels)
            {
                var page = new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(page);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Raster(em, texture, trueEm, index, boxes);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, _codepoints.Length);
        }
    }

    public void Dispose()
    {
        foreach (Raster r in _rasters.Values) Raylib.UnloadTexture(r.Texture);
        _rasters.Clear();
    }

    private readonly record struct Glyph(Rectangle Source, int OffsetX, int OffsetY);

    private sealed class Raster(int emKey, Texture2D texture, float em, Dictionary<int, int> index, Glyph[] glyphs)
    {
        public int EmKey { get; } = emKey;
        public Texture2D Texture { get; } = texture;
        public Glyph[] Glyphs { get; } = glyphs;
        public float Em { get; } = em;
        public Dictionary<int, int> Index { get; } = index;
        public long LastUse { get; set; }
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

    public static RlColor ToRaylib(Engine.Color c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
