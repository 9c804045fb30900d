using System.Globalization;
using System.Text.Json;
using FlashCut.Engine;

namespace FlashCut;

/// <summary>
/// The recordings of the player's endless runs, in "runs/" in the data folder, with an index
/// ("runs/runs.json": each run's file, score, build and day) written through the durable write.
/// The recording of the best-scoring run and those of the last <see cref="KeepLast"/> runs are
/// kept; older ones are deleted, so the folder stays small. Only a recording made by this build
/// can be watched (a replay is tied to its build): the best one by another build is kept but not
/// offered, and the log says so once.
/// </summary>
public sealed class EndlessRuns
{
    public const string FolderName = "runs";
    public const string IndexName = "runs.json";
    public const int KeepLast = 3;

    private readonly string _folder;
    private readonly Log _log;
    private readonly IDurableWrite _durable;
    private readonly List<Run> _runs = [];
    private bool _toldOtherBuild;

    public sealed record Run(string File, int Score, string Build, string Date);

    public EndlessRuns(string dataFolder, Log log, IDurableWrite durable)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        _log = log;
        _durable = durable;
        Load();
    }

    public string Folder => _folder;
    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>A new recording's path, named by the time it starts.</summary>
    public string NewFile(DateTime now)
    {
        Directory.CreateDirectory(_folder);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string file = Path.Combine(_folder, $"endless-{stamp}.rec");
        for (int n = 2; File.Exists(file); n++) file = Path.Combine(_folder, $"endless-{stamp}-{n}.rec");
        return file;
    }

    /// <summary>A run's recording is closed: it joins the index and what is no longer kept is deleted.</summary>
    public void Finished(string file, int score, string build, DateTime day)
    {
        _runs.Add(new Run(Path.GetFileName(file), score, build, day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        Run? best = BestOf(_runs);
        var keep = new HashSet<Run>();
        for (int i = Math.Max(0, _runs.Count - KeepLast); i < _runs.Count; i++) keep.Add(_runs[i]);
        if (best is not null) keep.Add(best);
        for (int i = _runs.Count - 1; i >= 0; i--)
        {
            if (keep.Contains(_runs[i])) continue;
            try
            {
                File.Delete(Path.Combine(_folder, _runs[i].File));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Endless runs: could not delete the old recording {_runs[i].File} ({e.Message})");
                continue;
            }
            _runs.RemoveAt(i);
        }
        Save();
    }

    /// <summary>The best-scoring run this build can play back, if its recording is still there.</summary>
    public string? BestWatchable(string build)
    {
        Run? best = BestOf(_runs);
        if (best is not null && best.Build != build && !_toldOtherBuild)
        {
            _toldOtherBuild = true;
            _log.Info($"Endless runs: the best run ({best.File}, score {best.Score}) was recorded by another build ({best.Build}); it is kept but cannot be watched on this one");
        }
        Run? mine = BestOf(_runs.Where(r => r.Build == build));
        if (mine is null) return null;
        string path = Path.Combine(_folder, mine.File);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The highest score; of equal ones the latest.</summary>
    private static Run? BestOf(IEnumerable<Run> runs)
    {
        Run? best = null;
        foreach (Run r in runs)
        {
            if (best is null || r.Score >= best.Score) best = r;
        }
        return best;
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("runs");
            foreach (Run r in _runs)
            {
                w.WriteStartObject();
                w.WriteString("file", r.File);
                w.WriteNumber("score", r.Score);
                w.WriteString("build", r.Build);
                w.WriteString("date", r.Date);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(_folder);
            _durable.Replace(Path.Combine(_folder, IndexName), buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Endless runs: could not write {IndexName} ({e.Message})");
        }
    }

    private void Load()
    {
        string index = Path.Combine(_folder, IndexName);
        if (!File.Exists(index)) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(index));
            foreach (JsonElement r in doc.RootElement.GetProperty("runs").EnumerateArray())
            {
                string file = r.GetProperty("file").GetString() ?? "";
                // Only plain names inside the folder: the index never points elsewhere.
                if (file.Length == 0 || Path.GetFileName(file) != file) continue;
                _runs.Add(new Run(file, r.GetProperty("score").GetInt32(), r.GetProperty("build").GetString() ?? "", r.GetProperty("date").GetString() ?? ""));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            _runs.Clear();
            _log.Warning($"Endless runs: {index} could not be read ({e.Message}); the runs start afresh");
        }
    }
}
