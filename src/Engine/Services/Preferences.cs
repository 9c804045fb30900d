using System.Text;
using System.Text.Json;

namespace FlashCut.Engine;

/// <summary>
/// Choices of this computer's player that are not game progress: on/off switches the game names, kept in
/// "preferences.json" beside the stored settings, one JSON object of booleans. Names this build
/// does not know are kept as they are, so an older and a newer build can share the file. Every
/// change is written at once; a file that cannot be read is left alone and the switches start off.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly SortedDictionary<string, bool> _values = new(StringComparer.Ordinal);
    // Members that are not switches, kept word for word so a save does not lose them.
    private readonly SortedDictionary<string, string> _others = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly IDurableWrite _durable;
    private bool _readable = true;

    /// <summary>Opens the preferences in <paramref name="folder"/>, or ones kept in memory only when it is null.</summary>
    public Preferences(string? folder, Log log, IDurableWrite? durable = null)
    {
        _log = log;
        _durable = durable ?? ManagedDurableWrite.Shared;
        Folder = folder;
        if (folder is not null) Load();
    }

    public string? Folder { get; }
    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);
    public IEnumerable<KeyValuePair<string, bool>> All => _values;

    /// <summary>The switch <paramref name="name"/>; off when it was never set.</summary>
    public bool Get(string name) => _values.TryGetValue(name, out bool on) && on;

    /// <summary>Sets a switch and writes the file; setting the value it already reads as writes nothing.</summary>
    public void Set(string name, bool value)
    {
        if (Get(name) == value) return;
        _values[name] = value;
        _others.Remove(name);
        Save();
    }

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach ((string name, bool on) in _values) writer.WriteBoolean(name, on);
            foreach ((string name, string raw) in _others)
            {
                writer.WritePropertyName(name);
                writer.WriteRawValue(raw);
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Save()
    {
        if (FilePath is not string path) return;
        // A file we could not read may hold what the player chose; it is not written over.
        if (!_readable) return;
        try
        {
            Directory.CreateDirectory(Folder!);
            _durable.Replace(path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences {path} could not be written ({e.Message}); the change holds until the game ends.");
        }
    }

    /// <summary>Takes the switches from a file's text, as a replay restores the ones its run started with; nothing is written.</summary>
    public void Restore(string text)
    {
        _values.Clear();
        _others.Clear();
        Read(text);
    }

    private void Read(string text)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) _values[p.Name] = p.Value.GetBoolean();
            else _others[p.Name] = p.Value.GetRawText();
        }
    }

    private void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            Read(RegularFile.ReadText(path, SettingsStore.MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _readable = false;
            _values.Clear();
            _others.Clear();
            _log.Warning($"Preferences {path} could not be read ({e.Message}); every switch starts off and the file is left as it is.");
        }
    }
}
