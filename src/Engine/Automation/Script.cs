using System.Globalization;
using System.Numerics;

namespace FlashCut.Engine;

/// <summary>A script line that could not be read.</summary>
public sealed class ScriptSyntaxException(string message) : Exception(message);

/// <summary>A script step that failed while running (exit code 3).</summary>
public sealed class ScriptStepException(string message) : Exception(message);

/// <summary>One parsed script line.</summary>
public sealed record ScriptCommand(int Line, string Verb, string[] Args, string Text);

/// <summary>
/// Reads automation scripts: one command a line, '#' starts a comment. Scripts are read as a
/// stream, a line at a time, so their length costs no memory: <see cref="Check"/> reads every
/// line before the game starts, so a typo is reported before anything runs, and
/// <see cref="Read"/> then gives the commands one by one as the game reaches them.
/// </summary>
public static class ScriptParser
{
    /// <summary>Lines longer than this are refused; no command needs more than a few dozen characters.</summary>
    public const int MaxLineLength = 4096;

    /// <summary>How much of a bad line an error message quotes.</summary>
    public const int QuoteLength = 80;

    private static readonly Dictionary<string, (int Min, int Max)> Arity = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1),
        ["press"] = (2, 2),
        ["move"] = (2, 2),
        ["release"] = (0, 0),
        ["press-screen"] = (2, 2),
        ["move-screen"] = (2, 2),
        ["drag"] = (5, 5),
        ["click"] = (1, 1),
        ["until-log"] = (1, 2),
        ["until"] = (1, 2),
        ["dump"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["key"] = (1, 1),
    };

    /// <summary>Every command of a script text, checked.</summary>
    public static List<ScriptCommand> Parse(string text, string sourceName) => [.. Read(new StringReader(text), sourceName)];

    /// <summary>Reads every line of a script, keeping none; throws at the first bad one.</summary>
    public static int Check(TextReader reader, string sourceName)
    {
        int commands = 0;
        foreach (ScriptCommand _ in Read(reader, sourceName)) commands++;
        return commands;
    }

    /// <summary>The commands of a script file as they are reached; the file stays open until the last one is read.</summary>
    public static IEnumerable<ScriptCommand> ReadFile(string path)
    {
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        foreach (ScriptCommand c in Read(reader, path)) yield return c;
    }

    /// <summary>The commands of a script, parsed one line at a time as they are asked for.</summary>
    public static IEnumerable<ScriptCommand> Read(TextReader reader, string sourceName)
    {
        var buffer = new System.Text.StringBuilder();
        for (int number = 1; ; number++)
        {
            LineRead read = ReadLine(reader, buffer);
            if (read == LineRead.End) yield break;
            string raw = buffer.ToString();
            if (read == LineRead.TooLong)
                throw new ScriptSyntaxException($"{sourceName}:{number}: \"{Quote(raw)}\": the line is longer than {MaxLineLength} characters");
            ScriptCommand? command = ParseLine(raw, number, sourceName);
            if (command is not null) yield return command;
            if (read == LineRead.Last) yield break;
        }
    }

    private enum LineRead { Line, Last, TooLong, End }

    /// <summary>Reads up to the next line break into <paramref name="line"/>, keeping at most one character past the limit.</summary>
    private static LineRead ReadLine(TextReader reader, System.Text.StringBuilder line)
    {
        line.Clear();
        bool any = false, tooLong = false;
        while (true)
        {
            int c = reader.Read();
            if (c < 0) return tooLong ? LineRead.TooLong : any ? LineRead.Last : LineRead.End;
            any = true;
            if (c == '\n') return tooLong ? LineRead.TooLong : LineRead.Line;
            if (line.Length <= MaxLineLength) line.Append((char)c);
            else tooLong = true;
        }
    }

    private static ScriptCommand? ParseLine(string raw, int number, string sourceName)
    {
        if (raw.EndsWith('\r')) raw = raw[..^1];
        if (raw.Length > MaxLineLength)
            throw new ScriptSyntaxException($"{sourceName}:{number}: \"{Quote(raw)}\": the line is longer than {MaxLineLength} characters");
        string line = raw;
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) line = line[..hash];
        line = line.Trim();
        if (line.Length == 0) return null;
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        string where = $"{sourceName}:{number}: \"{Quote(raw.Trim())}\"";
        if (!Arity.TryGetValue(verb, out (int Min, int Max) arity)) throw new ScriptSyntaxException($"{where}: unknown command \"{Quote(verb)}\"");
        string[] args = SplitArgs(verb, rest);
        if (args.Length < arity.Min || args.Length > arity.Max) throw new ScriptSyntaxException($"{where}: \"{verb}\" takes {Describe(arity)} argument(s), got {args.Length}");
        CheckNumbers(verb, args, where);
        return new ScriptCommand(number, verb, args, raw.Trim());
    }

    /// <summary>
    /// A piece of a script line fit for an error message: at most <see cref="QuoteLength"/>
    /// characters, control characters (binary junk) shown as '?'.
    /// </summary>
    public static string Quote(string text)
    {
        bool cut = text.Length > QuoteLength;
        var quoted = new System.Text.StringBuilder(Math.Min(text.Length, QuoteLength) + 1);
        for (int i = 0; i < Math.Min(text.Length, QuoteLength); i++)
        {
            char c = text[i];
            quoted.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        if (cut) quoted.Append('…');
        return quoted.ToString();
    }

    private static string[] SplitArgs(string verb, string rest)
    {
        if (rest.Length == 0) return [];
        // TEXT of until-log and PATH of until may hold spaces ("Scroll View"); a last word that
        // is a whole number is the frame limit.
        if (verb is "until-log" or "until")
        {
            int last = rest.LastIndexOf(' ');
            if (last > 0 && int.TryParse(rest[(last + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return [rest[..last].Trim(), rest[(last + 1)..]];
            return [rest];
        }
        if (verb is "dump" or "screenshot" or "click") return [rest];
        return rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    private static void CheckNumbers(string verb, string[] args, string where)
    {
        switch (verb)
        {
            case "wait":
                RequireInt(args[0], where, min: 0);
                break;
            case "press" or "move" or "press-screen" or "move-screen":
                RequireFloat(args[0], where);
                RequireFloat(args[1], where);
                break;
            case "drag":
                for (int i = 0; i < 4; i++) RequireFloat(args[i], where);
                RequireInt(args[4], where, min: 1);
                break;
            case "until" or "until-log" when args.Length == 2:
                RequireInt(args[1], where, min: 1);
                break;
            case "key":
                if (!Keyboard.TryParse(args[0], out _))
                    throw new ScriptSyntaxException($"{where}: \"{Quote(args[0])}\" is not a key (such as Escape, P, Space, Enter, Left, Right, A to Z)");
                break;
        }
    }

    private static void RequireInt(string s, string where, int min)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ScriptSyntaxException($"{where}: \"{Quote(s)}\" is not a whole number of at least {min}");
    }

    private static void RequireFloat(string s, string where)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ScriptSyntaxException($"{where}: \"{Quote(s)}\" is not a number");
    }

    private static string Describe((int Min, int Max) a) => a.Min == a.Max ? a.Min.ToString(CultureInfo.InvariantCulture) : $"{a.Min} to {a.Max}";

    internal static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    internal static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>
/// Runs a parsed script against a world, one frame at a time: the host calls
/// <see cref="BeforeFrame"/> before every frame it runs.
/// </summary>
public sealed class ScriptRunner
{
    public const int DefaultMaxFrames = 600;

    private World _world;
    private readonly ManualPointer _pointer = new();
    private readonly ManualKeys _keys = new();
    private readonly IEnumerator<int> _steps;
    private readonly string _baseFolder;

    public ScriptRunner(World world, IEnumerable<ScriptCommand> commands, string baseFolder)
    {
        _world = world;
        _baseFolder = baseFolder;
        world.Pointer.Source = _pointer;
        world.Keys.Source = _keys;
        _steps = Run(commands).GetEnumerator();
    }

    /// <summary>Drives <paramref name="world"/> from now on (the host started a fresh world for the game).</summary>
    public void Rebind(World world)
    {
        _world = world;
        world.Pointer.Source = _pointer;
        world.Keys.Source = _keys;
    }

    /// <summary>Writes a snapshot to a file (set by the host).</summary>
    public Action<string>? Dump { get; set; }

    /// <summary>Saves a screenshot to a file (set by the window host; headless has none).</summary>
    public Action<string>? Screenshot { get; set; }

    public bool Finished { get; private set; }

    /// <summary>Runs commands until one needs a frame; false once the script has ended.</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        if (!_steps.MoveNext()) Finished = true;
        return !Finished;
    }

    private IEnumerable<int> Run(IEnumerable<ScriptCommand> commands)
    {
        foreach (ScriptCommand c in commands)
        {
            IEnumerable<int> frames = Execute(c);
            foreach (int f in frames) yield return f;
        }
    }

    private IEnumerable<int> Execute(ScriptCommand c)
    {
        string[] a = c.Args;
        switch (c.Verb)
        {
            case "wait":
                for (int i = ScriptParser.I(a[0]); i > 0; i--) yield return 0;
                break;
            case "press":
                _pointer.Position = WorldToScreen(ScriptParser.F(a[0]), ScriptParser.F(a[1]));
                _pointer.Down = true;
                break;
            case "move":
                _pointer.Position = WorldToScreen(ScriptParser.F(a[0]), ScriptParser.F(a[1]));
                break;
            case "press-screen":
                _pointer.Position = new Vector2(ScriptParser.F(a[0]), ScriptParser.F(a[1]));
                _pointer.Down = true;
                break;
            case "move-screen":
                _pointer.Position = new Vector2(ScriptParser.F(a[0]), ScriptParser.F(a[1]));
                break;
            case "release":
                _pointer.Down = false;
                break;
            case "key":
                Keyboard.TryParse(a[0], out Key key);
                _keys.Press(key);
                break;
            case "drag":
            {
                Vector2 from = WorldToScreen(ScriptParser.F(a[0]), ScriptParser.F(a[1]));
                Vector2 to = WorldToScreen(ScriptParser.F(a[2]), ScriptParser.F(a[3]));
                int n = ScriptParser.I(a[4]);
                _pointer.Position = from;
                _pointer.Down = true;
                yield return 0;
                for (int i = 1; i <= n; i++)
                {
                    _pointer.Position = Vector2.Lerp(from, to, i / (float)n);
                    yield return 0;
                }
                _pointer.Down = false;
                yield return 0;
                break;
            }
            case "click":
            {
                UiElement target = FindControl(c, a[0]);
                _pointer.Position = target.Center;
                _pointer.Down = true;
                yield return 0;
                _pointer.Down = false;
                yield return 0;
                break;
            }
            case "until-log":
            {
                string text = a[0];
                int max = a.Length > 1 ? ScriptParser.I(a[1]) : DefaultMaxFrames;
                bool seen = false;
                void Listener(LogLevel level, string message)
                {
                    if (message.Contains(text, StringComparison.Ordinal)) seen = true;
                }
                _world.Log.AddListener(Listener);
                try
                {
                    for (int i = 0; !seen; i++)
                    {
                        if (i >= max) throw Fail(c, $"no log line containing \"{text}\" within {max} frames");
                        yield return 0;
                    }
                }
                finally
                {
                    _world.Log.RemoveListener(Listener);
                }
                break;
            }
            case "until":
            {
                int max = a.Length > 1 ? ScriptParser.I(a[1]) : DefaultMaxFrames;
                for (int i = 0; _world.Find(a[0]) is null; i++)
                {
                    if (i >= max) throw Fail(c, $"no active object at \"{a[0]}\" within {max} frames");
                    yield return 0;
                }
                break;
            }
            case "dump":
                Dump?.Invoke(Resolve(a[0]));
                break;
            case "screenshot":
                if (Screenshot is null) throw Fail(c, "screenshots need a window (not --headless)");
                Screenshot(Resolve(a[0]));
                break;
        }
    }

    private UiElement FindControl(ScriptCommand c, string path)
    {
        SceneObject? obj = _world.Find(path) ?? throw Fail(c, $"no active object at \"{path}\"");
        return obj.GetComponent<UiElement>() ?? throw Fail(c, $"\"{path}\" is not a UI control");
    }

    private string Resolve(string file) => Path.IsPathRooted(file) ? file : Path.Combine(_baseFolder, file);

    private Vector2 WorldToScreen(float x, float y) => Camera.WorldToScreen(_world, new Vector3(x, y, 0));

    private static ScriptStepException Fail(ScriptCommand c, string message) => new($"script line {c.Line} (\"{c.Text}\"): {message}");
}
