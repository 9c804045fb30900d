using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The game's scenes by index and its object templates by resource path.</summary>
public static class GameScenes
{
    public const int Start = 0;
    public const int Match = 1;

    /// <summary>A blank field carrying the line-drawing aids, opened by <c>--sandbox lines</c>; no scene change leads to it.</summary>
    public const int LinesSandbox = 10;

    public const string MenuMusic = "Music/BgmMenu";
    public const string MatchMusic = "Music/BgmGame";

    /// <summary>Registers every scene and template with a world; call once before the first load.</summary>
    public static void Register(World world)
    {
        world.Screen = UiBuild.Screen;
        PopTemplates.Register(world);
        FieldTemplates.Register(world);
        MenuTemplates.Register(world);
        world.RegisterScene(Start, StartScene.Build);
        world.RegisterScene(Match, MatchScene.Build);
        world.RegisterScene(LinesSandbox, SandboxScene.BuildLines);
    }
}

/// <summary>Pieces both scenes carry: the camera, the timer service, the audio service and the fade cover.</summary>
public static class SceneParts
{
    public const string CameraName = "Main Camera";
    public const string FadeCanvasName = "FadeCanvas";

    /// <summary>Half the visible height: a 5.625 × 10 view at 9:16, the field's whole width on screen.</summary>
    public const float CameraSize = 5f;

    /// <summary>The camera stands this far in front of the field plane z = 0, where pointer points are taken.</summary>
    public const float CameraDistance = TrailRendererBehaviour.LinePosZ;

    /// <summary>Deep indigo behind the floor art, so a shaken field shows no hard edge.</summary>
    public static readonly Color CameraBackground = new(0.035f, 0.035f, 0.09f, 1f);

    /// <summary>The fade cover draws above every popup and toast.</summary>
    public const int FadeSortOrder = 100;

    public static Camera BuildCamera(World world)
    {
        var obj = new SceneObject(world, CameraName) { Tag = "MainCamera" };
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -CameraDistance);
        Camera camera = obj.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = CameraSize;
            c.Background = CameraBackground;
        });
        obj.AddComponent<CameraAdapter>();
        obj.AddComponent<CameraShake>();
        return camera;
    }

    public static void BuildTimers(World world)
    {
        var timers = new SceneObject(world, TimerService.ObjectName);
        timers.AddComponent<TimerService>();
    }

    /// <summary>
    /// The audio service with its music and effects sources. Every scene builds one so that any
    /// scene can be the first; a later copy removes itself, and only the first plays its music.
    /// </summary>
    public static void BuildAudio(World world, string music)
    {
        bool first = AudioManager.Instance is not { IsDestroyed: false };
        var obj = new SceneObject(world, AudioManager.ObjectName);
        var musicObj = new SceneObject(world, "Music");
        musicObj.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        SoundClip? clip = world.Assets.LoadClip(music);
        SoundSource bgm = musicObj.AddComponent<SoundSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
        });
        var effectsObj = new SceneObject(world, "Effects");
        effectsObj.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        SoundSource effects = effectsObj.AddComponent<SoundSource>();
        obj.AddComponent<AudioManager>(a =>
        {
            a.audioBg = bgm;
            a.audioClip = effects;
        });
        if (first) bgm.Play();
    }

    /// <summary>The pause layer: its own canvas above every popup and the video card; the only objects that run while paused.</summary>
    public static void BuildPauseLayer(World world)
    {
        var canvas = new SceneObject(world, PauseControl.CanvasName) { RunsWhilePaused = true };
        canvas.AddComponent<Canvas>(c => c.SortOrder = PauseControl.SortOrder);
        canvas.AddComponent<PauseControl>();
    }

    /// <summary>The full-screen cover: opaque when the scene loads, so each scene fades in from black.</summary>
    public static SceneFadeInOut BuildFade(World world)
    {
        var canvas = new SceneObject(world, FadeCanvasName);
        canvas.AddComponent<Canvas>(c => c.SortOrder = FadeSortOrder);
        SceneObject cover = UiBuild.Node(world, SceneFadeInOut.ObjectName, canvas.Transform, UiBuild.ScreenW / 2f, UiBuild.ScreenH / 2f);
        cover.AddComponent<RawImage>(r =>
        {
            r.Size = new Vector2(UiBuild.ScreenW, UiBuild.ScreenH);
            r.Color = Color.Black;
            r.BlocksPointer = true;
        });
        SoundClip? game = world.Assets.LoadClip(GameScenes.MatchMusic);
        SoundClip? menu = world.Assets.LoadClip(GameScenes.MenuMusic);
        return cover.AddComponent<SceneFadeInOut>(f =>
        {
            f.bgm = game;
            f.bgm1 = menu;
        });
    }
}

