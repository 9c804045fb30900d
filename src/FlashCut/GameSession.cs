using System.Globalization;
using FlashCut.Desktop;
using FlashCut.Engine;
using FlashCut.Game;
using FlashCut.LocalAds;

namespace FlashCut;

/// <summary>One run of the game: the world, its script and its frame limit, for either host.</summary>
public sealed class GameSession : IGameLoop, ISessionHost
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

    public World World { get; private set; }
    public ScriptRunner? Script { get; }
    /// <summary>A replay ends with its recording, as a frame limit would end the run (a best run watched from the menu returns to it instead).</summary>
    public bool HasFrameLimit => _frameLimit.HasLimit || (_replay is not null && !_watching);

    // Every endless run played on a data folder is recorded, in a world of its own (see EndlessRuns).
    private EndlessRuns? _runs;
    private SettingsStore? _liveSettings;
    private Preferences? _livePreferences;
    private RunRecorder? _runRecorder;
    private string? _runFile;
    private int _runScore;
    private int _runsStarted;
    private bool _startRun;
    private bool _watchBest;
    private bool _watching;
    private bool _leaveWatch;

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
        // Endless runs are recorded where the game keeps its data, unless the run is itself a recording or a replay.
        EndlessRuns? runs = folder is not null && recorder is null && options.Sandbox is null ? new EndlessRuns(folder.Path, log, new SyncedDurableWrite()) : null;
        RunRecorder? runRecorder = null;
        string? runFile = null;
        if (runs is not null && options.Endless && options.Level is null)
        {
            runFile = runs.NewFile(DateTime.Now);
            runRecorder = RunRecorder.Open(options.ForEndlessRun(options.Seed, runFile), settings, preferences, log);
        }
        IWallClock? wallClock = replay?.WallClock ?? recorder?.WallClock ?? runRecorder?.WallClock;
        World world = CreateWorld(options, settings, preferences, log, wallClock, folder?.Path, replay?.RestoredFiles);

        ScriptRunner? script = null;
        GameSession? session = null;
        if (commands is not null)
        {
            script = new ScriptRunner(world, commands, scriptFolder) { Dump = file => Snapshot.Write(session!.World, file) };
        }
        session = new GameSession(options, world, script, folder)
        {
            _recorder = recorder, _replay = replay, _runs = runs, _liveSettings = settings, _livePreferences = preferences,
            _runRecorder = runRecorder, _runFile = runFile,
        };
        if (runs is not null) world.Services.Set<ISessionHost>(session);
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

    /// <summary>A world of the game with its ad network and scenes, not yet loaded.</summary>
    private static World CreateWorld(Options options, SettingsStore settings, Preferences preferences, Log log, IWallClock? wallClock, string? dataFolder,
        IReadOnlyDictionary<string, string>? restored)
    {
        var world = new World(new WorldOptions
        {
            Seed = options.Seed, Log = log, Settings = settings, Preferences = preferences, WallClock = wallClock,
            DataFolder = dataFolder, DurableWrite = new SyncedDurableWrite(), RestoredFiles = restored,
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
        return world;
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
        if (_leaveWatch)
        {
            _leaveWatch = false;
            if (_watching) BackToMenu("left");
        }
        if (_replay is not null && !_replayStarted)
        {
            // The state after start-up is the replay's frame 0: a difference there ends the run
            // as any later one does (exit 4, the snapshot taken there).
            _replayStarted = true;
            if (!WatchChecked(_replay.CheckStart)) return true;
        }
        if (_frameLimit.Reached) return false;
        try
        {
            // A replay runs on the recorded frame time, whatever the host measured.
            if (_replay is not null && !_replay.BeginFrame(out realFrameTime))
            {
                if (!_watching) return false;
                BackToMenu("ended");
                return _frameLimit.Count();
            }
            bool paused = World.Clock.Paused;
            Script?.BeforeFrame();
            World.Step(realFrameTime);
            _recorder?.Frame(World, realFrameTime, paused);
            _runRecorder?.Frame(World, realFrameTime, paused);
            if (_replay is not null) WatchChecked(_replay.EndFrame);
        }
        catch (Exception e) when (e is not ScriptStepException)
        {
            // A failed script step stops before its frame: every frame so far was whole, so only
            // other faults leave the recording without its end mark.
            _broken = true;
            throw;
        }
        AfterFrame();
        // A confirmed quit ends the run after its frame, as closing the window does.
        return _frameLimit.Count() && !World.QuitRequested;
    }

    /// <summary>Runs a replay's check; a best run watched from the menu that no longer plays back the same returns to the menu instead of ending the game.</summary>
    private bool WatchChecked(Action check)
    {
        if (!_watching)
        {
            check();
            return true;
        }
        try
        {
            check();
            return true;
        }
        catch (ReplayDifferenceException e)
        {
            World.Log.Warning($"Endless runs: the best run no longer plays back the same ({e.Message}); back to the menu");
            BackToMenu("differed");
            return false;
        }
    }

    /// <summary>Between frames: the endless run's recording follows its run; a run or a watch asked for this frame begins.</summary>
    private void AfterFrame()
    {
        if (_runRecorder is not null)
        {
            if (World.SceneIndex == GameScenes.Match && World.Services.Get<GameManager>() is { IsDestroyed: false } match) _runScore = match.Score;
            else EndRun();
        }
        if (_startRun)
        {
            _startRun = false;
            EndRun();
            StartRun();
        }
        if (_watchBest)
        {
            _watchBest = false;
            EndRun();
            StartWatch();
        }
    }

    public bool StartEndlessRun()
    {
        if (_runs is null || _watching) return false;
        _startRun = true;
        return true;
    }

    public bool HasBestRun => _runs?.BestWatchable(BuildIdentity.Build) is not null;

    public void WatchBestRun()
    {
        if (_runs is not null && !_watching) _watchBest = true;
    }

    /// <summary>True while a best run plays back from the menu (the window then paces it and takes Space, Right and Esc).</summary>
    public bool Watching => _watching;

    /// <summary>Esc in a watched replay: back to the menu before the next frame.</summary>
    public void LeaveWatch() => _leaveWatch = _watching;

    /// <summary>
    /// An endless run begins in a world of its own, exactly as "--endless --seed S" starts one, so
    /// its recording plays back from the command line or the menu.
    /// </summary>
    private void StartRun()
    {
        ulong seed = unchecked(_options.Seed + 0x9E37_79B9_7F4A_7C15UL * (ulong)++_runsStarted);
        string file = _runs!.NewFile(DateTime.Now);
        Options run = _options.ForEndlessRun(seed, file);
        RunRecorder recorder;
        try
        {
            recorder = RunRecorder.Open(run, _liveSettings!, _livePreferences!, World.Log);
        }
        catch (UsageException e)
        {
            // No recording: the run still plays, in the world it was asked from.
            World.Log.Warning($"Endless runs: {e.Message}; this run is not recorded");
            World.LoadScene(GameScenes.Match);
            return;
        }
        World fresh = CreateWorld(run, _liveSettings!, _livePreferences!, World.Log, recorder.WallClock, _folder?.Path, null);
        fresh.Services.Set<ISessionHost>(this);
        fresh.LoadSceneNow(GameScenes.Start);
        MatchLaunch.PlayEndless(fresh);
        SwitchTo(fresh);
        _runRecorder = recorder;
        _runFile = file;
        _runScore = 0;
        recorder.Started(fresh);
    }

    /// <summary>The endless run's recording ends with its run: it joins the kept runs, and older ones are pruned.</summary>
    private void EndRun()
    {
        if (_runRecorder is null || _runFile is null) return;
        Attempt("the recording", _runFile, () => _runRecorder.Close(cleanEnd: true));
        _runRecorder = null;
        _runs!.Finished(_runFile, _runScore, BuildIdentity.Build, DateTime.Now);
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Endless runs: recorded {Path.GetFileName(_runFile)} (score {_runScore})"));
        _runFile = null;
    }

    private void StartWatch()
    {
        if (_runs?.BestWatchable(BuildIdentity.Build) is not string file) return;
        RunReplay replay;
        try
        {
            replay = RunReplay.Open(Options.Parse(["--replay", file]));
        }
        catch (UsageException e)
        {
            World.Log.Warning($"Endless runs: the best run cannot be watched: {e.Message}");
            return;
        }
        (SettingsStore settings, Preferences preferences) = replay.OpenStores(World.Log);
        World fresh = CreateWorld(replay.Options, settings, preferences, World.Log, replay.WallClock, null, replay.RestoredFiles);
        fresh.LoadSceneNow(GameScenes.Start);
        MatchLaunch.PlayEndless(fresh);
        SwitchTo(fresh);
        _replay = replay;
        _replayStarted = false;
        _watching = true;
        replay.Attach(fresh);
        World.Log.Info($"Endless runs: watching {Path.GetFileName(file)}");
    }

    private void BackToMenu(string why)
    {
        _replay = null;
        _watching = false;
        World fresh = CreateWorld(_options, _liveSettings!, _livePreferences!, World.Log, null, _folder?.Path, null);
        fresh.Services.Set<ISessionHost>(this);
        fresh.LoadSceneNow(GameScenes.Start);
        SwitchTo(fresh);
        World.Log.Info($"Endless runs: the watched run {why}; back to the menu");
    }

    /// <summary>Hands the sound device and the inputs to <paramref name="fresh"/>, which becomes the world every frame runs; the old one is let go.</summary>
    private void SwitchTo(World fresh)
    {
        World old = World;
        IAudioDevice? device = old.Audio;
        foreach (SoundSource source in old.SoundSources.ToArray()) source.Stop();
        old.Audio = null;
        fresh.Audio = device;
        fresh.Pointer.Source = old.Pointer.Source;
        fresh.Keys.Source = old.Keys.Source;
        World = fresh;
        fresh.MakeCurrent();
        if (Script is { Finished: false }) Script.Rebind(fresh);
    }

    /// <summary>Start-up is over: the recording takes the state the first frame starts from, the replay checks it.</summary>
    private void AfterStartUp()
    {
        _recorder?.Started(World);
        _runRecorder?.Started(World);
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
        EndRun();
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
