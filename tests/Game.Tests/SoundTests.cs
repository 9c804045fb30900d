/*
 * Checks which sounds the game asks for, how often and how loudly, by replacing the audio device
 * with CountingAudio, which records requests and plays nothing. Field starts a match on that
 * device and hands back the harness, the gameplay fixture and the recorder; tests then stage an
 * event, step frames and count the recorded clips. Other tests watch the music source directly, or
 * compare runs to show that sound leaves the game's random source and object positions unchanged.
 * The closing class runs the game as a separate process and compares its dumps with stored
 * snapshots.
 */
using System.Numerics;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Game.Tests;

/// <summary>A stand-in sound device: it plays nothing and keeps what the game asked of it.</summary>
public sealed class CountingAudio(World world) : IAudioDevice
{
    /// <summary>
    /// One effect request: At is the unscaled clock time when it was made and Seconds the clip's
    /// length, which together give the span it sounds for.
    /// </summary>
    public readonly record struct Shot(string Clip, float Volume, double At, double Seconds);

    public List<Shot> Shots { get; } = [];

    /// <summary>Every pitch a source was set to, in order.</summary>
    public List<float> Pitches { get; } = [];

    public int Count(string clip) => Shots.Count(s => s.Clip == clip);

    public int CountAny(IEnumerable<string> clips) => Shots.Count(s => clips.Contains(s.Clip));

    /// <summary>The most copies of <paramref name="clip"/> sounding at one moment, each for its clip's length.</summary>
    public int MostAtOnce(string clip)
    {
        // Overlap can only grow when a copy starts, so checking the start times is enough. A copy
        // counts from its start up to, but not including, its end. With 0.3 second copies starting
        // at 0, 0.1 and 0.5, the starts see 1, 2 and 1 copies, giving 2.
        Shot[] shots = [.. Shots.Where(s => s.Clip == clip)];
        // Max throws on an empty sequence, so a clip that was not played is answered with 0 first.
        return shots.Length == 0 ? 0 : shots.Max(a => shots.Count(b => b.At <= a.At && a.At < b.At + b.Seconds));
    }

    public void Play(SoundSource source) { }
    public void Stop(SoundSource source) { }
    /// <summary>
    /// Uses unscaled time because tests slow or stop the game clock, and scaled time would then
    /// make separate shots appear to overlap.
    /// </summary>
    public void PlayOnce(SoundSource source, SoundClip clip, float volume) => Shots.Add(new(clip.Path, volume, world.Clock.UnscaledTime, clip.Seconds));
    public void VolumeChanged(SoundSource source) { }
    public void PitchChanged(SoundSource source) => Pitches.Add(source.Pitch);
    public void Pause(bool paused) { }
}

public sealed class SoundTests
{
    /// <summary>
    /// Starts a match on a recording device. The callback fills in audio while the harness is being
    /// built, so it is set by the time the tuple is returned. The caller disposes the harness.
    /// </summary>
    private static (GameHarness H, GameplayFixture F, CountingAudio Audio) Field(FieldSetup? setup = null)
    {
        CountingAudio? audio = null;
        var h = new GameHarness(beforeStart: w => w.Audio = audio = new CountingAudio(w));
        GameplayFixture f = GameplayFixture.Playing(h, setup);
        f.Hero.HealthModel.Health = 100;
        return (h, f, audio!);
    }

