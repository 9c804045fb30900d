using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Scene 0: the bootstrap, the language manager, the energy clock, the menu music, the title art
/// in the stored language and the main menu.
/// </summary>
public static class StartScene
{
    public const string OpenDlgName = "OpenDlg";
    public const string LevelButtonName = "LevelModel";
    public const string EndlessButtonName = "EndlessModel";
    public const string UnlockButtonName = "AdsBtn";
    public const string SettingsButtonName = "SetBtn";
    public const string WatchButtonName = "WatchBest";

    /// <summary>Below the best time, where the unlock button stood; its caption sized so "Watch best run" clears the icon.</summary>
    public const float WatchButtonY = 1770f;
    public const float WatchFontSize = 40f;

    /// <summary>Title art in the sky of the backdrop, over the moon.</summary>
    public const float TitleY = 430f;

    // The three mode buttons on the dark ground below the hero on the ridge.
    public const float LevelButtonY = 1330f;
    public const float EndlessButtonY = 1530f;
    public const float UnlockButtonY = 1720f;

    /// <summary>The caption sits right of the icon painted at the left end of the button art.</summary>
    public const float CaptionOffsetX = 45f;

    /// <summary>Sized so the longest caption, "Unlock Endless", fits between the icon and the right end.</summary>
    public const float CaptionFontSize = 46f;

    /// <summary>The settings button in the top right corner, out of the title's way.</summary>
    public static readonly Vector2 SettingsButtonPosition = new(975f, 105f);

    /// <summary>Menu notices show above the mode buttons, so they never hide the button just tapped.</summary>
    public const float ToastY = 1110f;

    /// <summary>Played when a mode is chosen.</summary>
    public const string StartClip = "Music/Slash";

    public static void Build(World world)
    {
        // The bootstrap and the language manager first: the tables are read and the default
        // language written before any label or picture of this scene asks for its text.
        var bootstrap = new SceneObject(world, "GameStart");
        bootstrap.AddComponent<GameStart>();
        var language = new SceneObject(world, LocalizationManager.ObjectName);
        language.AddComponent<LocalizationManager>();
        var clock = new SceneObject(world, TimeManager.ObjectName);
        clock.AddComponent<TimeManager>();
        AdsObjects.Build(world);
        SceneParts.BuildTimers(world);
        SceneParts.BuildCamera(world);
        SceneParts.BuildAudio(world, GameScenes.MenuMusic);

        var canvas = new SceneObject(world, ToastManager.CanvasName);
        canvas.AddComponent<Canvas>();
        UiBuild.Picture(world, "Background", canvas.Transform, UiBuild.ScreenW / 2f, UiBuild.ScreenH / 2f, "Art/Menu/MenuBg");
        BuildTitle(world, canvas.Transform);
        BuildMenu(world, canvas.Transform);
        UiBuild.Node(world, ToastManager.AnchorName, canvas.Transform, UiBuild.ScreenW / 2f, ToastY);

        SceneParts.BuildFade(world);
        SceneParts.BuildPauseLayer(world);
    }

    private static void BuildTitle(World world, Transform canvas)
    {
        Image title = UiBuild.Picture(world, "Title", canvas, UiBuild.ScreenW / 2f, TitleY, "Art/Menu/Title_cn");
        Sprite? chinese = world.Assets.LoadUiSprite("Art/Menu/Title_cn");
        Sprite? english = world.Assets.LoadUiSprite("Art/Menu/Title_en");
        title.Owner.AddComponent<LocalizationImg>(l =>
        {
            l.Img = title;
            l.spriteList = [chinese, english];
        });
    }

