using FlashCut.Desktop;
using FlashCut.Engine;
using FlashCut.Game;
using FlashCut.LocalAds;

namespace FlashCut;

/// <summary>One run of the game: the world, its script and its frame limit, for either host.</summary>
public sealed class GameSession : IGameLoop
{
    public const string LogFileName = "flashcut.log";

    /// <summary>The data folder's log starts afresh past this size, keeping the previous one as "flashcut.log.1".</summary>
    public const long LogRotateBytes = 1 << 20;

    private readonly Options _options;
    private readonly FrameLimit _frameLimit;
    private readonly DataFolder? _folder;
    private RunRecorder? _recorder;
    private RunReplay? _replay;
    private bool _broken;
    private bool _replayStarted;
    private bool _shutDown;
    private bool _shutdownFailed;

    private GameSession(Options options, World world, ScriptRunner? script, DataFolder? folder)
    {
        _options = options;
        _folder = folder;
        _frameLimit = new FrameLimit(options.Frames);
        World = world;
        Script = script;
    }

    public World World { get; }
    public ScriptRunner? Script { get; }
    /// <summary>A replay ends with its recording, as a frame limit would end the run.</summary>
    public bool HasFrameLimit => _frameLimit.HasLimit || _replay is not null;

    /// <summary>
    /// Reads the script and opens the data folder, then starts the game in scene 0. Everything
    /// that can be wrong with the flags or the script is found before anything is stored.
    /// </summary>
    public static GameSession Start(Options options)
    {
        RunReplay? replay = null;
        if (options.Replay is not null)
        {
            replay = RunReplay.Open(options);
            options = replay.Options;
        }
        RefuseFolder("--script", options.Script);
        RefuseFolder("--screenshot", options.Screenshot);
        RefuseFolder("--dump", options.Dump);
        RefuseFolder("--log", options.LogFile);
        RefuseFolder("--record", options.Record);
        // Written only as the run ends: a place that cannot take them is refused now.
        RefuseUnwritable("--dump", options.Dump);
        RefuseUnwritable("--screenshot", options.Screenshot);
        // Read once to check and again as the game runs: a pipe or a device would hang it.
        if (options.Script is string scriptFile && RegularFile.NotRegular(scriptFile) is string notRegular)
            throw new UsageException($"cannot read script \"{scriptFile}\": {notRegular}");
        IEnumerable<ScriptCommand>? commands = null;
        string scriptFolder = Environment.CurrentDirectory;
        if (options.Script is not null)
        {
            try
            {
                // Every line is checked now; the game then reads the file again as it runs.
                using (var reader = new StreamReader(options.Script, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
                    ScriptParser.Check(reader, options.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new UsageException($"cannot read script \"{options.Script}\": {e.Message}");
            }
            catch (ScriptSyntaxException e)
            {
                throw new UsageException(e.Message);
            }
            commands = ScriptParser.ReadFile(options.Script);
            scriptFolder = Path.GetDirectoryName(Path.GetFullPath(options.Script)) ?? scriptFolder;
        }

        // A replay leaves the player's data folder alone: it logs only where asked.
        DataFolder? folder = replay is null ? DataFolder.Open(options.DataDir ?? Options.DefaultDataDir(), givenOnCommandLine: options.DataDir is not null) : null;
        Log log;
        try
        {
            log = OpenLog(folder?.Path, options);
        }
        catch
        {
            folder?.Dispose();
            throw;
        }
        try
        {
            return Start(options, replay, folder, log, commands, scriptFolder);
        }
        catch (Exception e) when (e is not UsageException)
        {
            log.Detail($"Start-up failed: {e}");
            string details = log.WritesFiles ? " (the log has the details)" : "";
            log.Dispose();
            folder?.Dispose();
            throw new StartupException($"could not start: {e.Message}{details}", e);
        }
        catch
        {
            log.Dispose();
            folder?.Dispose();
            throw;
        }
    }

    private static GameSession Start(Options options, RunReplay? replay, DataFolder? folder, Log log, IEnumerable<ScriptCommand>? commands, string scriptFolder)
    {
        SettingsStore settings;
        Preferences preferences;
        if (folder is not null)
        {
            settings = new SettingsStore(folder.Path, log, new SyncedDurableWrite());
            preferences = new Preferences(folder.Path, log, new SyncedDurableWrite());
        }
        else
        {
            (settings, preferences) = replay!.OpenStores(log);
        }
        RunRecorder? recorder = options.Record is null ? null : RunRecorder.Open(options, settings, preferences, log);
        if (options.ReduceMotion is bool still) preferences.ReduceMotion = still;
        if (options.AdsVideoFirst is bool videoFirst) preferences.Set(AdsObjects.VideoFirstPreference, videoFirst);
        IWallClock? wallClock = replay?.WallClock ?? recorder?.WallClock;
        var world = new World(new WorldOptions
        {
            Seed = options.Seed, Log = log, Settings = settings, Preferences = preferences, WallClock = wallClock,
            DataFolder = folder?.Path, DurableWrite = new SyncedDurableWrite(), RestoredFiles = replay?.RestoredFiles,
            // A load is the one moment with nothing to play: the heap is collected there, not mid-match.
            CollectAfterLoad = true,
        });
        world.Ads = new LocalAdNetwork(world, new LocalAdOptions
        {
            Mode = options.Ads,
            VideoSeconds = options.AdSeconds,
            LoadSeconds = options.AdLoadSeconds,
            English = static () => UiText.IsEnglish,
        });
        GameScenes.Register(world);

        ScriptRunner? script = null;
        if (commands is not null)
        {
            script = new ScriptRunner(world, commands, scriptFolder) { Dump = file => Snapshot.Write(world, file) };
        }
        var session = new GameSession(options, world, script, folder) { _recorder = recorder, _replay = replay };
        if (options.Level is int wanted) CheckLevel(world, wanted);
        if (options.Sandbox is not null)
        {
            world.LoadSceneNow(GameScenes.LinesSandbox);
            session.AfterStartUp();
            return session;
        }
        world.LoadSceneNow(GameScenes.Start);
        if (options.Level is int level) MatchLaunch.PlayLevel(world, level);
        else if (options.Endless) MatchLaunch.PlayEndless(world);
        session.AfterStartUp();
        return session;
    }

    /// <summary>
    /// A file flag naming a folder, or a path below a file, would only fail at the end of the
    /// run, after the play it was to record: both are refused before anything starts.
    /// </summary>
    internal static void RefuseFolder(string flag, string? path)
    {
        if (path is null) return;
        if (Directory.Exists(path)) throw new UsageException($"{flag} \"{path}\" is a folder; it needs a file name");
        if (DataFolder.FileAbove(path) is string file) throw new UsageException($"{flag} \"{path}\" lies below the file \"{file}\"");
    }

    /// <summary>
    /// A file written only at the end of the run, into a folder (or over a file) that cannot be
    /// written, would fail after the play it was to keep: it is refused before anything starts.
    /// The folder is tried with a file of its own that is gone again at once.
    /// </summary>
    internal static void RefuseUnwritable(string flag, string? path)
    {
        if (path is null) return;
        string full = Path.GetFullPath(path);
        try
        {
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return;
            }
            // The nearest folder that exists is the one the missing ones would be made in.
            string? folder = Path.GetDirectoryName(full);
            while (folder is not null && !Directory.Exists(folder)) folder = Path.GetDirectoryName(folder);
            if (folder is null) return;
            string probe = Path.Combine(folder, $".flashcut-write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            throw new UsageException($"{flag} \"{path}\" cannot be written ({why})");
        }
    }

    /// <summary>The data folder's log (rotated; none for a replay) and the one --log names.</summary>
    private static Log OpenLog(string? dataDir, Options options)
    {
        var log = new Log { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        if (dataDir is not null)
        {
            string own = Path.Combine(dataDir, LogFileName);
            try
            {
                if (Directory.Exists(own)) throw new StartupException($"cannot write the log file \"{own}\": it is a folder");
                log.AddFile(own, LogRotateBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot write the log file \"{own}\": {e.Message}", e);
            }
        }
        if (options.LogFile is string given)
        {
            try
            {
                log.AddFile(given);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Dispose();
                throw new UsageException($"cannot write the log file given with --log \"{given}\": {e.Message}");
            }
        }
        log.Info(BuildIdentity.LogLine());
        return log;
    }

    /// <summary>
    /// A level past the table would mark the whole game as passed in the stored progress, so it
    /// is refused before the bootstrap writes anything.
    /// </summary>
    private static void CheckLevel(World world, int level)
    {
        // Counted quietly: the bootstrap reads (and logs) the table itself a moment later.
        int count = 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(world.Assets.ReadText(LevelDataManager.Path) ?? "[]");
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Array) count = doc.RootElement.GetArrayLength();
        }
        catch (System.Text.Json.JsonException)
        {
            count = 0;
        }
        if (count == 0) throw new UsageException($"--level {level}: the level table \"{LevelDataManager.Path}\" has no levels");
        if (level > count)
            throw new UsageException($"--level needs a level from 1 to {count}, got \"{level}\"");
    }

    public bool Frame(float realFrameTime)
    {
        if (_replay is not null && !_replayStarted)
        {
            // The state after start-up is the replay's frame 0: a difference there ends the run
            // as any later one does (exit 4, the snapshot taken there).
            _replayStarted = true;
            _replay.CheckStart();
        }
        if (_frameLimit.Reached) return false;
        try
        {
            // A replay runs on the recorded frame time, whatever the host measured.
            if (_replay is not null && !_replay.BeginFrame(out realFrameTime)) return false;
            bool paused = World.Clock.Paused;
            Script?.BeforeFrame();
            World.Step(realFrameTime);
            _recorder?.Frame(World, realFrameTime, paused);
            _replay?.EndFrame();
        }
        catch (Exception e) when (e is not ScriptStepException)
        {
            // A failed script step stops before its frame: every frame so far was whole, so only
            // other faults leave the recording without its end mark.
            _broken = true;
            throw;
        }
        // A confirmed quit ends the run after its frame, as closing the window does.
        return _frameLimit.Count() && !World.QuitRequested;
    }

    /// <summary>Start-up is over: the recording takes the state the first frame starts from, the replay checks it.</summary>
    private void AfterStartUp()
    {
        _recorder?.Started(World);
        _replay?.Attach(World);
    }

    /// <summary>The recorded frame time of the next frame of a replay (0 at its end); null when not replaying.</summary>
    public float? ReplayNextFrameTime => _replay?.NextFrameTime;

    /// <summary>The window's size changed; a recording keeps it.</summary>
    public void NoteWindowSize(int width, int height) => _recorder?.NoteWindowSize(width, height);

    /// <summary>
    /// Closes the recording, flushes the settings, writes the exit snapshot and closes the log
    /// and the data folder; once only, whatever called it, and never failing: what cannot be
    /// written is said on stderr and in the log, and false is returned (exit code 1).
    /// </summary>
    public bool Shutdown()
    {
        if (_shutDown) return !_shutdownFailed;
        _shutDown = true;
        Attempt("the recording", _options.Record, () => _recorder?.Close(cleanEnd: !_broken));
        _recorder = null;
        _replay?.ReportEnd(World.Log);
        // Quitting normally flushes whatever the game wrote without a flush of its own; a
        // failure here is final, said by the store with where, and makes the exit code 1.
        if (!World.Settings.FlushAtExit()) _shutdownFailed = true;
        if (_options.Dump is string dump) Attempt("the snapshot", dump, () => Snapshot.Write(World, dump));
        World.Log.Dispose();
        _folder?.Dispose();
        return !_shutdownFailed;
    }

    private void Attempt(string what, string? file, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _shutdownFailed = true;
            World.Log.Detail($"Could not write {what} \"{file}\": {e}");
            Console.Error.WriteLine($"flashcut: cannot write {what} \"{file}\": {e.Message}");
        }
    }
}
