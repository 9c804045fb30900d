/*
 * Builds a browsable catalogue of art, fonts, UI controls and world renderers, so that their
 * drawing can be checked by eye. The constructor registers Build as scene 0 and loads it; Build
 * creates all pages up front through NewPage, which appends them to _pages. Turning a page
 * rebuilds nothing: ShowPage switches the roots on or off according to _page. Frame moves the live
 * parts through Animate, then steps the world, until an optional frame limit. UI nodes are placed
 * by their centre on a 1080 by 1920 page with y growing downwards; the world page uses field units
 * with y growing upwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;

namespace FlashCut.Desktop;

/// <summary>
/// Shows every image, every animation playing, the font at every size the game uses and every
/// kind of UI control and world renderer, on labelled pages of one screen each. The window turns
/// the pages with Left/Right or PageUp/PageDown.
/// </summary>
public sealed partial class GalleryLoop : IGameLoop, IPagedLoop
{
    /// <summary>
    /// Tied to the constants in Cell: 4 columns of 260 from x = 20 end at 1060, inside the 1080
    /// wide page, and 5 rows of 332 from y = 170 end at 1830, where the page number's box starts.
    /// Changing either count means changing the cell size too.
    /// </summary>
    public const int Columns = 4;
    public const int Rows = 5;

    private static readonly EColor Gold = new(0.95f, 0.78f, 0.35f);
    private static readonly EColor Dim = new(0.72f, 0.74f, 0.85f);
    private static readonly EColor CellBack = new(1f, 1f, 1f, 0.06f);
    /// <summary>
    /// Ascending, one row per size on the font page. Rows are stacked by their own height, so
    /// another size pushes the later ones down towards the page number.
    /// </summary>
    private static readonly float[] FontSizes = [24f, 32f, 46f, 50f, 58f, 60f, 72f, 110f, 130f, 150f];

    /// <summary>
    /// Filled while Build runs, in display order, so a list index is a zero-based page number.
    /// WorldRoot is null except on the world renderers page, whose field objects live outside the
    /// page root.
    /// </summary>
    private readonly List<(SceneObject Root, SceneObject? WorldRoot, string Title)> _pages = [];
    /// <summary>
    /// Null means no limit: Frame then keeps returning true.
    /// </summary>
    private readonly long? _frameLimit;
    private long _frames;
    /// <summary>
    /// Zero-based index into _pages; the public Page property and the constructor's firstPage count
    /// from 1.
    /// </summary>
    private int _page;
    /// <summary>
    /// This and the next two fields are the parts that Animate moves. They stay null until
    /// BuildControls and BuildWorld set them, hence the null checks there.
    /// </summary>
    private Gauge? _liveGauge;
    private ScrollList? _liveList;
    private Transform? _orbiter;

    /// <summary>
    /// firstPage counts from 1 and is clamped, so 0 opens the first page and 99 the last one.
    /// </summary>
    public GalleryLoop(World world, long? frameLimit, int firstPage)
    {
        World = world;
        _frameLimit = frameLimit;
        // Order matters from here on: the world is made current before anything is built in it,
        // and the scene must be loaded before _pages.Count is read. With no pages the upper bound
        // would be -1 and Math.Clamp would throw; Build makes at least seven pages, even without
        // art.
        world.MakeCurrent();
        world.RegisterScene(0, Build);
        world.LoadSceneNow(0);
        _page = Math.Clamp(firstPage - 1, 0, _pages.Count - 1);
        ShowPage();
    }

    public World World { get; }
    public ScriptRunner? Script => null;
    public int PageCount => _pages.Count;
    public int Page => _page + 1;
    public string PageTitle => _pages[_page].Title;

    /// <summary>
    /// Returns whether the caller should go on. With a limit of 3, the first two calls return true,
    /// the third still steps the world but returns false, and later calls return false without
    /// stepping. A limit of 0 never steps.
    /// </summary>
    public bool Frame(float realFrameTime)
    {
        if (_frameLimit is long limit && _frames >= limit) return false;
        // Runs before the step, so that the step works with this frame's positions and values.
        Animate();
        World.Step(realFrameTime);
        _frames++;
        return _frameLimit is not long max || _frames < max;
    }

    /// <summary>
    /// Ends the world's log. ShowPage, the control listeners and the pointer pad write to it, so
    /// this belongs after the last frame and page turn.
    /// </summary>
    public void Shutdown() => World.Log.Dispose();

    /// <summary>
    /// Moves by delta pages and stops at either end instead of wrapping round. At the edge the page
    /// does not change, so the early return also avoids a second log line for the same page.
    /// </summary>
    public void TurnPage(int delta)
    {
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
            // The field objects are not children of the page root, so switching the root alone
            // would leave them and their camera active on the other pages.
            _pages[i].WorldRoot?.SetActive(i == _page);
        }
        World.Log.Info($"Gallery: page {_page + 1} / {_pages.Count}: {_pages[_page].Title}");
    }

    /// <summary>The moving parts: a gauge that fills and empties, a list that scrolls, a trail that circles.</summary>
    private void Animate()
    {
        // The positions are computed from the clock's time and not added up frame by frame, so the
        // motion does not depend on the frame rate and builds up no error.
        double t = World.Clock.UnscaledTime;
        // The sine is shifted into 0 to 1, the full range of the gauge; one cycle takes 2π / 1.7,
        // about 3.7 seconds.
        if (_liveGauge is not null) _liveGauge.Value = (float)(0.5 + 0.5 * Math.Sin(t * 1.7));
        // Starts at the top, because 0.5 - 0.5 * cos(0) is 0, reaches MaxScroll after about 5.2
        // seconds and returns to the top after about 10.5.
        if (_liveList is not null) _liveList.ScrollTo((float)((0.5 - 0.5 * Math.Cos(t * 0.6)) * _liveList.MaxScroll));
        // An ellipse around (1.3, -2.75) with half axes 1.3 and 0.6, so x runs from 0 to 2.6 and y
        // from -3.35 to -2.15. This keeps the trail to the right of the centres of the three
        // lights.
        if (_orbiter is not null) _orbiter.LocalPosition = new Vector3((float)Math.Cos(t * 2.2) * 1.3f, (float)Math.Sin(t * 2.2) * 0.6f, 0f) + new Vector3(1.3f, -2.75f, 0f);
    }

    // ---- building the pages -------------------------------------------------------------------

    private void Build(World world)
    {
        // The pages come from the files on disk, so new art shows up without a change here. A
        // missing Art folder gives an empty list and blank image and animation pages instead of an
        // exception.
        string artRoot = Path.Combine(world.Assets.Root, "Art");
        string[] files = Directory.Exists(artRoot) ? Directory.GetFiles(artRoot, "*.png", SearchOption.AllDirectories) : [];
        var stills = new List<string>();
        // A set, because each frame file of an animation yields the same prefix and the animation
        // should get one cell. Its ordinal order also fixes the order of the cells.
        var animations = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            // Turns a file path into an asset name: relative to the asset root, with forward
            // slashes on every platform and without the four characters of ".png". For example,
            // Art/UI/Button.png becomes "Art/UI/Button".
            string path = Path.GetRelativePath(world.Assets.Root, file).Replace(Path.DirectorySeparatorChar, '/')[..^4];
            Match m = FrameName().Match(path);
            if (m.Success) animations.Add(m.Groups[1].Value);
            else stills.Add(path);
        }
        // Directory.GetFiles promises no order; sorting keeps each image in the same cell from run
        // to run and from machine to machine.
        stills.Sort(StringComparer.Ordinal);

        int perPage = Columns * Rows;
        // Division rounded up: 20 stills give 39 / 20 = 1 page and 21 give 40 / 20 = 2. The
        // minimum of 1 keeps an empty "Images" page when there are no stills.
        int stillPages = Math.Max(1, (stills.Count + perPage - 1) / perPage);
        for (int p = 0; p < stillPages; p++)
        {
            SceneObject root = NewPage(world, stillPages > 1 ? $"Images {p + 1} of {stillPages}" : "Images");
            int end = Math.Min(stills.Count, (p + 1) * perPage);
            for (int i = p * perPage; i < end; i++)
            {
                (float cx, float cy, float cw, float ch) = Cell(i - p * perPage);
                Sprite? sprite = world.Assets.LoadUiSprite(stills[i]);
                Picture(world, root.Transform, stills[i], cx, cy, cw, ch, sprite, additive: false);
            }
        }
        // The order of these calls is the order of the pages.
        BuildAnimations(world, [.. animations]);
        BuildFontSizes(world);
        BuildText(world);
        BuildControls(world);
        BuildWorld(world);
        BuildPointer(world);
        // A separate pass at the end, because the total is not known until every builder has added
        // its pages.
        for (int i = 0; i < _pages.Count; i++)
        {
            Transform root = _pages[i].Root.Transform;
            Text(world, root, "PageNumber", 540f, 1860f, 400f, 60f, $"{i + 1} / {_pages.Count}", 40f, Dim, TextAlign.Center);
        }
    }

    /// <summary>
    /// Creates a page root with its canvas, backdrop and title band and appends it to _pages. A
    /// builder that wants to change its own entry can therefore reach it as _pages[^1], as
    /// BuildWorld does.
    /// </summary>
    private SceneObject NewPage(World world, string title)
    {
        // The page is not in the list yet, so Count + 1 is its number counted from 1.
        var root = new SceneObject(world, "Page" + (_pages.Count + 1).ToString(CultureInfo.InvariantCulture));
        root.AddComponent<Canvas>();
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
        _pages.Add((root, null, title));
        return root;
    }

    /// <summary>Cell <paramref name="index"/> of the page grid: left, top, width, height.</summary>
    public static (float X, float Y, float W, float H) Cell(int index)
    {
        // Here w and h are the distance from one cell to the next; the returned size is smaller by
        // 10 and 12, which leaves the gaps. Index 5 is column 1, row 1, and gives (280, 502, 250,
        // 320). Callers pass the index within the page, 0 to 19; a larger one would land below the
        // grid.
        const float top = 170f, left = 20f, w = 260f, h = 332f;
        int col = index % Columns, row = index / Columns;
        return (left + col * (w + 0f), top + row * h, w - 10f, h - 12f);
    }

    /// <summary>
    /// Draws one catalogue cell: a faint box, the sprite fitted into its upper part, then the
    /// caption and the size below. x and y are the top left corner, as Cell returns them, so half
    /// the size is added wherever Node or Text wants a centre.
    /// </summary>
    private static void Picture(World world, Transform parent, string caption, float x, float y, float w, float h, Sprite? sprite, bool additive, AnimationClip? clip = null)
    {
        SceneObject cell = Node(world, parent, Path.GetFileName(caption), x + w / 2f, y + h / 2f);
        cell.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(w, h);
            r.Color = CellBack;
        });
        // The margins leave 12 on each side and above, and 80 below for the two text lines. A cell
        // of 250 by 320 gives the picture 226 by 228.
        float box = w - 24f, boxH = h - 92f;
        // Without a sprite the picture takes the whole area, and the size line below says
        // "missing".
        Vector2 size = sprite is null ? new Vector2(box, boxH) : Fit(sprite.PixelWidth, sprite.PixelHeight, box, boxH);
        SceneObject pic = Node(world, cell.Transform, "Picture", x + w / 2f, y + 12f + boxH / 2f);
        pic.AddComponent<EImage>(i =>
        {
            i.Size = size;
            i.Sprite = sprite;
            i.Additive = additive;
        });
        if (clip is not null)
        {
            pic.AddComponent<Animator>(a =>
            {
                // Unscaled, so the animations do not follow the world's time scale; Animate
                // likewise reads the unscaled clock.
                a.UpdateMode = AnimatorUpdateMode.Unscaled;
                a.AddState(clip);
            });
        }
        string label = caption.StartsWith("Art/", StringComparison.Ordinal) ? caption[4..] : caption;
        // The size is that of the sprite passed in, which for an animation is its first frame; the
        // frame count is added when there is a clip.
        string dims = sprite is null ? "missing" : $"{sprite.PixelWidth} × {sprite.PixelHeight}" + (clip is null ? "" : $", {clip.Frames.Length} frames");
        Text(world, cell.Transform, "Caption", x + w / 2f, y + h - 62f, w - 8f, 56f, label, 24f, EColor.White, TextAlign.Center, wrap: true);
        Text(world, cell.Transform, "Size", x + w / 2f, y + h - 18f, w - 8f, 30f, dims, 20f, Dim, TextAlign.Center);
    }

    /// <summary>
    /// Scales to fit inside w by h with the aspect ratio kept, enlarging by 1.5 at most so that
    /// small icons do not blow up. Into 226 by 228, a 64 by 64 sprite becomes 96 by 96 and a 452 by
    /// 100 one becomes 226 by 50. Both pixel sizes must be above zero.
    /// </summary>
    private static Vector2 Fit(float pw, float ph, float w, float h)
    {
        float s = MathF.Min(MathF.Min(w / pw, h / ph), 1.5f);
        return new Vector2(pw * s, ph * s);
    }

    /// <summary>
    /// Takes the sorted prefixes collected in Build and pages them in the same way as the stills,
    /// again with at least one page.
    /// </summary>
    private void BuildAnimations(World world, string[] prefixes)
    {
        int perPage = Columns * Rows;
        int pages = Math.Max(1, (prefixes.Length + perPage - 1) / perPage);
        for (int p = 0; p < pages; p++)
        {
            SceneObject root = NewPage(world, pages > 1 ? $"Animations {p + 1} of {pages}" : "Animations (playing)");
            int end = Math.Min(prefixes.Length, (p + 1) * perPage);
            for (int i = p * perPage; i < end; i++)
            {
                Sprite[] frames = world.Assets.LoadFrames(prefixes[i], 1f);
                // The cell is chosen by i, so a skipped prefix leaves a gap and the others keep
                // their places. The check also protects frames[0] below.
                if (frames.Length == 0) continue;
                // Effects drawn on black are meant to be added to what lies below.
                bool additive = prefixes[i].Contains("Slash", StringComparison.Ordinal);
                var clip = new AnimationClip("Play", frames, 10f, loop: true);
                (float cx, float cy, float cw, float ch) = Cell(i - p * perPage);
                Picture(world, root.Transform, prefixes[i], cx, cy, cw, ch, frames[0], additive, clip);
            }
        }
    }

    private void BuildFontSizes(World world)
    {
        SceneObject root = NewPage(world, "Font sizes");
        float y = 190f;
        foreach (float size in FontSizes)
        {
            // Row height follows the font's line spacing plus 8 of padding. y is the top of the
            // row, so half of h is added to get the centre that Text expects.
            float h = size * TextRenderer.LineSpacing + 8f;
            Text(world, root.Transform, "Size", 90f, y + h / 2f, 150f, h, size.ToString(CultureInfo.InvariantCulture) + " px", 26f, Dim, TextAlign.Left);
            // Larger type gets a shorter sample so that it stays on one line in the 880 wide box:
            // 150 uses the shortest, 58 to 72 the middle one, and 50 and below the longest.
            string sample = size >= 100f ? "闪斩 Cut 99" : size >= 58f ? "闪斩 FlashCut ×3 连斩" : "闪斩 FlashCut 连斩 ×3 得分 1234";
            Text(world, root.Transform, "Sample", 590f, y + h / 2f, 880f, h, sample, size, EColor.White, TextAlign.Left);
            y += h + 6f;
        }
    }

    /// <summary>
    /// Positions are set by hand, as centres. Boxed draws the label's exact bounds behind it, so
    /// alignment and wrapping can be judged against the real edges.
    /// </summary>
    private void BuildText(World world)
    {
        SceneObject root = NewPage(world, "Labels");
        Transform t = root.Transform;
        Section(world, t, "Alignment", 200f);
        Boxed(world, t, "Left", 540f, 280f, 900f, 70f, "Left aligned 关卡", 44f, EColor.White, TextAlign.Left);
        Boxed(world, t, "Center", 540f, 360f, 900f, 70f, "Centred 得分", 44f, EColor.White, TextAlign.Center);
        Boxed(world, t, "Right", 540f, 440f, 900f, 70f, "Right aligned 连斩", 44f, EColor.White, TextAlign.Right);
        Section(world, t, "Wrapping in the box (Chinese breaks between any two characters)", 540f);
        Boxed(world, t, "WrapCn", 540f, 680f, 760f, 180f, "按住主角，拖出路线，松手瞬闪斩敌！连斩更多，得分更高。", 50f, EColor.White, TextAlign.Center, wrap: true);
        Boxed(world, t, "WrapEn", 540f, 900f, 760f, 180f, "Hold the hero, draw a path and let go to dash through every enemy on it.", 44f, EColor.White, TextAlign.Center, wrap: true);
        Section(world, t, "Colour, outline and shadow", 1050f);
        Boxed(world, t, "Gold", 540f, 1130f, 900f, 80f, "Gold text 金色", 56f, Gold, TextAlign.Center);
        Label outlined = Boxed(world, t, "Outline", 540f, 1230f, 900f, 80f, "Outline 闪斩", 56f, EColor.White, TextAlign.Center);
        // Outline and shadow are not parameters of Text or Boxed, so they are set on the label
        // that these return.
        outlined.Outline = true;
        outlined.OutlineColor = new EColor(0.55f, 0.08f, 0.08f, 1f);
        Label plain = Boxed(world, t, "NoShadow", 540f, 1330f, 900f, 80f, "No shadow 暂停", 56f, new EColor(0.6f, 0.9f, 1f), TextAlign.Center);
        plain.Shadow = false;
        Label faded = Boxed(world, t, "Faded", 540f, 1430f, 900f, 80f, "Half transparent 继续", 56f, EColor.White.WithAlpha(0.5f), TextAlign.Center);
        faded.Shadow = false;
        Section(world, t, "Line breaks", 1540f);
        Boxed(world, t, "Lines", 540f, 1680f, 900f, 200f, "第一行 First line\n第二行 Second line\n第三行 Third line", 44f, EColor.White, TextAlign.Center);
    }

    private void BuildControls(World world)
    {
        SceneObject root = NewPage(world, "Controls");
        Transform t = root.Transform;
        Assets a = world.Assets;
        Section(world, t, "Buttons: normal, pressed look, not interactable (click them)", 195f);
        string[] kinds = ["Button", "ButtonGold", "ButtonAd"];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Centres at 190, 540 and 890 leave 50 between buttons that are 300 wide.
            float x = 190f + i * 350f;
            Sprite? normal = a.LoadUiSprite("Art/UI/" + kinds[i]);
            Sprite? pressed = a.LoadUiSprite("Art/UI/" + kinds[i] + "_pressed");
            ButtonAt(world, t, kinds[i], x, 290f, normal, pressed, kinds[i] == "ButtonAd" ? "视频" : "OK", interactable: true, textOffset: kinds[i] == "ButtonAd" ? 40f : 0f);
            // The pressed sprite as a plain image, so it can be seen without holding the button.
            // Its size and label offset repeat those in ButtonAt and must be changed together with
            // them.
            SceneObject look = Node(world, t, kinds[i] + "PressedLook", x, 420f);
            look.AddComponent<EImage>(im =>
            {
                im.Size = new Vector2(300f, 102f);
                im.Sprite = pressed;
            });
            Text(world, look.Transform, "Label", x + (kinds[i] == "ButtonAd" ? 40f : 0f), 424f, 220f, 90f, "pressed", 40f, EColor.White, TextAlign.Center);
        }
        ButtonAt(world, t, "Disabled", 190f, 550f, a.LoadUiSprite("Art/UI/Button"), null, "off", interactable: false);
        ButtonAt(world, t, "Round", 540f, 550f, a.LoadUiSprite("Art/UI/ButtonRound"), a.LoadUiSprite("Art/UI/ButtonRound_pressed"), "", interactable: true, round: true);
        ButtonAt(world, t, "Plain", 890f, 550f, null, null, "no art", interactable: true);

        Section(world, t, "Toggles: on and off, with and without art (click them)", 660f);
        ToggleAt(world, t, "ToggleOn", 150f, 750f, true, a.LoadUiSprite("Art/UI/ToggleOn"), a.LoadUiSprite("Art/UI/ToggleOff"), 160f, 80f);
        ToggleAt(world, t, "ToggleOff", 370f, 750f, false, a.LoadUiSprite("Art/UI/ToggleOn"), a.LoadUiSprite("Art/UI/ToggleOff"), 160f, 80f);
        ToggleAt(world, t, "CheckOn", 560f, 750f, true, a.LoadUiSprite("Art/UI/Check_on"), a.LoadUiSprite("Art/UI/Check_off"), 80f, 80f);
        ToggleAt(world, t, "CheckOff", 710f, 750f, false, a.LoadUiSprite("Art/UI/Check_on"), a.LoadUiSprite("Art/UI/Check_off"), 80f, 80f);
        ToggleAt(world, t, "BoxOn", 860f, 750f, true, null, null, 70f, 70f);
        ToggleAt(world, t, "BoxOff", 980f, 750f, false, null, null, 70f, 70f);

        Section(world, t, "Gauges: 0, 0.35, full, moving; with art and plain", 850f);
        GaugeAt(world, t, "Gauge0", 290f, 930f, 0f, a, art: true);
        GaugeAt(world, t, "Gauge35", 790f, 930f, 0.35f, a, art: true);
        GaugeAt(world, t, "GaugeFull", 290f, 1010f, 1f, a, art: false);
        // Kept for Animate, which overwrites the starting value of 0.5 on every frame.
        _liveGauge = GaugeAt(world, t, "GaugeLive", 790f, 1010f, 0.5f, a, art: true);

        Section(world, t, "Images: sprite, override wins, tint, half fill, disabled; raw images", 1085f);
        ImageAt(world, t, "Sprite", 110f, 1175f, a.LoadUiSprite("Art/UI/IconHome"), null, EColor.White, 1f, true);
        ImageAt(world, t, "Override", 290f, 1175f, a.LoadUiSprite("Art/UI/IconHome"), a.LoadUiSprite("Art/UI/IconStar"), EColor.White, 1f, true);
        ImageAt(world, t, "Tinted", 470f, 1175f, a.LoadUiSprite("Art/UI/IconStar"), null, new EColor(0.4f, 0.8f, 1f), 1f, true);
        ImageAt(world, t, "HalfFill", 650f, 1175f, a.LoadUiSprite("Art/UI/IconStar"), null, EColor.White, 0.5f, true);
        ImageAt(world, t, "Disabled", 830f, 1175f, a.LoadUiSprite("Art/UI/IconStar"), null, EColor.White, 1f, false);
        EColor[] raws = [new(0.85f, 0.2f, 0.25f), new(0.2f, 0.7f, 0.45f), new(0.25f, 0.4f, 0.9f, 0.6f)];
        for (int i = 0; i < raws.Length; i++)
        {
            EColor c = raws[i];
            Node(world, t, "Raw" + i.ToString(CultureInfo.InvariantCulture), 990f, 1150f + i * 45f).AddComponent<RawImage>(r =>
            {
                r.Size = new Vector2(120f, 36f);
                r.Color = c;
            });
        }

        Section(world, t, "Scrolling list (drag it; it drifts by itself), clipped to its box", 1345f);
        SceneObject listObj = Node(world, t, "List", 540f, 1590f);
        // The content starts on the same centre as the list. The rows are its children, so that
        // moving this one node scrolls them all.
        SceneObject content = Node(world, listObj.Transform, "Content", 540f, 1590f);
        const int rows = 12;
        const float rowH = 80f, listH = 400f;
        for (int i = 0; i < rows; i++)
        {
            // Rows are laid out downwards from the list's top edge: the first centre is 1590 - 200
            // + 40 = 1430, and each next one is 80 lower.
            float y = 1590f - listH / 2f + rowH / 2f + i * rowH;
            SceneObject row = Node(world, content.Transform, "Row" + i.ToString(CultureInfo.InvariantCulture), 540f, y);
            row.AddComponent<RawImage>(r =>
            {
                r.Size = new Vector2(860f, rowH - 8f);
                // This lambda reads the loop variable itself, which all passes of a for loop
                // share. The stripes alternate because the callback runs inside AddComponent,
                // before i moves on; a delayed callback would see the final value in every row.
                r.Color = i % 2 == 0 ? new EColor(0.2f, 0.17f, 0.35f) : new EColor(0.15f, 0.13f, 0.27f);
            });
            Text(world, row.Transform, "Label", 540f, y, 820f, rowH - 8f, $"第 {i + 1} 关  Level {i + 1}", 40f, EColor.White, TextAlign.Left);
        }
        _liveList = listObj.AddComponent<ScrollList>(s =>
        {
            s.Size = new Vector2(880f, listH);
            // 12 rows of 80 make 960 against a box of 400, so 560 of the content lies outside the
            // box and there is something to scroll.
            s.ContentHeight = rows * rowH;
            s.Content = content.Transform;
        });
    }

    /// <summary>
    /// Combines a normal page, which holds the captions, with a separate tree of field objects. The
    /// two use different coordinates and are lined up by hand, so a group of objects and its
    /// caption have to be moved together.
    /// </summary>
    private void BuildWorld(World world)
    {
        SceneObject root = NewPage(world, "World renderers");
        // The page's own backdrop would hide the field: the camera draws the background here.
        root.Transform.Find("Backdrop")!.Owner.SetActive(false);
        Transform t = root.Transform;
        var worldRoot = new SceneObject(world, "GalleryField");
        // Tuples in the list are values, so the entry is replaced as a whole to add the world
        // root. This must happen before another page is added, while the last entry is still this
        // one.
        _pages[^1] = (root, worldRoot, _pages[^1].Title);
        var cam = new SceneObject(world, "Main Camera");
        // As a child of the world root, the camera is switched on and off together with the field.
        cam.Transform.SetParent(worldRoot.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.Background = new EColor(0.05f, 0.05f, 0.12f));
        Assets a = world.Assets;

        Caption(world, t, "Sprites: plain, tinted, flipped, turned 30°, scaled ×1.4", 280f);
        Sprite? hero = a.LoadSprite("Art/Role/Player_draw");
        WorldSprite(world, worldRoot, "Plain", -2.2f, 2.9f, hero, EColor.White, false, 0f, 1f, 0);
        WorldSprite(world, worldRoot, "Tinted", -1.1f, 2.9f, hero, new EColor(1f, 0.45f, 0.45f), false, 0f, 1f, 0);
        WorldSprite(world, worldRoot, "Flipped", 0f, 2.9f, hero, EColor.White, true, 0f, 1f, 0);
        WorldSprite(world, worldRoot, "Turned", 1.1f, 2.9f, hero, EColor.White, false, 30f, 1f, 0);
        WorldSprite(world, worldRoot, "Scaled", 2.2f, 2.9f, hero, EColor.White, false, 0f, 1.4f, 0);

        Caption(world, t, "Sorting order: red over violet over ochre", 620f);
        // The three sprites are 0.6 apart so that they overlap, which is what makes their sorting
        // orders 1, 2 and 3 visible.
        WorldSprite(world, worldRoot, "Back", -0.6f, 0.9f, a.LoadSprite("Art/Role/Enemy3_walk_00"), EColor.White, false, 0f, 1f, 1);
        WorldSprite(world, worldRoot, "Middle", 0f, 0.8f, a.LoadSprite("Art/Role/Enemy2_idle_00"), EColor.White, false, 0f, 1f, 2);
        WorldSprite(world, worldRoot, "Front", 0.6f, 0.7f, a.LoadSprite("Art/Role/Enemy1_walk_00"), EColor.White, false, 0f, 1f, 3);

        Caption(world, t, "Polylines: sharp, round corners and caps, colour and width blend", 990f);
        Polyline(world, worldRoot, "Sharp", -2.6f, 0, 0);
        Polyline(world, worldRoot, "Round", 0.25f, 4, 4);

        Caption(world, t, "Trail ribbon and point lights", 1310f);
        var orbiter = new SceneObject(world, "Trail");
        orbiter.Transform.SetParent(worldRoot.Transform, false);
        orbiter.AddComponent<TrailRenderer>(tr =>
        {
            tr.Lifetime = 0.6f;
            tr.StartWidth = 0.28f;
            tr.EndWidth = 0.02f;
            tr.StartColor = new EColor(0.6f, 0.95f, 1f, 1f);
            tr.EndColor = new EColor(0.3f, 0.4f, 1f, 0f);
        });
        // The trail object gets no position here; Animate sets it before each step.
        _orbiter = orbiter.Transform;
        Light(world, worldRoot, "LightCyan", -1.9f, -2.6f, new EColor(0.3f, 0.9f, 1f), 0.9f, 1f);
        Light(world, worldRoot, "LightViolet", -0.6f, -2.6f, new EColor(0.75f, 0.35f, 1f), 0.7f, 1.6f);
        Light(world, worldRoot, "LightGold", -1.25f, -3.4f, new EColor(1f, 0.75f, 0.3f), 0.5f, 1f);
    }

    private void BuildPointer(World world)
    {
        SceneObject root = NewPage(world, "Pointer");
        Transform t = root.Transform;
        Text(world, t, "Info", 540f, 230f, 960f, 120f, "Press and drag on the pad: the dot follows the pointer. Letting go, or the window losing focus, ends the drag.", 36f, Dim, TextAlign.Center, wrap: true);
        SceneObject pad = Node(world, t, "Pad", 540f, 1020f);
        pad.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(960f, 1300f);
            r.Color = new EColor(0.12f, 0.1f, 0.24f);
        });
        SceneObject dot = Node(world, pad.Transform, "Dot", 540f, 1020f);
        Sprite? glow = world.Assets.LoadUiSprite("Art/Field/Glow");
        dot.AddComponent<EImage>(i =>
        {
            i.Size = new Vector2(160f, 160f);
            i.Sprite = glow;
            i.Color = Gold;
            i.Additive = true;
        });
        Label state = Text(world, t, "State", 540f, 1760f, 960f, 60f, "not held", 40f, EColor.White, TextAlign.Center);
        // PointerPad looks up the RawImage on its own object to know the pad's area, so it must
        // sit on the pad and not on the dot.
        pad.AddComponent<PointerPad>(p =>
        {
            p.Dot = dot.Transform;
            p.State = state;
        });
    }

    /// <summary>Shows where the pointer is while a press that began on the pad is held, and logs how the drag ended.</summary>
    private sealed class PointerPad : Behaviour
    {
        private bool _dragging;
        private int _frames;

        public Transform? Dot { get; set; }
        public Label? State { get; set; }

        /// <summary>
        /// Three separate checks in this order, not an either-or: the update that starts a drag can
        /// already move the dot and count its first frame, and a press and release seen in the same
        /// update still start and end the drag.
        /// </summary>
        protected override void OnUpdate()
        {
            RawImage pad = GetComponent<RawImage>()!;
            // Only the start of the press has to be inside the pad. After that the drag goes on
            // while the pointer is held, even outside the pad.
            if (Pointer.Pressed && pad.Contains(Pointer.ScreenPosition))
            {
                _dragging = true;
                _frames = 0;
                Log.Info("Gallery: drag started");
            }
            if (_dragging && Pointer.Held)
            {
                _frames++;
                Vector2 p = Pointer.ScreenPosition;
                // ScreenPosition goes straight into Position, so the pointer and the UI nodes
                // share one coordinate system and nothing is converted.
                if (Dot is not null) Dot.Position = new Vector3(p.X, p.Y, 0f);
                if (State is not null) State.Text = "held";
            }
            if (_dragging && Pointer.Released)
            {
                _dragging = false;
                if (State is not null) State.Text = "not held";
                Log.Info($"Gallery: drag let go after {_frames} frames");
            }
        }
    }

    // ---- small builders -----------------------------------------------------------------------

    private static SceneObject Node(World world, Transform parent, string name, float x, float y)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(parent, false);
        // Sets Position, not LocalPosition, after parenting. Callers therefore give page
        // coordinates at any depth, and a child on its parent's centre gets the same x and y as
        // the parent. Passing an offset from the parent would put the node near the page's top
        // left corner.
        obj.Transform.Position = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>
    /// x and y are the centre of the label's box, not the start of the text; align works inside
    /// that box. The label is returned so that callers can set what has no parameter here.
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

    /// <summary>
    /// Like Section, but centred and outlined, for captions that lie over the field on the page
    /// without a backdrop.
    /// </summary>
    private static void Caption(World world, Transform parent, string title, float y) =>
        Text(world, parent, "Caption", 540f, y, 1020f, 44f, title, 30f, Gold, TextAlign.Center).Outline = true;

    private static Label Boxed(World world, Transform parent, string name, float x, float y, float w, float h, string text, float size, EColor color, TextAlign align, bool wrap = false)
    {
        Node(world, parent, name + "Box", x, y).AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(w, h);
            r.Color = CellBack;
        });
        return Text(world, parent, name, x, y, w, h, text, size, color, align, wrap);
    }

    /// <summary>
    /// A round button is 110 square and shows an icon, so caption and textOffset have no effect on
    /// it; any other is 300 by 102 with a text label.
    /// </summary>
    private void ButtonAt(World world, Transform parent, string name, float x, float y, Sprite? normal, Sprite? pressed, string caption, bool interactable, bool round = false, float textOffset = 0f)
    {
        SceneObject obj = Node(world, parent, name, x, y);
        Log log = World.Log;
        obj.AddComponent<Button>(b =>
        {
            b.Size = round ? new Vector2(110f, 110f) : new Vector2(300f, 102f);
            b.Sprite = normal;
            b.PressedSprite = pressed;
            b.Interactable = interactable;
            // Without a sprite there is no art to show the button's extent, so it gets a violet
            // fill.
            if (normal is null) b.Color = new EColor(0.3f, 0.25f, 0.5f);
            b.AddListener(() => log.Info($"Gallery: clicked {name}"));
        });
        if (round)
        {
            Node(world, obj.Transform, "Icon", x, y).AddComponent<EImage>(i =>
            {
                i.Size = new Vector2(64f, 64f);
                i.Sprite = world.Assets.LoadUiSprite("Art/UI/IconSettings");
            });
        }
        else
        {
            Text(world, obj.Transform, "Label", x + textOffset, y, 220f, 90f, caption, 40f, EColor.White, TextAlign.Center);
        }
    }

    private static void ToggleAt(World world, Transform parent, string name, float x, float y, bool on, Sprite? onSprite, Sprite? offSprite, float w, float h)
    {
        Log log = world.Log;
        Toggle toggle = Node(world, parent, name, x, y).AddComponent<Toggle>(tg =>
        {
            tg.Size = new Vector2(w, h);
            tg.OnSprite = onSprite;
            tg.OffSprite = offSprite;
        });
        // The starting state is set silently and before the listener is added, so building the
        // page logs no toggle changes; later changes do reach the log.
        toggle.SetIsOnWithoutNotify(on);
        toggle.AddListener(v => log.Info($"Gallery: {name} is {(v ? "on" : "off")}"));
    }

    /// <summary>
    /// Returns the gauge so that the caller can keep it for animation. Without art, the sprites
    /// stay unset and just a fill colour is given.
    /// </summary>
    private static Gauge GaugeAt(World world, Transform parent, string name, float x, float y, float value, Assets a, bool art)
    {
        Gauge gauge = Node(world, parent, name, x, y).AddComponent<Gauge>(g =>
        {
            g.Size = new Vector2(460f, 50f);
            if (art)
            {
                g.BackSprite = a.LoadUiSprite("Art/UI/GaugeBack");
                g.FillSprite = a.LoadUiSprite("Art/UI/GaugeFill");
            }
            else
            {
                g.FillColor = new EColor(0.95f, 0.75f, 0.3f);
            }
        });
        gauge.Value = value;
        return gauge;
    }

    private static void ImageAt(World world, Transform parent, string name, float x, float y, Sprite? sprite, Sprite? overrideSprite, EColor color, float fill, bool enabled)
    {
        SceneObject obj = Node(world, parent, name, x, y);
        obj.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(150f, 150f);
            r.Color = CellBack;
        });
        EImage image = obj.AddComponent<EImage>(i =>
        {
            i.Size = new Vector2(110f, 110f);
            i.Sprite = sprite;
            i.OverrideSprite = overrideSprite;
            i.Color = color;
            i.FillAmount = fill;
        });
        // Disables the image component alone, not the object, so the cell's box and caption still
        // show where the disabled image would be.
        image.Enabled = enabled;
        Text(world, obj.Transform, "Caption", x, y + 100f, 170f, 40f, name, 24f, Dim, TextAlign.Center);
    }

    private static void WorldSprite(World world, SceneObject root, string name, float x, float y, Sprite? sprite, EColor color, bool flip, float rotation, float scale, int order)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.Transform.LocalRotation = rotation;
        // Every sprite is drawn at 0.8 of the requested scale, so 1 becomes 0.8 and 1.4 becomes
        // 1.12; the ratio between them stays 1.4.
        obj.Transform.LocalScale = new Vector3(scale * 0.8f, scale * 0.8f, 1f);
        obj.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Color = color;
            s.FlipX = flip;
            s.SortingOrder = order;
        });
    }

    /// <summary>
    /// x is the left end of a zigzag of five points, 2.3 units wide. The object stays at the
    /// field's origin and the offset goes into the points, so the calls with -2.6 and 0.25 cover
    /// -2.6 to -0.3 and 0.25 to 2.55 without touching.
    /// </summary>
    private static void Polyline(World world, SceneObject root, string name, float x, int corners, int caps)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(root.Transform, false);
        LineRenderer line = obj.AddComponent<LineRenderer>(l =>
        {
            l.StartColor = new EColor(1f, 0.85f, 0.4f);
            l.EndColor = new EColor(0.9f, 0.25f, 0.3f);
            l.StartWidth = 0.08f;
            l.EndWidth = 0.26f;
            l.CornerVertices = corners;
            l.CapVertices = caps;
        });
        Vector3[] points = [new(x, -1.2f, 0), new(x + 0.7f, -0.5f, 0), new(x + 1.3f, -1.3f, 0), new(x + 2.0f, -0.55f, 0), new(x + 2.3f, -1.1f, 0)];
        line.SetPositions(points);
    }

    private static void Light(World world, SceneObject root, string name, float x, float y, EColor color, float radius, float intensity)
    {
        var obj = new SceneObject(world, name);
        obj.Transform.SetParent(root.Transform, false);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        obj.AddComponent<PointLight>(p =>
        {
            p.Color = color;
            p.Radius = radius;
            p.Intensity = intensity;
        });
    }

    /// <summary>
    /// Matches names that end in an underscore and exactly two digits, and captures what comes
    /// before. "Art/Role/Enemy3_walk_00" gives "Art/Role/Enemy3_walk", while names ending in "_1"
    /// or "_001" do not match and are listed as stills. The first group is greedy, so "a_01_02"
    /// gives "a_01".
    /// </summary>
    [GeneratedRegex(@"^(.*)_\d\d$")]
    private static partial Regex FrameName();
}
