using System.Collections;
using System.Text;

namespace FlashCut.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log. Each entry is written exactly as given, on a line of its own (an entry that
/// holds line breaks keeps them), to every file sink and, from <see cref="ConsoleLevel"/> up, to
/// stderr. Listeners see every entry; scripts and tests wait on them. The newest entries are
/// also kept in memory, a bounded number of them, so hours of play do not grow the process.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>How many recent entries <see cref="Entries"/> keeps.</summary>
    public const int KeptEntries = 20_000;

    private readonly List<FileSink> _files = [];
    private readonly List<Action<LogLevel, string>> _listeners = [];
    private readonly object _gate = new();

    public Log(bool toStderr = true) => ToStderr = toStderr;

    public bool ToStderr { get; set; }

    /// <summary>
    /// The least level that reaches stderr. Warnings by default: the whole diagnostic log goes to
    /// the files, and the console shows only what a player or a developer at the terminal should see.
    /// </summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>The most recent entries of this run (at most <see cref="KeptEntries"/>), oldest first.</summary>
    public LogEntries Entries { get; } = new(KeptEntries);

    /// <summary>
    /// Appends every entry to <paramref name="path"/>. With <paramref name="rotateBytes"/> above 0
    /// the file is renamed to "&lt;path&gt;.1" (replacing an older one) once it reaches that size,
    /// at opening or while writing, so it never grows past about that size plus one entry.
    /// </summary>
    public void AddFile(string path, long rotateBytes = 0)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var sink = new FileSink(path, rotateBytes);
        lock (_gate) _files.Add(sink);
    }

    /// <summary>True while the log writes to a file: only then can a message send the reader to "the log".</summary>
    public bool WritesFiles
    {
        get
        {
            lock (_gate) return _files.Count > 0;
        }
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

    /// <summary>
    /// The full text of a failure (a stack trace) for the files and listeners only: the caller
    /// says it on the console itself, in one line.
    /// </summary>
    public void Detail(string message) => Write(LogLevel.Error, message, console: false);

    public void Write(LogLevel level, string message) => Write(level, message, console: true);

    private void Write(LogLevel level, string message, bool console)
    {
        lock (_gate)
        {
            Entries.Add(message);
            if (console && ToStderr && level >= ConsoleLevel) Console.Error.WriteLine(message);
            for (int i = 0; i < _files.Count; i++)
            {
                FileSink file = _files[i];
                if (file.TryWrite(message, out string? problem)) continue;
                // A log that cannot be written (a full disk, a vanished folder) is dropped, and
                // said once where it can still be seen; the game goes on.
                file.Dispose();
                _files.RemoveAt(i--);
                string notice = $"Log: cannot write {file.Path} ({problem}); that log is not written any more";
                Entries.Add(notice);
                if (ToStderr) Console.Error.WriteLine(notice);
                foreach (FileSink other in _files) other.TryWrite(notice, out _);
            }
            foreach (Action<LogLevel, string> listener in _listeners) listener(level, message);
        }
    }

    /// <summary>How many kept entries contain <paramref name="text"/>.</summary>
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
            foreach (FileSink file in _files) file.Dispose();
            _files.Clear();
        }
    }

    private sealed class FileSink : IDisposable
    {
        private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        private readonly long _rotateBytes;
        private StreamWriter _writer;

        public FileSink(string path, long rotateBytes)
        {
            Path = path;
            _rotateBytes = rotateBytes;
            if (rotateBytes > 0 && File.Exists(path) && new FileInfo(path).Length >= rotateBytes) Rotate();
            _writer = Open();
        }

        public string Path { get; }

        public bool TryWrite(string message, out string? problem)
        {
            problem = null;
            try
            {
                if (_rotateBytes > 0 && _writer.BaseStream.Length >= _rotateBytes)
                {
                    _writer.Dispose();
                    Rotate();
                    _writer = Open();
                }
                _writer.WriteLine(message);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                problem = e.Message;
                return false;
            }
        }

        private StreamWriter Open() =>
            new(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), Utf8) { AutoFlush = true, NewLine = "\n" };

        private void Rotate() => File.Move(Path, Path + ".1", overwrite: true);

        public void Dispose()
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // What could not be written is gone either way; closing must not fail the caller.
            }
        }
    }
}

/// <summary>The newest entries of a log, oldest first, in a ring of fixed capacity.</summary>
public sealed class LogEntries : IReadOnlyList<string>
{
    private readonly string[] _ring;
    private int _start;

    public LogEntries(int capacity) => _ring = new string[Math.Max(1, capacity)];

    public int Count { get; private set; }

    public int Capacity => _ring.Length;

    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    public void Add(string entry)
    {
        if (Count < _ring.Length)
        {
            _ring[(_start + Count) % _ring.Length] = entry;
            Count++;
            return;
        }
        // Full: the oldest entry gives way.
        _ring[_start] = entry;
        _start = (_start + 1) % _ring.Length;
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _start = 0;
        Count = 0;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
