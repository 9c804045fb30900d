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
/// Reads automation scripts: one command a line, '#' starts a comment. Every line is checked
/// before the game starts, so a typo is reported before anything runs.
/// </summary>
public static class ScriptParser
{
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
    };

    public static List<ScriptCommand> Parse(string text, string sourceName)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string verb = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            string where = $"{sourceName}:{i + 1}: \"{lines[i].Trim()}\"";
            if (!Arity.TryGetValue(verb, out (int Min, int Max) arity)) throw new ScriptSyntaxException($"{where}: unknown command \"{verb}\"");
            string[] args = SplitArgs(verb, rest);
            if (args.Length < arity.Min || args.Length > arity.Max) throw new ScriptSyntaxException($"{where}: \"{verb}\" takes {Describe(arity)} argument(s), got {args.Length}");
            CheckNumbers(verb, args, where);
            commands.Add(new ScriptCommand(i + 1, verb, args, lines[i].Trim()));
        }
        return commands;
    }

    private static string[] SplitArgs(string verb, string rest)
    {
        if (rest.Length == 0) return [];
        // TEXT of until-log may hold spaces; a last word that is a whole number is its frame limit.
        if (verb == "until-log")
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
        }
    }

    private static void RequireInt(string s, string where, int min)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ScriptSyntaxException($"{where}: \"{s}\" is not a whole number of at least {min}");
    }

    private static void RequireFloat(string s, string where)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ScriptSyntaxException($"{where}: \"{s}\" is not a number");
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

    private readonly World _world;
    private readonly ManualPointer _pointer = new();
    private readonly IEnumerator<int> _steps;
    private readonly string _baseFolder;

    public ScriptRunner(World world, List<ScriptCommand> commands, string baseFolder)
    {
        _world = world;
        _baseFolder = baseFolder;
        world.Pointer.Source = _pointer;
        _steps = Run(commands).GetEnumerator();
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

    private IEnumerable<int> Run(List<ScriptCommand> commands)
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
