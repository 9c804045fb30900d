namespace FlashCut.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Each entry is written exactly as given, on a line of its own (an entry that
/// holds line breaks keeps them), to stderr and to every file sink. Listeners see every entry;
/// scripts and tests wait on them.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<TextWriter> _files = [];
    private readonly List<Action<LogLevel, string>> _listeners = [];
    private readonly object _gate = new();

    public Log(bool toStderr = true) => ToStderr = toStderr;

    public bool ToStderr { get; set; }

    /// <summary>Every entry of this run, in order; tests and the script runner read it.</summary>
    public List<string> Entries { get; } = [];

    public void AddFile(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true, NewLine = "\n" };
        lock (_gate) _files.Add(writer);
    }

    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    public void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            Entries.Add(message);
            if (ToStderr) Console.Error.WriteLine(message);
            foreach (TextWriter file in _files) file.WriteLine(message);
            foreach (Action<LogLevel, string> listener in _listeners) listener(level, message);
        }
    }

    /// <summary>How many entries contain <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (string e in Entries)
            {
                if (e.Contains(text, StringComparison.Ordinal)) n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (TextWriter file in _files) file.Dispose();
            _files.Clear();
        }
    }
}
