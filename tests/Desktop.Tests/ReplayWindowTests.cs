using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Desktop.Tests;

/// <summary>Recordings made in the window with the real mouse, and recordings watched in the window.</summary>
public sealed class ReplayWindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private readonly WindowRun _run = new(display, "flashcut-replay-window-");

    public void Dispose() => _run.Dispose();

    private string In(string name) => Path.Combine(_run.Dir, name);

    [SkippableFact]
    public void TheBestRunIsWatchedFromTheMenuWithTheReplayKeysAndEscLeavesToTheMenu()
    {
        _run.RequireDisplay();
        Directory.CreateDirectory(_run.Data);
        File.WriteAllText(Path.Combine(_run.Data, "settings.json"),
            """{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 1, "Language": "english"}""");
        // An endless run played headless on the same folder: its recording is the best run.
        File.WriteAllText(In("lose.txt"),
            "until Canvas/Pop/AdsPop(Clone)/startBtn 400\nwait 40\nclick Canvas/Pop/AdsPop(Clone)/startBtn\n" +
            "until Canvas/Pop/SharePop(Clone)/endBtn 12000\nclick Canvas/Pop/SharePop(Clone)/endBtn\nuntil Canvas/Pop/LosePop(Clone)/home 300\nwait 30\n");
        Assert.Equal(0, _run.Run($"--headless --endless --seed 4 --script \"{In("lose.txt")}\" --data-dir \"{_run.Data}\""));
        Assert.Single(Directory.GetFiles(Path.Combine(_run.Data, "runs"), "*.rec"));

        using ShownWindow window = _run.Open("");
        window.Focus(true);
        window.Frames(90);
        window.ClickUntil(window.At(540f, FlashCut.Game.StartScene.WatchButtonY), "Endless runs: watching");
        window.Frames(20);
        window.Key(X11.KeySpace);
        window.Expect("Replay: paused");
        window.Key(X11.KeyRight);
        window.Expect("Replay: stepped to frame");
        window.Key(X11.KeyEscape);
        window.Expect("Endless runs: the watched run left; back to the menu");
        Assert.False(window.Game.HasExited, "Esc in the replay quit the game");
        // On the menu again Esc asks, as ever.
        window.Frames(90);
        window.Key(X11.KeyEscape);
        window.Expect("Pause: asked whether to quit");
        Assert.Equal(0, window.Close());
    }

    [SkippableFact]
    public void AWindowMatchPlayedWithTheMouseAndALostFocusReplaysHeadlessWithNoDifference()
    {
        _run.RequireDisplay();
        // A returning player on level 2 (no guide popup). The script only waits for play to
        // begin and says so with a dump; from then on the mouse plays.
        Directory.CreateDirectory(_run.Data);
        File.WriteAllText(Path.Combine(_run.Data, "settings.json"),
            """{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 2, "Language": "chinese"}""");
        File.WriteAllText(In("ready.txt"), "until Canvas/Pop/aimPop(Clone) 60\nuntil DrawLine/trailrenderer 900\ndump ready.json\n");
        const int w = 540, h = 960;
        // Game time at half the real pace (a fixed 8 ms a frame at 60 frames a second), so that on a
        // busy machine the first chaser does not reach the hero before the mouse has drawn.
        using ShownWindow window = _run.Open($"--level 2 --seed 5 --dt 0.008 --script ready.txt --record \"{In("match.rec")}\" --dump \"{In("window.json")}\"", w, h);
        window.Focus(true);
        WaitForFile(window, In("ready.json"));

        // A ring drawn round the hero with real mouse events: press by him, move, let go.
        Vector2 hero = Snapshot.PositionOf(In("ready.json"), "Field/Player");
        (int X, int Y) At(float dx, float dy) => window.At(ToReference(hero + new Vector2(dx, dy)));
        (int X, int Y) start = At(0.2f, 0f);
        window.Move(start);
        window.Press(start);
        for (int i = 1; i <= 16; i++)
        {
            float a = i / 16f * MathF.Tau;
            window.Move(At(0.9f * MathF.Cos(a), 0.9f * MathF.Sin(a)));
        }
        window.Release(start);
        window.Expect("DrawEnd");

        // Focus lost and won back; the pause panel's Resume goes on.
        window.Focus(false);
        window.Expect("Window: paused");
        window.Focus(true);
        window.ClickUntil(window.At(540f, 960f - 190f), "Pause: resumed");
        window.Frames(30);
        Assert.Equal(0, window.Close());
        string log = window.Log;

        // The recording holds the window's size, the mouse held down and the pause.
        RecordingReader reader = RecordingReader.Open(File.ReadAllBytes(In("match.rec")), GameRecording.Stamp);
        var frame = new RecordedFrame();
        bool sized = false, held = false, paused = false;
        while (reader.Next(frame))
        {
            sized |= frame.Events.WindowSizes.Contains((w, h));
            held |= frame.Held;
            paused |= frame.Paused;
        }
        Assert.True(sized && held && paused, $"window size {sized}, held {held}, paused {paused}");

        string replayLog = In("replay-log.txt");
        Process replay = _run.Start($"--headless --replay \"{In("match.rec")}\" --dump \"{In("replay.json")}\" --log \"{replayLog}\"");
        int code = WindowRun.Finish(replay);
        Assert.True(code == 0, $"exit {code}: {string.Join('\n', _run.Stderr.TakeLast(3))}");
        // The stroke came from the recording, and the replay ended where the window did.
        Assert.Contains("DrawEnd", WindowRun.ReadShared(replayLog));
        using JsonDocument inWindow = JsonDocument.Parse(File.ReadAllText(In("window.json")));
        using JsonDocument replayed = JsonDocument.Parse(File.ReadAllText(In("replay.json")));
        Assert.Equal(inWindow.RootElement.GetProperty("frame").GetInt64(), replayed.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(inWindow.RootElement.GetProperty("objects").GetRawText(), replayed.RootElement.GetProperty("objects").GetRawText());
        Assert.Equal(inWindow.RootElement.GetProperty("match").GetRawText(), replayed.RootElement.GetProperty("match").GetRawText());
    }

    [SkippableFact]
    public void AReplayInTheWindowSaysSoInItsTitlePausesOnSpaceAndStepsOnRight()
    {
        _run.RequireDisplay();
        // Recorded in the window on its own measured frame times: the menu, its clock and music.
        // A shown frame plays at most four recorded ones, so 240 outlast the steps below on any machine.
        string file = In("run.rec");
        _run.WindowFile(400, 700);
        Assert.Equal(0, _run.Run($"--frames 240 --record \"{file}\""));
        Assert.Equal(0, _run.Run($"--headless --replay \"{file}\""));
        using ShownWindow window = _run.Open($"--replay \"{file}\" --dump \"{In("end.json")}\"", 400, 700, WindowLook.ReplayTitle);
        string log = window.Log;
        // Losing focus does not pause a replay: frames run on without focus, and none pauses.
        window.Focus(true);
        window.Focus(false);
        window.Frames();
        window.Focus(true);

        window.Key(X11.KeySpace);
        window.Expect("Replay: paused");
        window.Key(X11.KeyRight);
        window.Expect("Replay: stepped to frame");
        window.Key(X11.KeyRight);
        var clock = Stopwatch.StartNew();
        while (Steps(log).Count < 2 && clock.Elapsed < WindowRun.StepLimit) window.Frames(1);
        List<long> steps = Steps(log);
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps[0] + 1, steps[1]);
        Assert.Equal(0, window.Close());

        Assert.DoesNotContain("Window: paused", WindowRun.ReadShared(log));
        using JsonDocument end = JsonDocument.Parse(File.ReadAllText(In("end.json")));
        Assert.Equal(steps[1], end.RootElement.GetProperty("frame").GetInt64());
    }

    private static List<long> Steps(string log) =>
        [.. WindowRun.ReadShared(log).Split('\n')
            .Where(l => l.StartsWith("Replay: stepped to frame ", StringComparison.Ordinal))
            .Select(l => long.Parse(l["Replay: stepped to frame ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>Reference-screen pixels of a world point: the camera shows 10 units of height, centred on the origin.</summary>
    private static Vector2 ToReference(Vector2 world) => new(540f + world.X * 192f, 960f - world.Y * 192f);

    /// <summary>Waits for a file a script's step writes; written whole within its frame, so it is whole a frame later.</summary>
    private static void WaitForFile(ShownWindow window, string file)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(file) && clock.Elapsed < WindowRun.StartLimit) window.Frames(1);
        Assert.True(File.Exists(file), $"{file} was not written");
        window.Frames(1);
    }
}