/// <summary>Scene 1: the match — field, HUD, power gauge, popup layer and the controllers.</summary>
public static class MatchScene
{
    public const string HudName = "HUD";
    public const string GaugeName = "PowerGauge";
    public const string PopLayerName = "Pop";

    // HUD layout in reference pixels: score left, time right, the aim centred below them.
    public const float HudRowY = 80f;
    public const float ScoreX = 215f;
    public const float TimeX = 865f;
    public const float AimY = 190f;

    /// <summary>The gauge sits at the bottom edge, under the thumb, below the field area.</summary>
    public static readonly Vector2 GaugePosition = new(UiBuild.ScreenW / 2f + 40f, 1845f);
    public static readonly Vector2 GaugeSize = new(800f, 60f);

    public static void Build(World world)
    {
        SceneParts.BuildTimers(world);
        SceneParts.BuildCamera(world);
        SceneParts.BuildAudio(world, GameScenes.MatchMusic);

        var popups = new SceneObject(world, "UIManager");
        popups.AddComponent<UIManager>();
        var match = new SceneObject(world, "GameManager");
        match.AddComponent<GameManager>();

        var canvas = new SceneObject(world, ToastManager.CanvasName);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<EdgeGlow>(g => g.Color = DeathFlash.GlowColor);
        canvas.AddComponent<DeathFlash>();
        Gauge gauge = BuildGauge(world, canvas.Transform);
        BuildHud(world, canvas.Transform, gauge);
        UiBuild.Node(world, PopLayerName, canvas.Transform, 0f, 0f);

        FieldBuilder.Build(world, gauge);
        SceneParts.BuildFade(world);
        SceneParts.BuildPauseLayer(world);
    }

    private static void BuildHud(World world, Transform canvas, Gauge gauge)
    {
        SceneObject hud = UiBuild.Node(world, HudName, canvas, 0f, 0f);
        UiBuild.Picture(world, "ScorePlate", hud.Transform, ScoreX, HudRowY, "Art/UI/HudPlate");
        UiBuild.Picture(world, "TimePlate", hud.Transform, TimeX, HudRowY, "Art/UI/HudPlate");
        UiBuild.Text(world, "Score", hud.Transform, ScoreX, HudRowY, UiText.Format("ScoreLine", "得分：{0}", 0), 46f, 330f, 90f);
        UiBuild.Text(world, "TimeText", hud.Transform, TimeX, HudRowY, UiText.Get("TimeLine", "时间：") + "0", 46f, 330f, 90f);
        UiBuild.Text(world, "AimText", hud.Transform, UiBuild.ScreenW / 2f, AimY, "", 44f, 900f, 80f, UiBuild.Steel);
        hud.AddComponent<HudManager>(h => h.powerSlider = gauge);
    }

    private static Gauge BuildGauge(World world, Transform canvas)
    {
        SceneObject obj = UiBuild.Node(world, GaugeName, canvas, GaugePosition.X, GaugePosition.Y);
        Sprite? back = world.Assets.LoadUiSprite("Art/UI/GaugeBack");
        Sprite? fill = world.Assets.LoadUiSprite("Art/UI/GaugeFill");
        Gauge gauge = obj.AddComponent<Gauge>(g =>
        {
            g.Size = GaugeSize;
            g.MinValue = 0f;
            g.MaxValue = 1f;
            g.Value = 1f;
            g.BackSprite = back;
            g.FillSprite = fill;
        });
        UiBuild.Picture(world, "Bolt", obj.Transform, -GaugeSize.X / 2f - 50f, 0f, "Art/UI/IconBolt", 80f, 80f);
        return gauge;
    }
}
