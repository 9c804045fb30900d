using System.Text.Json;
using System.Text.Json.Serialization;

namespace FlashCut.Desktop;

/// <summary>
/// The window's size, position and fullscreen flag between runs, kept in "window.json" in the
/// data folder apart from the game's settings, so a broken or foreign file only costs the
/// window its place, never the player's progress.
/// </summary>
public sealed class WindowState
{
    public const string FileName = "window.json";
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>Larger windows than this are a corrupt file, not a monitor.</summary>
    private const int MaxSide = 16384;

    [JsonPropertyName("width")] public int Width { get; set; } = DefaultWidth;
    [JsonPropertyName("height")] public int Height { get; set; } = DefaultHeight;

    /// <summary>Top-left corner on the desktop; null lets the system place the window.</summary>
    [JsonPropertyName("x")] public int? X { get; set; }
    [JsonPropertyName("y")] public int? Y { get; set; }

    [JsonPropertyName("fullscreen")] public bool Fullscreen { get; set; }

    /// <summary>Reads the file in <paramref name="dataDir"/>; a missing or unreadable one gives the defaults, and a bad one is reported through <paramref name="warn"/>.</summary>
    public static WindowState Load(string? dataDir, Action<string>? warn = null)
    {
        if (dataDir is null) return new WindowState();
        string file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file)) return new WindowState();
        try
        {
            WindowState? state = JsonSerializer.Deserialize(File.ReadAllText(file), WindowStateJson.Default.WindowState);
            return (state ?? new WindowState()).Sanitised();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Window: ignoring {file}: {e.Message}");
            return new WindowState();
        }
    }

    /// <summary>Writes the file atomically (a crash mid-write leaves the old one).</summary>
    public void Save(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string file = Path.Combine(dataDir, FileName);
        string temp = file + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, WindowStateJson.Default.WindowState));
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>Sizes below the minimum grow to it; absurd ones fall back to the default.</summary>
    public WindowState Sanitised()
    {
        var s = new WindowState { X = X, Y = Y, Fullscreen = Fullscreen, Width = Width, Height = Height };
        if (s.Width > MaxSide || s.Height > MaxSide || s.Width <= 0 || s.Height <= 0)
        {
            s.Width = DefaultWidth;
            s.Height = DefaultHeight;
        }
        s.Width = Math.Max(s.Width, MinWidth);
        s.Height = Math.Max(s.Height, MinHeight);
        if (s.X is < -MaxSide or > MaxSide || s.Y is < -MaxSide or > MaxSide) s.X = s.Y = null;
        return s;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateJson : JsonSerializerContext;
