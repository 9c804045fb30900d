using System.Globalization;
using System.Text.Json.Nodes;
using FlashCut.Engine;

namespace FlashCut.Game;

public sealed class LevelData
{
    public int id;
    public int aimType;
    public int aimNum;
}

public sealed class LanguageData
{
    public string? id;
    public string? chinese;
    public string? english;
}

public sealed class DifficultyData
{
    public int id;
    public double type01SpawnTime;
    public double type03SpawnTime;
    public int type02MaxNum;
}

/// <summary>Aim kinds of the level table.</summary>
public static class AimType
{
    public const int None = 0;
    public const int Score = 1;
    public const int KillStreak = 2;
    public const int Survive = 3;
}

/// <summary>
/// A table resource read into a list of rows, one per element of its JSON array, in file order.
/// Each table names its resource and how one element becomes a row.
/// </summary>
public abstract class TableManager<TSelf, TRow> : Singleton<TSelf> where TSelf : class, new() where TRow : class
{
    private JsonNode? _data;

    /// <summary>The resource path of the table.</summary>
    protected abstract string TablePath { get; }

    /// <summary>The rows of the last load, in file order.</summary>
    protected List<TRow> Table { get; } = [];

    /// <summary>One row from one element of the array; absent or wrong-kind members read as defaults.</summary>
    protected abstract TRow ReadRow(JsonNode? element);

    /// <summary>Logs the values of a read row that the game cannot mean (see <see cref="TableSlips"/>).</summary>
    protected virtual void CheckRow(TRow row, JsonNode? element)
    {
    }

    /// <summary>Replaces the rows with those of the resource; a missing or malformed text leaves the table empty.</summary>
    public void LoadJson()
    {
        Table.Clear();
        _data = AssistMethods.ReadData(TablePath);
        World.Current.Log.Info(AssistMethods.Describe(_data));
        if (_data is null) return;
        foreach (JsonNode? element in Rows(_data, TablePath))
        {
            TRow row = ReadRow(element);
            CheckRow(row, element);
            Table.Add(row);
        }
    }

    /// <summary>The first row whose key is <paramref name="key"/>, or null; keys compare exactly (strings ordinally).</summary>
    protected TRow? First<TKey>(Func<TRow, TKey> keyOf, TKey key)
    {
        foreach (TRow row in Table)
        {
            if (EqualityComparer<TKey>.Default.Equals(keyOf(row), key)) return row;
        }
        return null;
    }

    /// <summary>The elements of a table document; a document that is not an array has none (logged).</summary>
    private static JsonArray Rows(JsonNode data, string path)
    {
        if (data is JsonArray rows) return rows;
        World.Current.Log.Error($"Table \"{path}\" is not a JSON array; no rows read.");
        return [];
    }
}

/// <summary>The level table, "Jsons/Level": one row per level, in file order.</summary>
public sealed class LevelDataManager : TableManager<LevelDataManager, LevelData>
{
    public const string Path = "Jsons/Level";

    public List<LevelData> LevelDataList => Table;

    protected override string TablePath => Path;

    protected override LevelData ReadRow(JsonNode? element) => new()
    {
        id = AssistMethods.ReadInt(element, "id"),
        aimType = AssistMethods.ReadInt(element, "aimType"),
        aimNum = AssistMethods.ReadInt(element, "aimNum"),
    };

    protected override void CheckRow(LevelData row, JsonNode? element)
    {
        string num = row.aimNum.ToString(CultureInfo.InvariantCulture);
        if (row.aimType is < Game.AimType.None or > Game.AimType.Survive)
            TableSlips.OutOfMeaning(Path, element, "aimType", row.aimType.ToString(CultureInfo.InvariantCulture), "not an aim (1 score, 2 streak, 3 survival)");
        if (row.aimNum < 0) TableSlips.OutOfMeaning(Path, element, "aimNum", num, "below zero");
        else if (row.aimNum == 0 && row.aimType is >= Game.AimType.Score and <= Game.AimType.Survive)
            TableSlips.OutOfMeaning(Path, element, "aimNum", num, "an aim that is reached at once");
    }

    /// <summary>The row of level <paramref name="id"/>, or null.</summary>
    public LevelData? Find(int id) => First(static row => row.id, id);
}

/// <summary>The language table, "Jsons/Language": a text key with its Chinese and English texts.</summary>
public sealed class LanguageDataManager : TableManager<LanguageDataManager, LanguageData>
{
    public const string Path = "Jsons/Language";

    public List<LanguageData> languageDataList => Table;

    protected override string TablePath => Path;

    protected override LanguageData ReadRow(JsonNode? element) => new()
    {
        id = AssistMethods.ReadString(element, "id"),
        chinese = AssistMethods.ReadString(element, "chinese"),
        english = AssistMethods.ReadString(element, "english"),
    };

    /// <summary>The Chinese text of the first row with this id (exact, case-sensitive), or null.</summary>
    public string? GetChineseValue(string id) => FindRow(id)?.chinese;

    public string? GetEnglishValue(string id) => FindRow(id)?.english;

    private LanguageData? FindRow(string id) => First(static row => row.id, id);
}

/// <summary>The difficulty table, "Jsons/Difficulty": spawn times and caster caps for levels 2 to 13.</summary>
public sealed class DifficultyDataManager : TableManager<DifficultyDataManager, DifficultyData>
{
    public const string Path = "Jsons/Difficulty";

    public List<DifficultyData> DifficultyDataList => Table;

    protected override string TablePath => Path;

    protected override DifficultyData ReadRow(JsonNode? element) => new()
    {
        id = AssistMethods.ReadInt(element, "id"),
        type01SpawnTime = AssistMethods.ReadDouble(element, "type01SpawnTime"),
        type03SpawnTime = AssistMethods.ReadDouble(element, "type03SpawnTime"),
        type02MaxNum = AssistMethods.ReadInt(element, "type02MaxNum"),
    };

    protected override void CheckRow(DifficultyData row, JsonNode? element)
    {
        // A wait of no time spawns every frame; a cap below zero lets none through.
        if (!(row.type01SpawnTime > 0)) TableSlips.OutOfMeaning(Path, element, "type01SpawnTime", Text(row.type01SpawnTime), "not a wait above zero");
        if (!(row.type03SpawnTime > 0)) TableSlips.OutOfMeaning(Path, element, "type03SpawnTime", Text(row.type03SpawnTime), "not a wait above zero");
        if (row.type02MaxNum < 0) TableSlips.OutOfMeaning(Path, element, "type02MaxNum", row.type02MaxNum.ToString(CultureInfo.InvariantCulture), "a cap below zero");
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first row for difficulty level <paramref name="level"/>, or null.</summary>
    public DifficultyData? Find(int level) => First(static row => row.id, level);
}
