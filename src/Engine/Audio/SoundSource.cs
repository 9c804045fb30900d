namespace FlashCut.Engine;

/// <summary>Plays sound for the world; the window backend implements it, headless runs use none.</summary>
public interface IAudioDevice
{
    void Play(SoundSource source);
    void Stop(SoundSource source);
    void PlayOnce(SoundSource source, SoundClip clip, float volume);
    void VolumeChanged(SoundSource source);
    void Pause(bool paused);
}

/// <summary>
/// A sound source: one clip that plays (looping for music) or stops, and one-shot clips that
/// overlap whatever is playing, at the source's volume.
/// </summary>
// The sound device keys what it plays by the source.
[NotRecycled]
public sealed class SoundSource : Component, ITrackedComponent
{
    private float _volume = 1f;
    private World? _world;

    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Clips started by <see cref="PlayOnce"/>, newest last (kept short; tests and the gallery read it).</summary>
    public List<string> RecentOneShots { get; } = [];

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Device?.VolumeChanged(this);
        }
    }

    private IAudioDevice? Device => _world?.Audio;

    public void Play()
    {
        IsPlaying = Clip is not null;
        if (IsPlaying) Device?.Play(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        Device?.Stop(this);
    }

    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (RecentOneShots.Count >= 16) RecentOneShots.RemoveAt(0);
        RecentOneShots.Add(clip.Path);
        Device?.PlayOnce(this, clip, _volume * volumeScale);
    }

    void ITrackedComponent.Attach(World world)
    {
        _world = world;
        world.SoundSources.Add(this);
    }

    void ITrackedComponent.Detach(World world)
    {
        if (IsPlaying) Device?.Stop(this);
        IsPlaying = false;
        world.SoundSources.Remove(this);
    }
}
