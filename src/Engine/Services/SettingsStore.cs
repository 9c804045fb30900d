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
/// cannot be read is never written over. Each member of the file is read on its own: one of a
/// kind the store does not keep (a fraction, a true, a null, an object) reads as never written
/// while every other value is kept, and the file as it was is copied aside first.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IDurableWrite _durable;
    private readonly HashSet<string> _wrongKindLogged = new(StringComparer.Ordinal);
    private bool _flushFailing;
    // The value of Version the file on disk holds; whether a flush has replaced the file since it
    // was opened or last copied aside (a copy made before then no longer shows what it holds).
    private int _savedVersion;
    private bool _writtenSinceCopy;

    /// <summary>A settings file is a handful of values; one far larger is not read.</summary>
    public const int MaxFileBytes = 1 << 20;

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

    /// <summary>
    /// Where the file as it was read was set aside at opening, or null: moved when it was not a
    /// settings text at all, copied when members of a kind the store does not keep were left out.
    /// The game says so on screen.
    /// </summary>
    public string? SetAside { get; private set; }

    /// <summary>A store in memory standing in for one whose file was set aside at opening (as a replay of such a run needs).</summary>
    public void MarkSetAside(string path) => SetAside = path;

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
        if (Write(path) is string problem)
        {
            if (!_flushFailing) _log.Error($"Stored settings could not be saved to {path} ({problem}); every value is kept in memory and saving is tried again at the next change.");
            _flushFailing = true;
            return;
        }
        if (_flushFailing) _log.Warning($"Stored settings saved to {path} again.");
        _flushFailing = false;
    }

    /// <summary>
    /// The last flush, as the game quits: writes what changed since the file was last saved.
    /// There is no later change to try again at, so a failure is said plainly (with where) and
    /// false is returned. A store in memory, or one kept from a file it could not read, has
    /// nothing to save and returns true.
    /// </summary>
    public bool FlushAtExit()
    {
        FlushCount++;
        if (FilePath is not string path || Unreadable is not null) return true;
        if (Version == _savedVersion && !_flushFailing) return true;
        if (Write(path) is string problem)
        {
            _log.Error($"The progress could not be saved to {path} ({problem}); the game is quitting, so what changed in this run is lost.");
            _flushFailing = true;
            return false;
        }
        if (_flushFailing) _log.Warning($"Stored settings saved to {path} again.");
        _flushFailing = false;
        return true;
    }

    // Replaces the file with every value; why it failed, or null.
    private string? Write(string path)
    {
        int version = Version;
        try
        {
            Directory.CreateDirectory(Folder!);
            _durable.Replace(path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        _savedVersion = version;
        _writtenSinceCopy = true;
        return null;
    }

    /// <summary>
    /// Copies the file as it was read to "settings.broken-&lt;time&gt;.json" beside it, before
    /// values that it held in a damaged form are written over; the copy's path, or null.
    /// </summary>
    public string? CopyAside(string why)
    {
        if (FilePath is not string path || !LoadedFromFile || Unreadable is not null)
        {
            _log.Warning($"Stored settings: {why}.");
            return null;
        }
        // Already copied as it was read, and not written since: that copy holds it.
        if (SetAside is string copied && !_writtenSinceCopy)
        {
            _log.Warning($"Stored settings {path}: {why}; the file as it was is in {copied}.");
            return copied;
        }
        string aside = AsidePath();
        try
        {
            File.Copy(path, aside);
            _log.Warning($"Stored settings {path}: {why}; the file as it was is copied to {aside}.");
            SetAside = aside;
            _writtenSinceCopy = false;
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
        if (!TryRead(text, out values, out List<string> leftOut, out problem)) return false;
        if (leftOut.Count == 0) return true;
        problem = $"{leftOut[0]}, not an integer or a string";
        return false;
    }

    // A bare NaN or infinity is not JSON, but a hand-edited file may hold one where a number was:
    // read as a text with this mark before it, it counts as a member of the wrong kind.
    private const char BareLiteral = '\0';

    /// <summary>
    /// Reads a settings text member by member: false only when it is not one JSON object.
    /// Members that are neither integers nor strings are left out of <paramref name="values"/>
    /// and named, with their value, in <paramref name="leftOut"/>.
    /// </summary>
    public static bool TryRead(string text, out Dictionary<string, object> values, out List<string> leftOut, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        leftOut = [];
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            if (MarkBareLiterals(text) is not string marked) return false;
            try
            {
                doc = JsonDocument.Parse(marked);
            }
            catch (JsonException)
            {
                return false;
            }
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }
            problem = "";
            // A later member of a name decides, whatever the kinds.
            var odd = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                JsonElement v = p.Value;
                object? kept = v.ValueKind switch
                {
                    JsonValueKind.String when v.GetString() is string str && (str.Length == 0 || str[0] != BareLiteral) => str,
                    JsonValueKind.Number when v.TryGetInt32(out int i) => i,
                    _ => null,
                };
                if (kept is not null)
                {
                    values[p.Name] = kept;
                    odd.Remove(p.Name);
                }
                else
                {
                    values.Remove(p.Name);
                    odd[p.Name] = Shown(v);
                }
            }
            foreach ((string key, string shown) in odd) leftOut.Add($"\"{key}\" holds {shown}");
            return true;
        }
    }

    private static string Shown(JsonElement value)
    {
        string raw = value.ValueKind == JsonValueKind.String ? value.GetString()![1..] : value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    // The text with each bare NaN, Infinity and -Infinity outside strings turned into a marked
    // string; null when it holds none.
    private static string? MarkBareLiterals(string text)
    {
        var result = new StringBuilder(text.Length + 16);
        bool inString = false, found = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                result.Append(c);
                if (c == '\\' && i + 1 < text.Length) result.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"')
            {
                inString = true;
                result.Append(c);
                continue;
            }
            string? literal = null;
            foreach (string l in (ReadOnlySpan<string>)["-Infinity", "Infinity", "NaN"])
            {
                if (string.CompareOrdinal(text, i, l, 0, l.Length) == 0 && !IsWordChar(text, i - 1) && !IsWordChar(text, i + l.Length))
                {
                    literal = l;
                    break;
                }
            }
            if (literal is null)
            {
                result.Append(c);
                continue;
            }
            result.Append("\"\\u0000").Append(literal).Append('"');
            i += literal.Length - 1;
            found = true;
        }
        return found ? result.ToString() : null;
    }

    private static bool IsWordChar(string text, int at) => at >= 0 && at < text.Length && (char.IsLetterOrDigit(text[at]) || text[at] is '_' or '.' or '-' or '+');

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
            text = RegularFile.ReadText(path, MaxFileBytes);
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
        if (!TryRead(text, out Dictionary<string, object> values, out List<string> leftOut, out string problem))
        {
            MoveAside(path, problem);
            return;
        }
        foreach ((string key, object value) in values) _values[key] = value;
        LoadedFromFile = true;
        if (leftOut.Count > 0) CopyLeftOutAside(path, leftOut);
    }

    // The next flush writes the file without the members left out: the file as it was is copied
    // first. When it cannot be copied the store keeps to memory, so they are not lost either.
    private void CopyLeftOutAside(string path, List<string> leftOut)
    {
        string found = string.Join(", ", leftOut);
        string kind = leftOut.Count == 1 ? "not an integer or a text, so it reads as never written" : "not integers or texts, so they read as never written";
        string aside = AsidePath();
        try
        {
            File.Copy(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable = $"{found} and the file could not be copied aside";
            _log.Error($"Stored settings {path}: {found}, {kind}; the file could not be copied to {aside} ({e.Message}), so it is left as it is and play goes on from memory.");
            return;
        }
        SetAside = aside;
        _log.Warning($"Stored settings {path}: {found}, {kind}; every other value is kept, and the file as it was is copied to {aside}.");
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
            SetAside = aside;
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
