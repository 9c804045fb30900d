using System.Globalization;
using System.Reflection;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut;

/// <summary>Which build of the game is running: recordings replay only on the build that made them.</summary>
public static class BuildIdentity
{
    private static string? s_build;

    /// <summary>The game's version (set once, in Directory.Build.props).</summary>
    public static string Version =>
        typeof(BuildIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The line each run's log starts with: the version a bug report quotes, and the system it runs on.</summary>
    public static string LogLine() => FormattableString.Invariant(
        $"FlashCut {Version} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}), started {DateTime.Now:yyyy-MM-dd HH:mm:ss}");

    /// <summary>
    /// A digest of the compiled gameplay code (engine, game, executable; the builds are
    /// deterministic, so equal sources give equal digests) and of the tables that drive play.
    /// It tells builds apart and guards nothing, so a plain 64-bit hash (FNV-1a) does: a
    /// cryptographic one would load the system's cryptography library (some 4 MB resident) for
    /// this alone.
    /// </summary>
    public static string Build => s_build ??= Compute(Assets.DefaultRoot());

    private static string Compute(string assetRoot)
    {
        var hash = new Fnv1a();
        foreach (Assembly a in new[] { typeof(World).Assembly, typeof(GameScenes).Assembly, typeof(BuildIdentity).Assembly })
            hash.Append(a.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (string folder in new[] { "Jsons", "Config" })
        {
            string dir = Path.Combine(assetRoot, folder);
            if (!Directory.Exists(dir)) continue;
            string[] files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                hash.Append(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(assetRoot, file).Replace('\\', '/')));
                hash.Append(File.ReadAllBytes(file));
            }
        }
        return hash.Value.ToString("x16", CultureInfo.InvariantCulture);
    }

    private struct Fnv1a()
    {
        private const ulong Prime = 0x100000001b3;

        public ulong Value { get; private set; } = 0xcbf29ce484222325;

        public void Append(ReadOnlySpan<byte> data)
        {
            ulong h = Value;
            foreach (byte b in data) h = (h ^ b) * Prime;
            Value = h;
        }
    }
}

/// <summary>What marks a recording as this game's: its name in the header and the line the file opens with.</summary>
public static class GameRecording
{
    public static RecordingStamp Stamp { get; } = new("FlashCut", "FLASHCUT REPLAY\n");
}

/// <summary>Records a run: the header before the world exists, then one record per frame as it runs.</summary>
internal sealed class RunRecorder : IDisposable
{
    private readonly RecordingWriter _writer;
    private readonly FrameEvents _events = new();
    private readonly StateEncoder _encoder = new(new ReplayValues());
    private long _frames;

    private RunRecorder(RecordingWriter writer, RecordingWallClock clock)
    {
        _writer = writer;
        WallClock = clock;
        clock.Events = _events;
    }

    public RecordingWallClock WallClock { get; }

    /// <summary>Opens the recording and writes its header: the build, the run's flags, the stored settings as they are now.</summary>
    public static RunRecorder Open(Options options, SettingsStore settings, Preferences preferences, Log log)
    {
        var clock = new RecordingWallClock(new SystemWallClock());
        var header = new RecordingHeader
        {
            Version = BuildIdentity.Version,
            Build = BuildIdentity.Build,
            Seed = options.Seed,
            Culture = clock.Culture.Name,
            WallClockStart = DateTime.Now,
        };
        header.Args.AddRange(options.RunFlags);
        foreach ((string key, object value) in settings.All) header.Settings[key] = value;
        header.SettingsUnreadable = settings.Unreadable;
        header.SettingsSetAside = settings.SetAside;
        header.Files[Preferences.FileName] = System.Text.Encoding.UTF8.GetString(preferences.Serialize());
        // The endless records shape what the lose popup shows and marks.
        if (preferences.Folder is string folder && ReadQuietly(Path.Combine(folder, EndlessRecords.FileName)) is string records)
            header.Files[EndlessRecords.FileName] = records;
        header.Values.AddRange(new StateEncoder(new ReplayValues()).ValueNames);
        string file = options.Record!;
        try
        {
            return new RunRecorder(new RecordingWriter(file, GameRecording.Stamp, header, log), clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot write the recording \"{file}\": {e.Message}");
        }
    }

