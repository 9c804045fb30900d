using System.Text.Json.Nodes;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

public class TableTests
{
    private static JsonNode Row(string json) => JsonNode.Parse(json)!;

    [Fact]
    public void FieldReadersGiveDefaultsForAbsentNullAndWrongKinds()
    {
        using var game = new GameHarness(startScene: null);
        Assert.Equal(3, AssistMethods.ReadInt(Row("""{"id":3}"""), "id"));
        Assert.Equal(0, AssistMethods.ReadInt(Row("""{"id":3}"""), "aimNum"));
        Assert.Equal(0, AssistMethods.ReadInt(Row("""{"id":null}"""), "id"));
        Assert.Equal(2.0, AssistMethods.ReadDouble(Row("""{"t":2}"""), "t"));
        Assert.Equal(2.5, AssistMethods.ReadDouble(Row("""{"t":2.5}"""), "t"));
        Assert.True(AssistMethods.IsDouble(Row("""{"t":2.5}"""), "t"));
        Assert.True(AssistMethods.IsDouble(Row("""{"t":2e1}"""), "t"));
        Assert.False(AssistMethods.IsDouble(Row("""{"t":2}"""), "t"));
        Assert.Null(AssistMethods.ReadString(Row("""{"id":"a"}"""), "chinese"));
        Assert.Equal("", AssistMethods.ReadString(Row("""{"id":""}"""), "id"));
        Assert.Empty(game.Log.Entries);

        // Wrong kinds read as absent, each logged with its row and key.
        Assert.Equal(0, AssistMethods.ReadInt(Row("""{"id":"3"}"""), "id"));
        Assert.Equal(0, AssistMethods.ReadInt(Row("""{"aimNum":2.5}"""), "aimNum"));
        Assert.Equal(0.0, AssistMethods.ReadDouble(Row("""{"t":[1]}"""), "t"));
        Assert.Null(AssistMethods.ReadString(Row("""{"id":7}"""), "id"));
        Assert.Equal(4, game.Log.Entries.Count);
        Assert.Contains("\"id\":\"3\"", game.Log.Entries[0], StringComparison.Ordinal);
        Assert.Contains("\"aimNum\"", game.Log.Entries[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ReadDataLogsAMissingResourceOrTheTextAndTheJsonError()
    {
        using var game = new GameHarness(startScene: null);
        Assert.Null(AssistMethods.ReadData("Jsons/Nothing"));
        Assert.Contains("Jsons/Nothing", Assert.Single(game.Log.Entries), StringComparison.Ordinal);
        game.Log.Entries.Clear();
        const string malformed = """[{"id":1,}]""";
        game.World.Assets.OverrideText("Jsons/Bad", malformed);
        Assert.Null(AssistMethods.ReadData("Jsons/Bad"));
        Assert.Equal(malformed, game.Log.Entries[0]);
        Assert.Contains("Jsons/Bad", game.Log.Entries[1], StringComparison.Ordinal);
        Assert.Contains("JsonReaderException", game.Log.Entries[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]                          // empty
    [InlineData("""[{"id":1,"aimType":1""")]  // malformed
    [InlineData("""{"id":1}""")]              // not an array
    public void ABadLevelTableIsLoggedAndLeftEmptyAndStartUpGoesOn(string text)
    {
        using var game = new GameHarness(beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, text));
        game.Step(2);
        Assert.Empty(LevelDataManager.Instance.LevelDataList);
        Assert.Equal(1, game.Settings.GetInt("CurrentLevelNum"));
        Assert.NotEmpty(LanguageDataManager.Instance.languageDataList);
        Assert.Contains(game.Log.Entries, e => e.Contains(LevelDataManager.Path, StringComparison.Ordinal) && e.Contains("JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void TablesHoldTheirRowsInFileOrderOnceAfterEveryLoad()
    {
        using var game = new GameHarness(beforeStart: w =>
        {
            w.Assets.OverrideText(LevelDataManager.Path, """[{"id":1,"aimType":1,"aimNum":10},{"id":2,"aimType":3},{"id":3,"aimType":2,"aimNum":3,"extra":"ignored"}]""");
            w.Assets.OverrideText(LanguageDataManager.Path, """[{"id":"Start","chinese":"开始","english":"Start"},{"id":"Start","chinese":"第二","english":"Second"},{"id":"Home","chinese":"主页"}]""");
        });
        game.World.LoadScene(GameScenes.Start);
        game.Step();
        List<LevelData> levels = LevelDataManager.Instance.LevelDataList;
        Assert.Equal([1, 2, 3], levels.Select(l => l.id));
        Assert.Equal(0, levels[1].aimNum);
        LanguageDataManager lang = LanguageDataManager.Instance;
        Assert.Equal(3, lang.languageDataList.Count);
        Assert.Equal("开始", lang.GetChineseValue("Start"));
        Assert.Equal("Start", lang.GetEnglishValue("Start"));
        Assert.Null(lang.GetChineseValue("start"));
        Assert.Null(lang.GetEnglishValue("Home"));
        Assert.Null(lang.GetEnglishValue("Nothing"));
    }

    [Fact]
    public void TheCommittedTablesAreWellFormed()
    {
        using var game = new GameHarness();
        game.Step();
        List<LevelData> levels = LevelDataManager.Instance.LevelDataList;
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.id));
        Assert.All(levels, l => Assert.InRange(l.aimType, 1, 3));
        Assert.All(levels, l => Assert.True(l.aimNum > 0));
        Assert.Equal([1, 2, 3], levels.Select(l => l.aimType).Distinct().Order());
        List<DifficultyData> steps = DifficultyDataManager.Instance.DifficultyDataList;
        Assert.Equal(Enumerable.Range(2, 12), steps.Select(d => d.id));
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.True(steps[i].type01SpawnTime < steps[i - 1].type01SpawnTime);
            Assert.True(steps[i].type03SpawnTime < steps[i - 1].type03SpawnTime);
            Assert.True(steps[i].type02MaxNum >= steps[i - 1].type02MaxNum);
        }
        List<LanguageData> rows = LanguageDataManager.Instance.languageDataList;
        Assert.Equal(rows.Count, rows.Select(r => r.id).Distinct().Count());
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.chinese) || string.IsNullOrEmpty(r.english), r.id));
        Assert.DoesNotContain(game.Log.Entries, e => e.Contains("read as absent", StringComparison.Ordinal));
    }
}
