/*
 * Builds the gallery page of buttons, toggles, gauges, images and a scrolling list. BuildControls
 * is called while the scene is built and lays out its sections from top to bottom at fixed page
 * coordinates. The ...At helpers create one control each, give it its size and art, and wire the
 * log line that buttons and toggles write when used. The moving gauge and the list are also kept
 * in _liveGauge and _liveList, because Animate sets their values again on each frame.
 */
using System.Globalization;
using System.Numerics;
using FlashCut.Engine;
using EColor = FlashCut.Engine.Color;
using EImage = FlashCut.Engine.Image;

namespace FlashCut.Gallery;

// Buttons, toggles, gauges, images and a scrolling list.
public sealed partial class GalleryLoop
{
    private void BuildControls(World world)
    {
        SceneObject root = NewPage(world, "Controls");
        Transform t = root.Transform;
        Assets a = world.Assets;
        Section(world, t, "Buttons: normal, pressed look, not interactable (click them)", 195f);
        string[] kinds = ["Button", "ButtonGold", "ButtonAd"];
        for (int i = 0; i < kinds.Length; i++)
        {
            // Centres fall on 190, 540 and 890; with buttons 300 px wide that leaves 50 px between
            // neighbours.
            float x = 190f + i * 350f;
            Sprite? normal = a.LoadUiSprite("Art/UI/" + kinds[i]);
            Sprite? pressed = a.LoadUiSprite("Art/UI/" + kinds[i] + "_pressed");
            // ButtonAd's caption is shifted 40 px to the right, and the pressed look below repeats
            // the shift so that both captions line up.
            ButtonAt(world, t, kinds[i], x, 290f, normal, pressed, kinds[i] == "ButtonAd" ? "视频" : "OK", interactable: true, textOffset: kinds[i] == "ButtonAd" ? 40f : 0f);
            // A plain image with the pressed art, so the look can be seen without holding a
            // button. It takes no presses, since BlocksPointer stays false.
            SceneObject look = Node(world, t, kinds[i] + "PressedLook", x, 420f);
            look.AddComponent<EImage>(im =>
            {
                im.Size = new Vector2(300f, 102f);
                im.Sprite = pressed;
            });
            Text(world, look.Transform, "Label", x + (kinds[i] == "ButtonAd" ? 40f : 0f), 424f, 220f, 90f, "pressed", 40f, EColor.White, TextAlign.Center);
        }
        // With Interactable false, TakesPress is false too, so hit testing passes over this button
        // and its log handler does not run.
        ButtonAt(world, t, "Disabled", 190f, 550f, a.LoadUiSprite("Art/UI/Button"), null, "off", interactable: false);
        ButtonAt(world, t, "Round", 540f, 550f, a.LoadUiSprite("Art/UI/ButtonRound"), a.LoadUiSprite("Art/UI/ButtonRound_pressed"), "", interactable: true, round: true);
        // Without sprites the button depends on the fallback colour that ButtonAt sets.
        ButtonAt(world, t, "Plain", 890f, 550f, null, null, "no art", interactable: true);

        Section(world, t, "Toggles: on and off, with and without art (click them)", 660f);
        // These toggles have no Group, so each one flips on its own, unlike radio buttons.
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
        // 0.5 is only the starting value: Animate overwrites it on each frame with a sine between
        // 0 and 1.
        _liveGauge = GaugeAt(world, t, "GaugeLive", 790f, 1010f, 0.5f, a, art: true);

        Section(world, t, "Images: sprite, override wins, tint, half fill, disabled; raw images", 1085f);
        ImageAt(world, t, "Sprite", 110f, 1175f, a.LoadUiSprite("Art/UI/IconHome"), null, EColor.White, 1f, true);
        // ShownSprite prefers OverrideSprite, so this cell should show the star although its
        // Sprite is the house icon.
        ImageAt(world, t, "Override", 290f, 1175f, a.LoadUiSprite("Art/UI/IconHome"), a.LoadUiSprite("Art/UI/IconStar"), EColor.White, 1f, true);
        ImageAt(world, t, "Tinted", 470f, 1175f, a.LoadUiSprite("Art/UI/IconStar"), null, new EColor(0.4f, 0.8f, 1f), 1f, true);
        ImageAt(world, t, "HalfFill", 650f, 1175f, a.LoadUiSprite("Art/UI/IconStar"), null, EColor.White, 0.5f, true);
        ImageAt(world, t, "Disabled", 830f, 1175f, a.LoadUiSprite("Art/UI/IconStar"), null, EColor.White, 1f, false);
        EColor[] raws = [new(0.85f, 0.2f, 0.25f), new(0.2f, 0.7f, 0.45f), new(0.25f, 0.4f, 0.9f, 0.6f)];
        for (int i = 0; i < raws.Length; i++)
        {
            // A copy made for each turn, so the lambda keeps its own colour; the loop variable i
            // is a single variable shared by all turns.
            EColor c = raws[i];
            Node(world, t, "Raw" + i.ToString(CultureInfo.InvariantCulture), 990f, 1150f + i * 45f).AddComponent<RawImage>(r =>
            {
                r.Size = new Vector2(120f, 36f);
                r.Color = c;
            });
        }

        Section(world, t, "Scrolling list (drag it; it drifts by itself), clipped to its box", 1345f);
        // The list object stays in place and carries the clipping rectangle, while its Content
        // child holds the rows and is what ScrollTo moves.
        SceneObject listObj = Node(world, t, "List", 540f, 1590f);
        SceneObject content = Node(world, listObj.Transform, "Content", 540f, 1590f);
        const int rows = 12;
        const float rowH = 80f, listH = 400f;
        for (int i = 0; i < rows; i++)
        {
            // Rows are placed by their centres. The box spans 1390 to 1790, so row 0 is at 1390 +
            // 40 = 1430 and row 11 at 2310, far below the box until the list is scrolled.
            float y = 1590f - listH / 2f + rowH / 2f + i * rowH;
            SceneObject row = Node(world, content.Transform, "Row" + i.ToString(CultureInfo.InvariantCulture), 540f, y);
            // The lambda reads i directly, so the striping relies on AddComponent running it
            // before the loop moves on.
            row.AddComponent<RawImage>(r =>
            {
                r.Size = new Vector2(860f, rowH - 8f);
                r.Color = i % 2 == 0 ? new EColor(0.2f, 0.17f, 0.35f) : new EColor(0.15f, 0.13f, 0.27f);
            });
            // Parented to the row, not to the page, so the text travels with the row when the
            // content scrolls.
            Text(world, row.Transform, "Label", 540f, y, 820f, rowH - 8f, $"第 {i + 1} 关  Level {i + 1}", 40f, EColor.White, TextAlign.Left);
        }
        _liveList = listObj.AddComponent<ScrollList>(s =>
        {
            s.Size = new Vector2(880f, listH);
            // 12 rows of 80 px make 960, so MaxScroll is 960 - 400 = 560. At that offset the last
            // row's slot ends at 2350 - 560 = 1790, exactly the bottom of the box. Change the row
            // count or height here and above together.
            s.ContentHeight = rows * rowH;
            s.Content = content.Transform;
        });
    }

