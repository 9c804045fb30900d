using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The full-screen cover of both scenes: fades in from black when a scene loads, and on request
/// fades to black, switches the music and loads the target scene. Real time, so fades run while
/// a popup holds the field frozen.
/// </summary>
public sealed class SceneFadeInOut : Behaviour
{
    public const string ObjectName = "SceneFade";

    /// <summary>Below this alpha the cover is clear and switched off.</summary>
    public const float ClearAlpha = 0.05f;

    /// <summary>Above this alpha the cover counts as black and the load begins.</summary>
    public const float BlackAlpha = 0.95f;

    public float fadeSpeed = 4f;
    public bool sceneStarting = true;
    public RawImage? rawImage;
    public SoundClip? bgm;
    public SoundClip? bgm1;
    public int targetScene;

    private bool _loading;

    protected override void OnCreated() => rawImage = GetComponent<RawImage>();

    protected override void OnUpdate()
    {
        if (sceneStarting) StartScene();
        else EndScene();
    }

    private void FadeToClear() => Blend(Color.Clear);

    private void FadeToBlack() => Blend(Color.Black);

    private void Blend(Color target)
    {
        if (rawImage is null) return;
        float t = Math.Clamp(fadeSpeed * Clock.UnscaledDeltaTime, 0f, 1f);
        rawImage.Color = Color.Lerp(rawImage.Color, target, t);
    }

    private void StartScene()
    {
        if (rawImage is null || !rawImage.Enabled) return;
        FadeToClear();
        if (rawImage.Color.A < ClearAlpha)
        {
            rawImage.Color = Color.Clear;
            rawImage.Enabled = false;
        }
    }

    public void EndScene()
    {
        if (rawImage is null) return;
        rawImage.Enabled = true;
        // The cover takes every press while it fades out, so nothing is clicked twice.
        rawImage.BlocksPointer = true;
        FadeToBlack();
        if (rawImage.Color.A <= BlackAlpha || _loading) return;
        // The load happens at the end of this frame; one request loads once.
        _loading = true;
        Clock.TimeScale = 1f;
        if (targetScene != 0)
        {
            AudioManager.Instance?.AudioBgmPlay(bgm);
            // An endless run may begin in a fresh world of the program's making, recorded from its start.
            if (!GameMainManager.Instance.IsLevel && SessionHost.For(World)?.StartEndlessRun() == true) return;
            World.LoadScene(GameScenes.Match);
        }
        else
        {
            AudioManager.Instance?.AudioBgmPlay(bgm1);
            World.LoadScene(GameScenes.Start);
        }
    }

    /// <summary>The transition request: fade out and load scene 1 (any target but 0) or scene 0.</summary>
    public static void Request(World world, int target)
    {
        SceneFadeInOut? fade = world.FindFirst<SceneFadeInOut>();
        if (fade is null)
        {
            // A scene without its cover still changes, just without the fade.
            world.Log.Warning("没有找到SceneFadeInOut，直接切换场景");
            world.Clock.TimeScale = 1f;
            world.LoadScene(target != 0 ? GameScenes.Match : GameScenes.Start);
            return;
        }
        fade.sceneStarting = false;
        fade.targetScene = target;
    }
}