    private static void BuildMenu(World world, Transform canvas)
    {
        SceneObject menu = UiBuild.Node(world, OpenDlgName, canvas, 0f, 0f);
        Button level = ModeButton(world, menu.Transform, LevelButtonName, LevelButtonY, "Art/Menu/ButtonLevel", "LevelMode");
        Button endless = ModeButton(world, menu.Transform, EndlessButtonName, EndlessButtonY, "Art/Common/buttom_1", "EndlessMode");
        Button unlock = ModeButton(world, menu.Transform, UnlockButtonName, UnlockButtonY, "Art/Menu/ButtonUnlock", "UnlockEndless");

        SceneObject setObj = UiBuild.Node(world, SettingsButtonName, menu.Transform, SettingsButtonPosition.X, SettingsButtonPosition.Y);
        Sprite? round = world.Assets.LoadUiSprite("Art/UI/ButtonRound");
        Sprite? roundPressed = world.Assets.LoadUiSprite("Art/UI/ButtonRound_pressed");
        Button settings = setObj.AddComponent<Button>(b =>
        {
            b.Sprite = round;
            b.PressedSprite = roundPressed;
            b.Size = new Vector2(round?.PixelWidth ?? 150, round?.PixelHeight ?? 150);
        });
        UiBuild.Picture(world, "Icon", setObj.Transform, 0f, 0f, "Art/UI/IconSettings", 84f, 84f);

        BuildBestTime(world, menu.Transform);
        Button watch = UiBuild.Button(world, WatchButtonName, menu.Transform, UiBuild.ScreenW / 2f, WatchButtonY, "Art/UI/Button", "", "Art/UI/IconVideo", WatchFontSize);
        Label watchCaption = watch.Transform.Find("Label")!.Owner.GetComponent<Label>()!;
        watchCaption.Wrap = false;
        watchCaption.Owner.AddComponent<LocalizationText>(t =>
        {
            t.Text = watchCaption;
            t.LanguageID = "WatchBest";
        });
        // Where the unlock button stood: it is gone once endless mode is open, and a best run needs it open.
        watch.Owner.AddComponent<WatchBestButton>();
        watch.AddListener(() => SessionHost.For(world)?.WatchBestRun());

        Template? map = world.Assets.LoadTemplate(LevelSelectPanel.TemplatePath);
        SoundClip? clip = world.Assets.LoadClip(StartClip);
        menu.AddComponent<OpenDlg>(d =>
        {
            d.levelModel = level;
            d.endlessModel = endless;
            d.adsBtn = unlock;
            d.setBtn = settings;
            d.levelSelectPanel = map;
            d.startClip = clip;
        });
    }

    /// <summary>The best endless time sits just under the endless button, where the unlock button stood (it is gone once endless mode is open).</summary>
    public const float BestTimeY = EndlessButtonY + 105f;
    public const string BestTimeName = "BestTime";

    /// <summary>The longest endless survival under the endless button, once there is one.</summary>
    private static void BuildBestTime(World world, Transform menu)
    {
        EndlessRecords records = EndlessRecords.For(world);
        Label best = UiBuild.Text(world, BestTimeName, menu, UiBuild.ScreenW / 2f, BestTimeY, "", 44f, 700f, 70f, UiBuild.Steel);
        best.Wrap = false;
        best.Owner.AddComponent<BestTimeLine>();
        best.Owner.SetActive(records.BestTime > 0);
    }

    /// <summary>A mode button: its art (no pressed art; it darkens while held) and a caption from the language table.</summary>
    private static Button ModeButton(World world, Transform parent, string name, float y, string art, string captionId)
    {
        SceneObject obj = UiBuild.Node(world, name, parent, UiBuild.ScreenW / 2f, y);
        Sprite? sprite = world.Assets.LoadUiSprite(art);
        var size = new Vector2(sprite?.PixelWidth ?? 520, sprite?.PixelHeight ?? 180);
        Button button = obj.AddComponent<Button>(b =>
        {
            b.Sprite = sprite;
            b.Size = size;
        });
        Label caption = MenuTemplates.LocalText(world, "Label", obj.Transform, CaptionOffsetX, -4f, captionId, CaptionFontSize, size.X - 150f, size.Y - 40f);
        caption.Wrap = false;
        return button;
    }
}
