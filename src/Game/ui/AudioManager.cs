using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The one audio service of the process: a music source and an effects source, kept across
/// scene loads. Each scene builds one; copies built by later loads remove themselves.
/// <para>
/// The music follows the field's clock: while the field runs slow (the hero drawing) it drags
/// down to <see cref="SlowPitch"/> and sinks under the effects, and a hit-stop ducks it; each
/// change is walked over a few frames. Reduced motion keeps this: it is sound, not movement.
/// The enemy-cut variant comes from a random source of the audio's own, so no sound ever takes
/// a number from the game's random sequence.
/// </para>
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string ObjectName = "AudioManager";

    /// <summary>Music volume lost per frame while the old clip fades out.</summary>
    public const float FadeStep = 0.01f;

    /// <summary>The new clip starts once the old one is below this volume.</summary>
    public const float FadeFloor = 0.1f;

    public const string ClickClip = "Music/Click";
    public const string MissileClip = "Music/MissileFire";
    public const string WindUpClip = "Music/ChargerWindUp";
    public const string LungeClip = "Music/ChargerLunge";
    public const string PopupOpenClip = "Music/PopupOpen";
    public const string PopupCloseClip = "Music/PopupClose";
    public const string ReviveClip = "Music/Revive";
    public const string PowerUpClip = "Music/PowerUp";

    /// <summary>The cut of an enemy, one picked per kill so a streak does not hammer one sound.</summary>
    public static readonly string[] CutClips = ["Music/EnemyCut1", "Music/EnemyCut2", "Music/EnemyCut3"];

    /// <summary>The kill-streak calls by banner tier, rising with it.</summary>
    public static readonly string[] StreakClips = ["Music/Streak1", "Music/Streak2", "Music/Streak3"];

    /// <summary>Music pitch while the field runs slow: the drag of slow motion, heard.</summary>
    public const float SlowPitch = 0.8f;

    /// <summary>Music level (under the player's volume) while the field runs slow.</summary>
    public const float SlowLevel = 0.55f;

    /// <summary>Music level while a cut holds the field still.</summary>
    public const float HitStopLevel = 0.4f;

    /// <summary>Pitch walked per frame towards its target: 0.8 to 1 in four frames.</summary>
    public const float PitchStep = 0.05f;

    /// <summary>Level walked per frame towards its target.</summary>
    public const float LevelStep = 0.12f;

    private const int VarietySeed = 0x5EED;

    /// <summary>The audio service of the current world, or null before the first scene builds one.</summary>
    public static AudioManager? Instance => World.Current.Services.Get<AudioManager>();

    public SoundSource? audioBg;
    public SoundSource? audioClip;

    private SoundClip? _click;
    private readonly System.Random _variety = new(VarietySeed);

    protected override void OnCreated()
    {
        if (World.Services.Get<AudioManager>() is not { IsDestroyed: false })
        {
            World.Services.Set(this);
            World.KeepAcrossLoads(Owner);
            Log.Info("创建音乐控制器");
            _click = Assets.LoadClip(ClickClip);
            World.ClickFeedback = PlayClick;
        }
        else
        {
            Log.Info("多余了删掉");
            World.Destroy(Owner);
        }
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<AudioManager>() != this) return;
        World.Services.Set<AudioManager>(null);
        World.ClickFeedback = null;
    }

    private void PlayClick() => AudioClipPlay(_click);

    protected override void OnUpdate()
    {
        if (audioBg is null) return;
        (float pitch, float level) = MusicTarget(Clock.TimeScale, GameManager.Instance is { isMove: true });
        audioBg.Pitch = Toward(audioBg.Pitch, pitch, PitchStep);
        audioBg.Duck = Toward(audioBg.Duck, level, LevelStep);
    }

    /// <summary>
    /// Where the music's pitch and level head for a field clock: slow while it runs slow (the
    /// draw), ducked while it stands still in a dash (a cut's hit-stop), as recorded otherwise,
    /// popups and pauses included.
    /// </summary>
    public static (float Pitch, float Level) MusicTarget(float timeScale, bool dashing)
    {
        if (timeScale > 0f && timeScale < 1f) return (SlowPitch, SlowLevel);
        if (timeScale <= 0f && dashing) return (1f, HitStopLevel);
        return (1f, 1f);
    }

    private static float Toward(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;

    /// <summary>Plays the effect at <paramref name="path"/> on the effects source (loaded once, then cached).</summary>
    public void PlayEffect(string path) => AudioClipPlay(Assets.LoadClip(path));

    /// <summary>One of the cut variants, picked by the audio's own random source.</summary>
    public void PlayCut() => PlayEffect(CutClips[_variety.Next(CutClips.Length)]);

    /// <summary>The streak call of banner tier <paramref name="tier"/> (1 to 3).</summary>
    public void PlayStreak(int tier) => PlayEffect(StreakClips[Math.Clamp(tier, 1, StreakClips.Length) - 1]);

    public void Play()
    {
        audioBg?.Play();
        GameMainManager.Instance.voice = true;
    }

    public void Stop()
    {
        audioBg?.Stop();
        GameMainManager.Instance.voice = false;
    }

    public void PlayClip()
    {
        if (audioClip is not null) audioClip.Volume = 1f;
        GameMainManager.Instance.sound = true;
    }

    public void StopClip()
    {
        if (audioClip is not null) audioClip.Volume = 0f;
        GameMainManager.Instance.sound = false;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the effects source plays; silent while effects are off.</summary>
    public void AudioClipPlay(SoundClip? clip) => audioClip?.PlayOnce(clip);

    /// <summary>Fades to <paramref name="clip"/> unless it is already the music clip.</summary>
    public void AudioBgmPlay(SoundClip? clip)
    {
        if (audioBg is null || audioBg.Clip == clip) return;
        StartRoutine(ChangeBgm(clip));
    }

    /// <summary>Counts frames, not seconds: the change runs at any time scale and across a scene load.</summary>
    private IEnumerator<Wait> ChangeBgm(SoundClip? clip)
    {
        SoundSource source = audioBg!;
        while (source.Volume >= FadeFloor)
        {
            source.Volume -= FadeStep;
            yield return Wait.Frame;
        }
        source.Clip = clip;
        source.Volume = 1f;
        // Music switched off stays off across a scene change: the new clip waits for the switch.
        if (GameMainManager.Instance.voice) source.Play();
        else source.Stop();
    }
}