    /// <summary>
    /// Makes one button centred on (x, y), with either a caption or, when round, a settings icon in
    /// place of it; caption and textOffset are ignored for round buttons.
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
            // Tints only buttons without art; on the others Color stays white.
            if (normal is null) b.Color = new EColor(0.3f, 0.25f, 0.5f);
            // Click runs this handler, which happens when a press is released inside the button.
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
            // The caption lies over the button and is hit-tested before it, but a label does not
            // take presses by default, so the press still reaches the button.
            Text(world, obj.Transform, "Label", x + textOffset, y, 220f, 90f, caption, 40f, EColor.White, TextAlign.Center);
        }
    }

    /// <summary>
    /// Makes one toggle; null sprites are allowed and give the version without art.
    /// </summary>
    private static void ToggleAt(World world, Transform parent, string name, float x, float y, bool on, Sprite? onSprite, Sprite? offSprite, float w, float h)
    {
        Log log = world.Log;
        Toggle toggle = Node(world, parent, name, x, y).AddComponent<Toggle>(tg =>
        {
            tg.Size = new Vector2(w, h);
            tg.OnSprite = onSprite;
            tg.OffSprite = offSprite;
        });
        // A new Toggle starts on. Setting the state this way runs no handlers, so building the
        // page logs nothing; only later changes reach the listener below.
        toggle.SetIsOnWithoutNotify(on);
        toggle.AddListener(v => log.Info($"Gallery: {name} is {(v ? "on" : "off")}"));
    }

    /// <summary>
    /// Makes one gauge and returns it so that the caller can keep moving it. With art false it sets
    /// no sprites, only a fill colour.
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
        // The setter clamps to MinValue and MaxValue, here still the defaults 0 and 1, so a gauge
        // with another range needs its limits set before this.
        gauge.Value = value;
        return gauge;
    }

    /// <summary>
    /// Makes one captioned image cell; fill is the part shown from the left, so 0.5 shows the left
    /// half.
    /// </summary>
    private static void ImageAt(World world, Transform parent, string name, float x, float y, Sprite? sprite, Sprite? overrideSprite, EColor color, float fill, bool enabled)
    {
        SceneObject obj = Node(world, parent, name, x, y);
        // The backing is a separate component on the same object, so it outlines the cell even
        // where the image is partly filled or disabled.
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
        // Switches off the image component alone, not the object, so the backing and the caption
        // stay enabled in the Disabled cell.
        image.Enabled = enabled;
        Text(world, obj.Transform, "Caption", x, y + 100f, 170f, 40f, name, 24f, Dim, TextAlign.Center);
    }
}
