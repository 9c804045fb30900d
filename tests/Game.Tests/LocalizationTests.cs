/*
 * Checks the game's language at three levels: components probed on objects of their own, the text
 * ids found in the source and in the built templates, and the screens a player walks through. Most
 * of the tests store a language or replace the language table before the harness starts the game,
 * then step frames and read labels back. AssertNoChinese is the shared check for screens in
 * English. TableWithoutLose and MissingRows supply the cases in which a text has to come from
 * somewhere other than its row.
 */
using System.Text.RegularExpressions;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The language: its change, its lookups, and one language on screen at a time.</summary>
public sealed partial class LocalizationTests
{
    private const string Pop = "Canvas/SetPop(Clone)";

    [Fact]
    public void ChoosingEnglishStoresItAndReloadsTheMenuInEnglishAtOnceWhileTheCurrentLanguageChangesNothing()
    {
        using var game = new GameHarness();
        Menus.UntilMenuReady(game);
        game.Click(Menus.SettingsButton);
        OpenDlg menu = game.Find(Menus.Menu).GetComponent<OpenDlg>()!;
        // Flushes are counted from here, so that writes made while starting up do not matter.
        int flushes = game.Settings.FlushCount;

        game.Click(Pop + "/Chinese");
        // The same menu component is still there, which shows that the scene was not loaded again.
        Assert.Same(menu, game.Find(Menus.Menu).GetComponent<OpenDlg>());
        Assert.Equal(flushes, game.Settings.FlushCount);
        Assert.Equal("chinese", game.Settings.GetString("Language"));

        // The click's release runs in the frame that ends with the reload: no fade in between.
        game.PressScreen(game.Find(Pop + "/English").GetComponent<UiElement>()!.Center);
        // Press and release are given a frame each, so that the state can be read right after the
        // releasing frame, before another one runs.
        game.Step();
        game.Release();
        game.Step();
        Assert.Equal("english", game.Settings.GetString("Language"));
        // One flush for one change: the choice is written out once.
        Assert.Equal(flushes + 1, game.Settings.FlushCount);
        Assert.True(menu.IsDestroyed);
        Assert.Null(game.World.Find(Pop));
        // The reloaded menu gets a frame of its own before its texts and pictures are read.
        game.Step();
        Assert.Equal("Level Mode", Menus.LabelText(game, Menus.LevelButton + "/Label"));
        Assert.Equal("Art/Menu/Title_en", game.Find("Canvas/Title").GetComponent<Image>()!.Sprite!.Path);
        // This line was logged once and the reload did not add a second.
        Assert.Equal(1, game.Log.Entries.Count(e => e == "创建"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("NoSuchText")]
    [InlineData("Blank")]   // a row whose text is empty
    public void ALabelWithAnUnknownKeyOrAnEmptyTextShowsNotFound(string id)
    {
        // The table holds a single row with empty texts. The three ids therefore cover an empty
        // key, a key without a row, and a row without a text, and they end in the same message.
        using var game = new GameHarness(beforeStart: w => w.Assets.OverrideText(LanguageDataManager.Path, """[{ "id": "Blank", "chinese": "", "english": "" }]"""));
        game.Step();
        var obj = new SceneObject(game.World, "Probe");
        Label label = obj.AddComponent<Label>();
        // The id is set in the AddComponent callback, and the step after it lets the component
        // fill the label.
        obj.AddComponent<LocalizationText>(t => t.LanguageID = id);
        game.Step();
        Assert.Equal("没有找到", label.Text);
    }

    [Fact]
    public void ASecondManagerInTheSceneRemovesItsOwnObject()
    {
        using var game = new GameHarness();
        game.Step();
        LocalizationManager first = LocalizationManager.Instance!;
        var extra = new SceneObject(game.World, "ExtraManager");
        extra.AddComponent<LocalizationManager>();
        game.Step();
        // The newcomer's whole object goes, not just its component, and Instance keeps pointing at
        // the first manager.
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, LocalizationManager.Instance);
    }

    [Fact]
    public void APictureWithASpriteComponentTakesItsVariantThere()
    {
        using var game = new GameHarness(beforeStart: w => w.Settings.SetString("Language", "english"));
        game.Step();
        Sprite cn = game.World.Assets.LoadSprite("Art/Menu/Title_cn")!, en = game.World.Assets.LoadSprite("Art/Menu/Title_en")!;
        var obj = new SceneObject(game.World, "Sign");
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>(s => s.Sprite = cn);
        obj.AddComponent<LocalizationImg>(l =>
        {
            l.spr = sprite;
            // The order is Chinese, then English, so the stored language picks the second entry.
            l.spriteList = [cn, en];
        });
        var shortList = new SceneObject(game.World, "ShortList");
        Image image = shortList.AddComponent<Image>(i => i.Sprite = cn);
        shortList.AddComponent<LocalizationImg>(l =>
        {
            l.Img = image;
            // The list has no second entry for English, so the image has to keep the sprite it
            // already shows.
            l.spriteList = [cn];
        });
        game.Step();
        Assert.Same(en, sprite.Sprite);
        Assert.Same(cn, image.Sprite);
    }

    /// <summary>
    /// There are three alternatives. UiText.Get("Lose" yields the id Lose; UiText.Get(key sets the
    /// group bad, as its first argument is not a plain literal; a bare Get("Lose" also yields an
    /// id. The lookbehind on the last one keeps out calls such as string.Format("...", which follow
    /// a dot.
    /// </summary>
    [GeneratedRegex("""UiText\.(?:Get|Format)\(\s*"(?<id>[^"]*)"|UiText\.(?:Get|Format)\((?<bad>\s*[^"\s])|(?<![.\w])(?:Get|Format)\(\s*"(?<id>[^"]*)(?=")""")]
    private static partial Regex TextAsked();

    /// <summary>
    /// Every id the code asks for: the literal ids of the code's own lookups (each with a built-in
    /// English text for a table that lacks it), and the ids of every localized label of the
    /// scenes and of every template, as built.
    /// </summary>
    [Fact]
    public void EveryTextIdTheGameAsksForHasAChineseAndAnEnglishText()
    {
        // The set drops repeated ids and sorts them, so a failure lists each id once and in a
        // stable order.
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is skipped; only the source itself is scanned.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in TextAsked().Matches(File.ReadAllText(file)))
            {
                Assert.False(m.Groups["bad"].Success, $"{Path.GetFileName(file)} looks a text up by a computed id; the check below cannot see it");
                ids.Add(m.Groups["id"].Value);
            }
        }
        // Two known ids guard the scan: if the pattern stopped matching, an empty set would pass
        // the checks below unnoticed.
        Assert.Contains("ScoreLine", ids);
        Assert.Contains("AimTime", ids);
        // This has to run before the template ids are added, since built-in English is demanded
        // only of ids the code looks up itself.
        string[] noEnglish = [.. ids.Where(id => !UiText.BuiltInEnglish.ContainsKey(id))];
        Assert.True(noEnglish.Length == 0, "no built-in English text for: " + string.Join(", ", noEnglish));

