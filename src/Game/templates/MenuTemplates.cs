using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The start scene's templates: the level map, its level button and the settings popup.</summary>
public static class MenuTemplates
{
    // The level map: four columns of medals in a list that scrolls inside the large panel.
    public const int MapColumns = 4;
    public static readonly Vector2 LevelCell = new(170f, 170f);
    public const float LevelSpacing = 30f;
    public static readonly Vector2 MapListSize = new(800f, 760f);
    public const float MapTitleY = -470f;
    public const float MapListY = -10f;
    public const float MapCloseY = 455f;

    /// <summary>The scroll bar runs down the list's right edge, in the panel's margin.</summary>
    public const float MapBarX = 418f;
    public const float MapBarWidth = 10f;

    /// <summary>An opaque backing inside the panel's frame, so the menu's captions do not show through the map.</summary>
    public static readonly Vector2 MapBackingSize = new(830f, 1030f);
    public static readonly Color MapBacking = new(0.05f, 0.05f, 0.11f, 1f);

    /// <summary>The finished mark sits on the medal's lower rim, under the number.</summary>
    public const float FinishTextY = 62f;

    // The settings popup: the three switches in rows, the two languages side by side below them.
    public const float MusicRowY = -300f;
    public const float EffectsRowY = -160f;
    public const float MotionRowY = -20f;
    public const float LanguageTitleY = 140f;
    public const float LanguageRowY = 250f;
    /// <summary>Each language's box sits left of its name; the pair is centred on the panel.</summary>
    public const float LanguageX = 230f;
    public const float SwitchX = 250f;
    /// <summary>A caption's box runs from beside its icon to just short of the switch: "Sound Effects" fits on one line.</summary>
    public const float RowLabelX = -95f;
    public const float RowLabelWidth = 380f;
    public const float RowFontSize = 46f;
    public const float SetCloseY = 420f;

    public static void Register(World world)
    {
        Assets a = world.Assets;
        a.RegisterTemplate(LevelSelectPanel.TemplatePath, BuildLevelSelectPanel);
        a.RegisterTemplate(LevelSelectPanel.LevelTemplatePath, BuildLevel);
        a.RegisterTemplate(OpenDlg.SetPopPath, BuildSetPop);
    }

    /// <summary>
    /// A label that takes its text from the language table before its first frame. A clone made
    /// while a language manager runs has its text from the start: a medal built inside the map's
    /// own first frame starts a frame later, and its finished mark must not show blank meanwhile.
    /// </summary>
    public static Label LocalText(World w, string name, Transform parent, float x, float y, string id, float size, float width, float height, Color? color = null)
    {
        string initial = LocalizationManager.Instance?.GetLocalText(id) ?? "";
        Label label = UiBuild.Text(w, name, parent, x, y, initial, size, width, height, color);
        Localize(label, id);
        return label;
    }

    /// <summary>A popup root with its dimmer, panel and title ribbon, the title taken from the language table.</summary>
    private static SceneObject Popup(World w, string name, string id, float titleY)
    {
        SceneObject root = UiBuild.Popup(w, name, "Art/UI/Panel", titleY, LocalizationManager.Instance?.GetLocalText(id) ?? "");
        Localize(root.Transform.Find("Title")!.Owner.GetComponent<Label>()!, id);
        return root;
    }

    /// <summary>Makes an existing label take the text of <paramref name="id"/> before its first frame.</summary>
    private static void Localize(Label label, string id) =>
        label.Owner.AddComponent<LocalizationText>(t =>
        {
            t.Text = label;
            t.LanguageID = id;
        });

    private static Button Close(World w, SceneObject root, float y)
    {
        Button close = UiBuild.Button(w, "close", root.Transform, 0f, y, "Art/UI/Button", LocalizationManager.Instance?.GetLocalText("Close") ?? "", "Art/UI/IconClose");
        Localize(close.Transform.Find("Label")!.Owner.GetComponent<Label>()!, "Close");
        close.Owner.AddComponent<CloseControl>(c => c.target = root);
        return close;
    }

