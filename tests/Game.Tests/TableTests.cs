/*
 * Checks how the JSON tables for levels, difficulty and language are read, from single fields up
 * to a whole start of the game. TableTests covers the field readers, unreadable tables, row order
 * and the tables the game ships with; TableSlipTests covers rows that parse but hold doubtful
 * values. Replacement text is put in with OverrideText, before the start scene where start-up
 * itself is to read it, and results are taken from the managers' lists and the log. Loading the
 * start scene again reads the tables again, which is how the tests tell replacing from appending.
 */
using System.Text.Json.Nodes;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

public class TableTests
{
    /// <summary>
    /// Parse returns null only for the JSON text null, and the rows used here are objects.
    /// </summary>
    private static JsonNode Row(string json) => JsonNode.Parse(json)!;

    /// <summary>A row, the reader used on it, the key, what it reads, and whether the read is logged (a wrong kind).</summary>
    public static TheoryData<string, string, string, object?, bool> FieldCases => new()
    {
        { """{"id":3}""", "int", "id", 3, false },
        { """{"id":3}""", "int", "aimNum", 0, false },          // absent
        { """{"id":null}""", "int", "id", 0, false },           // null
        { """{"t":2}""", "double", "t", 2.0, false },
        { """{"t":2.5}""", "double", "t", 2.5, false },
        { """{"t":2.5}""", "isDouble", "t", true, false },
        { """{"t":2e1}""", "isDouble", "t", true, false },
        { """{"t":2}""", "isDouble", "t", false, false },
        { """{"id":"a"}""", "string", "chinese", null, false },
        { """{"id":""}""", "string", "id", "", false },
        // Wrong kinds read as absent, each logged with its row and key.
        { """{"id":"3"}""", "int", "id", 0, true },
        { """{"aimNum":2.5}""", "int", "aimNum", 0, true },
        { """{"t":[1]}""", "double", "t", 0.0, true },
        { """{"id":7}""", "string", "id", null, true },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void AFieldReaderGivesTheValueOrItsDefaultAndLogsOnlyAWrongKind(string json, string reader, string key, object? expected, bool logged)
    {
        // No scene is started, so no table is read at start-up and the log holds only what the one
        // read below adds.
        using var game = new GameHarness(startScene: null);
        JsonNode row = Row(json);
        // Any name other than the first three goes to ReadString. IsDouble answers by how the
        // number is written: 2.5 and 2e1 give true, while 2 gives false, although 2e1 is the whole
        // number 20.
        object? actual = reader switch
        {
            "int" => AssistMethods.ReadInt(row, key),
            "double" => AssistMethods.ReadDouble(row, key),
            "isDouble" => AssistMethods.IsDouble(row, key),
            _ => AssistMethods.ReadString(row, key),
        };
        Assert.Equal(expected, actual);
        if (!logged)
        {
            Assert.Empty(game.Log.Entries);
            return;
        }
        // Exactly one entry is allowed, and it must quote the row as literal text, so a new case
        // has to write its row the way the log prints it.
        string entry = Assert.Single(game.Log.Entries);
        Assert.Contains(json, entry, StringComparison.Ordinal);
        Assert.Contains($"\"{key}\"", entry, StringComparison.Ordinal);
    }

    [Fact]
    public void ReadDataLogsAMissingResourceOrTheTextAndTheJsonError()
    {
        using var game = new GameHarness(startScene: null);
        Assert.Null(AssistMethods.ReadData("Jsons/Nothing"));
        Assert.Contains("Jsons/Nothing", Assert.Single(game.Log.Entries), StringComparison.Ordinal);
        // Cleared so that the positions 0 to 2 below count from the second read.
        game.Log.Entries.Clear();
        // The comma before the closing brace is what breaks it: System.Text.Json rejects trailing
        // commas unless told otherwise.
        const string malformed = """[{"id":1,}]""";
        game.World.Assets.OverrideText("Jsons/Bad", malformed);
        Assert.Null(AssistMethods.ReadData("Jsons/Bad"));
        Assert.Equal(malformed, game.Log.Entries[0]);
        // One line naming the table (the console's), then the error's full text for the log files.
        Assert.Contains("Jsons/Bad", game.Log.Entries[1], StringComparison.Ordinal);
        Assert.DoesNotContain('\n', game.Log.Entries[1]);
        Assert.Contains("JsonReaderException", game.Log.Entries[2], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]                          // empty
    [InlineData("""[{"id":1,"aimType":1""")]  // malformed
    [InlineData("""{"id":1}""")]              // not an array
    public void ABadLevelTableIsLoggedAndLeftEmptyAndStartUpGoesOn(string text)
    {
        // The replacement must be in place before the start scene loads, because that is when the
        // table is read.
        using var game = new GameHarness(beforeStart: w => w.Assets.OverrideText(LevelDataManager.Path, text));
        game.Step(2);
        // The list is empty and not null, so code that walks through it needs no special case.
        Assert.Empty(LevelDataManager.Instance.LevelDataList);
        // The default level is stored and the language table is filled, so one bad table stops
        // neither the rest of the bootstrap nor the other tables.
        Assert.Equal(1, game.Settings.GetInt("CurrentLevelNum"));
        Assert.NotEmpty(LanguageDataManager.Instance.languageDataList);
        // One entry has to hold both the table's path and the word JSON; two separate entries
        // would not do.
        Assert.Contains(game.Log.Entries, e => e.Contains(LevelDataManager.Path, StringComparison.Ordinal) && e.Contains("JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void TablesHoldTheirRowsInFileOrderOnceAfterEveryLoad()
    {
        using var game = new GameHarness(beforeStart: w =>
        {
            // The second level leaves out aimNum and the third has a key that no reader asks for.
            // The language rows repeat one id and leave out one translation.
            w.Assets.OverrideText(LevelDataManager.Path, """[{"id":1,"aimType":1,"aimNum":10},{"id":2,"aimType":3},{"id":3,"aimType":2,"aimNum":3,"extra":"ignored"}]""");
            w.Assets.OverrideText(LanguageDataManager.Path, """[{"id":"Start","chinese":"开始","english":"Start"},{"id":"Start","chinese":"第二","english":"Second"},{"id":"Home","chinese":"主页"}]""");
        });
        // The harness has already loaded this scene once, so the tables are now read a second
        // time: three rows must stay three and not become six.
        game.World.LoadScene(GameScenes.Start);
        game.Step();
        List<LevelData> levels = LevelDataManager.Instance.LevelDataList;
        Assert.Equal([1, 2, 3], levels.Select(l => l.id));
        // A number that is missing reads as 0 and the row is kept.
        Assert.Equal(0, levels[1].aimNum);
        LanguageDataManager lang = LanguageDataManager.Instance;
        // Both rows with the id Start stay in the list, but the lookups below return the first
        // one.
        Assert.Equal(3, lang.languageDataList.Count);
        Assert.Equal("开始", lang.GetChineseValue("Start"));
        Assert.Equal("Start", lang.GetEnglishValue("Start"));
        // Ids are matched by exact case. The next two lines give null for different reasons: Home
        // has no English text, and Nothing has no row.
        Assert.Null(lang.GetChineseValue("start"));
        Assert.Null(lang.GetEnglishValue("Home"));
        Assert.Null(lang.GetEnglishValue("Nothing"));
    }

    [Fact]
    public void TheCommittedTablesAreWellFormed()
    {
        // Nothing is overridden here, so these checks hold for the tables that come with the game;
        // an edit to those tables has to keep them true.
        using var game = new GameHarness();
        game.Step();
        List<LevelData> levels = LevelDataManager.Instance.LevelDataList;
        // Ids must run from 1 without gaps and in file order: a missing, repeated or misplaced row
        // breaks the equality.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.id));
        Assert.All(levels, l => Assert.InRange(l.aimType, 1, 3));
        Assert.All(levels, l => Assert.True(l.aimNum > 0));
        // The range check above would pass if one type were missing, so this asks that each of the
        // three be used.
        Assert.Equal([1, 2, 3], levels.Select(l => l.aimType).Distinct().Order());
        List<DifficultyData> steps = DifficultyDataManager.Instance.DifficultyDataList;
        // The second argument of Range is a count, so the ids run from 2 to 13.
        Assert.Equal(Enumerable.Range(2, 12), steps.Select(d => d.id));
        // Begins at 1 because each step is compared with the one before it. Both spawn times must
        // fall strictly, while type02MaxNum may stay level but not drop.
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.True(steps[i].type01SpawnTime < steps[i - 1].type01SpawnTime);
            Assert.True(steps[i].type03SpawnTime < steps[i - 1].type03SpawnTime);
            Assert.True(steps[i].type02MaxNum >= steps[i - 1].type02MaxNum);
        }
        List<LanguageData> rows = LanguageDataManager.Instance.languageDataList;
        Assert.Equal(rows.Count, rows.Select(r => r.id).Distinct().Count());
        // The id is passed as the failure message, so a failing row names itself.
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.chinese) || string.IsNullOrEmpty(r.english), r.id));
        // These words mark a value of the wrong kind in the log; such a value would otherwise pass
        // unseen as a default.
        Assert.DoesNotContain(game.Log.Entries, e => e.Contains("read as absent", StringComparison.Ordinal));
    }
}

/// <summary>Table slips that must never stop start-up: each is logged once with its row, and play follows the table as written.</summary>
public class TableSlipTests
{
    /// <summary>
    /// The last column is the row's fields joined by slashes. A repeated key takes its last value,
    /// so aimNum 10 and then 20 gives 1/1/20. Values outside the sensible range are logged but
    /// kept, so -5 stays -5.
    /// </summary>
    public static TheoryData<string, string, string, string> Slips => new()
    {
        // table, text, a text the log line must hold, what the row reads as
        { LevelDataManager.Path, """[{"id": 1, "aimType": 1, "aimNum": 10, "aimNum": 20}]""", "\"aimNum\" more than once", "1/1/20" },
        { LevelDataManager.Path, """[{"id": 1, "aimType": 1, "aimNum": -5}]""", "\"aimNum\" is -5", "1/1/-5" },
        { LevelDataManager.Path, """[{"id": 1, "aimType": 2, "aimNum": 0}]""", "\"aimNum\" is 0", "1/2/0" },
        { LevelDataManager.Path, """[{"id": 1, "aimType": 9, "aimNum": 5}]""", "\"aimType\" is 9", "1/9/5" },
        { DifficultyDataManager.Path, """[{"id": 2, "type01SpawnTime": 0, "type03SpawnTime": 1.5, "type02MaxNum": 2}]""", "\"type01SpawnTime\" is 0", "2/0/1.5/2" },
        { DifficultyDataManager.Path, """[{"id": 2, "type01SpawnTime": 1, "type03SpawnTime": -1, "type02MaxNum": 2}]""", "\"type03SpawnTime\" is -1", "2/1/-1/2" },
        { DifficultyDataManager.Path, """[{"id": 2, "type01SpawnTime": 1, "type03SpawnTime": 1, "type02MaxNum": -3}]""", "\"type02MaxNum\" is -3", "2/1/1/-3" },
        { DifficultyDataManager.Path, """[{"id": 2, "id": 3, "type01SpawnTime": 1, "type03SpawnTime": 1, "type02MaxNum": 1}]""", "\"id\" more than once", "3/1/1/1" },
        { LanguageDataManager.Path, """[{"id": "Start", "chinese": "开始", "chinese": "开始游戏", "english": "Start"}]""", "\"chinese\" more than once", "Start/开始游戏/Start" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void ASlipIsLoggedOnceWithItsRowAndStartUpGoesOn(string table, string text, string logged, string row)
    {
        using var game = new GameHarness(beforeStart: w => w.Assets.OverrideText(table, text));
        game.Step(2);
        // The start scene again: the tables are read again, the slip is not logged again.
        game.World.LoadScene(GameScenes.Start);
        game.Step(2);

        Assert.Equal(1, game.Settings.GetInt("CurrentLevelNum"));
        // Exactly one entry over two reads of the table: none would mean the slip went unseen, two
        // that the reload logged it again.
        string line = Assert.Single(game.Log.Entries, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(table, line, StringComparison.Ordinal);
        // The manager to read is chosen by the table's path. Difficulty values are formatted with
        // the invariant culture, so 1.5 does not turn into 1,5 on a machine with other settings.
        string read = table switch
        {
            LevelDataManager.Path => string.Join('/', LevelDataManager.Instance.LevelDataList.Select(l => $"{l.id}/{l.aimType}/{l.aimNum}")),
            DifficultyDataManager.Path => string.Join('/', DifficultyDataManager.Instance.DifficultyDataList.Select(d =>
                FormattableString.Invariant($"{d.id}/{d.type01SpawnTime}/{d.type03SpawnTime}/{d.type02MaxNum}"))),
            _ => string.Join('/', LanguageDataManager.Instance.languageDataList.Select(l => $"{l.id}/{l.chinese}/{l.english}")),
        };
        // All rows are joined into one string, so a row left over from the first load would
        // lengthen it and fail as well.
        Assert.Equal(row, read);
    }
}
