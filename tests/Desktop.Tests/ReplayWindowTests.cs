using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Desktop.Tests;

/// <summary>Recordings made in the window with the real mouse, and recordings watched in the window.</summary>
[Collection(ReplayWindowCollection.Name)]
public sealed class ReplayWindowTests(XDisplay display) : IDisposable
{
    private readonly WindowRun _run = new(display, "flashcut-replay-window-");

    public void Dispose() => _run.Dispose();

    private string In(string name) => Path.Combine(_run.Dir, name);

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
        _run.WindowFile(w, h);
        string log = In("log.txt");
        // Game time at half the real pace (a fixed 8 ms a frame at 60 frames a second), so that on a
        // busy machine the first chaser does not reach the hero before the mouse has drawn.
        Process p = _run.Start($"--level 2 --seed 5 --dt 0.008 --script ready.txt --record \"{In("match.rec")}\" --log \"{log}\" --dump \"{In("window.json")}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        Assert.NotEqual(0, window);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        X11.Focus(display.Name!, window);
        WaitForFile(In("ready.json"));
        Thread.Sleep(300);

        // A ring drawn round the hero with real mouse events: press by him, move, let go.
        Vector2 hero = PositionOf(In("ready.json"), "Field/Player");
        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);
        Vector2 At(float dx, float dy) => box.ToWindow(ToReference(hero + new Vector2(dx, dy)));
        Vector2 start = At(0.2f, 0f);
        X11.Move(display.Name!, window, (int)start.X, (int)start.Y);
        Thread.Sleep(120);
        X11.Press(display.Name!, window, (int)start.X, (int)start.Y);
        Thread.Sleep(120);
        for (int i = 1; i <= 16; i++)
        {
            float a = i / 16f * MathF.Tau;
            Vector2 q = At(0.9f * MathF.Cos(a), 0.9f * MathF.Sin(a));
            X11.Move(display.Name!, window, (int)q.X, (int)q.Y);
            Thread.Sleep(40);
        }
        X11.Release(display.Name!, window, (int)start.X, (int)start.Y);
        WindowRun.Expect(log, "DrawEnd", WindowRun.StepLimit);

        // Focus lost and won back; the click that resumes goes no further.
        X11.Focus(display.Name!, 0);
        WindowRun.Expect(log, "Window: paused", WindowRun.StepLimit);
        X11.Focus(display.Name!, window);
        Thread.Sleep(200);
        Vector2 corner = box.ToWindow(new Vector2(540f, 1700f));
        X11.Press(display.Name!, window, (int)corner.X, (int)corner.Y);
        Thread.Sleep(200);
        X11.Release(display.Name!, window, (int)corner.X, (int)corner.Y);
        WindowRun.Expect(log, "Window: resumed", WindowRun.StepLimit);
        Thread.Sleep(500);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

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
        string file = In("run.rec");
        _run.WindowFile(400, 700);
        Assert.Equal(0, _run.Run($"--frames 600 --record \"{file}\""));
        Assert.Equal(0, _run.Run($"--headless --replay \"{file}\""));
        string log = In("log.txt");
        Process p = _run.Start($"--replay \"{file}\" --log \"{log}\" --dump \"{In("end.json")}\"");
        nint window = _run.WaitForWindow(p, WindowHost.ReplayTitle);
        Assert.NotEqual(0, window);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        // Losing focus does not pause a replay.
        X11.Focus(display.Name!, window);
        Thread.Sleep(200);
        X11.Focus(display.Name!, 0);
        Thread.Sleep(300);
        X11.Focus(display.Name!, window);

        X11.Key(display.Name!, window, X11.KeySpace);
        WindowRun.Expect(log, "Replay: paused", WindowRun.StepLimit);
        X11.Key(display.Name!, window, X11.KeyRight);
        WindowRun.Expect(log, "Replay: stepped to frame", WindowRun.StepLimit);
        X11.Key(display.Name!, window, X11.KeyRight);
        var clock = Stopwatch.StartNew();
        while (Steps(log).Count < 2 && clock.Elapsed < WindowRun.StepLimit) Thread.Sleep(50);
        List<long> steps = Steps(log);
        Assert.Equal(2, steps.Count);
        Assert.Equal(steps[0] + 1, steps[1]);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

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

    private static Vector2 PositionOf(string dump, string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path) return new Vector2(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
        }
        throw new InvalidOperationException($"no object {path} in {dump}");
    }

    private static void WaitForFile(string file)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(file) && clock.Elapsed < WindowRun.StartLimit) Thread.Sleep(50);
        Assert.True(File.Exists(file), $"{file} was not written");
        // Written whole before the next frame; give the writer a moment to close it.
        Thread.Sleep(100);
    }
}