    private static SceneObject BuildLevelSelectPanel(World w)
    {
        SceneObject root = Popup(w, "levelSelectPanel", "SelectLevel", MapTitleY);
        SceneObject view = UiBuild.Node(w, "Scroll View", root.Transform, 0f, MapListY);
        SceneObject viewport = UiBuild.Node(w, "Viewport", view.Transform, 0f, 0f);
        // The content's top edge starts at the list's top edge and moves up as the list scrolls.
        SceneObject content = UiBuild.Node(w, "Content", viewport.Transform, 0f, -MapListSize.Y / 2f);
        content.AddComponent<GridLayout>(g =>
        {
            g.CellSize = LevelCell;
            g.Spacing = new Vector2(LevelSpacing, LevelSpacing);
            g.Columns = MapColumns;
            g.Padding = LevelSpacing / 2f;
        });
        view.AddComponent<ScrollList>(s =>
        {
            s.Size = MapListSize;
            s.Content = content.Transform;
        });
        Close(w, root, MapCloseY);
        // Drawn after the dimmer and before the panel art: a child of the dimmer.
        SceneObject backing = UiBuild.Node(w, "Backing", root.Transform.Find("Mask")!, 0f, 0f);
        backing.AddComponent<RawImage>(r =>
        {
            r.Size = MapBackingSize;
            r.Color = MapBacking;
        });
        ScrollList list = view.GetComponent<ScrollList>()!;
        SceneObject track = UiBuild.Node(w, "ScrollBar", root.Transform, MapBarX, MapListY);
        track.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(MapBarWidth, MapListSize.Y);
            r.Color = new Color(1f, 1f, 1f, 0.12f);
        });
        SceneObject thumb = UiBuild.Node(w, "Thumb", track.Transform, 0f, 0f);
        RawImage thumbImage = thumb.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(MapBarWidth, MapListSize.Y);
            r.Color = UiBuild.Steel with { A = 0.85f };
        });
        track.AddComponent<ScrollBar>(b =>
        {
            b.list = list;
            b.thumb = thumbImage;
        });
        root.AddComponent<LevelSelectPanel>();
        return root;
    }

    private static SceneObject BuildLevel(World w)
    {
        SceneObject root = UiBuild.Node(w, "Level", null, 0f, 0f);
        Sprite? locked = w.Assets.LoadUiSprite("Art/Level/LevelLocked");
        Sprite? open = w.Assets.LoadUiSprite("Art/Level/LevelOpen");
        root.AddComponent<Image>(i =>
        {
            i.Sprite = locked;
            i.Size = LevelCell;
        });
        // The medal is the button's look; the button itself draws nothing.
        root.AddComponent<Button>(b =>
        {
            b.Size = LevelCell;
            b.Color = Color.Clear;
        });
        Label num = UiBuild.Text(w, LevelSelect.NumName, root.Transform, 0f, -4f, "", 64f, LevelCell.X - 30f, 90f);
        num.Wrap = false;
        num.Owner.SetActive(false);
        Label finished = LocalText(w, LevelSelect.FinishTextName, root.Transform, 0f, FinishTextY, "LevelDone", 26f, LevelCell.X, 40f, UiBuild.Steel);
        finished.Wrap = false;
        finished.Owner.SetActive(false);
        root.AddComponent<LevelSelect>(l => l.levelBG = open);
        return root;
    }

    private static SceneObject BuildSetPop(World w)
    {
        SceneObject root = Popup(w, "SetPop", "Settings", -470f);
        Sprite? on = w.Assets.LoadUiSprite("Art/UI/ToggleOn");
        Sprite? off = w.Assets.LoadUiSprite("Art/UI/ToggleOff");
        SwitchRow(w, root.Transform, SetPop.AudioSetName, "Art/UI/IconMusic", "Music", MusicRowY, on, off);
        SwitchRow(w, root.Transform, SetPop.AudioClipSetName, "Art/UI/IconSound", "SoundEffects", EffectsRowY, on, off);
        Toggle motion = SwitchRow(w, root.Transform, "ReduceMotion", "Art/UI/IconBolt", "ReduceMotion", MotionRowY, on, off);
        motion.SetIsOnWithoutNotify(false);

        LocalText(w, "LanguageTitle", root.Transform, 0f, LanguageTitleY, "Language", 50f, 700f, 80f, UiBuild.Steel);
        var group = new ToggleGroup();
        Sprite? checkOn = w.Assets.LoadUiSprite("Art/UI/Check_on");
        Sprite? checkOff = w.Assets.LoadUiSprite("Art/UI/Check_off");
        Toggle chinese = LanguageToggle(w, root.Transform, "Chinese", -LanguageX - 70f, "Chinese", checkOn, checkOff, group);
        Toggle english = LanguageToggle(w, root.Transform, "English", LanguageX - 140f, "English", checkOn, checkOff, group);
        english.SetIsOnWithoutNotify(false);
        Close(w, root, SetCloseY);
        SetPop pop = root.AddComponent<SetPop>(p =>
        {
            p._languageChineseTog = chinese;
            p._languageEnglishTog = english;
            p.reduceMotionTog = motion;
        });
        chinese.AddListener(pop.ChangeLanguageToChi);
        english.AddListener(pop.ChangeLanguageToEng);
        return root;
    }

    /// <summary>An icon, a caption and an on/off switch on the right; the switch object carries the name.</summary>
    private static Toggle SwitchRow(World w, Transform parent, string name, string icon, string id, float y, Sprite? on, Sprite? off)
    {
        UiBuild.Picture(w, name + "Icon", parent, -330f, y, icon, 80f, 80f);
        Label caption = LocalText(w, name + "Label", parent, RowLabelX, y, id, RowFontSize, RowLabelWidth, 90f);
        caption.Align = TextAlign.Left;
        caption.Wrap = false;
        SceneObject obj = UiBuild.Node(w, name, parent, SwitchX, y);
        Toggle toggle = obj.AddComponent<Toggle>(t =>
        {
            t.OnSprite = on;
            t.OffSprite = off;
            t.Size = new Vector2(on?.PixelWidth ?? 180, on?.PixelHeight ?? 90);
        });
        // The icon and the caption take a tap too, as the row's words promise.
        const float left = -380f, right = RowLabelX + RowLabelWidth / 2f;
        Words(w, name + "Words", parent, (left + right) / 2f, y, right - left, () => toggle.IsOn = !toggle.IsOn);
        return toggle;
    }

    /// <summary>An invisible tap area over a row's words that acts on its switch.</summary>
    private static void Words(World w, string name, Transform parent, float x, float y, float width, Action tap)
    {
        SceneObject obj = UiBuild.Node(w, name, parent, x, y);
        Button button = obj.AddComponent<Button>(b =>
        {
            b.Size = new Vector2(width, RowTapHeight);
            b.Color = Color.Clear;
        });
        button.AddListener(tap);
    }

    /// <summary>How tall a row's tap area over its words is.</summary>
    public const float RowTapHeight = 100f;

    /// <summary>A check box with the language's own name beside it; the pair acts as radio buttons.</summary>
    private static Toggle LanguageToggle(World w, Transform parent, string name, float x, string id, Sprite? on, Sprite? off, ToggleGroup group)
    {
        SceneObject obj = UiBuild.Node(w, name, parent, x, LanguageRowY);
        Toggle toggle = obj.AddComponent<Toggle>(t =>
        {
            t.OnSprite = on;
            t.OffSprite = off;
            t.Size = new Vector2(on?.PixelWidth ?? 90, on?.PixelHeight ?? 90);
        });
        group.Add(toggle);
        Label label = LocalText(w, "Label", obj.Transform, 140f, 0f, id, 48f, 190f, 90f);
        label.Align = TextAlign.Left;
        label.Wrap = false;
        // The language's name takes a tap as its box does (only while the box does).
        SceneObject words = UiBuild.Node(w, "Words", obj.Transform, 140f, 0f);
        Button button = words.AddComponent<Button>(b =>
        {
            b.Size = new Vector2(190f, RowTapHeight);
            b.Color = Color.Clear;
        });
        button.AddListener(() =>
        {
            if (toggle.Interactable) toggle.IsOn = true;
        });
        return toggle;
    }
}
