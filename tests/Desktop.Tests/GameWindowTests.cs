using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace FlashCut.Desktop.Tests;

/// <summary>What the game's window tests share: the menu's controls, and where things are, from a headless walk the same way.</summary>
internal static class GameWindow
{
    public const string StartButton = "Canvas/OpenDlg/LevelModel";
    public const string FirstLevel = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1";

    /// <summary>A returning player with level 2 open: level 2 has no guide popup, and standing still there the hero falls to the first chaser within seconds.</summary>
    public const string LevelTwoOpen = """{"CurrentLevelNum": 2, "MaxLevelNum": 2, "IsPass": 2, "IsUnluck": 2, "Language": "chinese"}""";

    /// <summary>A probe's first steps: the menu once faded in (menu.json), then the level map (map.json).</summary>
    public const string ToTheMap = $"""
        until {StartButton}
        wait 60
        dump menu.json
        click {StartButton}
        wait 2
        dump map.json

        """;

    // One seed for every run here, so a headless probe and the window place things alike.
    public static Process Start(WindowRun run, string args, string? home = null) =>
        run.Start("--seed 3 " + args, home is null ? null : new Dictionary<string, string> { ["HOME"] = home });

    public static ShownWindow Open(WindowRun run, string args, int w = 540, int h = 960) => run.Open("--seed 3 " + args, w, h);

    /// <summary>Runs <paramref name="script"/> headless (with <paramref name="flags"/>) in the run's folder, where its dumps land.</summary>
    public static void Probe(WindowRun run, string script, string flags = "")
    {
        File.WriteAllText(Path.Combine(run.Dir, "probe.txt"), script);
        Assert.Equal(0, WindowRun.Finish(Start(run, $"--headless {flags} --script probe.txt")));
    }

    public static Vector2 At(WindowRun run, string dump, string path) => Snapshot.PositionOf(Path.Combine(run.Dir, dump), path);

    /// <summary>How many lines of <paramref name="text"/> are exactly <paramref name="line"/>.</summary>
    public static int Lines(string text, string line) => text.Split('\n').Count(l => l.TrimEnd('\r') == line);
}

/// <summary>The game itself in the window: its menu drawn, and its level button reached at a scaled window size.</summary>
public sealed class GameWindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private const string StartButton = GameWindow.StartButton;
    private const string FirstLevel = GameWindow.FirstLevel;
    private readonly WindowRun _run = new(display, "flashcut-game-window-");

    public void Dispose() => _run.Dispose();

    private Process Start(string args, string? home = null) => GameWindow.Start(_run, args, home);

    private static JsonElement Dump(string file) => Snapshot.Read(file);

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
        Vector2 caption = Snapshot.PositionOf(before, StartButton + "/Label") * k;
        int ink = shot.Bright((int)(caption.X - 60), (int)(caption.Y - 14), 120, 28, threshold: 200);
        Assert.True(ink > 40, $"the start button's caption area holds {ink} text pixels");
    }

    [SkippableFact]
    public void TheMouseWheelScrollsTheLevelMap()
    {
        _run.RequireDisplay();
        const string medal = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1";
        GameWindow.Probe(_run, GameWindow.ToTheMap);
        Vector2 levelButton = GameWindow.At(_run, "menu.json", StartButton);
        Vector2 before = GameWindow.At(_run, "map.json", medal);

        string end = Path.Combine(_run.Dir, "end.json");
        using ShownWindow window = GameWindow.Open(_run, $"--dump \"{end}\"");
        // The map's title asks for its text as the map opens.
        window.ClickUntil(l => l.Contains("SelectLevel：", StringComparison.Ordinal), window.At(levelButton));
        (int X, int Y) over = window.At(before);
        window.Move(over);
        window.Wheel(over, away: false);
        window.Frames();
        Assert.Equal(0, window.Close());

        // One notch towards the player shows the rows below: the first medal moves up a notch's step.
        Vector2 after = Snapshot.PositionOf(end, medal);
        Assert.Equal(before.Y - 120f, after.Y, 1f);
    }


    /// <summary>
    /// ALSA's null device takes sound as fast as it is mixed: the game closes it after its first
    /// frames, says so once, and plays on silent, showing the same sound settings and switches as
    /// a run without any device. Before it is closed it has been given the menu's music, told to
    /// play while the first scene was built, before the window opened its sound: the Ogg piece
    /// opens as a stream, stereo at 44.1 kHz and at its full length.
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
        string[] lines = File.ReadAllLines(log);
        string[] audio = [.. lines.Where(l => l.Contains("Audio:", StringComparison.Ordinal) && !l.Contains("Audio: streaming", StringComparison.Ordinal))];
        Skip.If(audio.Any(l => l.Contains("no audio device", StringComparison.Ordinal)), "the sound library cannot be loaded here");
        Assert.Single(lines, l => l.EndsWith("Audio: streaming Music/BgmMenu: 44100 Hz, 2 channels, 80.0 s", StringComparison.Ordinal));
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

