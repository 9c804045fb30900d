using System.Globalization;
using System.Text;
using System.Text.Json;

namespace FlashCut.Engine;

/// <summary>
/// The persistent key/value store of integers and strings, kept as one JSON object in
/// "settings.json". Writes stay in memory until <see cref="Flush"/>, which replaces the file
/// through the host's <see cref="IDurableWrite"/>: a crash at any moment leaves the old contents
/// or the new ones, never a torn file. A flush that fails (a full disk, a read-only folder)
/// keeps every value in memory and is tried again at the next flush; a file that exists but
/// cannot be read is never written over.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IDurableWrite _durable;
    private readonly HashSet<string> _wrongKindLogged = new(StringComparer.Ordinal);
    private bool _flushFailing;

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, or a store that never touches disk when it is
    /// null. Flushes go through <paramref name="durable"/> (by default the portable managed one).
    /// </summary>
    public SettingsStore(string? folder, Log log, IDurableWrite? durable = null)
    {
        _log = log;
        _durable = durable ?? ManagedDurableWrite.Shared;
        Folder = folder;
        if (folder is not null) Load();
    }

    public string? Folder { get; }
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);
    public int FlushCount { get; private set; }
    public IEnumerable<KeyValuePair<string, object>> All => _values;

    /// <summary>
    /// Why the file that exists could not be read, or null. While set, the store lives in memory
    /// only: the file is left exactly as it is, for the player or a later start to recover.
    /// </summary>
    public string? Unreadable { get; private set; }

    /// <summary>
    /// A store in memory standing in for one whose file could not be read, as a replay of such a
    /// run needs: the game then says so on screen as it did in the recorded run.
    /// </summary>
    public void MarkUnreadable(string problem) => Unreadable = problem;

    /// <summary>True when the last flush could not write the file (its values are all still in memory).</summary>
    public bool LastFlushFailed => _flushFailing;

    /// <summary>True when the store's values came from a file on disk at opening.</summary>
    public bool LoadedFromFile { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/> as stored, whatever its kind.</summary>
    public bool TryGetRaw(string key, out object? value)
    {
        bool found = _values.TryGetValue(key, out object? v);
        value = v;
        return found;
    }

    /// <summary>The integer under <paramref name="key"/>; 0 when it was never written (or holds a string, which is logged once).</summary>
    public int GetInt(string key, int fallback = 0)
    {
        if (!_values.TryGetValue(key, out object? v)) return fallback;
        if (v is int i) return i;
        WrongKind(key, v, "an integer", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>The string under <paramref name="key"/>; "" when it was never written (or holds an integer, which is logged once).</summary>
    public string GetString(string key, string fallback = "")
    {
        if (!_values.TryGetValue(key, out object? v)) return fallback;
        if (v is string s) return s;
        WrongKind(key, v, "a text", $"\"{fallback}\"");
        return fallback;
    }

    /// <summary>Counts every write and deletion, so a reader can tell cheaply that nothing changed.</summary>
    public int Version { get; private set; }

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        _wrongKindLogged.Remove(key);
        Version++;
    }

    public void SetString(string key, string value)
    {
        _values[key] = value;
        _wrongKindLogged.Remove(key);
        Version++;
    }

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        Version++;
    }

    /// <summary>
    /// Writes every value to the file. A failure is logged (once until a flush succeeds again)
    /// and never thrown: the values stay in memory, the old file stays whole, and the next
    /// flush tries again.
    /// </summary>
    public void Flush()
    {
        FlushCount++;
        if (FilePath is not string path || Unreadable is not null) return;
        try
        {
            Directory.CreateDirectory(Folder!);
            _durable.Replace(path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_flushFailing) _log.Error($"Stored settings could not be saved to {path} ({e.Message}); every value is kept in memory and saving is tried again at the next change.");
            _flushFailing = true;
            return;
        }
        if (_flushFailing) _log.Warning($"Stored settings saved to {path} again.");
        _flushFailing = false;
    }

    /// <summary>
    /// Copies the file as it was read to "settings.broken-&lt;time&gt;.json" beside it, before
    /// values that it held in a damaged form are written over; the copy's path, or null.
    /// </summary>
    public string? CopyAside(string why)
    {
        if (FilePath is not string path || !LoadedFromFile || Unreadable is not null) return null;
        string aside = AsidePath();
        try
        {
            File.Copy(path, aside);
            _log.Warning($"Stored settings {path}: {why}; the file as it was is copied to {aside}.");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Stored settings {path}: {why}; it could not be copied to {aside} ({e.Message}).");
            return null;
        }
    }

    private void WrongKind(string key, object value, string expected, string readAs)
    {
        if (!_wrongKindLogged.Add(key)) return;
        string shown = value is string text ? $"the text \"{text}\"" : $"the integer {value}";
        _log.Warning($"Stored setting \"{key}\" holds {shown}, not {expected}; it reads as {readAs}.");
    }

    /// <summary>The store's JSON text: one object, keys in ordinal order.</summary>
    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach ((string key, object value) in _values)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a settings text; false when it is not one JSON object of integers and strings.</summary>
    public static bool TryParse(string text, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        problem = "";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        values[p.Name] = i;
                        break;
                    default:
                        problem = $"the value of \"{p.Name}\" is not an integer or a string";
                        return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private void Load()
    {
        string path = FilePath!;
        if (Directory.Exists(path))
        {
            SetUnreadable(path, "it is a folder");
            return;
        }
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (UnauthorizedAccessException)
        {
            SetUnreadable(path, "permission denied");
            return;
        }
        catch (IOException e)
        {
            SetUnreadable(path, e.Message);
            return;
        }
        if (!TryParse(text, out Dictionary<string, object> values, out string problem))
        {
            MoveAside(path, problem);
            return;
        }
        foreach ((string key, object value) in values) _values[key] = value;
        LoadedFromFile = true;
    }

    // A file that cannot be read may still hold the player's progress (a permission slip, a
    // disk error): writing over it would lose that for good, so the store keeps to memory.
    private void SetUnreadable(string path, string problem)
    {
        Unreadable = problem;
        _log.Warning($"Stored settings {path} cannot be read ({problem}); playing on from memory, and the file is left as it is.");
    }

    private string AsidePath()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(Folder!, $"settings.broken-{stamp}.json");
        for (int n = 2; File.Exists(aside); n++) aside = Path.Combine(Folder!, $"settings.broken-{stamp}-{n}.json");
        return aside;
    }

    private void MoveAside(string path, string problem)
    {
        string aside = AsidePath();
        try
        {
            File.Move(path, aside);
            _log.Error($"Stored settings {path} could not be read ({problem}); moved to {aside}; starting from empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left where it is, so it must not be written over either.
            Unreadable = problem;
            _log.Error($"Stored settings {path} could not be read ({problem}) nor moved to {aside} ({e.Message}); playing on from memory, and the file is left as it is.");
        }
    }
}