    private static string? ReadQuietly(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, System.Text.Encoding.UTF8) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>After start-up, before the first frame: the state the first frame starts from.</summary>
    public void Started(World world)
    {
        _writer.WriteStart(_events, _encoder.Encode(world));
        _events.Clear();
    }

    public void NoteWindowSize(int width, int height) => _events.WindowSizes.Add((width, height));

    public void Frame(World world, float dt, bool paused)
    {
        FlashCut.Engine.Pointer p = world.Pointer;
        _events.Keys.AddRange(world.Keys.Pressed);
        _writer.WriteFrame(dt, p.Held, p.ScreenPosition, p.Wheel, paused, _events, _encoder.Encode(world));
        _events.Clear();
        _frames++;
    }

    /// <summary>Ends the recording; only a run that ended as it should gets the end mark.</summary>
    public void Close(bool cleanEnd)
    {
        if (cleanEnd) _writer.WriteEnd(_frames);
        _writer.Dispose();
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>A replay: the recording read and checked against this build, and the options of the recorded run.</summary>
internal sealed class RunReplay
{
    private readonly Replayer _replayer;

    private RunReplay(Replayer replayer, Options options)
    {
        _replayer = replayer;
        Options = options;
    }

    public Options Options { get; }
    public IWallClock WallClock => _replayer.WallClock;
    public Replayer Replayer => _replayer;

    public static RunReplay Open(Options given)
    {
        string file = given.Replay!;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read the recording \"{file}\": {e.Message}");
        }
        Replayer replayer;
        try
        {
            RecordingReader reader = RecordingReader.Open(data, GameRecording.Stamp);
            RecordingHeader h = reader.Header;
            if (h.Build != BuildIdentity.Build)
            {
                throw new UsageException(
                    $"\"{file}\" was recorded by another build of FlashCut (version {h.Version}, build {h.Build}); " +
                    $"this is version {BuildIdentity.Version}, build {BuildIdentity.Build}, and would not play it back the same");
            }
            replayer = new Replayer(reader);
        }
        catch (RecordingFormatException e)
        {
            throw new UsageException($"cannot replay \"{file}\": {e.Message}");
        }
        return new RunReplay(replayer, given.ForReplay(replayer.Header.Args, replayer.Header.Seed));
    }

    /// <summary>The stored settings and preferences as the recorded run found them, in memory only: a replay stores nothing.</summary>
    public (SettingsStore Settings, Preferences Preferences) OpenStores(Log log)
    {
        var store = new SettingsStore(null, log);
        foreach ((string key, object value) in _replayer.Header.Settings)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        if (_replayer.Header.SettingsUnreadable is string problem) store.MarkUnreadable(problem);
        if (_replayer.Header.SettingsSetAside is string aside) store.MarkSetAside(aside);
        var preferences = new Preferences(null, log);
        if (_replayer.Header.Files.TryGetValue(Preferences.FileName, out string? text)) preferences.Restore(text);
        return (store, preferences);
    }

    /// <summary>The data folder's files the recorded run started from (the endless records); the replay reads them instead of any folder.</summary>
    public IReadOnlyDictionary<string, string> RestoredFiles => _replayer.Header.Files;

    public void Attach(World world) => _replayer.Attach(world, new StateEncoder(new ReplayValues()));

    public void CheckStart() => _replayer.CheckStart();

    public bool BeginFrame(out float dt) => _replayer.BeginFrame(out dt);

    public void EndFrame() => _replayer.EndFrame();

    public float NextFrameTime => _replayer.NextFrameTime;

    /// <summary>Says so when the recording stopped without its end mark: the recorded run was cut short.</summary>
    public void ReportEnd(Log log)
    {
        if (!_replayer.Finished || _replayer.EndedCleanly) return;
        log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Replay: the recording ends after frame {_replayer.FramesPlayed} without its end mark (the recorded run was cut short); replayed up to there"));
    }
}
