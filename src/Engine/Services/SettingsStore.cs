using System.Globalization;
using System.Text;
using System.Text.Json;

namespace FlashCut.Engine;

/// <summary>
/// The persistent key/value store of integers and strings, kept as one JSON object in
/// "settings.json". Writes stay in memory until <see cref="Flush"/>, which replaces the file
/// through the host's <see cref="IDurableWrite"/>: a crash at any moment leaves the old contents
/// or the new ones, never a torn file.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IDurableWrite _durable;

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

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; 0 when it was never written (or holds a string).</summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out object? v) && v is int i ? i : fallback;

    /// <summary>The string under <paramref name="key"/>; "" when it was never written (or holds an integer).</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out object? v) && v is string s ? s : fallback;

    /// <summary>Counts every write and deletion, so a reader can tell cheaply that nothing changed.</summary>
    public int Version { get; private set; }

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Version++;
    }

    public void SetString(string key, string value)
    {
        _values[key] = value;
        Version++;
    }

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        Version++;
    }

    public void Flush()
    {
        FlushCount++;
        if (FilePath is not string path) return;
        Directory.CreateDirectory(Folder!);
        _durable.Replace(path, Serialize());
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
        if (!File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (IOException e)
        {
            MoveAside(path, e.Message);
            return;
        }
        if (!TryParse(text, out Dictionary<string, object> values, out string problem))
        {
            MoveAside(path, problem);
            return;
        }
        foreach ((string key, object value) in values) _values[key] = value;
    }

    private void MoveAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(Folder!, $"settings.broken-{stamp}.json");
        for (int n = 2; File.Exists(aside); n++) aside = Path.Combine(Folder!, $"settings.broken-{stamp}-{n}.json");
        try
        {
            File.Move(path, aside);
            _log.Error($"Stored settings {path} could not be read ({problem}); moved to {aside}; starting from empty settings.");
        }
        catch (IOException e)
        {
            _log.Error($"Stored settings {path} could not be read ({problem}) nor moved to {aside} ({e.Message}); starting from empty settings.");
        }
    }
}
