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

/// <summary>The level table, "Jsons/Level": one row per level, in file order.</summary>
public sealed class LevelDataManager : Singleton<LevelDataManager>
{
    public const string Path = "Jsons/Level";

    public List<LevelData> LevelDataList = [];
    private JsonNode? _data;

    /// <summary>Replaces the rows with those of the resource; a missing or malformed text leaves the table empty.</summary>
    public void LoadJson()
    {
        LevelDataList ??= [];
        LevelDataList.Clear();
        _data = AssistMethods.ReadData(Path);
        World.Current.Log.Info(AssistMethods.Describe(_data));
        if (_data is not null) LoadData();
    }

    private void LoadData()
    {
        foreach (JsonNode? element in Rows(_data!, Path))
        {
            LevelDataList.Add(new LevelData
            {
                id = AssistMethods.ReadInt(element, "id"),
                aimType = AssistMethods.ReadInt(element, "aimType"),
                aimNum = AssistMethods.ReadInt(element, "aimNum"),
            });
        }
    }

    /// <summary>The row of level <paramref name="id"/>, or null.</summary>
    public LevelData? Find(int id)
    {
        foreach (LevelData row in LevelDataList)
        {
            if (row.id == id) return row;
        }
        return null;
    }

    /// <summary>The elements of a table document; a document that is not an array has none (logged).</summary>
    internal static JsonArray Rows(JsonNode data, string path)
    {
        if (data is JsonArray rows) return rows;
        World.Current.Log.Error($"Table \"{path}\" is not a JSON array; no rows read.");
        return [];
    }
}

/// <summary>The language table, "Jsons/Language": a text key with its Chinese and English texts.</summary>
public sealed class LanguageDataManager : Singleton<LanguageDataManager>
{
    public const string Path = "Jsons/Language";

    public List<LanguageData> languageDataList = [];
    private JsonNode? _data;

    public void LoadJson()
    {
        languageDataList ??= [];
        languageDataList.Clear();
        _data = AssistMethods.ReadData(Path);
        World.Current.Log.Info(AssistMethods.Describe(_data));
        if (_data is not null) LoadData();
    }

    private void LoadData()
    {
        foreach (JsonNode? element in LevelDataManager.Rows(_data!, Path))
        {
            languageDataList.Add(new LanguageData
            {
                id = AssistMethods.ReadString(element, "id"),
                chinese = AssistMethods.ReadString(element, "chinese"),
                english = AssistMethods.ReadString(element, "english"),
            });
        }
    }

    /// <summary>The Chinese text of the first row with this id (exact, case-sensitive), or null.</summary>
    public string? GetChineseValue(string id) => FindRow(id)?.chinese;

    public string? GetEnglishValue(string id) => FindRow(id)?.english;

    private LanguageData? FindRow(string id)
    {
        foreach (LanguageData row in languageDataList)
        {
            if (string.Equals(row.id, id, StringComparison.Ordinal)) return row;
        }
        return null;
    }
}

/// <summary>The difficulty table, "Jsons/Difficulty": spawn times and caster caps for levels 2 to 13.</summary>
public sealed class DifficultyDataManager : Singleton<DifficultyDataManager>
{
    public const string Path = "Jsons/Difficulty";

    public List<DifficultyData> DifficultyDataList = [];
    private JsonNode? _data;

    public void LoadJson()
    {
        DifficultyDataList ??= [];
        DifficultyDataList.Clear();
        _data = AssistMethods.ReadData(Path);
        World.Current.Log.Info(AssistMethods.Describe(_data));
        if (_data is not null) LoadData();
    }

    private void LoadData()
    {
        foreach (JsonNode? element in LevelDataManager.Rows(_data!, Path))
        {
            DifficultyDataList.Add(new DifficultyData
            {
                id = AssistMethods.ReadInt(element, "id"),
                type01SpawnTime = AssistMethods.ReadDouble(element, "type01SpawnTime"),
                type03SpawnTime = AssistMethods.ReadDouble(element, "type03SpawnTime"),
                type02MaxNum = AssistMethods.ReadInt(element, "type02MaxNum"),
            });
        }
    }

    /// <summary>The first row for difficulty level <paramref name="level"/>, or null.</summary>
    public DifficultyData? Find(int level)
    {
        foreach (DifficultyData row in DifficultyDataList)
        {
            if (row.id == level) return row;
        }
        return null;
    }
}
