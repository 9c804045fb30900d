using System.Diagnostics;
using System.Runtime.InteropServices;
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>
/// The engine's sound on raylib. A looping clip plays as a music stream (decoded as it plays,
/// fed every frame by <see cref="Update"/>); any other clip is loaded whole as a sound. One-shot
/// clips play on a small ring of aliases of the loaded sound, so the same clip overlaps itself.
/// <para>
/// A device with no clock of its own (the null device of a machine without a sound card) takes
/// each block the moment it is mixed, and the sound thread would spin a whole core mixing sound
/// nobody hears. Nothing of ours may slow that thread down: the audio library mixes while holding
/// the lock every call from the game thread takes, and its lock is not fair, so a nap there
/// starves the game. Instead a second of silence is played as the device opens and watched from
/// the game thread: a device that keeps time plays it in a second, one without a clock swallows
/// it in a few milliseconds, and is then closed; the game goes on silent, as with no device.
/// </para>
/// </summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>
    /// Voices of one clip; a further shot takes over the oldest. One more than the source lets
    /// sound at once, so a copy the source counts as over but the mixer still finishes is not cut.
    /// </summary>
    private const int VoicesPerClip = SoundSource.MaxCopiesPerClip + 1;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundSource, Playing> _playing = [];
    private readonly List<Music> _musicToFeed = [];
    private readonly Log _log;
    private bool _paused;
    private bool _closed;
    private ClockProbe? _probe;

    private RaylibAudio(Log log)
    {
        _log = log;
        _probe = ClockProbe.Start();
    }

    /// <summary>Opens the audio device; without one the game runs silently, and says so once.</summary>
    public static RaylibAudio? Open(Log log)
    {
        NativeLog.BeginOpeningSound();
        Raylib.InitAudioDevice();
        bool opened = Raylib.IsAudioDeviceReady();
        NativeLog.EndOpeningSound(opened);
        if (!opened)
        {
            log.Warning("Audio: no audio device could be opened; the game runs without sound");
            return null;
        }
        log.Info("Audio: sound device opened");
        return new RaylibAudio(log);
    }

    public void Play(SoundSource source)
    {
        StopPlaying(source);
        if (source.Clip is null) return;
        Clip? clip = Load(source.Clip, source.Loop);
        if (clip is null) return;
        if (source.Loop && clip.Music is Music music)
        {
            Raylib.SetMusicVolume(music, source.PlayedVolume);
            Raylib.SetMusicPitch(music, source.Pitch);
            Raylib.PlayMusicStream(music);
            _playing[source] = new Playing(clip, true);
        }
        else if (clip.Sound is Sound sound)
        {
            Raylib.SetSoundVolume(sound, source.PlayedVolume);
            Raylib.SetSoundPitch(sound, source.Pitch);
            Raylib.PlaySound(sound);
            _playing[source] = new Playing(clip, false);
        }
    }

    public void Stop(SoundSource source) => StopPlaying(source);

    public void PlayOnce(SoundSource source, SoundClip clip, float volume)
    {
        if (_paused) return;
        Clip? loaded = Load(clip, loop: false);
        if (loaded is null || loaded.Voices.Count == 0) return;
        Sound voice = loaded.NextVoice();
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    public void VolumeChanged(SoundSource source)
    {
        if (!_playing.TryGetValue(source, out Playing? p)) return;
        if (p.IsMusic && p.Clip.Music is Music music) Raylib.SetMusicVolume(music, source.PlayedVolume);
        else if (p.Clip.Sound is Sound sound) Raylib.SetSoundVolume(sound, source.PlayedVolume);
    }

    /// <summary>
    /// The stream's resampling rate, set here on the game thread: the mixer only reads the new
    /// rate, so slow motion costs the sound thread nothing of ours.
    /// </summary>
    public void PitchChanged(SoundSource source)
    {
        if (!_playing.TryGetValue(source, out Playing? p)) return;
        if (p.IsMusic && p.Clip.Music is Music music) Raylib.SetMusicPitch(music, source.Pitch);
        else if (p.Clip.Sound is Sound sound) Raylib.SetSoundPitch(sound, source.Pitch);
    }

    /// <summary>
    /// While the game is paused the effects hold where they are and no new one starts; the music
    /// plays on (the game ducks it under its pause panel).
    /// </summary>
    public void Pause(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (Clip clip in _clips.Values)
        {
            foreach (Sound voice in clip.Voices)
            {
                if (paused) Raylib.PauseSound(voice);
                else Raylib.ResumeSound(voice);
            }
        }
    }

    /// <summary>
    /// Feeds the music streams; call once a frame. False once the device has turned out to keep
    /// no time and been closed: the caller then goes on without sound.
    /// </summary>
    public bool Update()
    {
        if (_closed) return false;
        if (_probe is not null && !WatchClock(_probe)) return false;
        _musicToFeed.Clear();
        foreach (Playing p in _playing.Values)
        {
            if (p.IsMusic && p.Clip.Music is Music music) _musicToFeed.Add(music);
        }
        foreach (Music music in _musicToFeed) Raylib.UpdateMusicStream(music);
        return true;
    }

    private bool WatchClock(ClockProbe probe)
    {
        switch (probe.Look())
        {
            case ClockWatch.Step.Close:
                _log.Warning(FormattableString.Invariant(
                    $"Audio: the audio device keeps no time (a second of sound was gone within {probe.LookedAtMs:F0} ms); the game goes on without sound"));
                Dispose();
                return false;
            case ClockWatch.Step.Keep:
                probe.Dispose();
                _probe = null;
                break;
            case ClockWatch.Step.Replay:
                probe.Replay();
                break;
        }
        return true;
    }

    private void StopPlaying(SoundSource source)
    {
        if (!_playing.Remove(source, out Playing? p)) return;
        if (p.IsMusic && p.Clip.Music is Music music) Raylib.StopMusicStream(music);
        else if (p.Clip.Sound is Sound sound) Raylib.StopSound(sound);
    }

    private Clip? Load(SoundClip clip, bool loop)
    {
        if (clip.File is null) return null;
        if (!_clips.TryGetValue(clip.Path, out Clip? c))
        {
            c = new Clip();
            _clips[clip.Path] = c;
        }
        if (loop && c.Music is null && !c.MusicFailed)
        {
            Music music = Raylib.LoadMusicStream(clip.File);
            if (music.FrameCount == 0)
            {
                c.MusicFailed = true;
                _log.Warning($"Audio: cannot stream {clip.File}");
            }
            else
            {
                music.Looping = true;
                c.Music = music;
                AudioStream stream = music.Stream;
                _log.Info(FormattableString.Invariant(
                    $"Audio: streaming {clip.Path}: {stream.SampleRate} Hz, {stream.Channels} channels, {music.FrameCount / (double)Math.Max(1u, stream.SampleRate):F1} s"));
            }
        }
        if (!loop && c.Sound is null && !c.SoundFailed)
        {
            Sound sound = Raylib.LoadSound(clip.File);
            if (sound.FrameCount == 0)
            {
                c.SoundFailed = true;
                _log.Warning($"Audio: cannot load {clip.File}");
            }
            else
            {
                c.Sound = sound;
                c.Voices.Add(sound);
                for (int i = 1; i < VoicesPerClip; i++) c.Voices.Add(Raylib.LoadSoundAlias(sound));
            }
        }
        return loop ? (c.Music is null ? null : c) : (c.Sound is null ? null : c);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _probe?.Dispose();
        _probe = null;
        foreach (Clip c in _clips.Values)
        {
            for (int i = 1; i < c.Voices.Count; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            if (c.Sound is Sound s) Raylib.UnloadSound(s);
            if (c.Music is Music m) Raylib.UnloadMusicStream(m);
        }
        _clips.Clear();
        _playing.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Clip
    {
        private int _next;
        public Sound? Sound { get; set; }
        public Music? Music { get; set; }
        public bool SoundFailed { get; set; }
        public bool MusicFailed { get; set; }

        /// <summary>The sound itself first, then its aliases.</summary>
        public List<Sound> Voices { get; } = [];

        public Sound NextVoice()
        {
            // A free voice if there is one; otherwise the one started longest ago.
            for (int i = 0; i < Voices.Count; i++)
            {
                int k = (_next + i) % Voices.Count;
                if (!Raylib.IsSoundPlaying(Voices[k]))
                {
                    _next = (k + 1) % Voices.Count;
                    return Voices[k];
                }
            }
            Sound oldest = Voices[_next];
            _next = (_next + 1) % Voices.Count;
            return oldest;
        }
    }

    private sealed record Playing(Clip Clip, bool IsMusic);

    /// <summary>A second of silence played on the device, and when it started.</summary>
    private sealed class ClockProbe : IDisposable
    {
        private const int Rate = 48000;
        private readonly Sound _sound;
        private readonly ClockWatch _watch = new();
        private long _startedAt;

        private ClockProbe(Sound sound)
        {
            _sound = sound;
            Replay();
        }

        /// <summary>Milliseconds from the probe's start to its last look.</summary>
        public double LookedAtMs { get; private set; }

        public static unsafe ClockProbe? Start()
        {
            const int frames = (int)(Rate * ClockWatch.ProbeSeconds);
            void* silence = NativeMemory.AllocZeroed(frames, sizeof(short));
            try
            {
                var wave = new Wave { SampleCount = frames, SampleRate = Rate, SampleSize = 16, Channels = 1, Data = silence };
                Sound sound = Raylib.LoadSoundFromWave(wave);
                return sound.FrameCount == 0 ? null : new ClockProbe(sound);
            }
            finally
            {
                NativeMemory.Free(silence);
            }
        }

        public ClockWatch.Step Look()
        {
            double elapsed = Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
            LookedAtMs = elapsed * 1000;
            return _watch.Look(elapsed, Raylib.IsSoundPlaying(_sound));
        }

        public void Replay()
        {
            Raylib.PlaySound(_sound);
            _startedAt = Stopwatch.GetTimestamp();
        }

        public void Dispose()
        {
            Raylib.StopSound(_sound);
            Raylib.UnloadSound(_sound);
        }
    }
}

/// <summary>
/// Tells a sound device that plays in time from one without a clock, from looks at a probe of
/// silence taken on the game thread. A device that keeps time can be ahead only by its buffer
/// (tens of milliseconds), so a probe gone in less than half its length was swallowed; one still
/// playing after a moment is being played. A probe found gone later than that may only have been
/// looked at late (a slow frame): it is played again, and after a few such looks the device is kept.
/// </summary>
internal sealed class ClockWatch
{
    public enum Step { Wait, Keep, Close, Replay }

    public const double ProbeSeconds = 1.0;
    private const double SettleSeconds = 0.25;
    private const int LateLooks = 3;
    private int _late;

    public Step Look(double elapsedSeconds, bool stillPlaying)
    {
        if (stillPlaying) return elapsedSeconds >= SettleSeconds ? Step.Keep : Step.Wait;
        if (elapsedSeconds < ProbeSeconds / 2) return Step.Close;
        return ++_late < LateLooks ? Step.Replay : Step.Keep;
    }
}
