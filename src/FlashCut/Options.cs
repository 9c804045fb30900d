using System.Globalization;
using FlashCut.LocalAds;

namespace FlashCut;

/// <summary>Bad command-line flags (exit code 2).</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>The command-line flags of the game.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    public long? Frames { get; private set; }
    public float? Dt { get; private set; }
    public ulong Seed { get; private set; } = (ulong)Environment.TickCount64;
    public bool SeedGiven { get; private set; }
    public string? DataDir { get; private set; }
    public string? Script { get; private set; }
    public string? Dump { get; private set; }
    public string? LogFile { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Gallery { get; private set; }

    /// <summary>Print the flags and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>Print the game's version and exit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>The whole diagnostic log on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The gallery page to open on (1 = the first).</summary>
    public int GalleryPage { get; private set; } = 1;

    /// <summary>Play this level in level mode, straight into the game scene.</summary>
    public int? Level { get; private set; }

    /// <summary>Play endless mode, straight into the game scene (opening with the power-up offer, as from the menu).</summary>
    public bool Endless { get; private set; }

    /// <summary>Switch reduced motion on (true) or off (false), kept in the preferences file as the settings popup's switch is; null leaves it as stored.</summary>
    public bool? ReduceMotion { get; private set; }

    /// <summary>Open a sandbox scene instead of the game: "lines" for the line-drawing aids.</summary>
    public string? Sandbox { get; private set; }

    /// <summary>The sandbox scenes <c>--sandbox</c> opens.</summary>
    public static readonly string[] SandboxNames = ["lines"];

    /// <summary>Each offer button plays its video before the reward (true) or not (false), kept in the preferences file; null leaves it as stored.</summary>
    public bool? AdsVideoFirst { get; private set; }

    /// <summary>What the local ad network serves.</summary>
    public FillMode Ads { get; private set; } = FillMode.Fill;

    /// <summary>Length of a video in seconds.</summary>
    public double AdSeconds { get; private set; } = 15;

    /// <summary>Seconds from a video request to its answer.</summary>
    public double AdLoadSeconds { get; private set; } = 1;

    /// <summary>Write a recording of the run to this file.</summary>
    public string? Record { get; private set; }

    /// <summary>Play back the recording in this file.</summary>
    public string? Replay { get; private set; }

    /// <summary>The flags that shape the run, as given; a recording keeps them and its replay takes them back.</summary>
    public IReadOnlyList<string> RunFlags => _runFlags;

    /// <summary>The command line as given.</summary>
    public IReadOnlyList<string> Args { get; private set; } = [];

    // Flags that change how the game plays (not where files go or how long the run lasts). A flag
    // that changes play must be listed here, or a replay of a run that used it would differ.
    private static readonly HashSet<string> s_runShaping = new(StringComparer.Ordinal)
    {
        "--level", "--endless", "--dt", "--seed", "--reduce-motion", "--no-reduce-motion", "--sandbox",
        "--ads", "--ad-seconds", "--ad-load-seconds", "--ads-video-first", "--no-ads-video-first",
    };

    private readonly List<string> _runFlags = [];

    public static Options Parse(string[] args)
    {
        var o = new Options { Args = args };
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            int first = i;
            switch (flag)
            {
                case "--help" or "-h": o.Help = true; return o;
                case "--version": o.ShowVersion = true; return o;
                case "--verbose": o.Verbose = true; break;
                case "--headless": o.Headless = true; break;
                case "--gallery": o.Gallery = true; break;
                case "--endless": o.Endless = true; break;
                case "--reduce-motion" or "--no-reduce-motion": o.ReduceMotion = Switch(flag, o.ReduceMotion); break;
                case "--ads-video-first" or "--no-ads-video-first": o.AdsVideoFirst = Switch(flag, o.AdsVideoFirst); break;
                case "--sandbox":
                {
                    string v = Value(args, ref i);
                    if (!SandboxNames.Contains(v, StringComparer.Ordinal))
                        throw new UsageException($"--sandbox needs one of: {string.Join(", ", SandboxNames)}; got \"{v}\"");
                    o.Sandbox = v;
                    break;
                }
                case "--ads":
                {
                    string v = Value(args, ref i);
                    try
                    {
                        o.Ads = LocalAdOptions.ParseMode(v);
                    }
                    catch (ArgumentException)
                    {
                        throw new UsageException($"--ads needs fill, nofill or fail, got \"{v}\"");
                    }
                    break;
                }
                case "--ad-seconds": o.AdSeconds = ParseSeconds(flag, Value(args, ref i), allowZero: false); break;
                case "--ad-load-seconds": o.AdLoadSeconds = ParseSeconds(flag, Value(args, ref i), allowZero: true); break;
                case "--frames": o.Frames = ParseLong(flag, Value(args, ref i), min: 0); break;
                case "--dt":
                {
                    string v = Value(args, ref i);
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0) || !float.IsFinite(dt))
                        throw new UsageException($"--dt needs a frame time in seconds above 0, got \"{v}\"");
                    o.Dt = dt;
                    break;
                }
                case "--seed":
                {
                    string v = Value(args, ref i);
                    if (!ulong.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong seed))
                        throw new UsageException($"--seed needs a whole number of 0 or more, got \"{v}\"");
                    o.Seed = seed;
                    o.SeedGiven = true;
                    break;
                }
                case "--level": o.Level = (int)ParseLong(flag, Value(args, ref i), min: 1, max: int.MaxValue); break;
                case "--data-dir": o.DataDir = PathValue(args, ref i); break;
                case "--script": o.Script = PathValue(args, ref i); break;
                case "--dump": o.Dump = PathValue(args, ref i); break;
                case "--log": o.LogFile = PathValue(args, ref i); break;
                case "--screenshot": o.Screenshot = PathValue(args, ref i); break;
                case "--gallery-page": o.GalleryPage = (int)ParseLong(flag, Value(args, ref i), min: 1); break;
                case "--record": o.Record = PathValue(args, ref i); break;
                case "--replay": o.Replay = PathValue(args, ref i); break;
                default: throw new UsageException($"unknown flag \"{flag}\" (--help lists the flags)");
            }
            if (s_runShaping.Contains(flag)) o._runFlags.AddRange(args[first..(i + 1)]);
        }
        if (o.Headless && o.Screenshot is not null) throw new UsageException("--screenshot needs a window; drop --headless");
        if (o.Gallery && o.Script is not null) throw new UsageException("--gallery cannot be driven by a script; drop --script");
        if (o.Headless && o.Gallery) throw new UsageException("--gallery needs a window; drop --headless");
        if (o.Level is not null && o.Endless) throw new UsageException("--level and --endless exclude each other");
        if (o.Sandbox is not null && (o.Level is not null || o.Endless || o.Gallery))
            throw new UsageException("--sandbox excludes --level, --endless and --gallery");
        if (o.Record is not null && o.Replay is not null) throw new UsageException("--record and --replay exclude each other");
        if (o.Gallery && (o.Record ?? o.Replay) is not null) throw new UsageException("--gallery cannot be recorded or replayed; drop --record or --replay");
        return o;
    }

    /// <summary>
    /// The options of a replay: the recorded run's flags, then this command line's (which may not
    /// shape the run itself), with the recorded seed.
    /// </summary>
    /// <summary>
    /// The options of an endless run started from inside this run: its flags that shape play
    /// (without the mode and the seed), endless mode with <paramref name="seed"/>, recorded to
    /// <paramref name="record"/> — as if it had been started from the command line that way.
    /// </summary>
    public Options ForEndlessRun(ulong seed, string record)
    {
        var flags = new List<string>();
        for (int i = 0; i < _runFlags.Count; i++)
        {
            string f = _runFlags[i];
            if (f is "--level" or "--seed" or "--sandbox")
            {
                i++;
                continue;
            }
            if (f == "--endless") continue;
            flags.Add(f);
        }
        Options o = Parse([.. flags, "--endless", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--record", record]);
        return o;
    }

    public Options ForReplay(IReadOnlyList<string> recordedFlags, ulong seed)
    {
        if (_runFlags.Count > 0)
            throw new UsageException($"--replay takes the run's flags from the recording; drop {_runFlags[0]}");
        Options o = Parse([.. recordedFlags, .. Args]);
        o.Seed = seed;
        o.SeedGiven = true;
        return o;
    }

    /// <summary>What --help prints: every flag with its value and meaning.</summary>
    public const string HelpText = """
        Usage: FlashCut [flags]
        From the repository: dotnet run --project src/FlashCut -- [flags]
        (the -- hands the flags to the game; without a display: xvfb-run -a dotnet run …)

          --headless            no window, no audio device
          --frames N            stop after N frames, wherever a script is
          --dt S                fixed frame time in seconds (headless default 1/60)
          --seed N              seed of the game's random source
          --data-dir DIR        folder of the stored settings and the log
                                (default: the per-user data folder)
          --script FILE         drive the game from a script
          --dump FILE           write a state snapshot (JSON) at exit
          --log FILE            also write the engine log to FILE
          --verbose             show the whole log on the console, not only warnings and errors
          --screenshot FILE     window only: save the last frame as PNG
          --gallery             window only: show every asset and UI control on labelled pages
          --gallery-page K      with --gallery: open on page K
          --level N             start level N in level mode, skipping the menu
          --endless             start endless mode, skipping the menu
          --reduce-motion       switch reduced motion on: shakes leave the field and the camera
                                still (kept in preferences.json, like the settings popup's switch)
          --no-reduce-motion    switch reduced motion off again (kept the same way)
          --sandbox lines       open a blank field with the two line-drawing aids to draw with
          --ads MODE            what the local ad network serves: fill (videos that play,
                                the default), nofill (no video) or fail (videos that fail)
          --ad-seconds N        length of a video in seconds (default 15)
          --ad-load-seconds S   seconds from a video request to its answer (default 1)
          --ads-video-first     each offer button plays its video before the reward
                                (kept in preferences.json as adsVideoFirst)
          --no-ads-video-first  switch that off again: offers grant at once, as by default
          --record FILE         write a recording of the run (docs/recordings.md)
          --replay FILE         play a recording back with its own flags, settings and seed;
                                in the window Space pauses and Right steps one frame
          --version             print the game's version and exit
          --help, -h            print these flags and exit

        Exit codes: 0 done, 1 a failure (logged), 2 bad flags, paths, a data folder in use, no
        display, or a recording this build cannot replay (another build or format, or damaged),
        3 a failed script step, 4 a replay that differs from its recording.
        """;

    /// <summary>A stored switch's flag: "--NAME" turns it on, "--no-NAME" off; both on one command line are refused.</summary>
    private static bool Switch(string flag, bool? already)
    {
        bool on = !flag.StartsWith("--no-", StringComparison.Ordinal);
        if (already is bool before && before != on)
        {
            string name = on ? flag[2..] : flag[5..];
            throw new UsageException($"--{name} and --no-{name} exclude each other");
        }
        return on;
    }

    private static string PathValue(string[] args, ref int i)
    {
        string flag = args[i];
        string path = Value(args, ref i);
        if (path.Length == 0) throw new UsageException($"{flag} needs a path, got an empty one");
        return path;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{args[i]} needs a value");
        return args[++i];
    }

    private static double ParseSeconds(string flag, string v, bool allowZero)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0 || (!allowZero && s == 0))
            throw new UsageException($"{flag} needs a number of seconds {(allowZero ? "of 0 or more" : "above 0")}, got \"{v}\"");
        return s;
    }

    private static long ParseLong(string flag, string v, long min, long max = long.MaxValue)
    {
        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < min || n > max)
            throw new UsageException(max == long.MaxValue
                ? $"{flag} needs a whole number of at least {min}, got \"{v}\""
                : $"{flag} needs a whole number from {min} to {max}, got \"{v}\"");
        return n;
    }

    /// <summary>The per-user data folder of this OS.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "FlashCut");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "FlashCut");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share", "flashcut") : Path.Combine(xdg, "flashcut");
    }
}
