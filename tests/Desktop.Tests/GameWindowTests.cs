using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Xunit.Abstractions;

namespace FlashCut.Desktop.Tests;

/// <summary>The game itself in the window: its menu drawn, and its level button reached at a scaled window size.</summary>
[Collection(GameWindowCollection.Name)]
public sealed class GameWindowTests(XDisplay display) : IDisposable
{
    private const string StartButton = "Canvas/OpenDlg/LevelModel";
    private const string FirstLevel = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1";
    private readonly WindowRun _run = new(display, "flashcut-game-window-");

    public void Dispose() => _run.Dispose();

    // One seed for every run here, so a headless probe and the window place things alike.
    private Process Start(string args, string? home = null) =>
        _run.Start("--seed 3 " + args, home is null ? null : new Dictionary<string, string> { ["HOME"] = home });

    private static JsonElement Dump(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    private static Vector2 PositionOf(JsonElement dump, string path)
    {
        foreach (JsonElement o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path) return new Vector2(o.GetProperty("x").GetSingle(), o.GetProperty("y").GetSingle());
        }
        throw new InvalidOperationException($"no object {path} in the dump");
    }

    [SkippableFact]
    public void ScriptedClicksOnTheLevelButtonAndTheFirstLevelAtASmallWindowStartTheMatch()
    {
        _run.RequireDisplay();
        _run.WindowFile(400, 700);
        File.WriteAllText(Path.Combine(_run.Dir, "start.txt"), $"""
            until {StartButton}
            # the title fades in first, and the fade takes presses
            wait 120
            screenshot title.png
            dump title.json
            click {StartButton}
            until {FirstLevel} 30
            click {FirstLevel}
            wait 240
            dump after.json
            """);
        Process p = Start($"--script start.txt --frames 500 --dt 0.0166667 --log \"{Path.Combine(_run.Dir, "log.txt")}\"");
        Assert.Equal(0, WindowRun.Finish(p));

        JsonElement before = Dump(Path.Combine(_run.Dir, "title.json")), after = Dump(Path.Combine(_run.Dir, "after.json"));
        Assert.Equal(0, before.GetProperty("scene").GetInt32());
        Assert.Equal(1, after.GetProperty("scene").GetInt32());

        // The picture: drawn at the window's own size (394 x 700 between the bars), not blank,
        // and the level button's caption shows as light text on the button.
        Png shot = Png.Read(Path.Combine(_run.Dir, "title.png"));
        Assert.Equal((394, 700), (shot.Width, shot.Height));
        Assert.True(shot.Colours(0, 0, shot.Width, shot.Height) > 100, "the title screen is nearly one colour");
        float k = shot.Width / 1080f;
        Vector2 caption = PositionOf(before, StartButton + "/Label") * k;
        int ink = shot.Bright((int)(caption.X - 60), (int)(caption.Y - 14), 120, 28, threshold: 200);
        Assert.True(ink > 40, $"the start button's caption area holds {ink} text pixels");
    }

    [SkippableFact]
    public void TheMouseGoesFromTheMenuThroughTheMapIntoALevelAndBackHome()
    {
        _run.RequireDisplay();
        // A returning player with level 2 open: level 2 has no guide popup, and standing still
        // there the hero falls to the first chaser within seconds.
        Directory.CreateDirectory(_run.Data);
        File.WriteAllText(Path.Combine(_run.Data, "settings.json"),
            """{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 2, "Language": "chinese"}""");

        // Where each control is, from the headless build walking the same way with scripted clicks.
        const string level2 = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/2";
        File.WriteAllText(Path.Combine(_run.Dir, "probe.txt"), $"""
            until {StartButton}
            wait 60
            dump menu.json
            click {StartButton}
            wait 2
            dump map.json
            click {level2}
            until Canvas/Pop/SharePop(Clone)/endBtn 3000
            dump share.json
            click Canvas/Pop/SharePop(Clone)/endBtn
            until Canvas/Pop/LosePop(Clone)/home 300
            dump lose.json
            """);
        Assert.Equal(0, WindowRun.Finish(Start("--headless --script probe.txt")));
        Vector2 levelButton = PositionOf(Dump(Path.Combine(_run.Dir, "menu.json")), StartButton);
        Vector2 levelTwo = PositionOf(Dump(Path.Combine(_run.Dir, "map.json")), level2);
        Vector2 skip = PositionOf(Dump(Path.Combine(_run.Dir, "share.json")), "Canvas/Pop/SharePop(Clone)/endBtn");
        Vector2 home = PositionOf(Dump(Path.Combine(_run.Dir, "lose.json")), "Canvas/Pop/LosePop(Clone)/home");

        const int w = 720, h = 1000;
        (Process p, nint window, string log, string end) = OpenWindow(w, h, "");
        // The menu fades in first, and the fade takes presses.
        Thread.Sleep(1500);
        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);

