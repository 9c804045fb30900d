using System.Globalization;
using System.Text;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>What one endless run beat: each flag is a new best.</summary>
public readonly record struct NewBests(bool Time, bool Score, bool Streak)
{
    public bool Any => Time || Score || Streak;
}

/// <summary>
/// The player's bests in endless mode — longest survival, highest score, best streak, each with
/// the day it was set — in "records.json" in the data folder, apart from the stored settings.
/// Every new best is written at once through the durable write. A file that cannot be parsed is
/// copied aside to "records.broken-&lt;time&gt;.json" with one log line, and the game starts from
/// no records; one that cannot be read at all is left alone and never written over.
/// </summary>
public sealed class EndlessRecords
{
    public const string FileName = "records.json";

    private readonly World _world;
    private bool _writable = true;

    private EndlessRecords(World world)
    {
        _world = world;
        Load();
    }

    /// <summary>The world's records, read once.</summary>
    public static EndlessRecords For(World world) => world.Services.GetOrAdd(() => new EndlessRecords(world));

    public double BestTime { get; private set; }
    public string? BestTimeDate { get; private set; }
    public int BestScore { get; private set; }
    public string? BestScoreDate { get; private set; }
    public int BestStreak { get; private set; }
    public string? BestStreakDate { get; private set; }

    /// <summary>True once any endless run has been recorded.</summary>
    public bool Any => BestTime > 0 || BestScore > 0 || BestStreak > 0;

    private string? FilePath => _world.DataFolder is string folder ? Path.Combine(folder, FileName) : null;

    /// <summary>Takes the result of an endless run; stores and returns what it beat (a tie beats nothing).</summary>
    public NewBests Submit(double seconds, int score, int streak)
    {
        string today = _world.WallClock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var beat = new NewBests(seconds > BestTime, score > BestScore, streak > BestStreak);
        if (beat.Time) (BestTime, BestTimeDate) = (seconds, today);
        if (beat.Score) (BestScore, BestScoreDate) = (score, today);
        if (beat.Streak) (BestStreak, BestStreakDate) = (streak, today);
        if (beat.Any) Save();
        return beat;
    }

    public byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("bestTime", Math.Round(BestTime, 3));
            WriteDate(w, "bestTimeDate", BestTimeDate);
            w.WriteNumber("bestScore", BestScore);
            WriteDate(w, "bestScoreDate", BestScoreDate);
            w.WriteNumber("bestStreak", BestStreak);
            WriteDate(w, "bestStreakDate", BestStreakDate);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteDate(Utf8JsonWriter w, string name, string? date)
    {
        if (date is null) w.WriteNull(name);
        else w.WriteString(name, date);
    }

    private void Save()
    {
        if (FilePath is not string path || !_writable) return;
        try
        {
            Directory.CreateDirectory(_world.DataFolder!);
            _world.DurableWrite.Replace(path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Endless records {path} could not be written ({e.Message}); the new bests hold until the game ends.");
        }
    }

    private void Load()
    {
        string? text = null;
        string? path = FilePath;
        if (_world.RestoredFiles is { } restored)
        {
            if (!restored.TryGetValue(FileName, out text)) return;
        }
        else if (path is not null && File.Exists(path))
        {
            try
            {
                text = File.ReadAllText(path, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writable = false;
                _world.Log.Warning($"Endless records {path} could not be read ({e.Message}); this session starts from no records and leaves the file as it is.");
                return;
            }
        }
        if (text is null) return;
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            (BestTime, BestTimeDate, BestScore, BestScoreDate, BestStreak, BestStreakDate) = (0, null, 0, null, 0, null);
            CopyAside(path, e.Message);
        }
    }

    private void Parse(string text)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        BestTime = root.TryGetProperty("bestTime", out JsonElement t) ? t.GetDouble() : 0;
        BestScore = root.TryGetProperty("bestScore", out JsonElement s) ? s.GetInt32() : 0;
        BestStreak = root.TryGetProperty("bestStreak", out JsonElement k) ? k.GetInt32() : 0;
        if (!double.IsFinite(BestTime) || BestTime < 0 || BestScore < 0 || BestStreak < 0) throw new FormatException("a best is negative or not a number");
        BestTimeDate = Date(root, "bestTimeDate");
        BestScoreDate = Date(root, "bestScoreDate");
        BestStreakDate = Date(root, "bestStreakDate");
    }

    private static string? Date(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement d) && d.ValueKind != JsonValueKind.Null ? d.GetString() : null;

    private void CopyAside(string? path, string problem)
    {
        if (path is null || _world.RestoredFiles is not null)
        {
            _world.Log.Warning($"Endless records could not be parsed ({problem}); starting from no records.");
            return;
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = Path.Combine(_world.DataFolder!, $"records.broken-{stamp}.json");
        for (int n = 2; File.Exists(aside); n++) aside = Path.Combine(_world.DataFolder!, $"records.broken-{stamp}-{n}.json");
        try
        {
            File.Copy(path, aside);
            _world.Log.Warning($"Endless records {path} could not be parsed ({problem}); copied to {aside}; starting from no records.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy the damaged file is kept as it is: nothing writes over it.
            _writable = false;
            _world.Log.Warning($"Endless records {path} could not be parsed ({problem}) nor copied aside ({e.Message}); starting from no records, the file left as it is.");
        }
    }

    /// <summary>Seconds as the game shows them: whole seconds.</summary>
    public static string Seconds(double seconds) => ((int)seconds).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The menu's best-time line, written before its first frame, once the language table is read.</summary>
public sealed class BestTimeLine : Behaviour
{
    protected override void OnStart()
    {
        if (GetComponent<Label>() is not Label label) return;
        double best = EndlessRecords.For(World).BestTime;
        label.Text = UiText.Get("MenuBestTime", "最长坚持：") + EndlessRecords.Seconds(best) + UiText.Get("SecondsUnit", "秒");
    }
}
