using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;

namespace FlashCut.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios sets the scale and the space left over is halved. For 1000 x
    /// 960 the ratios are 0.926 and 0.5, so the picture is 540 wide and each side bar (1000 - 540)
    /// / 2 = 230. For 400 x 700 the height decides again: 700 / 1920 = 0.364583, a width of 393.75
    /// and bars of 3.125.
    /// </summary>
    [Theory]
    // window w, h → expected bar offsets and scale
    [InlineData(540, 960, 0, 0, 0.5)]
    [InlineData(1080, 1920, 0, 0, 1.0)]
    [InlineData(1000, 960, 230, 0, 0.5)]   // wider than 9:16: bars left and right
    [InlineData(540, 1200, 0, 120, 0.5)]   // taller: bars top and bottom
    [InlineData(400, 700, 3.125, 0, 0.364583)]
    public void FitsTheReferenceScreenWithBarsThatKeepTheAspect(float w, float h, float x, float y, float scale)
    {
        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(1080f / 1920f, box.Width / box.Height, 4);
        Assert.True(box.Width <= w + 0.01f && box.Height <= h + 0.01f);
    }

    [Fact]
    public void WindowPixelsMapBackToTheReferencePixelsTheyShow()
    {
        // This window has side bars, so the offset is tested along with the scale: reference (0,
        // 0) shows at (230, 0) and (1080, 1920) at (770, 960).
        Letterbox box = Letterbox.Fit(1000, 960, 1080, 1920);
        foreach (Vector2 r in new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(1080, 1920), new Vector2(123.5f, 1777f) })
        {
            Vector2 back = box.ToReference(box.ToWindow(r), 1080, 1920);
            Assert.Equal(r.X, back.X, 2);
            Assert.Equal(r.Y, back.Y, 2);
        }
    }

    /// <summary>
    /// Window x 10 maps to (10 - 230) / 0.5 = -440 and is held at 0; x 990 maps to 1520 and is held
    /// at 1080. The y of 480 is on the picture and comes through as 960.
    /// </summary>
    [Theory]
    [InlineData(10, 480, 0, 960)]        // on the left bar: held at the left edge
    [InlineData(990, 480, 1080, 960)]    // on the right bar
    [InlineData(500, -40, 540, 0)]       // above the window
    [InlineData(-5000, 99999, 0, 1920)]  // far outside in both directions
    public void PositionsOnTheBarsOrOutsideAreClampedToTheEdge(float wx, float wy, float rx, float ry)
    {
        Letterbox box = Letterbox.Fit(1000, 960, 1080, 1920);
        Vector2 r = box.ToReference(new Vector2(wx, wy), 1080, 1920);
        Assert.Equal(rx, r.X, 2);
        Assert.Equal(ry, r.Y, 2);
        // The picture covers x 230 to 770, so a point on a side bar must not count as contained,
        // although ToReference still gives it a position.
        Assert.False(box.Contains(new Vector2(wx, wy)) && (wx < 230 || wx >= 770));
    }

    /// <summary>
    /// A window of no size has scale 0, so mapping back cannot divide by it: the answer must be
    /// exactly zero, not NaN or infinity.
    /// </summary>
    [Fact]
    public void AMinimisedWindowMapsEverythingToTheOrigin()
    {
        Letterbox box = Letterbox.Fit(0, 0, 1080, 1920);
        Assert.Equal(0f, box.Scale);
        Assert.Equal(Vector2.Zero, box.ToReference(new Vector2(100, 100), 1080, 1920));
    }
}

