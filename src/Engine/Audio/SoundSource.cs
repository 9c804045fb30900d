namespace FlashCut.Engine;

/// <summary>Plays sound for the world; the window backend implements it, headless runs use none.</summary>
public interface IAudioDevice
{
    void Play(SoundSource source);
    void Stop(SoundSource source);
    void PlayOnce(SoundSource source, SoundClip clip, float volume);
    /// <summary>The source's <see cref="SoundSource.Volume"/> or <see cref="SoundSource.Duck"/> changed; the device plays at their product.</summary>
    void VolumeChanged(SoundSource source);

    /// <summary>The source's <see cref="SoundSource.Pitch"/> changed (its looping clip plays slower or faster).</summary>
    void PitchChanged(SoundSource source);

    void Pause(bool paused);
}

/// <summary>
/// A sound source: one clip that plays (looping for music) or stops, and one-shot clips that
/// overlap whatever is playing, at the source's volume. At most <see cref="MaxCopiesPerClip"/>
/// copies of one clip sound at once, counted on the unscaled clock: a burst of the same event
/// (twenty missiles in a second) stays a few voices deep instead of stacking into clipping.
/// </summary>
// The sound device keys what it plays by the source.
[NotRecycled]
public sealed class SoundSource : Component, ITrackedComponent
{
    /// <summary>Copies of one one-shot clip that may sound at once; a further shot is dropped.</summary>
    public const int MaxCopiesPerClip = 3;

    /// <summary>How long a copy of a clip whose length is unknown is taken to sound.</summary>
    public const double UnknownClipSeconds = 0.5;

    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    private float _volume = 1f;
    private float _duck = 1f;
    private float _pitch = 1f;
    private World? _world;

    // Unscaled end times of the copies of each clip started lately, MaxCopiesPerClip slots a clip.
    private readonly Dictionary<SoundClip, double[]> _copiesEnd = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>
    /// A second gain under <see cref="Volume"/> that the game sets for a moment (music ducked under
    /// slow motion or a hit-stop) without touching the player's volume; the device plays at their product.
    /// </summary>
    public float Duck
    {
        get => _duck;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _duck) return;
            _duck = v;
            Device?.VolumeChanged(this);
        }
    }

    /// <summary>Playback rate of the looping clip, 1 as recorded: below 1 it drags lower and slower.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float v = Math.Clamp(value, MinPitch, MaxPitch);
            if (v == _pitch) return;
            _pitch = v;
            Device?.PitchChanged(this);
        }
    }

    /// <summary>What the device plays the source's own clip at: the volume under the duck.</summary>
    public float PlayedVolume => _volume * _duck;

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
        if (clip is null || !TakeCopy(clip)) return;
        if (RecentOneShots.Count >= 16) RecentOneShots.RemoveAt(0);
        RecentOneShots.Add(clip.Path);
        Device?.PlayOnce(this, clip, _volume * volumeScale);
    }

    /// <summary>Claims one of the clip's copies for its length; false while all of them still sound.</summary>
    private bool TakeCopy(SoundClip clip)
    {
        double now = _world?.Clock.UnscaledTime ?? 0;
        if (!_copiesEnd.TryGetValue(clip, out double[]? ends))
        {
            ends = new double[MaxCopiesPerClip];
            Array.Fill(ends, double.NegativeInfinity);
            _copiesEnd[clip] = ends;
        }
        for (int i = 0; i < ends.Length; i++)
        {
            if (ends[i] > now) continue;
            ends[i] = now + (clip.Seconds > 0 ? clip.Seconds : UnknownClipSeconds);
            return true;
        }
        return false;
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
