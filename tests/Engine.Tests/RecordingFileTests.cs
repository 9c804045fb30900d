using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

/// <summary>
/// A small run recorded to a file and played back into a twin world: a damaged byte anywhere is
/// found as damage naming its record, a cut file still plays up to its last whole frame, and a
/// frame that reads the wall clock a different number of times stops the replay.
/// </summary>
public sealed class RecordingFileTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private const int Frames = 12;
    private static readonly DateTime Start = new(2026, 5, 1, 9, 30, 0, DateTimeKind.Local);
    private static readonly RecordingStamp Stamp = new("Walker", "WALKER RUN\n");

    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-recording-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Walks a little each frame, reads the wall clock as often as asked, stores a step count now and then.</summary>
    private sealed class Walker : Behaviour
    {
        public Func<long, int> Reads { get; set; } = _ => 1;

        protected override void OnUpdate()
        {
            long frame = Clock.FrameCount;
            Transform.LocalPosition += new Vector3(0.1f, Pointer.Held ? 0.05f : 0f, 0f);
            for (int i = 0; i < Reads(frame); i++) _ = World.WallClock.Now;
            if (frame % 4 == 0) Settings.SetInt("Steps", (int)frame);
            if (frame == 6) _ = new SceneObject(World, "Spark");
        }
    }

    private sealed class FixedClock : IWallClock
    {
        private DateTime _now = Start;

        public DateTime Now => _now = _now.AddSeconds(1);
        public CultureInfo Culture => CultureInfo.InvariantCulture;
    }

    private static World MakeWorld(IWallClock clock, Func<long, int> reads)
    {
        var world = new World(new WorldOptions { Seed = 5, Log = new Log(toStderr: false), WallClock = clock });
        world.RegisterScene(0, w => new SceneObject(w, "Hero").AddComponent<Walker>().Reads = reads);
        world.LoadSceneNow(0);
        return world;
    }

    /// <summary>The bytes of a recorded run and where each record begins (start, frames, end mark), as the writer wrote them.</summary>
    private (byte[] Data, List<long> RecordStarts) Record(Func<long, int> reads)
    {
        string file = Path.Combine(_dir, "run.rec");
        var clock = new RecordingWallClock(new FixedClock());
        World world = MakeWorld(clock, reads);
        var header = new RecordingHeader { Build = "test", Seed = 5, Culture = "", WallClockStart = Start };
        var encoder = new StateEncoder(null);
        header.Values.AddRange(encoder.ValueNames);
        var starts = new List<long>();
        var events = new FrameEvents();
        clock.Events = events;
        var pointer = new ManualPointer();
        world.Pointer.Source = pointer;
        using (var writer = new RecordingWriter(file, Stamp, header, world.Log))
        {
            starts.Add(writer.Length);
            writer.WriteStart(events, encoder.Encode(world));
            events.Clear();
            for (int f = 1; f <= Frames; f++)
            {
                starts.Add(writer.Length);
                pointer.Down = f is >= 3 and <= 7;
                pointer.Position = new Vector2(100 + f, 200);
                world.Step(Dt);
                writer.WriteFrame(Dt, world.Pointer.Held, world.Pointer.ScreenPosition, 0f, paused: false, events, encoder.Encode(world));
                events.Clear();
            }
            starts.Add(writer.Length);
            writer.WriteEnd(Frames);
        }
        return (File.ReadAllBytes(file), starts);
    }

    /// <summary>Replays <paramref name="data"/> into a fresh twin to its end; the frames it played.</summary>
    private static long Replay(byte[] data, Func<long, int> reads)
    {
        var replayer = new Replayer(RecordingReader.Open(data, Stamp));
        World world = MakeWorld(replayer.WallClock, reads);
        replayer.Attach(world, new StateEncoder(null));
        replayer.CheckStart();
        while (replayer.BeginFrame(out float dt))
        {
            world.Step(dt);
            replayer.EndFrame();
        }
        return replayer.FramesPlayed;
    }

    [Fact]
    public void ARecordingReplaysIntoItsTwinToTheEnd()
    {
        (byte[] data, _) = Record(_ => 1);
        Assert.Equal(Frames, Replay(data, _ => 1));
    }

    [Theory]
    [InlineData(1, "the wall clock was read 1 times, recorded 2")]
    [InlineData(3, "the wall clock was read 3 times, recorded 2")]
    [InlineData(0, "the wall clock was read 0 times, recorded 2")]
    public void AFrameThatReadsTheWallClockFewerOrMoreTimesThanRecordedStopsTheReplay(int replayedReads, string expected)
    {
        (byte[] data, _) = Record(f => f == 5 ? 2 : 1);

        var e = Assert.Throws<ReplayDifferenceException>(() => Replay(data, f => f == 5 ? replayedReads : 1));

        Assert.Equal(5, e.Frame);
        Assert.Equal(expected, e.What);
    }

    [Fact]
    public void EverySampledSingleBitFlipIsRefusedAsDamageNamingTheRecordItFellIn()
    {
        (byte[] data, List<long> starts) = Record(_ => 1);
        int firstRecord = (int)starts[0];
        var missed = new List<string>();
        // Every byte of the records, a different bit in turn, and a spread of the header's bytes.
        IEnumerable<int> positions = Enumerable.Range(0, firstRecord).Where(i => i % 5 == 0).Concat(Enumerable.Range(firstRecord, data.Length - firstRecord));
        foreach (int at in positions)
        {
            int bit = at * 3 % 8;
            byte[] flipped = (byte[])data.Clone();
            flipped[at] ^= (byte)(1 << bit);
            int record = starts.FindLastIndex(s => s <= at);
            string expected = at < firstRecord ? "" : Damage(starts, record);
            string outcome;
            try
            {
                long played = Replay(flipped, _ => 1);
                outcome = $"replayed {played} frames";
            }
            catch (RecordingFormatException e)
            {
                outcome = e.Message;
                if (e.Message.StartsWith(expected, StringComparison.Ordinal)) continue;
            }
            catch (Exception e)
            {
                outcome = $"{e.GetType().Name}: {e.Message}";
            }
            missed.Add($"byte {at} bit {bit}: {outcome}");
        }
        Assert.True(missed.Count == 0, $"{missed.Count} flips not refused as damage:\n{string.Join('\n', missed.Take(20))}");
    }

    /// <summary>How damage in record <paramref name="record"/> is named: 0 the start record, then the frames, the end mark counting as the frame after the last.</summary>
    private static string Damage(List<long> starts, int record) =>
        string.Create(CultureInfo.InvariantCulture, $"the recording is damaged at byte {starts[record]} (frame {record})");

    [Fact]
    public void AFileCutAnywhereInARecordReplaysUpToItsLastWholeFrame()
    {
        (byte[] data, List<long> starts) = Record(_ => 1);
        // Cut inside frame 9's record: at its first byte, one byte in, in the middle, one byte short.
        long from = starts[9], to = starts[10];
        foreach (long cut in new[] { from, from + 1, (from + to) / 2, to - 1 })
        {
            var replayer = new Replayer(RecordingReader.Open(data[..(int)cut], Stamp));
            World world = MakeWorld(replayer.WallClock, _ => 1);
            replayer.Attach(world, new StateEncoder(null));
            replayer.CheckStart();
            while (replayer.BeginFrame(out float dt))
            {
                world.Step(dt);
                replayer.EndFrame();
            }
            Assert.True(replayer.FramesPlayed == 8 && replayer.Truncated == (cut != from) && !replayer.EndedCleanly, $"cut at {cut}: {replayer.FramesPlayed} frames");
        }
    }

    [Theory]
    [InlineData("empty", "it is not a Walker recording")]
    [InlineData("header alone", "it has no start record")]
    [InlineData("header cut", "its header is cut short")]
    public void WhatHoldsNoRecordsIsNotARecordingToPlay(string which, string expected)
    {
        (byte[] data, List<long> starts) = Record(_ => 1);
        byte[] file = which switch
        {
            "empty" => [],
            "header alone" => data[..(int)starts[0]],
            _ => data[..((int)starts[0] / 2)],
        };
        var e = Assert.Throws<RecordingFormatException>(() => Replay(file, _ => 1));
        Assert.Equal(expected, e.Message);
    }
}