public sealed class AtlasLayoutTests
{
    [Fact]
    public void PackedImagesNeverOverlapAndKeepTheirPadding()
    {
        // The fixed seed gives the same 300 images on each run, with sides from 1 to 299 because
        // the upper bound is exclusive.
        var rng = new Random(7);
        var images = new List<(string, int, int)>();
        for (int i = 0; i < 300; i++) images.Add(($"img{i}", rng.Next(1, 300), rng.Next(1, 300)));
        (int pw, int ph, List<AtlasSlot> slots) = AtlasLayout.Plan(images);
        Assert.Equal(images.Count, slots.Count);
        const int p = AtlasLayout.Padding;
        foreach (AtlasSlot s in slots)
        {
            Assert.False(s.OwnTexture);
            // X and Y are the image's own corner, inside its padding, so a full padding must
            // remain to the page edge on both sides.
            Assert.InRange(s.X, p, pw - s.Width - p);
            Assert.InRange(s.Y, p, ph - s.Height - p);
        }
        // Padded boxes must be disjoint: the padding is where edge pixels are repeated.
        for (int i = 0; i < slots.Count; i++)
        {
            for (int j = i + 1; j < slots.Count; j++)
            {
                AtlasSlot a = slots[i], b = slots[j];
                // Each box is grown by the padding on all four sides. Two are apart if a gap
                // exists along one axis at least; grown boxes may touch, so neighbouring images
                // stand two paddings apart or more.
                bool apart = a.X + a.Width + p <= b.X - p || b.X + b.Width + p <= a.X - p || a.Y + a.Height + p <= b.Y - p || b.Y + b.Height + p <= a.Y - p;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }
    }

    [Fact]
    public void BackdropsGetTexturesOfTheirOwnAndThePageIsTheSmallestThatFits()
    {
        (int pw, int ph, List<AtlasSlot> slots) = AtlasLayout.Plan([("bg", 1280, 2200), ("small", 100, 100), ("menu", 1080, 1920)]);
        Assert.True(slots.Single(s => s.Key == "bg").OwnTexture);
        Assert.True(slots.Single(s => s.Key == "menu").OwnTexture);
        Assert.False(slots.Single(s => s.Key == "small").OwnTexture);
        // With both backdrops set aside, the page holds one 100 x 100 image and is still 1024
        // square, so it does not shrink to its content.
        Assert.Equal((1024, 1024), (pw, ph));
    }

    [Fact]
    public void TheCommittedArtFitsOnOnePage()
    {
        string art = Path.Combine(RepoPaths.Root, "assets", "Art");
        var images = new List<(string, int, int)>();
        foreach (string file in Directory.GetFiles(art, "*.png", SearchOption.AllDirectories))
        {
            // A PNG's signature, first chunk length and chunk type fill 16 bytes; width and height
            // follow at 16 and 20, so 24 bytes are enough.
            byte[] head = File.ReadAllBytes(file).AsSpan(0, 24).ToArray();
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
            images.Add((file, w, h));
        }
        (int pw, int ph, List<AtlasSlot> slots) = AtlasLayout.Plan(images);
        // New art that pushes the page past 4096 a side, or needs a fifth texture of its own,
        // fails here.
        Assert.True(pw <= 4096 && ph <= 4096, $"page {pw} x {ph}");
        Assert.True(slots.Count(s => s.OwnTexture) <= 4);
    }

    [Fact]
    public void ThePackerRefusesWhatCannotFit()
    {
        // The order of calls matters, as each placement builds on the last. 64 x 40 fills the top,
        // then 30 x 24 and 34 x 24 share the remaining strip, since 30 + 34 = 64 and 40 + 24 = 64.
        // Not even 1 x 1 fits after that, and the area is 2560 + 720 + 816 = 4096. The two refused
        // requests at the start must use up nothing.
        var packer = new SkylinePacker(64, 64);
        Assert.False(packer.TryPlace(65, 1, out _, out _));
        Assert.False(packer.TryPlace(0, 10, out _, out _));
        Assert.True(packer.TryPlace(64, 40, out _, out int y0));
        Assert.Equal(0, y0);
        Assert.True(packer.TryPlace(30, 24, out int x1, out int y1));
        Assert.Equal((0, 40), (x1, y1));
        Assert.True(packer.TryPlace(34, 24, out int x2, out _));
        Assert.Equal(30, x2);
        Assert.False(packer.TryPlace(1, 1, out _, out _));
        Assert.Equal(64L * 64, packer.UsedArea);
    }
}

/// <summary>Art kept at half its size for a window that draws the reference screen at half size.</summary>
public sealed class HalfSizeArtTests
{
    private static readonly Raylib_cs.Color Clear = new(0, 0, 0, 0);
    private const string White = "Art/Common/White";

