using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The one audio service of the process: a music source and an effects source, kept across
/// scene loads. Each scene builds one; copies built by later loads remove themselves.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string ObjectName = "AudioManager";

    /// <summary>Music volume lost per frame while the old clip fades out.</summary>
    public const float FadeStep = 0.01f;

    /// <summary>The new clip starts once the old one is below this volume.</summary>
    public const float FadeFloor = 0.1f;

    public const string ClickClip = "Music/Click";

    /// <summary>The audio service of the current world, or null before the first scene builds one.</summary>
    public static AudioManager? Instance => World.Current.Services.Get<AudioManager>();

    public SoundSource? audioBg;
    public SoundSource? audioClip;

    private SoundClip? _click;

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