/// <summary>The whole way with the mouse: menu, map, a level lost, and home again.</summary>
public sealed class MenuJourneyWindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private const string StartButton = GameWindow.StartButton;
    private readonly WindowRun _run = new(display, "flashcut-journey-window-");

    public void Dispose() => _run.Dispose();

    [SkippableFact]
    public void TheMouseGoesFromTheMenuThroughTheMapIntoALevelAndBackHome()
    {
        _run.RequireDisplay();
        Directory.CreateDirectory(_run.Data);
        File.WriteAllText(Path.Combine(_run.Data, "settings.json"), GameWindow.LevelTwoOpen);

        // Where each control is, from the headless build walking the same way with scripted clicks.
        const string level2 = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/2";
        GameWindow.Probe(_run, GameWindow.ToTheMap + $"""
            click {level2}
            until Canvas/Pop/SharePop(Clone)/endBtn 3000
            dump share.json
            click Canvas/Pop/SharePop(Clone)/endBtn
            until Canvas/Pop/LosePop(Clone)/home 300
            dump lose.json
            """);
        Vector2 levelButton = GameWindow.At(_run, "menu.json", StartButton);
        Vector2 levelTwo = GameWindow.At(_run, "map.json", level2);
        Vector2 skip = GameWindow.At(_run, "share.json", "Canvas/Pop/SharePop(Clone)/endBtn");
        Vector2 home = GameWindow.At(_run, "lose.json", "Canvas/Pop/LosePop(Clone)/home");

        // Game time at three times the real pace: the hero's fall and the revive offer's wait for
        // its skip button are counted in frames, not in seconds on the wall.
        string end = Path.Combine(_run.Dir, "end.json");
        using ShownWindow window = GameWindow.Open(_run, $"--dt 0.05 --dump \"{end}\"", 720, 1000);

        // Each step clicks again until the game says it arrived: the menu fades in first, and a
        // click that lands early hits a cover, a dimmer or the backdrop, none of which does anything.
        window.ClickUntil(l => GameWindow.Lines(l, "点击了") >= 1, window.At(levelButton), window.At(levelTwo));
        // The first death offers the revive; its skip button shows after a few seconds, and then
        // the lose popup's home button sits where the skip button was.
        window.Expect("通知死亡，显示UI", WindowRun.RunLimit);
        window.Expect("False");
        // Back in the menu, whose language manager reports the language as it starts.
        window.ClickUntil(l => GameWindow.Lines(l, "语言：chinese") >= 2, window.At(skip), window.At(home));
        Assert.Equal(0, window.Close());

        JsonElement dump = Snapshot.Read(end);
        Assert.Equal(0, dump.GetProperty("scene").GetInt32());
        Assert.Equal(2, dump.GetProperty("settings").GetProperty("CurrentLevelNum").GetInt32());
        Assert.Contains(dump.GetProperty("buttons").EnumerateArray(), b => b.GetProperty("path").GetString() == StartButton);
    }
}