        // Each step clicks again until the game says it arrived: on a busy machine the fade may
        // still cover the menu, and a click it takes is simply lost. A click that lands early
        // hits a cover, a dimmer or the backdrop, none of which does anything.
        ClickUntil(window, log, [box.ToWindow(levelButton), box.ToWindow(levelTwo)], l => Count(l, "点击了") >= 1);
        // The first death offers the revive; its skip button shows after a few seconds, and then
        // the lose popup's home button sits where the skip button was.
        WindowRun.Expect(log, "通知死亡，显示UI", TimeSpan.FromSeconds(120));
        WindowRun.Expect(log, "False", WindowRun.StepLimit);
        Thread.Sleep(TimeSpan.FromSeconds(FlashCut.Game.SharePop.EndButtonDelay));
        // Back in the menu, whose language manager reports the language as it starts.
        ClickUntil(window, log, [box.ToWindow(skip), box.ToWindow(home)], l => Count(l, "语言：chinese") >= 2);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

        JsonElement dump = Dump(end);
        Assert.Equal(0, dump.GetProperty("scene").GetInt32());
        Assert.Equal(2, dump.GetProperty("settings").GetProperty("CurrentLevelNum").GetInt32());
        Assert.Contains(dump.GetProperty("buttons").EnumerateArray(), b => b.GetProperty("path").GetString() == StartButton);
    }

    [SkippableFact]
    public void TheMouseWheelScrollsTheLevelMap()
    {
        _run.RequireDisplay();
        const string medal = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1";
        File.WriteAllText(Path.Combine(_run.Dir, "probe.txt"), $"""
            until {StartButton}
            wait 60
            dump menu.json
            click {StartButton}
            wait 2
            dump map.json
            """);
        Assert.Equal(0, WindowRun.Finish(Start("--headless --script probe.txt")));
        Vector2 levelButton = PositionOf(Dump(Path.Combine(_run.Dir, "menu.json")), StartButton);
        Vector2 before = PositionOf(Dump(Path.Combine(_run.Dir, "map.json")), medal);

        const int w = 540, h = 960;
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        string end = Path.Combine(_run.Dir, "end.json");
        Process p = Start($"--log \"{log}\" --dump \"{end}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        Assert.NotEqual(0, window);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);
        // The map's title asks for its text as the map opens.
        ClickUntil(window, log, [box.ToWindow(levelButton)], l => l.Contains("SelectLevel：", StringComparison.Ordinal));
        Vector2 over = box.ToWindow(before);
        X11.Move(display.Name!, window, (int)over.X, (int)over.Y);
        Thread.Sleep(150);
        X11.Wheel(display.Name!, window, (int)over.X, (int)over.Y, away: false);
        Thread.Sleep(500);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

        // One notch towards the player shows the rows below: the first medal moves up a notch's step.
        Vector2 after = PositionOf(Dump(end), medal);
        Assert.Equal(before.Y - 120f, after.Y, 1f);
    }

    private void ClickUntil(nint window, string log, Vector2[] spots, Func<string, bool> arrived)
    {
        var clock = Stopwatch.StartNew();
        while (!arrived(WindowRun.ReadShared(log)))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "the clicks did not get there; the log ends:\n" +
                string.Join('\n', WindowRun.ReadShared(log).Split('\n').TakeLast(15)));
            foreach (Vector2 at in spots)
            {
                Click(window, at);
                Thread.Sleep(400);
            }
        }
    }

    [SkippableFact]
    public void ABackdropLetGoOfAtTheMenuIsReadAgainAndDrawnAsBeforeWhenTheLevelOpens()
    {
        _run.RequireDisplay();
        _run.WindowFile(400, 700);
        // The same way into level 1, once as soon as the title has faded in (it takes presses till
        // then) and once after standing at the menu long
        // enough for the field's backdrop and the popups' panel to be let go of.
        foreach ((string name, int idle) in new[] { ("soon", 120), ("late", Atlas.BackdropIdleFrames + 60) })
        {
            File.WriteAllText(Path.Combine(_run.Dir, name + ".txt"), $"""
                until {StartButton}
                wait {idle}
                click {StartButton}
                until {FirstLevel} 30
                click {FirstLevel}
                wait 60
                screenshot {name}.png
                """);
            Process p = Start($"--script {name}.txt --frames {idle + 200} --dt 0.0166667 --log \"{Path.Combine(_run.Dir, name + ".log")}\"");
            Assert.Equal(0, WindowRun.Finish(p));
        }

        string soon = File.ReadAllText(Path.Combine(_run.Dir, "soon.log")), late = File.ReadAllText(Path.Combine(_run.Dir, "late.log"));
        Assert.DoesNotContain("let go of", soon, StringComparison.Ordinal);
        foreach (string key in new[] { "Art/Field/Background", "Art/UI/Panel" })
        {
            int gone = late.IndexOf($"Window: backdrop {key} let go of", StringComparison.Ordinal);
            int back = late.IndexOf($"Window: backdrop {key} read again", StringComparison.Ordinal);
            Assert.True(gone >= 0 && back > gone, $"{key} was not let go of and read again:\n{late}");
        }
        Assert.DoesNotContain("Window: backdrop Art/Menu/MenuBg let go of", late, StringComparison.Ordinal);

        // Read again, the level looks as it does when nothing was let go of (the field's backdrop
        // is dark and faint: drawn as nothing, two thirds of the pixels move by more than 4).
        Png a = Png.Read(Path.Combine(_run.Dir, "soon.png")), b = Png.Read(Path.Combine(_run.Dir, "late.png"));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                (byte R, byte G, byte B, byte A) p = a[x, y], q = b[x, y];
                if (Math.Abs(p.R - q.R) > 4 || Math.Abs(p.G - q.G) > 4 || Math.Abs(p.B - q.B) > 4) differ++;
            }
        }
        Assert.True(differ < a.Width * a.Height / 100, $"{differ} of {a.Width * a.Height} pixels differ between the level opened at once and after the wait");
    }

    private static int Count(string text, string line) => text.Split('\n').Count(l => l.TrimEnd('\r') == line);

    /// <summary>Starts the game in a window of <paramref name="w"/> × <paramref name="h"/> logging to log.txt and dumping end.json at exit, and waits until it shows.</summary>
    private (Process Game, nint Window, string Log, string End) OpenWindow(int w, int h, string flags)
    {
        _run.WindowFile(w, h);
        string log = Path.Combine(_run.Dir, "log.txt");
        string end = Path.Combine(_run.Dir, "end.json");
        Process p = Start($"{flags} --log \"{log}\" --dump \"{end}\"");
        nint window = _run.WaitForWindow(p, WindowHost.Title);
        Assert.NotEqual(0, window);
        WindowRun.Expect(log, "Window: showing", WindowRun.StartLimit);
        return (p, window, log, end);
    }

    /// <summary>Waits until <paramref name="line"/> stands in the log <paramref name="times"/> times.</summary>
    private static void ExpectLines(string log, string line, int times, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(log) && Count(WindowRun.ReadShared(log), line) >= times) return;
            Thread.Sleep(50);
        }
        string[] lines = File.Exists(log) ? WindowRun.ReadShared(log).Split('\n') : ["(no log file)"];
        Assert.Fail($"\"{line}\" not logged {times} times within {limit.TotalSeconds} s; the log ends:\n" + string.Join('\n', lines.TakeLast(15)));
    }

    [SkippableFact]
    public void WithVideosFirstANewPlayerWatchesTheUnlockTheBoostAndTheReviveVideosWithTheMouse()
    {
        _run.RequireDisplay();
        const string unlock = "Canvas/OpenDlg/AdsBtn", endless = "Canvas/OpenDlg/EndlessModel";
        const string boost = "Canvas/Pop/AdsPop(Clone)/btn", revive = "Canvas/Pop/SharePop(Clone)/btn";
        const string skipPath = "AdVideo/Skip", closePath = "AdVideo/End/Close";
        const string flags = "--ads-video-first --ad-seconds 10";
        // Where each control is, from the headless build walking the same way with scripted clicks.
        File.WriteAllText(Path.Combine(_run.Dir, "probe.txt"), $"""
            until {unlock}
            wait 60
            dump menu.json
            click {unlock}
            until {closePath} 1200
            dump card.json
            click {closePath}
            wait 2
            dump unlocked.json
            click {endless}
            until {boost} 300
            wait 60
            dump offer.json
            click {boost}
            until {skipPath} 600
            dump skip.json
            click {skipPath}
            until {closePath} 60
            click {closePath}
            until {revive} 6000
            wait 30
            dump share.json
            """);
        Assert.Equal(0, WindowRun.Finish(Start($"--headless {flags} --data-dir \"{Path.Combine(_run.Dir, "probe-data")}\" --script probe.txt")));
        Vector2 unlockAt = PositionOf(Dump(Path.Combine(_run.Dir, "menu.json")), unlock);
        Vector2 closeAt = PositionOf(Dump(Path.Combine(_run.Dir, "card.json")), closePath);
        Vector2 endlessAt = PositionOf(Dump(Path.Combine(_run.Dir, "unlocked.json")), endless);
        Vector2 boostAt = PositionOf(Dump(Path.Combine(_run.Dir, "offer.json")), boost);
        Vector2 skipAt = PositionOf(Dump(Path.Combine(_run.Dir, "skip.json")), skipPath);
        Vector2 reviveAt = PositionOf(Dump(Path.Combine(_run.Dir, "share.json")), revive);

        const int w = 540, h = 960;
        (Process p, nint window, string log, string end) = OpenWindow(w, h, flags);
        // A frame counts at most GameClock.MaxFrameTime: on a loaded machine drawing few frames a
        // second the 10 s video takes longer by the clock on the wall, so give it room.
        TimeSpan video = TimeSpan.FromSeconds(60);
        Thread.Sleep(1500);
        Letterbox box = Letterbox.Fit(w, h, 1080, 1920);

        // Each step clicks again until the game says it arrived (a busy machine's fade may take a click).
        // The unlock: its video watched to the end unlocks endless mode.
        ClickUntil(window, log, [box.ToWindow(unlockAt)], l => Count(l, "rewardVideoAd show  ") >= 1);
        ExpectLines(log, "IsUnluck：1", 1, video);
        ClickUntil(window, log, [box.ToWindow(closeAt)], l => Count(l, "rewardVideoAd close  ") >= 1);

        // Endless mode opens with the power-up offer; its video skipped still grants the boost.
        ClickUntil(window, log, [box.ToWindow(endlessAt)], l => Count(l, "screenHeight = 1920") >= 2);
        ClickUntil(window, log, [box.ToWindow(boostAt)], l => Count(l, "rewardVideoAd show  ") >= 2);
        Thread.Sleep(TimeSpan.FromSeconds(LocalAds.LocalAdOptions.DefaultSkipAfterSeconds));
        ClickUntil(window, log, [box.ToWindow(skipAt)], l => Count(l, "rewardVideoAd skip  ") >= 1);
        ClickUntil(window, log, [box.ToWindow(closeAt)], l => Count(l, "rewardVideoAd close  ") >= 2);

        // Standing still, the hero falls; the revive video watched to the end revives him.
        WindowRun.Expect(log, "通知死亡，显示UI", TimeSpan.FromSeconds(120));
        Thread.Sleep(2000);
        ClickUntil(window, log, [box.ToWindow(reviveAt)], l => Count(l, "rewardVideoAd show  ") >= 3);
        ExpectLines(log, "全找到了", 1, video);
        ClickUntil(window, log, [box.ToWindow(closeAt)], l => Count(l, "rewardVideoAd close  ") >= 3);
        X11.Close(display.Name!, window);
        Assert.Equal(0, WindowRun.Finish(p));

        string text = WindowRun.ReadShared(log);
        Assert.Equal(2, Count(text, "rewardVideoAd complete  "));
        Assert.DoesNotContain(OfferPopNoVideo, text, StringComparison.Ordinal);
        JsonElement dump = Dump(end);
        Assert.Equal(1, dump.GetProperty("settings").GetProperty("IsUnluck").GetInt32());
        // The boost was granted (the offer's own exits leave the flag set), the hero plays on.
        Assert.False(dump.GetProperty("progress").GetProperty("IsFailed").GetBoolean());
        Assert.Equal(1, dump.GetProperty("match").GetProperty("state").GetInt32());
        Assert.False(dump.GetProperty("ads").GetProperty("fieldHeld").GetBoolean());
    }

    private const string OfferPopNoVideo = FlashCut.Game.OfferPop.NoVideoLine;

    private void Click(nint window, Vector2 at)
    {
        X11.Move(display.Name!, window, (int)at.X, (int)at.Y);
        Thread.Sleep(150);
        X11.Press(display.Name!, window, (int)at.X, (int)at.Y);
        // Several frames apart: the window reads the button once a frame.
        Thread.Sleep(250);
        X11.Release(display.Name!, window, (int)at.X, (int)at.Y);
        Thread.Sleep(150);
    }

    /// <summary>
    /// ALSA's null device takes sound as fast as it is mixed: the game closes it after its first
    /// frames, says so once, and plays on silent, showing the same sound settings and switches as
    /// a run without any device.
    /// </summary>
    [SkippableFact]
    public void ADeviceThatKeepsNoTimeIsClosedOnceAndTheGamePlaysOnAsWithoutSound()
    {
        _run.RequireDisplay();
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/run/user/" + Environment.GetEnvironmentVariable("UID");
        Skip.If(File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")),
            "a sound server runs here, and takes the sound before ALSA's default device");
        string home = Directory.CreateDirectory(Path.Combine(_run.Dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
        File.WriteAllText(Path.Combine(_run.Dir, "menu.txt"), """
            wait 100
            dump menu.json
            """);
        string log = Path.Combine(_run.Dir, "log.txt");
        Assert.Equal(0, WindowRun.Finish(Start($"--script menu.txt --frames 130 --dt 0.0166667 --log \"{log}\"", home)));
        string[] audio = [.. File.ReadAllLines(log).Where(l => l.Contains("Audio:", StringComparison.Ordinal))];
        Skip.If(audio.Any(l => l.Contains("no audio device", StringComparison.Ordinal)), "the sound library cannot be loaded here");
        Assert.Equal(2, audio.Length);
        Assert.Contains("sound device opened", audio[0], StringComparison.Ordinal);
        Assert.Contains("keeps no time", audio[1], StringComparison.Ordinal);
        Assert.Contains("the game goes on without sound", audio[1], StringComparison.Ordinal);
        JsonElement window = Dump(Path.Combine(_run.Dir, "menu.json"));
        Assert.Equal(100, window.GetProperty("frame").GetInt32());

        File.Move(Path.Combine(_run.Dir, "menu.json"), Path.Combine(_run.Dir, "window.json"));
        Directory.Delete(_run.Data, recursive: true);
        Assert.Equal(0, WindowRun.Finish(Start("--headless --script menu.txt --frames 130 --dt 0.0166667")));
        JsonElement silent = Dump(Path.Combine(_run.Dir, "menu.json"));
        Assert.Equal(silent.GetProperty("progress").GetRawText(), window.GetProperty("progress").GetRawText());
        // The stored settings too, but for the energy clock's time stamp, which is the wall clock's.
        static string[] Stored(JsonElement dump) =>
            [.. dump.GetProperty("settings").EnumerateObject().Where(p => p.Name != "GetStrTime").Select(p => $"{p.Name}={p.Value.GetRawText()}")];
        Assert.Equal(Stored(silent), Stored(window));
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAndSaysSoOnce()
    {
        _run.RequireDisplay();
        // A home without the null-device sound setting: on a machine without a sound card
        // no device can be opened.
        string home = Directory.CreateDirectory(Path.Combine(_run.Dir, "home")).FullName;
        string log = Path.Combine(_run.Dir, "log.txt");
        Assert.Equal(0, WindowRun.Finish(Start($"--frames 60 --log \"{log}\"", home)));
        string[] lines = File.ReadAllLines(log);
        Skip.If(lines.Any(l => l.Contains("Audio: sound device opened", StringComparison.Ordinal)),
            "this machine has a sound device, so the silent path cannot be seen");
        Assert.Single(lines, l => l.Contains("no audio device", StringComparison.Ordinal));
        // The sound library's own complaints went to the log, not to the terminal.
        Assert.DoesNotContain(_run.Stderr, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_run.Data, "settings.json")));
    }
}
