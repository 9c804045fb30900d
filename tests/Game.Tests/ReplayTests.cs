/*
 * Plays recorded runs back through the command line and checks the exit code, the stderr text and
 * the JSON state dump of the replay. A recording comes either from Record, which drives a session
 * inside the test process with a random player, or from a command-line run with --record. The
 * failure tests then edit the recorded bytes: Walk and HeaderEnd find where records and header
 * lie, Replace and direct writes change them, and Reseal or ResealHeader recompute a checksum.
 * Whether an edit is resealed decides which refusal a test expects. Files of a test go into one
 * temporary folder that Dispose deletes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using FlashCut.Engine;
using Xunit.Abstractions;

namespace FlashCut.Game.Tests;

/// <summary>Recordings made by the real game, played back by the real executable.</summary>
public sealed class ReplayTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The fixed step handed to every recorded frame. With it, FramesPerMatch comes to 2 * 60 * 30
    /// = 3600 frames, two minutes of play.
    /// </summary>
    private const float Dt = 1f / 30f;
    private const int FramesPerMatch = 2 * 60 * 30;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a folder of
    /// its own and the fixed file names below cannot clash.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TenRandomMatchesRecordedHeadlessReplayWithNoDifference()
    {
        // A constant master seed gives the same ten match seeds on each run, so a failing match
        // can be repeated from the line written to the output.
        var master = new Xorshift(0x0DD5_EED5);
        int deaths = 0, revives = 0, wins = 0;
        for (int m = 0; m < 10; m++)
        {
            ulong seed = master.Next() % 1_000_000;
            // Matches with m % 4 of 0, 1 or 2 play levels 1, 2 or 3, and a remainder of 3 plays
            // endless: m = 6 gives level 3, m = 7 gives endless.
            string[] mode = (m % 4) switch
            {
                3 => ["--endless"],
                int k => ["--level", (k + 1).ToString(CultureInfo.InvariantCulture)],
            };
            // Some runs with the flags that change play: the replay must take them from the recording.
            string[] extra = m switch
            {
                3 => ["--ads-video-first"],
                5 => ["--reduce-motion"],
                6 => ["--ads", "nofill"],
                7 => ["--ad-load-seconds", "0"],
                _ => [],
            };
            // The extras join the mode here, so the printed line shows them too. Match 3 is
            // endless with videos first, match 5 is level 2 with reduced motion, match 6 is level
            // 3 without ad fill. The replay command below is given none of them.
            mode = [.. mode, .. extra];
            string file = Path.Combine(_dir, $"match{m}.rec");
            string data = Path.Combine(_dir, $"data{m}");
            RandomPlayer player = Record(file, ["--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture), .. mode, "--data-dir", data], seed);
            output.WriteLine($"match {m} ({string.Join(' ', mode)}, seed {seed}): {player.Summary}, {new FileInfo(file).Length} bytes");
            // Summed over all ten matches, since a single match need not hold a death, a revive
            // and a win.
            deaths += player.Deaths;
            revives += player.Revives;
            wins += player.Wins;

            string dump = Path.Combine(_dir, $"replay{m}.json");
            string untouched = Path.Combine(_dir, $"replay-data{m}");
            (int code, string stderr) = CommandLineTests.Run(["--headless", "--replay", file, "--dump", dump, "--data-dir", untouched]);
            // A replay that departs from its recording exits with 4, as the changed-pointer test
            // shows, so 0 here means no difference was found.
            Assert.True(code == 0, $"match {m}: exit {code}: {stderr}");
            using JsonDocument state = JsonDocument.Parse(File.ReadAllText(dump));
            // The exit code alone would not prove a full replay, because a recording cut short
            // also ends with 0. The frame count shows that all 3600 frames were played.
            Assert.Equal(FramesPerMatch, state.RootElement.GetProperty("frame").GetInt32());
            // A replay stores nothing and logs only where asked: the data folder is left alone.
            Assert.False(Directory.Exists(untouched));
        }
        // Guards the test itself: if the random play never died, revived or won, the replays would
        // match without having covered those paths.
        Assert.True(deaths > 0 && revives > 0 && wins > 0, $"{deaths} deaths, {revives} revives, {wins} wins");
    }

    [Fact]
    public void AChangedPointerPositionStopsTheReplayAtItsFrameWithExitFour()
    {
        string file = RecordLevelTwo();
        byte[] data = File.ReadAllBytes(file);
        List<FrameRecord> frames = Walk(data);
        // A frame in the middle of a stroke, where the pointer moved while held.
        int pick = frames.FindIndex(f => f.Held && f.PositionAt >= 0 && frames.Count(g => g.Held && g.Number < f.Number) > 6);
        // FindIndex gives -1 when nothing fits, and the condition needs at least seven earlier
        // held frames, so index 0 can never be a match. A failure here means the script's strokes
        // changed, not the replay.
        Assert.True(pick > 0, "the script's strokes are in the recording");
        FrameRecord target = frames[pick];
        // PositionAt is the offset of the x coordinate, a four-byte float. Only x is moved; the
        // record keeps its length, so the offsets found by Walk stay good.
        float x = BitConverter.ToSingle(data, target.PositionAt);
        BitConverter.TryWriteBytes(data.AsSpan(target.PositionAt), x + 160f);
        string damaged = Path.Combine(_dir, "damaged.rec");
        // Written before Reseal alters the same array, so this copy has the new x under the old
        // checksum. Swapping the two steps would make both files identical.
        File.WriteAllBytes(damaged, data);
        // Changed as a recording of another play would be, its checksum made to match.
        Reseal(data, target.Start);
        string changed = Path.Combine(_dir, "changed.rec");
        File.WriteAllBytes(changed, data);

        (int code, string stderr) = CommandLineTests.Run(["--headless", "--replay", changed, "--dump", Path.Combine(_dir, "at.json")]);

        output.WriteLine(stderr);
        Assert.True(code == 4, $"exit {code}: {stderr}");
        // The number in the message must agree with Walk's count, which starts at 1 for the first
        // frame record.
        Assert.Contains($"differs from the recording at frame {target.Number}: ", stderr);
        Assert.Contains("DrawLine/trailrenderer", stderr);
        using JsonDocument state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "at.json")));
        // The dump is written even though the replay stopped early, and it shows the state at the
        // frame that differed.
        Assert.Equal(target.Number, state.RootElement.GetProperty("frame").GetInt32());

        // Changed without its checksum, the record is damage, refused before anything plays.
        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", damaged]);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        // The reported byte is the start of the record, where its length word stands, not the byte
        // that was edited.
        Assert.Contains($"the recording is damaged at byte {target.Start} (frame {target.Number})", stderr);

        // Unchanged, the same recording plays to its end.
        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", file]);
        Assert.True(code == 0, stderr);
    }

    [Fact]
    public void AReplayTakesAScriptsSnapshotsAtChosenFramesItsPointerCannotChangeThePlayAndFramesEndsIt()
    {
        string file = RecordLevelTwo();
        string probe = Path.Combine(_dir, "probe.txt");
        // The press and move are pointer input that the recording does not have. If they reached
        // the game, play would differ and the replay would not exit with 0. The relative name
        // mid.json ends up in the test's folder, where it is read below.
        File.WriteAllText(probe, "wait 150\npress 2 2\nwait 30\ndump mid.json\nmove -2 -2\nwait 5\nrelease\n");

        (int code, string stderr) = CommandLineTests.Run(["--headless", "--replay", file, "--script", probe, "--frames", "260", "--dump", Path.Combine(_dir, "end.json")]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using JsonDocument mid = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "mid.json")));
        using JsonDocument end = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "end.json")));
        // 150 + 30 frames of waiting put the script's dump at frame 180; the press between them
        // takes no frame.
        Assert.Equal(180, mid.RootElement.GetProperty("frame").GetInt32());
        // The probe script is done by about frame 185, so it is --frames that sets the end at 260.
        Assert.Equal(260, end.RootElement.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void PausesSettingsOverThePauseHomeAndTheQuitQuestionReplayExactly()
    {
        string script = Path.Combine(_dir, "pause.txt");
        // The steps depend on their order: each click names an object that the keys and clicks
        // before it must have brought up. The number after until limits the wait, and a popup that
        // misses it fails the run with code 3.
        File.WriteAllLines(script,
        [
            "until Canvas/Pop/AdsPop(Clone)/startBtn 400",
            "wait 40",
            "click Canvas/Pop/AdsPop(Clone)/startBtn",
            "drag 0 0 1.5 1 10",
            "wait 40",
            "key Escape",
            "wait 30",
            "click PauseCanvas/PausePop(Clone)/Settings",
            "click PauseCanvas/SetPop(Clone)/AudioSet",
            "key Escape",
            "wait 5",
            "key P",
            "wait 60",
            "key P",
            "wait 10",
            "click PauseCanvas/PausePop(Clone)/Home",
            "until Canvas/OpenDlg/LevelModel 300",
            "wait 40",
            "key Escape",
            "wait 5",
            "click PauseCanvas/QuitPop(Clone)/Cancel",
            "key Escape",
            "wait 5",
            "click PauseCanvas/QuitPop(Clone)/Quit",
            "wait 100",
        ]);
        string file = Path.Combine(_dir, "pause.rec");
        string recorded = Path.Combine(_dir, "recorded.json");
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--endless", "--seed", "5", "--data-dir", Path.Combine(_dir, "d"), "--script", script, "--record", file, "--dump", recorded]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        string replayed = Path.Combine(_dir, "replayed.json");
        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", file, "--dump", replayed]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using JsonDocument a = JsonDocument.Parse(File.ReadAllText(recorded));
        using JsonDocument b = JsonDocument.Parse(File.ReadAllText(replayed));
        // The quit ended the run in the frame it was confirmed, well before the script's last wait.
        int frames = a.RootElement.GetProperty("frame").GetInt32();
        // Both runs must stop on the same frame. The panel and scene below are then read from the
        // replay's dump, to show that the quit itself was replayed and not just a run of equal
        // length.
        Assert.Equal(frames, b.RootElement.GetProperty("frame").GetInt32());
        Assert.Equal("quit", b.RootElement.GetProperty("panel").GetString());
        Assert.Equal(0, b.RootElement.GetProperty("scene").GetInt32());
    }

    [Theory]
    [InlineData("not-ours", 2, "is not a FlashCut recording")]
    [InlineData("other-build", 2, "was recorded by another build of FlashCut")]
    [InlineData("old-format", 2, "it is in recording format 1, and this build reads format 2 (it was made by another build)")]
    [InlineData("cut-short", 0, "without its end mark")]
    [InlineData("flipped-bit", 2, "the recording is damaged at byte ")]
    [InlineData("edited-settings", 4, "the replay differs from the recording at frame 0: ")]
    [InlineData("with-level", 2, "--replay takes the run's flags from the recording; drop --level")]
    public void RecordingsThatCannotBePlayedBackAsRecordedSaySo(string damage, int expectedCode, string expected)
    {
        string file = Path.Combine(_dir, "run.rec");
        // A second run, so that the header holds the stored progress of the first.
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "d")]);
        Assert.True(code == 0, stderr);
        (code, stderr) = CommandLineTests.Run(["--headless", "--endless", "--frames", "40", "--seed", "3", "--data-dir", Path.Combine(_dir, "d"), "--record", file]);
        Assert.True(code == 0, stderr);
        // Taken whole into memory so that each case can edit it; the result is written back over
        // the same file before the replay.
        byte[] data = File.ReadAllBytes(file);
        string[] extra = [];
        switch (damage)
        {
            case "not-ours":
                // Valid JSON, but without the leading magic bytes of a recording, so it must be
                // turned away as foreign rather than as damaged.
                data = Encoding.UTF8.GetBytes("{\"frames\": []}");
                break;
            case "other-build":
                // The build name is read from the header itself, so the case works for whichever
                // build runs the test. Zeros of the same length keep the header's length, and the
                // new checksum lets the replay get as far as comparing builds.
                string build = JsonDocument.Parse(HeaderJson(data)).RootElement.GetProperty("build").GetString()!;
                data = Replace(data, $"\"build\": \"{build}\"", $"\"build\": \"{new string('0', build.Length)}\"");
                ResealHeader(data);
                break;
            case "old-format":
                // The header's checksum is left stale here on purpose of the case: the expected
                // message speaks of the format, so the format has to be judged before a checksum
                // mismatch is reported.
                data = Replace(data, "\"format\": 2", "\"format\": 1");
                break;
            case "flipped-bit":
                // Index 20 is frame 21. Bytes 0 to 3 of a record are its length word, 4 its kind
                // and 5 its flags, so byte 9 lies beyond them; flipping one bit without resealing
                // must be reported as damage.
                data[Walk(data)[20].Start + 9] ^= 0x10;
                break;
            case "edited-settings":
                // Edited by hand, the header's checksum made to match: the run starts elsewhere.
                data = Replace(data, "\"MaxLevelNum\": 1", "\"MaxLevelNum\": 3");
                ResealHeader(data);
                break;
            case "cut-short":
                // A crash mid-frame: the end mark and half of the last frame are gone.
                List<FrameRecord> frames = Walk(data);
                // End lies just past the record's four checksum bytes, so cutting at End - 2
                // leaves two of them. The whole frames before it still play, hence the exit code 0
                // with a warning.
                data = data[..(frames[^1].End - 2)];
                break;
            case "with-level":
                // The recording stays untouched in this case; the refusal comes from the extra
                // flag on the command line.
                extra = ["--level", "2"];
                break;
        }
        File.WriteAllBytes(file, data);

        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", file, .. extra]);

        Assert.True(code == expectedCode, $"exit {code}: {stderr}");
        Assert.Contains(expected, stderr);
        // A replay writes no log unless --log asks for one, so no message sends the reader there.
        Assert.DoesNotContain("the log", stderr);
    }

    [Fact]
    public void ARecordingWhoseScriptFailsAStepEndsWithItsMarkAndReplaysWithoutAWarning()
    {
        string file = Path.Combine(_dir, "failed.rec");
        string script = Path.Combine(_dir, "fails.txt");
        // No object has that name, so the until step runs out after 20 frames and the run ends
        // with code 3. The recording must still be closed properly.
        File.WriteAllText(script, "wait 30\nuntil Canvas/NoSuchPopup 20\n");
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--endless", "--seed", "3", "--script", script, "--data-dir", Path.Combine(_dir, "d"), "--record", file, "--dump", Path.Combine(_dir, "recorded.json")]);
        Assert.True(code == 3, $"exit {code}: {stderr}");

        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", file, "--dump", Path.Combine(_dir, "replayed.json")]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.DoesNotContain("end mark", stderr);
        // The whole dump texts are compared, so any field that differs between the failed run and
        // its replay breaks the test.
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "recorded.json")), File.ReadAllText(Path.Combine(_dir, "replayed.json")));
    }

    [Theory]
    [InlineData(true, "进度无法载入，本次进度不会记下")]        // a folder where the file should be
    [InlineData(false, "部分进度无法载入，原文件已复制")]       // a member of the wrong kind, copied aside
    public void ARunWhoseStoredSettingsCouldNotBeReadReplaysWithTheSameNoticeOnScreen(bool unreadable, string notice)
    {
        string data = Path.Combine(_dir, "d");
        // A directory named settings.json makes reading the file fail, while the data folder
        // itself exists and can be used.
        if (unreadable) Directory.CreateDirectory(Path.Combine(data, "settings.json"));
        else
        {
            Directory.CreateDirectory(data);
            // The text is valid JSON, but 2.5 is no whole number, so one member is rejected while
            // CurrentLevelNum can still be read. That leads to the notice about partly loaded
            // progress.
            File.WriteAllText(Path.Combine(data, "settings.json"), """{"CurrentLevelNum": 2, "MaxLevelNum": 2.5}""");
        }
        string file = Path.Combine(_dir, "unreadable.rec");
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--frames", "60", "--data-dir", data, "--record", file, "--dump", Path.Combine(_dir, "recorded.json")]);
        Assert.True(code == 0, stderr);

        (code, stderr) = CommandLineTests.Run(["--headless", "--replay", file, "--dump", Path.Combine(_dir, "replayed.json")]);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        string replayed = File.ReadAllText(Path.Combine(_dir, "replayed.json"));
        // The replay is not told of the data folder, so the notice has to come from what the
        // recording holds. Searching the raw text also needs the dump to write these characters
        // unescaped.
        Assert.Contains(notice, replayed);
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "recorded.json")), replayed);
    }

    [Fact]
    public void TheAssembliesARecordingNamesByTheirBuildHoldNoPathOfTheCheckoutTheyWereBuiltIn()
    {
        // Else the same commit built in another folder would refuse every recording made on it.
        string root = RepoPaths.Root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // The root ends in a separator, so a sibling folder whose name merely begins with the same
        // letters does not count as a hit.
        foreach (string dll in new[] { "FlashCut.Engine.dll", "FlashCut.Game.dll", "FlashCut.dll" })
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, dll));
            // The path is sought as UTF-8 bytes anywhere in the assembly. IndexOf returns -1 when
            // it is absent, so a hit at any offset, 0 included, fails.
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(root)) < 0, $"{dll} holds the path {root}");
        }
    }

    /// <summary>The scripted level-2 run of tests/scripts, recorded by the executable.</summary>
    private string RecordLevelTwo()
    {
        // Level, seed and script are fixed, so callers can rely on strokes being present. The name
        // is fixed as well, so a second call in one test would write to the same file.
        string file = Path.Combine(_dir, "level2.rec");
        string script = Path.Combine(RepoPaths.Root, "tests", "scripts", "level2.txt");
        (int code, string stderr) = CommandLineTests.Run(["--headless", "--level", "2", "--seed", "1", "--script", script, "--data-dir", Path.Combine(_dir, "d"), "--record", file]);
        Assert.True(code == 0, stderr);
        return file;
    }

    /// <summary>Records one run through the real session, a random player at the pointer.</summary>
    private static RandomPlayer Record(string file, string[] args, ulong seed)
    {
        // Runs in the test process, not through CommandLineTests.Run, because the player has to
        // read the world and move the pointer between frames. The caller's flags come first and
        // --record is added here.
        GameSession session = GameSession.Start(Options.Parse([.. args, "--record", file]));
        session.World.Log.ToStderr = false;
        var pointer = new ManualPointer();
        session.World.Pointer.Source = pointer;
        // The same seed goes to the game through --seed; mixing it with a constant starts the
        // player's random numbers from another state while keeping them repeatable.
        var player = new RandomPlayer(session.World, pointer, new Xorshift(seed ^ 0x9E37_79B9_7F4A_7C15), Dt);
        for (int frame = 0; frame < FramesPerMatch; frame++)
        {
            // Act sets the pointer before the frame that reads it, and Observe looks at the world
            // after that frame has run. Another order would shift input or counts by a frame.
            player.Act();
            session.Frame(Dt);
            player.Observe(0);
        }
        // Has to come before the caller measures and replays the file, since shutting down ends
        // the recorded session.
        session.Shutdown();
        return player;
    }

    /// <summary>
    /// Number counts from 1. PositionAt is the byte offset of the pointer position, or -1 when the
    /// frame stores none. Start is the offset of the length word and End the offset just past the
    /// checksum.
    /// </summary>
    private readonly record struct FrameRecord(int Number, bool Held, int PositionAt, int Start, int End);

    /// <summary>
    /// Reads the length that follows the magic bytes, then decodes that many bytes. The reader
    /// works on a slice that begins after the magic, so the magic's length is added back to its
    /// position.
    /// </summary>
    private static string HeaderJson(byte[] data)
    {
        var r = new ByteReader(data.AsSpan(GameRecording.Stamp.Magic.Length));
        int length = r.ReadCount();
        return Encoding.UTF8.GetString(data, GameRecording.Stamp.Magic.Length + r.Position, length);
    }

    /// <summary>The frame records of a recording, as docs/recordings.md lays them out.</summary>
    private static List<FrameRecord> Walk(byte[] data)
    {
        var frames = new List<FrameRecord>();
        // The four bytes skipped are the header's checksum; the first record begins right after
        // it.
        int at = HeaderEnd(data) + 4;
        int number = 0;
        while (at + 4 <= data.Length)
        {
            // The length is in the low 24 bits of the word and the top byte is masked off:
            // 0x01000010 would give 16. It counts the body alone, without this word or the
            // checksum.
            int length = (int)(BitConverter.ToUInt32(data, at) & 0xFFFFFF);
            int body = at + 4;
            // A record that runs past the end of the data stops the walk, so a file cut mid-record
            // yields its whole frames instead of an index error.
            if (body + length + 4 > data.Length) break;
            byte kind = data[body];
            if (kind == Recording.KindFrame)
            {
                // Records of other kinds are stepped over without a number, which keeps the count
                // in line with the game's frames.
                number++;
                byte flags = data[body + 1];
                // The body begins with kind and flags, then a four-byte frame time if its flag is
                // set. For a record at 100 with both flags set, the body is at 104 and the
                // position at 110.
                int p = body + 2 + ((flags & Recording.FlagFrameTime) != 0 ? 4 : 0);
                frames.Add(new FrameRecord(number, (flags & Recording.FlagHeld) != 0, (flags & Recording.FlagPosition) != 0 ? p : -1, at, body + length + 4));
            }
            at = body + length + 4;
        }
        return frames;
    }

    /// <summary>Where the header's JSON text ends (its checksum follows).</summary>
    private static int HeaderEnd(byte[] data)
    {
        var r = new ByteReader(data.AsSpan(GameRecording.Stamp.Magic.Length));
        int length = r.ReadCount();
        return GameRecording.Stamp.Magic.Length + r.Position + length;
    }

    /// <summary>Makes the checksum of the record at <paramref name="start"/> match its edited bytes.</summary>
    private static void Reseal(byte[] data, int start)
    {
        // The checksum covers the length word and the body, 4 + length bytes, and is stored
        // directly behind them. The array is changed in place.
        int length = (int)(BitConverter.ToUInt32(data, start) & 0xFFFFFF);
        BitConverter.TryWriteBytes(data.AsSpan(start + 4 + length), RecordChecksum.Crc32(data.AsSpan(start, 4 + length)));
    }

    /// <summary>
    /// Unlike a record's, the header's checksum starts counting after the magic bytes, so it covers
    /// the length and the JSON text. Call it after the edit, as it reads the changed bytes.
    /// </summary>
    private static void ResealHeader(byte[] data)
    {
        int end = HeaderEnd(data);
        BitConverter.TryWriteBytes(data.AsSpan(end), RecordChecksum.Crc32(data.AsSpan(GameRecording.Stamp.Magic.Length, end - GameRecording.Stamp.Magic.Length)));
    }

    private static byte[] Replace(byte[] data, string from, string to)
    {
        // Equal byte counts keep the header's stored length and all later offsets true; a longer
        // or shorter text would shift everything behind it.
        Assert.Equal(Encoding.UTF8.GetByteCount(from), Encoding.UTF8.GetByteCount(to));
        // Latin-1 turns each byte into exactly one character, so the index found in the text is
        // also the byte offset, even with binary records in the data. UTF-8 would not keep that.
        string text = Encoding.Latin1.GetString(data);
        int i = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"the header holds {from}");
        // The edit goes into a copy and the first match alone is changed, so callers have to use
        // the returned array.
        byte[] copy = (byte[])data.Clone();
        Encoding.Latin1.GetBytes(to).CopyTo(copy, i);
        return copy;
    }
}