/// <summary>The reward videos, played first, watched and skipped with the mouse.</summary>
public sealed class VideoWindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private readonly WindowRun _run = new(display, "flashcut-video-window-");

    public void Dispose() => _run.Dispose();

    [SkippableFact]
    public void WithVideosFirstANewPlayerWatchesTheUnlockTheBoostAndTheReviveVideosWithTheMouse()
    {
        _run.RequireDisplay();
        const string unlock = "Canvas/OpenDlg/AdsBtn", endless = "Canvas/OpenDlg/EndlessModel";
        const string boost = "Canvas/Pop/AdsPop(Clone)/btn", revive = "Canvas/Pop/SharePop(Clone)/btn";
        const string skipPath = "AdVideo/Skip", closePath = "AdVideo/End/Close";
        const string flags = "--ads-video-first --ad-seconds 10";
        // Where each control is, from the headless build walking the same way with scripted clicks.
        GameWindow.Probe(_run, $"""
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
            """, $"{flags} --data-dir \"{Path.Combine(_run.Dir, "probe-data")}\"");
        (int X, int Y) unlockAt, closeAt, endlessAt, boostAt, skipAt, reviveAt;

        // Game time, and with it the videos' clock, at three times the real pace: a 10 s video
        // lasts 200 frames however fast the machine draws them.
        string end = Path.Combine(_run.Dir, "end.json");
        using ShownWindow window = GameWindow.Open(_run, $"{flags} --dt 0.05 --dump \"{end}\"");
        unlockAt = window.At(GameWindow.At(_run, "menu.json", unlock));
        closeAt = window.At(GameWindow.At(_run, "card.json", closePath));
        endlessAt = window.At(GameWindow.At(_run, "unlocked.json", endless));
        boostAt = window.At(GameWindow.At(_run, "offer.json", boost));
        skipAt = window.At(GameWindow.At(_run, "skip.json", skipPath));
        reviveAt = window.At(GameWindow.At(_run, "share.json", revive));
        int Seen(string text, string line) => GameWindow.Lines(text, line);

        // Each step clicks again until the game says it arrived (the menu's fade takes clicks).
        // The unlock: its video watched to the end unlocks endless mode.
        window.ClickUntil(l => Seen(l, "rewardVideoAd show  ") >= 1, unlockAt);
        window.Expect("IsUnluck：1", WindowRun.RunLimit);
        window.ClickUntil(l => Seen(l, "rewardVideoAd close  ") >= 1, closeAt);

        // Endless mode opens with the power-up offer; its video skipped still grants the boost.
        // The skip button shows some seconds into the video: clicked until it is there.
        window.ClickUntil(l => Seen(l, "screenHeight = 1920") >= 2, endlessAt);
        window.ClickUntil(l => Seen(l, "rewardVideoAd show  ") >= 2, boostAt);
        window.ClickUntil(l => Seen(l, "rewardVideoAd skip  ") >= 1, skipAt);
        window.ClickUntil(l => Seen(l, "rewardVideoAd close  ") >= 2, closeAt);

        // Standing still, the hero falls; the revive video watched to the end revives him.
        window.Expect("通知死亡，显示UI", WindowRun.RunLimit);
        window.ClickUntil(l => Seen(l, "rewardVideoAd show  ") >= 3, reviveAt);
        window.Expect("全找到了", WindowRun.RunLimit);
        window.ClickUntil(l => Seen(l, "rewardVideoAd close  ") >= 3, closeAt);
        Assert.Equal(0, window.Close());

        string text = window.LogText;
        Assert.Equal(2, Seen(text, "rewardVideoAd complete  "));
        Assert.DoesNotContain(FlashCut.Game.OfferPop.NoVideoLine, text, StringComparison.Ordinal);
        JsonElement dump = Snapshot.Read(end);
        Assert.Equal(1, dump.GetProperty("settings").GetProperty("IsUnluck").GetInt32());
        // The boost was granted (the offer's own exits leave the flag set), the hero plays on.
        Assert.False(dump.GetProperty("progress").GetProperty("IsFailed").GetBoolean());
        Assert.Equal(1, dump.GetProperty("match").GetProperty("state").GetInt32());
        Assert.False(dump.GetProperty("ads").GetProperty("fieldHeld").GetBoolean());
    }
}

/// <summary>Backdrops let go of while the menu stands idle, and read again when needed.</summary>
public sealed class BackdropWindowTests(XDisplay display) : IClassFixture<XDisplay>, IDisposable
{
    private const string StartButton = GameWindow.StartButton;
    private readonly WindowRun _run = new(display, "flashcut-backdrop-window-");

    public void Dispose() => _run.Dispose();

    [SkippableFact]
    public void ABackdropLetGoOfAtTheMenuIsReadAgainAndDrawnAsBeforeWhenTheLevelOpens()
    {
        _run.RequireDisplay();
        _run.WindowFile(400, 700);
        // The same way into level 1, once as soon as the title has faded in (it takes presses till
        // then) and once after standing at the menu long enough for the field's backdrop and the
        // popups' panel to be let go of. One after the other: a second window on the display
        // would take the focus, and the first would pause.
        foreach ((string name, int idle) in new[] { ("soon", 120), ("late", Atlas.BackdropIdleFrames + 60) })
        {
            File.WriteAllText(Path.Combine(_run.Dir, name + ".txt"), $"""
                until {StartButton}
                wait {idle}
                click {StartButton}
                until {GameWindow.FirstLevel} 30
                click {GameWindow.FirstLevel}
                wait 60
                screenshot {name}.png
                """);
            Process p = GameWindow.Start(_run, $"--script {name}.txt --frames {idle + 200} --dt 0.0166667 --log \"{Path.Combine(_run.Dir, name + ".log")}\"");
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
        int differ = a.Differing(b);
        Assert.True(differ < a.Width * a.Height / 100, $"{differ} of {a.Width * a.Height} pixels differ between the level opened at once and after the wait");
    }
}
