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

    private GameSession(Options options, World world, ScriptRunner? script)
    {
        _options = options;
        _frameLimit = new FrameLimit(options.Frames);
        World = world;
        Script = script;
    }

    public World World { get; }
    public ScriptRunner? Script { get; }
    public bool HasFrameLimit => _frameLimit.HasLimit;

    /// <summary>
    /// Reads the script and opens the data folder, then starts the game in scene 0. Everything
    /// that can be wrong with the flags or the script is found before anything is stored.
    /// </summary>
    public static GameSession Start(Options options)
    {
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

        string dataDir = options.DataDir ?? Options.DefaultDataDir();
        Directory.CreateDirectory(dataDir);
        var log = new Log { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        log.AddFile(Path.Combine(dataDir, LogFileName), LogRotateBytes);
        if (options.LogFile is not null) log.AddFile(options.LogFile);
        var settings = new SettingsStore(dataDir, log, new SyncedDurableWrite());
        var preferences = new Preferences(dataDir, log, new SyncedDurableWrite());
        if (options.ReduceMotion) preferences.ReduceMotion = true;
        var world = new World(new WorldOptions { Seed = options.Seed, Log = log, Settings = settings, Preferences = preferences });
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
        var session = new GameSession(options, world, script);
        if (options.Level is int wanted) CheckLevel(world, wanted);
        if (options.Sandbox is not null)
        {
            world.LoadSceneNow(GameScenes.LinesSandbox);
            return session;
        }
        world.LoadSceneNow(GameScenes.Start);
        if (options.Level is int level) MatchLaunch.PlayLevel(world, level);
        else if (options.Endless) MatchLaunch.PlayEndless(world);
        return session;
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
        if (_frameLimit.Reached) return false;
        Script?.BeforeFrame();
        World.Step(realFrameTime);
        return _frameLimit.Count();
    }

    public void Shutdown()
    {
        // Quitting normally flushes whatever the game wrote without a flush of its own.
        World.Settings.Flush();
        if (_options.Dump is not null) Snapshot.Write(World, _options.Dump);
        World.Log.Dispose();
    }
}
