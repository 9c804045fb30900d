/*
 * Starts the game as a separate run through GameProcess and judges it by its exit code, its stderr
 * and the JSON it leaves behind: settings and preferences in the data folder, and the state
 * written by --dump. Scripts written to a temporary folder, or kept in the repository, play the
 * part of the user. Runs inside one test share a data folder, and some tests depend on that to see
 * what a later run remembers. The expected exit codes are 0 for a good run, 2 for flags or a
 * script that are refused, and 3 for a script step that fails while running.
 */
using System.Text.Json;

namespace FlashCut.Game.Tests;

/// <summary>Runs the real executable headless, as the automation and CI do.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every one of them starts
    /// from an empty folder and cannot see what another stored.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// One level below the temporary folder, which keeps the game's own files apart from the
    /// scripts, dumps and logs the tests put there. Nothing here creates it; the run has to.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// A row holds the flags, split on spaces (so no value may contain one), and a part of the
    /// error line. The --level rows cover two separate limits: 0 and 99999999999 fall outside the
    /// whole numbers from 1 to 2147483647, while 21 is a valid number beyond the 20 levels.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown flag \"--bogus\"")]
    [InlineData("--frames x", "--frames needs a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--dt 0", "--dt needs a frame time")]
    [InlineData("--level 0", "--level needs a whole number from 1 to")]
    [InlineData("--level 2 --endless", "exclude each other")]
    [InlineData("--level 21", "--level needs a level from 1 to 20")]
    [InlineData("--level 99999999999", "--level needs a whole number from 1 to 2147483647")]
    [InlineData("--ads some", "--ads needs fill, nofill or fail, got \"some\"")]
    [InlineData("--ad-seconds 0", "--ad-seconds needs a number of seconds above 0")]
    [InlineData("--ad-load-seconds -1", "--ad-load-seconds needs a number of seconds of 0 or more")]
    [InlineData("--ad-load-seconds x", "--ad-load-seconds needs a number of seconds of 0 or more")]
    [InlineData("--sandbox dots", "--sandbox needs one of: lines")]
    [InlineData("--sandbox lines --level 2", "--sandbox excludes")]
    [InlineData("--reduce-motion --no-reduce-motion", "--reduce-motion and --no-reduce-motion exclude each other")]
    [InlineData("--script missing.txt", "cannot read script")]
    [InlineData("--script bad.txt", "bad.txt:2: \"jump 1 2\": unknown command")]
    [InlineData("--gallery --script bad.txt", "--gallery cannot be driven by a script; drop --script")]
    public void BadFlagsAndScriptsExitWithCodeTwoAndStoreNothing(string flags, string expected)
    {
        // The unknown command stands on the second line, hence "bad.txt:2" in its row. missing.txt
        // is never written, which gives the read error. The --gallery row passes this same bad
        // script but expects the flag conflict, so that conflict has to be the one reported.
        File.WriteAllText(Path.Combine(_dir, "bad.txt"), "wait 1\njump 1 2\n");
        // Names ending in .txt become full paths in the temporary folder. The row's flags go
        // first, so the bare "--frames" row is followed by "--headless": another flag in the
        // value's place must count as a missing value. Likewise the good "--frames 3" at the end
        // must not hide the bad "--frames x" before it.
        string[] args = [.. flags.Split(' ').Select(a => a.EndsWith(".txt", StringComparison.Ordinal) ? Path.Combine(_dir, a) : a),
            "--headless", "--frames", "3", "--data-dir", DataDir];

        (int code, string stderr) = Run(args);

        Assert.Equal(2, code);
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line: a second message, or a stack trace, fails the test. Empty entries were
        // dropped, so the final line break does not count.
        Assert.Single(lines);
        Assert.Contains(expected, lines[0]);
        // The refusal has to come before the defaults are stored, so a mistyped command leaves no
        // settings behind.
        Assert.False(File.Exists(Path.Combine(DataDir, "settings.json")));
    }

    [Fact]
    public void AHeadlessRunStoresTheDefaultsOnceAndDumpsItsState()
    {
        string log = Path.Combine(_dir, "run.log");
        string dump = Path.Combine(_dir, "state.json");

        (int code, string stderr) = Run(["--headless", "--frames", "5", "--seed", "7", "--data-dir", DataDir, "--log", log, "--dump", dump]);

        Assert.True(code == 0, stderr);
        using (JsonDocument settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "settings.json"))))
        {
            JsonElement s = settings.RootElement;
            Assert.Equal(1, s.GetProperty("CurrentLevelNum").GetInt32());
            Assert.Equal(1, s.GetProperty("MaxLevelNum").GetInt32());
        }
        Assert.True(File.ReadAllText(log).Contains("初始化体力", StringComparison.Ordinal));
        // The data folder's own log is written even when --log names another file.
        Assert.True(File.Exists(Path.Combine(DataDir, "flashcut.log")));
        using (JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.Equal(5, state.RootElement.GetProperty("frame").GetInt32());
            // Without --level or --endless the run stays in scene 0; the tests that pass one of
            // those flags expect scene 1.
            Assert.Equal(0, state.RootElement.GetProperty("scene").GetInt32());
            Assert.Equal(1, state.RootElement.GetProperty("progress").GetProperty("CurrentLevelNum").GetInt32());
        }

        // With the old log gone, the text read below can only come from the second run. The data
        // folder is kept, so that run finds the stored settings and must not log the line of a
        // first start again.
        File.Delete(log);
        (code, stderr) = Run(["--headless", "--frames", "5", "--data-dir", DataDir, "--log", log]);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("初始化体力", File.ReadAllText(log));
    }

    [Fact]
    public void AFailedScriptStepExitsWithCodeThreeNamingTheLine()
    {
        string script = Path.Combine(_dir, "wait.txt");
        File.WriteAllText(script, "# waits for a line that never comes\nwait 2\nuntil-log never-logged 10\n");

        (int code, string stderr) = Run(["--headless", "--script", script, "--data-dir", DataDir]);

        Assert.Equal(3, code);
        Assert.Contains("line 3", stderr);
    }

    [Fact]
    public void TheLevelTwoScriptWaitsOutTheAimAndCutsChasersWithItsRings()
    {
        string dump = Path.Combine(_dir, "level2.json");
        // This script is read from the repository, so a change to it can break the figures below.
        // The fixed seed goes with them: the final positions and the score depend on what the run
        // draws.
        string script = Path.Combine(RepoPaths.Root, "tests", "scripts", "level2.txt");

        (int code, string stderr) = Run(["--headless", "--level", "2", "--seed", "1", "--script", script, "--data-dir", DataDir, "--dump", dump]);

        Assert.True(code == 0, stderr);
        using JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement match = state.RootElement.GetProperty("match");
        Assert.Equal(1, state.RootElement.GetProperty("scene").GetInt32());
        Assert.Equal(3, match.GetProperty("aimType").GetInt32());
        Assert.Equal(1, match.GetProperty("state").GetInt32());
        // Lower bounds, so a run that cuts more than two still passes.
        Assert.True(match.GetProperty("score").GetInt32() >= 2, match.ToString());
        Assert.True(match.GetProperty("maxKillNum").GetInt32() >= 2, match.ToString());
        Assert.Equal(2, state.RootElement.GetProperty("progress").GetProperty("CurrentLevelNum").GetInt32());

        // The dashes drained the gauge, which refills between them.
        float power = state.RootElement.GetProperty("power").GetSingle();
        // The range shuts out both ends: a gauge still full would mean that no dash was paid for,
        // and an empty one that nothing had refilled.
        Assert.InRange(power, 0.05f, 0.99f);
        JsonElement[] objects = [.. state.RootElement.GetProperty("objects").EnumerateArray()];
        // Assert.Single also proves that the path occurs once; a second hero in the dump would
        // fail here.
        JsonElement hero = Assert.Single(objects, o => o.GetProperty("path").GetString() == "Field/Player");
        Assert.Equal(1, hero.GetProperty("health").GetInt32());
        Assert.True(hero.GetProperty("box").GetProperty("enabled").GetBoolean());
        Assert.Equal(1f, hero.GetProperty("color").GetProperty("a").GetSingle());
        // An object without health still has the key, with a JSON null. Leaving the key out would
        // make GetProperty throw.
        Assert.Equal(JsonValueKind.Null, Assert.Single(objects, o => o.GetProperty("path").GetString() == "Field").GetProperty("health").ValueKind);
        // Chasers are drawn at a smaller scale and face the hero, who stands left of them at the end.
        JsonElement chaser = objects.First(o => o.GetProperty("path").GetString() == "Field/Enemy_1(Clone)" && o.GetProperty("x").GetSingle() > hero.GetProperty("x").GetSingle() + 0.5f);
        // The search above takes the first chaser more than 0.5 to the right of the hero; with the
        // hero at x = 1 that means beyond 1.5. First throws when there is none, so the script has
        // to end with a chaser on that side, and only for such a one is a true x flip the right
        // answer.
        Assert.Equal(0.7f, chaser.GetProperty("scale").GetProperty("x").GetSingle(), 3);
        Assert.Equal(1, chaser.GetProperty("health").GetInt32());
        Assert.True(chaser.GetProperty("flip").GetProperty("x").GetBoolean());
        JsonElement area = Assert.Single(objects, o => o.GetProperty("path").GetString() == "CreateEnemyArea");
        // A disabled box is still dumped with its size, so the width can be checked although the
        // box is off.
        Assert.False(area.GetProperty("box").GetProperty("enabled").GetBoolean());
        Assert.Equal(5.6f, area.GetProperty("box").GetProperty("width").GetSingle(), 3);
    }

    [Fact]
    public void EndlessStartsTheGameSceneWithThePowerUpOffer()
    {
        string dump = Path.Combine(_dir, "endless.json");

        (int code, string stderr) = Run(["--headless", "--endless", "--frames", "30", "--data-dir", DataDir, "--dump", dump]);

        Assert.True(code == 0, stderr);
        using JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = state.RootElement;
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        Assert.False(root.GetProperty("progress").GetProperty("IsLevel").GetBoolean());
        Assert.True(root.GetProperty("progress").GetProperty("IsFailed").GetBoolean());
        // After 30 frames the offer is still open, as nobody has answered it, and the time scale
        // of 0 shows that game time stands still meanwhile.
        Assert.Contains(root.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Canvas/Pop/AdsPop(Clone)");
        Assert.Equal(0, root.GetProperty("timeScale").GetSingle());
    }

    [Fact]
    public void ReducedMotionIsKeptInThePreferencesAndTheSnapshotShowsTheSettingsPopupsToggles()
    {
        string script = Path.Combine(_dir, "settings.txt");
        // The click needs the button to exist, hence the until before it. The last wait lets the
        // run go on after the click, so the popup is there when the state is dumped at the end.
        File.WriteAllText(script, "until Canvas/OpenDlg/SetBtn\nwait 60\nclick Canvas/OpenDlg/SetBtn\nwait 1\n");
        string dump = Path.Combine(_dir, "state.json");

        (int code, string stderr) = Run(["--headless", "--reduce-motion", "--script", script, "--data-dir", DataDir, "--dump", dump]);

        Assert.True(code == 0, stderr);
        // Preferences have a file of their own beside settings.json, which holds the progress.
        using (JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "preferences.json"))))
            Assert.True(prefs.RootElement.GetProperty("reduceMotion").GetBoolean());
        using JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump));
        // ToDictionary throws on a repeated key, so two toggles with the same path would fail the
        // test here.
        Dictionary<string, (bool On, bool Interactable)> toggles = state.RootElement.GetProperty("toggles").EnumerateArray()
            .ToDictionary(t => t.GetProperty("path").GetString()!, t => (t.GetProperty("isOn").GetBoolean(), t.GetProperty("interactable").GetBoolean()));
        const string pop = "Canvas/SetPop(Clone)/";
        Assert.Equal((true, true), toggles[pop + "AudioSet"]);
        Assert.Equal((true, true), toggles[pop + "AudioClipSet"]);
        Assert.Equal((true, true), toggles[pop + "ReduceMotion"]);
        Assert.Equal((true, true), toggles[pop + "Chinese"]);
        Assert.Equal((false, true), toggles[pop + "English"]);
        Assert.True(state.RootElement.GetProperty("preferences").GetProperty("reduceMotion").GetBoolean());
        Assert.Contains(state.RootElement.GetProperty("labels").EnumerateArray(),
            l => l.GetProperty("path").GetString() == pop + "Title" && l.GetProperty("text").GetString() == "设置");
    }

    /// <summary>A switch a flag turns on stays on in later runs until its off form turns it off; --help lists both.</summary>
    [Theory]
    [InlineData("--reduce-motion", "--no-reduce-motion", "reduceMotion")]
    [InlineData("--ads-video-first", "--no-ads-video-first", "adsVideoFirst")]
    public void AStoredSwitchAFlagTurnsOnHasAnOffFormThatIsKeptToo(string on, string off, string key)
    {
        // Null means the key is not in the file, which keeps "never stored" apart from "stored as
        // off". It reads the file without checking for it, so call it only after a run.
        bool? Stored()
        {
            using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "preferences.json")));
            return prefs.RootElement.TryGetProperty(key, out JsonElement v) ? v.GetBoolean() : null;
        }
        var seen = new List<bool?>();
        // All five runs use one data folder. On stores true, the empty run keeps true, off stores
        // false, the next empty run keeps false, and on brings back true. An off form that merely
        // removed the key would give null in third place and fail.
        string[][] runs = [[on], [], [off], [], [on]];
        foreach (string[] flags in runs)
        {
            (int code, string stderr) = Run(["--headless", "--frames", "3", "--data-dir", DataDir, .. flags]);
            Assert.True(code == 0, $"{string.Join(' ', flags)}: exit {code}: {stderr}");
            seen.Add(Stored());
        }
        Assert.Equal([true, true, false, false, true], seen);

        GameProcess.Result help = GameProcess.Run(["--help"]);
        Assert.Equal(0, help.Code);
        Assert.Contains(off, help.Stdout);
    }

    [Fact]
    public void AScriptClicksThroughTheMenuAndTheMapByTheirPathsSpacesAndAll()
    {
        // "Scroll View" has a space in it, and the path ends in a number of its own. In "until …
        // 5" the parser must take all up to ".../Content/1" as the path and only the last word as
        // the limit.
        const string medal = "Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1";
        string script = Path.Combine(_dir, "map.txt");
        File.WriteAllText(script, $"until Canvas/OpenDlg/LevelModel 30\nwait 60\nclick Canvas/OpenDlg/LevelModel\nuntil {medal} 5\ndump map.json\nclick {medal}\nwait 120\n");

        (int code, string stderr) = Run(["--headless", "--script", script, "--data-dir", DataDir, "--dump", Path.Combine(_dir, "end.json")]);

        Assert.True(code == 0, stderr);
        // The script's dump command took this snapshot while the map was open; end.json comes from
        // --dump after the medal was clicked. The bare name map.json is expected in the temporary
        // folder, next to the script.
        using (JsonDocument map = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "map.json"))))
        {
            Assert.Contains(map.RootElement.GetProperty("buttons").EnumerateArray(), b => b.GetProperty("path").GetString() == medal);
            Assert.Contains(map.RootElement.GetProperty("labels").EnumerateArray(),
                l => l.GetProperty("path").GetString() == medal + "/num" && l.GetProperty("text").GetString() == "1");
        }
        using JsonDocument end = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "end.json")));
        Assert.Equal(1, end.RootElement.GetProperty("scene").GetInt32());
        Assert.True(end.RootElement.GetProperty("progress").GetProperty("IsLevel").GetBoolean());
    }

    [Fact]
    public void TheLineSandboxDrawsAStrokePerPressAndStoresNoProgress()
    {
        string script = Path.Combine(_dir, "lines.txt");
        // Two separate drags, so two strokes are expected below; joining them into one, or
        // starting a new one for each move, would change the count.
        File.WriteAllText(script, "drag -1 -1 1 1 10\nwait 2\ndrag 1 -2 -1 0 10\nwait 2\n");
        string dump = Path.Combine(_dir, "lines.json");

        (int code, string stderr) = Run(["--headless", "--sandbox", "lines", "--script", script, "--data-dir", DataDir, "--dump", dump]);

        Assert.True(code == 0, stderr);
        using JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(10, state.RootElement.GetProperty("scene").GetInt32());
        string[] paths = [.. state.RootElement.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()!)];
        Assert.Equal(2, paths.Count(p => p == "Strokes/Stroke"));
        Assert.Contains("FollowLine", paths);
        // The dump keeps its settings object, but with no entries, since the sandbox stores no
        // progress.
        Assert.Empty(state.RootElement.GetProperty("settings").EnumerateObject());
    }

    /// <summary>
    /// Drops stdout. Tests that need it, such as the one reading --help, call GameProcess.Run
    /// themselves.
    /// </summary>
    internal static (int Code, string Stderr) Run(string[] args)
    {
        GameProcess.Result r = GameProcess.Run(args);
        return (r.Code, r.Stderr);
    }
}