    [Theory]
    // texels of the file, row by row ("r" red, "g" green, "b" blue, "." clear, "h" half-covered white), then what half size holds
    [InlineData(2, 2, "rgb.", "85,85,85,191")]         // colours of the covered texels only, coverage the mean of four
    [InlineData(2, 1, "r.", "255,0,0,128")]            // a clear texel brings in no black
    [InlineData(3, 1, "rgb", "128,128,0,255|0,0,255,255")] // an odd last column from the one texel there is
    [InlineData(2, 2, "....", "0,0,0,0")]
    [InlineData(2, 2, "hrrr", "255,37,37,223")]        // half-covered white weighs half as much as each red
    public void EachTexelIsTheCoverageWeightedMeanOfItsBlock(int w, int h, string texels, string expected)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.GenImageColor(w, h, Clear);
        try
        {
            for (int i = 0; i < texels.Length; i++)
            {
                Raylib_cs.Color c = texels[i] switch
                {
                    'r' => new Raylib_cs.Color(255, 0, 0, 255),
                    'g' => new Raylib_cs.Color(0, 255, 0, 255),
                    'b' => new Raylib_cs.Color(0, 0, 255, 255),
                    'h' => new Raylib_cs.Color(255, 255, 255, 128),
                    _ => Clear,
                };
                Raylib_cs.Raylib.ImageDrawPixel(ref image, i % w, i / w, c);
            }
            Raylib_cs.Image half = ImageShrink.Shrink(image, 2);
            try
            {
                string[] want = expected.Split('|', StringSplitOptions.RemoveEmptyEntries);
                Assert.Equal(((w + 1) / 2, (h + 1) / 2), (half.Width, half.Height));
                for (int i = 0; i < want.Length; i++)
                {
                    Raylib_cs.Color got = Raylib_cs.Raylib.GetImageColor(half, i, 0);
                    Assert.Equal(want[i], $"{got.R},{got.G},{got.B},{got.A}");
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(half);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void AHalfSizePageHoldsTheSameArtInAQuarterOfTheTexelsAndEverySpriteCoversTheSameScreen()
    {
        string root = Path.Combine(RepoPaths.Root, "assets");
        AtlasPixels full = Atlas.Prepare(root, White), half = Atlas.Prepare(root, White, 2);
        try
        {
            Assert.Equal((1, 2), (full.Shrink, half.Shrink));
            Assert.Equal((long)full.Page.Width * full.Page.Height, 4L * half.Page.Width * half.Page.Height);
            // The backdrops stay textures of their own, kept at their files' size until the window says otherwise.
            Assert.Equal(full.Own.Select(o => (o.Key, o.Image.Width)), half.Own.Select(o => (o.Key, o.Image.Width)));
            var halves = half.Placed.ToDictionary(p => p.Slot.Key);
            Assert.Equal(full.Placed.Count, halves.Count);
            foreach ((AtlasSlot slot, Raylib_cs.Rectangle keep, float fw, float fh) in full.Placed)
            {
                (AtlasSlot hs, Raylib_cs.Rectangle hk, float hw, float hh) = halves[slot.Key];
                Assert.Equal((fw / 2f, fh / 2f), (hw, hh));
                // The kept part lands where it did, to within the two file texels a half-size texel spans.
                var a = new AtlasRegion(default, new Raylib_cs.Rectangle(slot.X, slot.Y, slot.Width, slot.Height), keep.X, keep.Y, fw, fh);
                var b = new AtlasRegion(default, new Raylib_cs.Rectangle(hs.X, hs.Y, hs.Width, hs.Height), hk.X, hk.Y, hw, hh);
                Assert.True(a.Map(0, 0, fw, fh, 1f, out _, out Raylib_cs.Rectangle da));
                Assert.True(b.Map(0, 0, fw, fh, 1f, out _, out Raylib_cs.Rectangle db));
                Assert.True(Math.Abs(da.X - db.X) <= 2 && Math.Abs(da.Y - db.Y) <= 2
                    && Math.Abs(da.X + da.Width - db.X - db.Width) <= 2 && Math.Abs(da.Y + da.Height - db.Y - db.Height) <= 2,
                    $"{slot.Key}: full size covers {da.X},{da.Y} {da.Width} x {da.Height}, half size {db.X},{db.Y} {db.Width} x {db.Height}");
            }
        }
        finally
        {
            foreach (AtlasPixels p in new[] { full, half })
            {
                Raylib_cs.Raylib.UnloadImage(p.Page);
                foreach ((string _, Raylib_cs.Image image) in p.Own) Raylib_cs.Raylib.UnloadImage(image);
            }
        }
    }

    [Theory]
    [InlineData(540, 960, false, 2)]
    [InlineData(400, 700, false, 2)]
    [InlineData(600, 1000, false, 1)]
    [InlineData(540, 960, true, 1)]
    public void ThePageIsMadeAtHalfSizeOnlyForAWindowThatDrawsAtHalfSizeOrLess(int w, int h, bool fullscreen, int shrink)
    {
        string dir = Directory.CreateTempSubdirectory("flashcut-shrink-").FullName;
        try
        {
            new WindowState { Width = w, Height = h, Fullscreen = fullscreen }.Save(dir);
            Assert.Equal(shrink, Atlas.ShrinkForWindow(dir, new FlashCut.Engine.ReferenceScreen(1080, 1920)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>What an outlined label's glyphs hold, and how many quads a character of it costs.</summary>
public sealed class OutlinedLabelTests
{
    [Theory]
    // outline colour → quads a character
    [InlineData(0f, 0f, 0f, 0.85f, 1)]       // black, the usual one: in the glyph, under its white ink
    [InlineData(0.55f, 0.08f, 0.08f, 1f, 2)] // any other: a quad of its own in that colour, under the letter's
    public void ABlackOutlineLiesInTheGlyphUnderItsInkAndAnyOtherIsAQuadOfItsOwn(float r, float g, float b, float a, int quads)
    {
        using var log = new FlashCut.Engine.Log(toStderr: false);
        using var text = new TextRenderer(Path.Combine(RepoPaths.Root, "assets", "Fonts", "FlashCut-Bold.ttf"), log);
        var gold = new FlashCut.Engine.Color(1f, 0.8f, 0.2f);
        var outline = new FlashCut.Engine.Color(r, g, b, a);
        var label = new FlashCut.Engine.Label { Text = "H", Color = gold, Outline = true, OutlineColor = outline, Shadow = false };
        var drawn = text.QuadsOf(label, 'H', 48f);

        Assert.Equal(quads, drawn.Count);
        // The letters are the last quad, in the label's colour.
        Assert.Equal(ColorConvert.ToRaylib(gold), drawn[^1].Tint);
        if (quads == 1)
        {
            // Across the middle row, from either side, the first ink met is the dark outline, at
            // the outline's alpha, and white ink lies inside it.
            (int w, int h, byte[] rgba) = (drawn[0].Width, drawn[0].Height, drawn[0].Rgba);
            int row = h / 2;
            var texels = Enumerable.Range(0, w).Select(x => (R: rgba[(row * w + x) * 4], A: rgba[(row * w + x) * 4 + 3])).ToArray();
            foreach (var side in new[] { texels, texels.Reverse().ToArray() })
            {
                int first = Array.FindIndex(side, t => t.A >= 128);
                Assert.True(first >= 0, "no ink across the middle row");
                Assert.True(side[first].R < 64, $"the first ink from the side is {side[first]}, not the dark outline");
                Assert.InRange(side.Skip(first).TakeWhile(t => t.R < 64).Max(t => t.A), 210, 224);
                Assert.Contains(side.Skip(first), t => t.R >= 250 && t.A >= 250);
            }
        }
        else
        {
            // The outline quad is the spread ink alone, in white, tinted with the outline's colour;
            // the letter's quad is narrower and neither holds a dark texel.
            Assert.Equal(ColorConvert.ToRaylib(outline), drawn[0].Tint);
            Assert.True(drawn[0].Width > drawn[1].Width, $"the outline quad is {drawn[0].Width} wide, the letter's {drawn[1].Width}");
            foreach (var q in drawn)
            {
                for (int i = 0; i < q.Rgba.Length; i += 4)
                {
                    if (q.Rgba[i + 3] > 0) Assert.Equal(255, q.Rgba[i]);
                }
            }
        }
    }
}

public sealed class TextLayoutTests
{
    /// <summary>Every character is one unit wide, so widths are character counts.</summary>
    private sealed class Mono : IAdvanceSource
    {
        public float Advance(char c) => 1f;
    }

    /// <summary>
    /// Lines come back as ranges into the text; cutting them out shows exactly which characters a
    /// line keeps and which are dropped at a break.
    /// </summary>
    private static string[] Lay(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Lay(text, new Mono(), width, wrap, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    /// <summary>
    /// In the third row "看《" would fit a width of 2 but end on an opening mark, so the break moves
    /// back and "看" stands alone.
    /// </summary>
    [Theory]
    [InlineData("按住主角拖出路线", 3, new[] { "按住主", "角拖出", "路线" })]
    // A closing mark never starts a line: it takes the character before it along.
    [InlineData("按住主，拖出", 3, new[] { "按住", "主，拖", "出" })]
    // An opening mark never ends a line.
    [InlineData("看《闪斩》吧", 2, new[] { "看", "《闪", "斩》", "吧" })]
    // Chinese next to Latin breaks between the scripts too.
    [InlineData("连斩x3得分", 4, new[] { "连斩x3", "得分" })]
    public void ChineseBreaksBetweenAnyTwoCharacters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lay(text, width));

    /// <summary>
    /// "draw a" fills its 6 units exactly, as the space after it does not count against the width.
    /// In the second row "dash  t" would fit 7, but the break goes back to the spaces and both are
    /// dropped. Empty text still gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("draw a path", 6, new[] { "draw a", "path" })]
    [InlineData("dash  through", 7, new[] { "dash", "through" })]
    // A word wider than the box breaks where it must.
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo", 100, new[] { "one", "two" })]
    [InlineData("", 5, new[] { "" })]
    public void LatinBreaksAtSpacesAndHardBreaksAlwaysHold(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lay(text, width));

    [Fact]
    public void WithoutWrappingOnlyLineBreaksSplit()
    {
        // The width of 3 must be ignored: the first line keeps its eight characters.
        Assert.Equal(["按住主角拖出路线", "x"], Lay("按住主角拖出路线\nx", 3, wrap: false));
    }

    [Fact]
    public void LineWidthsLeaveOutTheSpacesAtABreak()
    {
        var lines = new List<TextLine>();
        TextLayout.Lay("ab cd", new Mono(), 3, true, lines);
        // Counting the space at the break would make the first width 3.
        Assert.Equal([2f, 2f], lines.Select(l => l.Width).ToArray());
    }

    [Fact]
    public void RasterSizesNeverShrinkByMoreThanAQuarterOctave()
    {
        int previous = 0;
        for (float px = 1f; px <= 300f; px += 0.37f)
        {
            int size = TextRenderer.RasterSizeFor(px);
            Assert.True(size >= previous, "sizes grow with the request");
            previous = size;
            if (px >= 4f && px <= 256f)
            {
                Assert.True(size >= px - 1e-3f, $"{px} px drawn from a smaller raster {size}");
                // A quarter octave is a factor of 2^(1/4), about 1.19, and the extra 1 leaves room
                // for whole-pixel sizes: a request for 100 px may use a raster of 100 to 120.
                // Requests below 4 or above 256 are tested for order alone, and the last line pins
                // the cap at 256.
                Assert.True(size <= px * 1.19f + 1f, $"{px} px drawn from {size}: too much shrinking");
            }
        }
        Assert.Equal(256, TextRenderer.RasterSizeFor(1000f));
    }
}

public sealed class WindowStateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void SizePositionAndFullscreenSurviveARoundTrip()
    {
        // The negative Y has to survive too; a saved position is not forced to zero or above.
        new WindowState { Width = 720, Height = 1280, X = 40, Y = -20, Fullscreen = true }.Save(_dir);
        WindowState back = WindowState.Load(_dir);
        Assert.Equal((720, 1280, 40, -20, true), (back.Width, back.Height, back.X, back.Y, back.Fullscreen));
        // A temporary file beside the real one must not be left behind after Save.
        Assert.False(File.Exists(Path.Combine(_dir, WindowState.FileName + ".tmp")));
    }

    /// <summary>
    /// A size that is too small is raised to the minimum. A negative or absurdly large width brings
    /// back both defaults, even though the height of 800 beside it is reasonable.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 100, \"height\": 50 }", WindowState.MinWidth, WindowState.MinHeight)]
    [InlineData("{ \"width\": 99999999, \"height\": 800 }", WindowState.DefaultWidth, WindowState.DefaultHeight)]
    [InlineData("{ \"width\": -4, \"height\": 800 }", WindowState.DefaultWidth, WindowState.DefaultHeight)]
    [InlineData("not json at all", WindowState.DefaultWidth, WindowState.DefaultHeight)]
    [InlineData("{ \"width\": \"wide\" }", WindowState.DefaultWidth, WindowState.DefaultHeight)]
    public void BadFilesFallBackToSaneSizesAndSaySo(string json, int width, int height)
    {
        File.WriteAllText(Path.Combine(_dir, WindowState.FileName), json);
        var warnings = new List<string>();
        WindowState s = WindowState.Load(_dir, warnings.Add);
        Assert.Equal((width, height), (s.Width, s.Height));
        // A warning is expected just for content that cannot be read as a state, here plain text
        // or a width given as a string. Out-of-range numbers are corrected silently.
        bool malformed = !json.TrimStart().StartsWith('{') || json.Contains("\"wide\"");
        Assert.Equal(malformed ? 1 : 0, warnings.Count);
    }

    [Fact]
    public void NoFileAndNoFolderGiveTheDefaults()
    {
        WindowState s = WindowState.Load(Path.Combine(_dir, "missing"));
        // X stays null when no position was saved, which keeps "none" distinct from a real 0.
        Assert.Equal((WindowState.DefaultWidth, WindowState.DefaultHeight, (int?)null, false), (s.Width, s.Height, s.X, s.Fullscreen));
        Assert.Equal(WindowState.DefaultWidth, WindowState.Load(null).Width);
    }
}

public static class RepoPaths
{
    /// <summary>
    /// Climbs two folders, from tests/Desktop.Tests to the root; moving this source file to another
    /// depth means changing the count.
    /// </summary>
    public static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", ".."));

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the call must stay in this
    /// file. The path is fixed at build time, so the sources must still be there when the tests
    /// run.
    /// </summary>
    private static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}

public sealed class SyncedDurableWriteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-synced-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ASettingsFlushThroughTheFolderSyncReplacesTheFileAndLeavesNoTemporary()
    {
        var log = new FlashCut.Engine.Log(toStderr: false);
        var store = new FlashCut.Engine.SettingsStore(_dir, log, new SyncedDurableWrite());
        // The first flush creates the file and the second replaces an existing one, so both cases
        // go through SyncedDurableWrite.
        store.SetInt("CurrentLevelNum", 4);
        store.Flush();
        store.SetString("Language", "english");
        store.Flush();
        // A second store on the same folder has to read from disk, so the level from the first
        // flush must have survived the second.
        var reopened = new FlashCut.Engine.SettingsStore(_dir, log);
        Assert.Equal(4, reopened.GetInt("CurrentLevelNum"));
        Assert.Equal("english", reopened.GetString("Language"));
        // Compares the whole folder listing, so a leftover file of whatever name fails the test.
        Assert.Equal([Path.Combine(_dir, FlashCut.Engine.SettingsStore.FileName)], Directory.GetFiles(_dir));
        Assert.Empty(log.Entries);
    }
}

public sealed class SoundClockTests
{
    /// <summary>Looks at the one-second probe, each "seconds since it started" and + (still playing) or - (gone).</summary>
    [Theory]
    // A device with no clock swallows the second of silence at once: closed.
    [InlineData("0.003-", "Close")]
    [InlineData("0.02+ 0.49-", "Wait Close")]
    // Still playing after a moment: a device that keeps time, kept.
    [InlineData("0.05+ 0.1+ 0.25+", "Wait Wait Keep")]
    [InlineData("3+", "Keep")]
    // Gone, but only seen late (a slow first frame): a real device may have played it out, so
    // it is played again and never closed on late looks alone.
    [InlineData("0.5- 0.3+", "Replay Keep")]
    [InlineData("1.02- 0.01-", "Replay Close")]
    [InlineData("0.6- 0.6- 0.6-", "Replay Replay Keep")]
    public void OnlyADeviceThatPlaysTheProbeInLessThanHalfItsLengthIsClosed(string looks, string steps)
    {
        // One watch takes the whole row, because its answer depends on earlier looks: after a
        // Replay the seconds count afresh, and a third late "gone" gives Keep instead of another
        // Replay. The limit is exclusive: gone at 0.49 closes, gone at 0.5 replays.
        var watch = new ClockWatch();
        // The last character is the sign and the rest the seconds, so "0.49-" becomes Look(0.49,
        // false). The invariant culture keeps the decimal point readable under any system
        // language.
        string[] taken = [.. looks.Split(' ').Select(l => watch.Look(double.Parse(l[..^1], CultureInfo.InvariantCulture), l[^1] == '+').ToString())];
        Assert.Equal(steps, string.Join(' ', taken));
    }
}

/// <summary>
/// The committed font and copies of it spoilt as a partial download or a bad hand edit would
/// spoil them: every damaged copy is refused when it is read, naming the file, before any glyph
/// is drawn from it.
/// </summary>
public sealed class FontFileTests
{
    private const string Source = "assets/Fonts/FlashCut-Bold.ttf";

    private static byte[] Font() => File.ReadAllBytes(Path.Combine(RepoPaths.Root, Source));

    [Fact]
    public void TheCommittedFontReadsWhole()
    {
        FontFile font = FontFile.Parse(Font(), Source);
        Assert.True(font.Has('A') && font.Has('体'));
    }

    [Theory]
    [InlineData("cut to 10 %")]
    [InlineData("cut to 30 %")]
    [InlineData("cut to 90 %")]
    [InlineData("cut one byte short")]
    [InlineData("a glyph's place past the end of the outlines")]
    [InlineData("a glyph whose points run past its outline")]
    [InlineData("characters mapped to glyphs the font does not have")]
    public void ADamagedFontIsRefusedWhenReadNamingItsFile(string damage)
    {
        byte[] data = Font();
        (int glyf, _) = Table(data, "glyf");
        (int loca, _) = Table(data, "loca");
        (int maxp, _) = Table(data, "maxp");
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp + 4));
        // The committed font keeps short locations: offsets halved, in two bytes.
        int Location(int glyph) => 2 * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(loca + 2 * glyph));
        data = damage switch
        {
            "cut to 10 %" => data[..(data.Length / 10)],
            "cut to 30 %" => data[..(data.Length * 3 / 10)],
            "cut to 90 %" => data[..(data.Length * 9 / 10)],
            "cut one byte short" => data[..^1],
            _ => data,
        };
        switch (damage)
        {
            case "a glyph's place past the end of the outlines":
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(loca + 2 * glyphs), 0xFFFF);
                break;
            case "a glyph whose points run past its outline":
                int g = Enumerable.Range(1, glyphs - 1).First(i => Location(i + 1) - Location(i) > 40);
                int at = glyf + Location(g);
                int contours = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
                Assert.True(contours > 0, "a simple glyph");
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 10 + 2 * (contours - 1)), 30_000);
                break;
            case "characters mapped to glyphs the font does not have":
                // Fewer glyphs than the character map uses, more than the long metrics.
                BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(maxp + 4), 300);
                break;
        }

        var e = Assert.Throws<InvalidDataException>(() => FontFile.Parse(data, "Fonts/Spoilt.ttf"));

        Assert.StartsWith("the font file \"Fonts/Spoilt.ttf\" cannot be read: ", e.Message);
    }

    /// <summary>Where a table lies, from the font's table directory.</summary>
    private static (int Offset, int Length) Table(byte[] data, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(data, rec, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 12)));
        }
        throw new InvalidOperationException($"no {tag} table");
    }
}