        using var game = new GameHarness();
        game.Step();
        var canvas = game.Find("Canvas").Transform;
        // Templates are cloned into the canvas so that the ids their localized labels really carry
        // can be read from the world.
        foreach (string path in game.World.Assets.TemplatePaths.Where(p => p.StartsWith("Prefabs/Pop/", StringComparison.Ordinal) || p.StartsWith("Prefabs/Dlg/", StringComparison.Ordinal)))
            game.World.Clone(game.World.Assets.LoadTemplate(path)!, canvas);
        var localized = new List<LocalizationText>();
        foreach (SceneObject obj in game.World.Objects)
        {
            foreach (Component c in obj.Components)
            {
                if (c is LocalizationText t) localized.Add(t);
            }
        }
        // These two ids guard the walk over the objects in the same way as the two above guard the
        // scan.
        Assert.Contains(localized, t => t.LanguageID == "LevelMode");
        Assert.Contains(localized, t => t.LanguageID == "LevelDone");
        foreach (LocalizationText t in localized) ids.Add(t.LanguageID);

        LanguageDataManager table = LanguageDataManager.Instance;
        // An id is missing as soon as either language gives null or an empty text.
        string[] missing = [.. ids.Where(id => string.IsNullOrEmpty(table.GetChineseValue(id)) || string.IsNullOrEmpty(table.GetEnglishValue(id)))];
        Assert.True(missing.Length == 0, "the language table lacks a text for: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Covers CJK punctuation, the common ideographs and the full-width forms, so a full-width
    /// colon left in an otherwise English line is caught too.
    /// </summary>
    [GeneratedRegex(@"[\u3000-\u303f\u4e00-\u9fff\uff00-\uffef]")]
    private static partial Regex Chinese();

    private static void AssertNoChinese(World world, string where)
    {
        var labels = new List<Label>();
        world.FindAll(labels);
        foreach (Label l in labels)
        {
            // The language switch names its language in that language.
            if (l.Text == "中文") continue;
            Assert.False(Chinese().IsMatch(l.Text), $"{where}: \"{l.Text}\" at {l.Owner.Path}");
        }
    }

    [Fact]
    public void InEnglishNoChineseShowsOnTheMenuTheMapTheSettingsOrAnyMatchScreen()
    {
        using var game = new GameHarness(beforeStart: w => w.Settings.SetString("Language", "english"));
        Menus.UntilMenuReady(game);
        // The game stays on the menu after this click, so whatever the button put up is checked
        // along with the menu.
        game.Click(Menus.EndlessButton);
        game.Step();
        AssertNoChinese(game.World, "menu");
        game.Click(Menus.SettingsButton);
        AssertNoChinese(game.World, "settings");
        game.Click(Pop + "/close");
        game.Click(Menus.LevelButton);
        // Without stored progress level 2 is locked, so the click brings up its explanation, which
        // is then checked with the map. Level 1 is open and leads into the match.
        game.Click("Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/2");
        AssertNoChinese(game.World, "map");
        game.Click("Canvas/levelSelectPanel(Clone)/Scroll View/Viewport/Content/1");

        game.StepUntil(() => game.World.SceneIndex == GameScenes.Match, max: 200);
        game.Step(2);
        AssertNoChinese(game.World, "aim");
        game.StepUntil(() => game.World.Find("Canvas/Pop/GuidePop(Clone)") is not null, max: 400);
        AssertNoChinese(game.World, "guide");
        // Every popup and toast of the match (the settings popup belongs to the menu), with its texts filled in.
        Transform pop = game.Find("Canvas/Pop").Transform;
        foreach (string path in game.World.Assets.TemplatePaths.Where(p => p.StartsWith("Prefabs/Pop/", StringComparison.Ordinal) && p != OpenDlg.SetPopPath))
            game.World.Clone(game.World.Assets.LoadTemplate(path)!, pop);
        ToastManager.Instance.Show(UiText.Get("NoPower", TrailRendererBehaviour.NoPowerToast));
        foreach (int kills in new[] { 3, 5, 15 })
        {
            // Each streak must earn points, and the style it gets is passed on so that the text is
            // built as it would be for that streak.
            int points = PlayerManager.StreakPoints(kills, out StreakToast style);
            Assert.True(points > 0);
            KillToastManager.Instance.Show1(PlayerManager.StreakText(kills, style));
        }
        game.Step(2);
        AssertNoChinese(game.World, "match");
        Assert.StartsWith("Score: ", Menus.LabelText(game, "Canvas/HUD/Score"));
    }

    /// <summary>The shipped language table less its "Lose" row.</summary>
    private static string TableWithoutLose()
    {
        var rows = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Jsons", "Language.json")))!.AsArray();
        // Single throws unless exactly one row has this id, so the helper fails loudly if the
        // shipped table changes there.
        rows.Remove(rows.Single(r => (string?)r!["id"] == "Lose"));
        return rows.ToJsonString();
    }

    /// <summary>
    /// English and Chinese fall back to built-in texts. French has none, so even the score line,
    /// whose row is still in the table, shows the not-found text.
    /// </summary>
    public static TheoryData<string, bool, string, string> MissingRows => new()
    {
        // stored language, whether the whole table is missing (else only its "Lose" row), the lose popup's title, the HUD's score line
        { "english", false, "Defeated", "Score: 0" },
        { "english", true, "Defeated", "Score: 0" },
        { "chinese", true, "挑战失败", "得分：0" },
        { "french", false, LocalizationText.NotFound, LocalizationText.NotFound },
    };

    [Theory]
    [MemberData(nameof(MissingRows))]
    public void AMatchTextWhoseRowIsMissingShowsTheBuiltInTextOfTheStoredLanguage(string language, bool noTable, string loseTitle, string scoreLine)
    {
        using var game = new GameHarness(beforeStart: w =>
        {
            w.Settings.SetString("Language", language);
            w.Assets.OverrideText(LanguageDataManager.Path, noTable ? "[]" : TableWithoutLose());
        });
        game.StartLevel(2);
        game.Step(2);
        Transform pop = game.Find("Canvas/Pop").Transform;
        // Cloning the popups puts the lose popup on screen without playing a match to its end.
        foreach (string path in game.World.Assets.TemplatePaths.Where(p => p.StartsWith("Prefabs/Pop/", StringComparison.Ordinal) && p != OpenDlg.SetPopPath))
            game.World.Clone(game.World.Assets.LoadTemplate(path)!, pop);
        ToastManager.Instance.Show(UiText.Get("AdNotReady", RewardVideoController.ShowBeforeLoadLine));
        KillToastManager.Instance.Show1(PlayerManager.StreakText(15, StreakToast.Style3));
        game.Step(2);
        Assert.Equal(loseTitle, Menus.LabelText(game, "Canvas/Pop/LosePop(Clone)/Title"));
        Assert.Equal(scoreLine, Menus.LabelText(game, "Canvas/HUD/Score"));
        // French is left out, because the not-found text is itself Chinese.
        if (language == "english") AssertNoChinese(game.World, "match");
        if (language == "french")
        {
            var labels = new List<Label>();
            game.World.FindAll(labels);
            // Empty labels and those with a digit are passed over, as numbers are no table texts.
            // A score line in another language would slip through here, but it has already been
            // compared above.
            Assert.All(labels.Where(l => l.Text.Length > 0 && !l.Text.Any(char.IsDigit)), l => Assert.Equal(LocalizationText.NotFound, l.Text));
        }
    }

    [Theory]
    [InlineData("chinese", "试试两种线")]
    [InlineData("english", "Try both lines")]
    public void TheLineSandboxShowsItsHintFromTheLanguageTable(string language, string hint)
    {
        using var game = new GameHarness(startScene: GameScenes.LinesSandbox, beforeStart: w =>
        {
            w.Settings.SetString("Language", language);
            // The whole table is replaced by this one row, which ties the expected hint to the
            // test's own data.
            w.Assets.OverrideText(LanguageDataManager.Path, """[{ "id": "SandboxLines", "chinese": "试试两种线", "english": "Try both lines" }]""");
        });
        game.Step();
        Assert.Equal(hint, Menus.LabelText(game, "Canvas/Hint"));
    }

    [Fact]
    public void InChineseTheMatchShowsTheTextsAsTheGameAlwaysHad()
    {
        // No language is stored, so this also pins Chinese as the default. The colons and
        // exclamation marks expected below are full-width.
        using var game = new GameHarness();
        game.StartLevel(2);
        game.Step(2);
        Assert.Equal("得分：0", Menus.LabelText(game, "Canvas/HUD/Score"));
        Assert.Equal("时间：0", Menus.LabelText(game, "Canvas/HUD/TimeText"));
        Assert.Equal("3连杀！", PlayerManager.StreakText(3, StreakToast.Style1));
        Assert.Equal("15连杀！瞬闪一流！", PlayerManager.StreakText(15, StreakToast.Style3));
    }
}
