/*
 * Runs a world whose scene 0 is a stack of pages, of which one is shown at a time. The constructor
 * loads that scene, which calls Build; Build sorts the art files into stills and animations and
 * calls the page builders, which fill _pages. All pages stay in memory, and ShowPage activates the
 * one at _page and deactivates the rest. Each Frame then moves the live parts and steps the world
 * until the frame limit ends the run. The page builders share the small helpers at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;

namespace FlashCut.Gallery;

/// <summary>
/// Shows every image, every animation playing, the font at every size the game uses and every
/// kind of UI control and world renderer, on labelled pages of one screen each. The window turns
/// the pages with Left/Right or PageUp/PageDown.
/// </summary>
public sealed partial class GalleryLoop : IGameLoop, IPagedLoop
{
    public const int Columns = 4;
    public const int Rows = 5;

    private static readonly EColor Gold = new(0.95f, 0.78f, 0.35f);
    private static readonly EColor Dim = new(0.72f, 0.74f, 0.85f);
    private static readonly EColor CellBack = new(1f, 1f, 1f, 0.06f);
    private static readonly float[] FontSizes = [24f, 32f, 46f, 50f, 58f, 60f, 72f, 110f, 130f, 150f];

    /// <summary>
    /// In display order. WorldRoot holds a page's objects outside its canvas and is null when there
    /// are none.
    /// </summary>
    private readonly List<(SceneObject Root, SceneObject? WorldRoot, string Title)> _pages = [];
    private readonly FrameLimit _frameLimit;
    /// <summary>
    /// Counts from 0, while the Page property and the constructor's firstPage count from 1.
    /// </summary>
    private int _page;
    /// <summary>
    /// The moving parts are set while pages are built; Animate skips those that are null.
    /// </summary>
    private Gauge? _liveGauge;
    private ScrollList? _liveList;
    private Transform? _orbiter;

    public GalleryLoop(World world, long? frameLimit, int firstPage)
    {
        // Must be set before the scene loads, because ButtonAt reads World.Log during Build.
        World = world;
        _frameLimit = new FrameLimit(frameLimit);
        world.MakeCurrent();
        world.RegisterScene(0, Build);
        world.LoadSceneNow(0);
        // Needs the pages already built: with an empty list the upper bound would be -1 and Clamp
        // would throw. A firstPage of 3 gives index 2; 0 gives the first page and a number too
        // high gives the last.
        _page = Math.Clamp(firstPage - 1, 0, _pages.Count - 1);
        ShowPage();
    }

    public World World { get; }
    public ScriptRunner? Script => null;
    public int PageCount => _pages.Count;
    public int Page => _page + 1;
    public string PageTitle => _pages[_page].Title;

    public bool HasFrameLimit => _frameLimit.HasLimit;

    public bool Frame(float realFrameTime)
    {
        // Once the limit is reached the frame does nothing and returns false; otherwise the result
        // of Count is returned after the step.
        if (_frameLimit.Reached) return false;
        // Runs before the step, so the world is stepped with this frame's positions.
        Animate();
        World.Step(realFrameTime);
        return _frameLimit.Count();
    }

    public bool Shutdown()
    {
        // ShowPage writes to this log, so pages should not be turned after shutdown.
        World.Log.Dispose();
        return true;
    }

    public void TurnPage(int delta)
    {
        // Stops at the first and last page instead of wrapping round; a turn that changes nothing
        // returns below without logging.
        int next = Math.Clamp(_page + delta, 0, _pages.Count - 1);
        if (next == _page) return;
        _page = next;
        ShowPage();
    }

    private void ShowPage()
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].Root.SetActive(i == _page);
            // The world objects are not under the canvas root, so they have to be switched along
            // with it or they would show on other pages.
            _pages[i].WorldRoot?.SetActive(i == _page);
        }
        World.Log.Info($"Gallery: page {_page + 1} / {_pages.Count}: {_pages[_page].Title}");
    }

    /// <summary>The moving parts: a gauge that fills and empties, a list that scrolls, a trail that circles.</summary>
    private void Animate()
    {
        // Positions are computed from the clock, not added up, so they do not drift with the frame
        // rate.
        double t = World.Clock.UnscaledTime;
        if (_liveGauge is not null) _liveGauge.Value = (float)(0.5 + 0.5 * Math.Sin(t * 1.7));
        // Starts at the top, reaches MaxScroll after about 5.2 s (pi / 0.6) and is back at the top
        // after about 10.5 s.
        if (_liveList is not null) _liveList.ScrollTo((float)((0.5 - 0.5 * Math.Cos(t * 0.6)) * _liveList.MaxScroll));
        // An ellipse with half-widths 1.3 and 0.6 around (1.3, -2.75) in the parent's space, one
        // turn in about 2.9 s.
        if (_orbiter is not null) _orbiter.LocalPosition = new Vector3((float)Math.Cos(t * 2.2) * 1.3f, (float)Math.Sin(t * 2.2) * 0.6f, 0f) + new Vector3(1.3f, -2.75f, 0f);
    }

    // ---- building the pages -------------------------------------------------------------------

    private void Build(World world)
    {
        string artRoot = Path.Combine(world.Assets.Root, "Art");
        // Without an Art folder the list is empty, and the pages that need no scan are still
        // built.
        string[] files = Directory.Exists(artRoot) ? Directory.GetFiles(artRoot, "*.png", SearchOption.AllDirectories) : [];
        var stills = new List<string>();
        var animations = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            // Turns the file into an asset path: relative to the root, with forward slashes and
            // without the four characters of ".png".
            string path = Path.GetRelativePath(world.Assets.Root, file).Replace(Path.DirectorySeparatorChar, '/')[..^4];
            Match m = FrameName().Match(path);
            // The frames of one animation share a prefix, and the set keeps it once:
            // "Art/Fx/Burst_00" and "Art/Fx/Burst_01" both give "Art/Fx/Burst".
            if (m.Success) animations.Add(m.Groups[1].Value);
            else stills.Add(path);
        }
        stills.Sort(StringComparer.Ordinal);

        BuildImages(world, stills);
        BuildAnimations(world, [.. animations]);
        BuildFontSizes(world);
        BuildText(world);
        BuildControls(world);
        BuildWorld(world);
        BuildPointer(world);
        BuildLines(world);
        // Done last, because the total is known only when all the pages exist.
        for (int i = 0; i < _pages.Count; i++)
        {
            Transform root = _pages[i].Root.Transform;
            Text(world, root, "PageNumber", 540f, 1860f, 400f, 60f, $"{i + 1} / {_pages.Count}", 40f, Dim, TextAlign.Center);
        }
    }

    private SceneObject NewPage(World world, string title)
    {
        var root = new SceneObject(world, "Page" + (_pages.Count + 1).ToString(CultureInfo.InvariantCulture));
        root.AddComponent<Canvas>();
        // Added first, because later siblings draw on top; whatever a builder adds afterwards
        // covers it.
        var back = Node(world, root.Transform, "Backdrop", 540f, 960f);
        back.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(1080f, 1920f);
            r.Color = new EColor(0.06f, 0.06f, 0.13f);
        });
        var band = Node(world, root.Transform, "TitleBand", 540f, 75f);
        band.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(1080f, 150f);
            r.Color = new EColor(0.11f, 0.09f, 0.2f);
        });
        Text(world, root.Transform, "Title", 540f, 62f, 1000f, 90f, title, 60f, Gold, TextAlign.Center).Outline = true;
        Text(world, root.Transform, "Hint", 540f, 128f, 1000f, 40f, "Left / Right or PageUp / PageDown turn the pages", 26f, Dim, TextAlign.Center);
        // The entry is a value tuple, so giving a page a world root later means writing the whole
        // entry back into the list.
        _pages.Add((root, null, title));
        return root;
    }

    /// <summary>Cell <paramref name="index"/> of the page grid: left, top, width, height.</summary>
    public static (float X, float Y, float W, float H) Cell(int index)
    {
        // Each cell is 10 px narrower and 12 px shorter than its step, which makes the gaps. Index
        // 5 is column 1, row 1: (280, 502), 250 by 320. Valid indexes are 0 to 19; 20 would start
        // a sixth row at 1830, over the page number.
        const float top = 170f, left = 20f, w = 260f, h = 332f;
        int col = index % Columns, row = index / Columns;
        return (left + col * (w + 0f), top + row * h, w - 10f, h - 12f);
    }

    // ---- small builders -----------------------------------------------------------------------

    private static SceneObject Node(World world, Transform parent, string name, float x, float y)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(parent, false);
        // Set after parenting and in page coordinates, so children are placed by where they
        // appear, not relative to their parent.
        obj.Transform.Position = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>
    /// The point (x, y) is the centre of the rectangle even for left-aligned text, since the pivot
    /// stays at its default. Returns the label so callers can set more, such as Outline.
    /// </summary>
    private static Label Text(World world, Transform parent, string name, float x, float y, float w, float h, string text, float size, EColor color, TextAlign align, bool wrap = false) =>
        Node(world, parent, name, x, y).AddComponent<Label>(l =>
        {
            l.Size = new Vector2(w, h);
            l.Text = text;
            l.FontSize = size;
            l.Color = color;
            l.Align = align;
            l.Wrap = wrap;
        });

    private static void Section(World world, Transform parent, string title, float y) =>
        Text(world, parent, "Section", 540f, y, 1020f, 44f, title, 30f, Gold, TextAlign.Left);

    private static void Caption(World world, Transform parent, string title, float y) =>
        Text(world, parent, "Caption", 540f, y, 1020f, 44f, title, 30f, Gold, TextAlign.Center).Outline = true;

    private static Label Boxed(World world, Transform parent, string name, float x, float y, float w, float h, string text, float size, EColor color, TextAlign align, bool wrap = false)
    {
        // The box is a sibling added before the text, so the text draws on top of it.
        Node(world, parent, name + "Box", x, y).AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(w, h);
            r.Color = CellBack;
        });
        return Text(world, parent, name, x, y, w, h, text, size, color, align, wrap);
    }

    /// <summary>
    /// Matches exactly two digits after the last underscore: "Burst_07" is a frame, "Burst_7" and
    /// "Burst_123" are stills.
    /// </summary>
    [GeneratedRegex(@"^(.*)_\d\d$")]
    private static partial Regex FrameName();
}