    /// <summary>
    /// Turns seconds into whole frames at 60 a second: 2.9 gives 174 and 0.2 gives 12. Rounding
    /// keeps a float product just under a whole number from losing a frame.
    /// </summary>
    private static void Seconds(GameHarness h, float seconds) => h.Step((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// These names select the switch cases below. An unmatched name falls into the default case,
    /// which plays out the power boost, so a new event needs a case of its own.
    /// </summary>
    public static TheoryData<string> Events => ["caster fires", "charger winds up", "charger lunges", "revive", "power boost"];

    [Theory]
    [MemberData(nameof(Events))]
    public void EachEnemyAndMatchEventPlaysItsOwnEffectOnce(string happening)
    {
        (GameHarness h, GameplayFixture f, CountingAudio audio) = Field(happening == "power boost" ? new FieldSetup { OfferPending = true } : null);
        using (h)
        {
            string clip;
            switch (happening)
            {
                case "caster fires":
                    f.Place(GameplayFixture.CasterPath, 3f, 4f);
                    // Brackets the first shot: silent after 174 frames, heard once by frame 186,
                    // so both an early and a late missile fail.
                    Seconds(h, 2.9f);
                    Assert.Equal(0, audio.Count(AudioManager.MissileClip));
                    Seconds(h, 0.2f);
                    clip = AudioManager.MissileClip;
                    break;
                case "charger winds up":
                    // With the hero's box disabled, the charger's approach is not mixed with a hit
                    // on the hero.
                    f.HeroBox.Enabled = false;
                    f.Place(GameplayFixture.ChargerPath, 5f, 0f, standing: false);
                    h.Step();
                    clip = AudioManager.WindUpClip;
                    Assert.Equal(0, audio.Count(AudioManager.LungeClip));
                    break;
                case "charger lunges":
                    f.HeroBox.Enabled = false;
                    f.Place(GameplayFixture.ChargerPath, 5f, 0f, standing: false);
                    // Stops 0.1 seconds short of the lunge and then steps 0.2, landing about 0.1
                    // seconds past it. The silence checked in between shows that the wind-up does
                    // not use the lunge clip.
                    Seconds(h, Enemy3Manager.WindUpSeconds - 0.1f);
                    Assert.Equal(0, audio.Count(AudioManager.LungeClip));
                    Seconds(h, 0.2f);
                    clip = AudioManager.LungeClip;
                    break;
                case "revive":
                    f.Manager.Restart();
                    clip = AudioManager.ReviveClip;
                    break;
                default:
                    // The pending offer takes some frames to appear, so the click waits until its
                    // button exists.
                    h.StepUntil(() => f.Popup("AdsPop(Clone)/btn") is not null, max: 60);
                    Assert.Equal(0, audio.Count(AudioManager.PowerUpClip));
                    h.Click("Canvas/Pop/AdsPop(Clone)/btn");
                    clip = AudioManager.PowerUpClip;
                    break;
            }
            Assert.Equal(1, audio.Count(clip));
        }
    }

    [Fact]
    public void APopupSoundsAsItOpensAndAsItClosesButNotWhenItsSceneIsUnloaded()
    {
        (GameHarness h, GameplayFixture f, CountingAudio audio) = Field(new FieldSetup { OfferPending = true });
        using (h)
        {
            h.StepUntil(() => f.Popup("AdsPop(Clone)/btn") is not null, max: 60);
            h.Step();
            // Compared as a pair of opens and closes, so a close sound played by mistake on
            // opening fails here too.
            Assert.Equal((1, 0), (audio.Count(AudioManager.PopupOpenClip), audio.Count(AudioManager.PopupCloseClip)));
            h.Click("Canvas/Pop/AdsPop(Clone)/btn");
            h.Step();
            Assert.Equal((1, 1), (audio.Count(AudioManager.PopupOpenClip), audio.Count(AudioManager.PopupCloseClip)));

            f.Manager.PlayerDead();
            h.StepUntil(() => f.Popup("SharePop(Clone)") is not null, max: 200);
            h.Step();
            // Two opens in total: the offer popup and now the share popup.
            Assert.Equal(2, audio.Count(AudioManager.PopupOpenClip));
            // Unloading the scene removes the share popup without closing it, so the close count
            // must stay at the 1 left by the offer popup.
            h.World.LoadScene(GameScenes.Start);
            h.Step(2);
            Assert.Equal(1, audio.Count(AudioManager.PopupCloseClip));
        }
    }

    /// <summary>
    /// The rows sit on the tier edges: 1 kill gives no call, 2 to 4 give tier 1, 5 to 14 give tier
    /// 2 and 15 gives tier 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(14, 2)]
    [InlineData(15, 3)]
    public void EveryKillIsCutAndTheStreakCallRisesWithTheBannerTier(int kills, int tier)
    {
        (GameHarness h, GameplayFixture f, CountingAudio audio) = Field();
        using (h)
        {
            f.DashThrough(kills);
            Assert.Equal(0, f.Alive("Enemy_1(Clone)"));
            // All die as the dash ends, in one frame: the cap holds each variant to a few copies.
            Assert.InRange(audio.CountAny(AudioManager.CutClips), Math.Min(kills, SoundSource.MaxCopiesPerClip),
                Math.Min(kills, AudioManager.CutClips.Length * SoundSource.MaxCopiesPerClip));
            int[] calls = [.. AudioManager.StreakClips.Select(audio.Count)];
            // Only the tier reached is called, not the ones below it: tier 2 expects 0, 1, 0.
            Assert.Equal(tier == 0 ? [0, 0, 0] : [.. Enumerable.Range(1, 3).Select(t => t == tier ? 1 : 0)], calls);
        }
    }

    [Fact]
    public void CutVariantsComeFromTheAudiosOwnRandomSourceNotTheGames()
    {
        (GameHarness h, GameplayFixture _, CountingAudio audio) = Field();
        using (h)
        {
            uint before = h.World.Random.StateHash;
            // Freezes game time, so that play on the field does not draw random numbers while the
            // loop steps and blur the comparison.
            h.Clock.TimeScale = 0f;
            for (int i = 0; i < 30; i++)
            {
                AudioManager.Instance!.PlayCut();
                // Half a second between cuts lets earlier copies end, so the cap drops none and
                // all 30 are counted.
                h.Step(30);
            }
            Assert.Equal(30, audio.CountAny(AudioManager.CutClips));
            Assert.Equal(before, h.World.Random.StateHash);
            // Every variant is heard, none far more often than the others.
            Assert.All(AudioManager.CutClips, c => Assert.InRange(audio.Count(c), 4, 20));
            // The revive's field clear is no kill: it cuts nobody audibly.
            int cuts = audio.CountAny(AudioManager.CutClips);
            GameplayFixture f = GameplayFixture.Playing(h);
            f.Place(GameplayFixture.ChaserPath, 3f, 0f);
            h.Step();
            // Game time has to run again for the restart and its field clear to play out normally.
            h.Clock.TimeScale = 1f;
            f.Manager.Restart();
            h.Step();
            Assert.Equal(0, f.Alive("Enemy_1(Clone)"));
            Assert.Equal(cuts, audio.CountAny(AudioManager.CutClips));
        }
    }

    /// <summary>
    /// Casters firing, a charger winding up and lunging, a streak cut down: the same field with
    /// and without the audio service ends with the game's random source in the same state and
    /// every object in the same place.
    /// </summary>
    [Fact]
    public void EnemySoundsTakeNothingFromTheGamesRandomSequence()
    {
        // Plays one fixed scenario and returns the random state with a text of object places. Both
        // runs must make the same calls in the same order, or they would differ for reasons other
        // than sound.
        static (uint, string) Run(bool withSound)
        {
            (GameHarness h, GameplayFixture f, CountingAudio audio) = Field();
            using (h)
            {
                if (!withSound)
                {
                    // Removes the audio service itself, not just the device; the step lets the
                    // destruction take effect before Instance is checked.
                    h.World.Destroy(h.Find(AudioManager.ObjectName));
                    h.Step();
                    Assert.Null(AudioManager.Instance);
                }
                f.HeroBox.Enabled = false;
                f.Place(GameplayFixture.CasterPath, 3f, 4f);
                f.Place(GameplayFixture.CasterPath, -3f, 4f);
                f.Place(GameplayFixture.ChargerPath, 6f, -2f, standing: false);
                Seconds(h, 3.5f);
                f.DashThrough(6);
                Seconds(h, 2f);
                // Guards against an empty comparison. The product is 0 if any of the three kinds
                // was not heard, and Sign turns any positive product into 1: 2 missiles, 1 lunge
                // and 3 cuts give 6, hence 1.
                Assert.Equal(withSound ? 1 : 0, Math.Sign(audio.Count(AudioManager.MissileClip) * audio.Count(AudioManager.LungeClip) * audio.CountAny(AudioManager.CutClips)));
                // Lists the living direct children of the field. Fixed decimals and the invariant
                // culture make equal places give equal text.
                string places = string.Join(";", h.World.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent?.Owner.Name == GameManager.FieldName)
                    .Select(o => FormattableString.Invariant($"{o.Name}@{o.Transform.Position.X:F4},{o.Transform.Position.Y:F4},{o.Transform.Rotation:F2}")));
                return (h.World.Random.StateHash, places);
            }
        }

        Assert.Equal(Run(withSound: false), Run(withSound: true));
    }

    [Fact]
    public void TwentyMissilesInOneSecondSoundAtMostTheCapAtOnce()
    {
        (GameHarness h, GameplayFixture f, CountingAudio audio) = Field();
        using (h)
        {
            // Twenty casters, one every three frames: each fires its first missile three seconds on.
            for (int i = 0; i < 20; i++)
            {
                f.Place(GameplayFixture.CasterPath, -9f + i, 5f);
                // Twenty casters at three frames each spread the first shots over 60 frames, one
                // second.
                h.Step(3);
            }
            // Disabled before the first missile leaves, so none is used up on the hero and all 20
            // can be counted below.
            f.HeroBox.Enabled = false;
            // Adds 183 frames to the 60 already stepped. The last caster, placed at frame 57, is
            // due at about frame 237, inside the total of 243.
            Seconds(h, 3.05f);
            Assert.Equal(20, f.Alive("MagicMissile(Clone)"));
            int played = audio.Count(AudioManager.MissileClip);
            Assert.InRange(audio.MostAtOnce(AudioManager.MissileClip), 1, SoundSource.MaxCopiesPerClip);
            // Dropped while the cap is full, heard again once a copy has ended.
            Assert.InRange(played, SoundSource.MaxCopiesPerClip + 1, 19);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMusicDragsWhileTheHeroDrawsComesBackOverAFewFramesAndDucksAtEachCut(bool reducedMotion)
    {
        (GameHarness h, GameplayFixture f, CountingAudio audio) = Field();
        using (h)
        {
            // Both cases expect the same values, so reduced motion must not alter how the music
            // slows and ducks.
            h.World.Preferences.ReduceMotion = reducedMotion;
            SoundSource music = AudioManager.Instance!.audioBg!;
            f.HeroPosition = Vector3.Zero;
            f.Place(GameplayFixture.ChaserPath, 2f, 0f);
            h.Press(0f, 0f);
            h.Step();
            // Drags in 14 steps from 0.25 to 3.5, passing over the chaser at 2. Multiples of 0.25
            // are exact in floating point, so the final step is not lost to rounding.
            for (float x = 0.25f; x <= 3.5f; x += 0.25f)
            {
                h.Move(x, 0f);
                h.Step();
            }
            Assert.Equal(TrailRendererBehaviour.DrawTimeScale, h.Clock.TimeScale);
            Assert.Equal((AudioManager.SlowPitch, AudioManager.SlowLevel), (music.Pitch, music.Duck));
            // The source holding the slow pitch is not enough: the device must have been told of
            // it as well.
            Assert.Equal(AudioManager.SlowPitch, audio.Pitches[^1]);

            h.Release();
            var pitches = new List<float>();
            var ducks = new List<float>();
            for (int i = 0; i < 40; i++)
            {
                h.Step();
                pitches.Add(music.Pitch);
                ducks.Add(music.Duck);
            }
            // Walked back, not jumped: a step between, and all the way home within a few frames.
            Assert.Contains(pitches.Take(4), p => p > AudioManager.SlowPitch && p < 1f);
            Assert.Equal(1f, pitches[^1]);
            Assert.Equal(1f, music.Duck);
            // The cut's hit-stop pulled the music under for a moment.
            Assert.True(ducks.Min() <= AudioManager.HitStopLevel + 0.1f, string.Join(" ", ducks));
            Assert.Equal(1, audio.CountAny(AudioManager.CutClips));
        }
    }

    [Fact]
    public void WithEffectsSwitchedOffEveryEventPlaysSilently()
    {
        (GameHarness h, GameplayFixture f, CountingAudio audio) = Field();
        using (h)
        {
            // Turns effects off without stopping the requests: shots still reach the device, at
            // volume 0.
            AudioManager.Instance!.StopClip();
            f.Place(GameplayFixture.CasterPath, 3f, 4f);
            f.DashThrough(5);
            Seconds(h, 3.2f);
            // Needed because the check that follows would pass on an empty list. The dash, its
            // streak call and the caster's missile supply the shots.
            Assert.True(audio.Shots.Count >= 6, string.Join(", ", audio.Shots.Select(s => s.Clip)));
            Assert.All(audio.Shots, s => Assert.Equal(0f, s.Volume));
        }
    }
}

/// <summary>The scripted level-5 run against its snapshots taken before the game made these sounds.</summary>
public sealed class SoundKeepsTheRunTests : IDisposable
{
    /// <summary>
    /// A fresh temporary folder for the script copy, the game's data and its dumps, removed with
    /// its contents by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-level5-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheLevelFiveRunUnderFireEndsWithTheSameObjectsAndMatchAsBefore()
    {
        string folder = Path.Combine(RepoPaths.Root, "tests", "scripts", "level5");
        string script = Path.Combine(_dir, "run.txt");
        // The script runs from a copy in the temporary folder, where both dumps are later read, so
        // the stored snapshots in the repository are not written over.
        File.Copy(Path.Combine(folder, "run.txt"), script);
        string end = Path.Combine(_dir, "end.json");

        GameProcess.Result run = GameProcess.Run(["--headless", "--level", "5", "--seed", "5", "--frames", "1500", "--script", script,
            "--data-dir", Path.Combine(_dir, "data"), "--dump", end]);

        // Checked before the dumps are opened, so a failed run reports its own error output and
        // not a missing file.
        Assert.True(run.Code == 0, run.Stderr);
        foreach (string name in new[] { "revived", "end" })
        {
            using JsonDocument now = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json")));
            using JsonDocument before = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, name + "-before.json")));
            // Only these three members are compared; anything else in a dump may differ without
            // failing the test.
            foreach (string member in new[] { "frame", "match", "objects" })
            {
                Assert.Equal(Compact(before.RootElement.GetProperty(member)), Compact(now.RootElement.GetProperty(member)));
            }
        }
    }

    // The stored snapshots are indented: the values are compared, not the layout.
    private static string Compact(JsonElement e) => JsonSerializer.Serialize(e);
}
