/*
 * Runs the game through a GameHarness and checks the level map by clicking, dragging and reading
 * the objects it builds. WithMap puts a level table and stored progress in place before the game
 * starts, waits for the menu and clicks the level button, so a test that uses it begins with the
 * map open. The win test builds its own harness instead and keeps the table the game ships with.
 * Look reduces a medal to three values, which the tests compare with the medal's number and the
 * highest level reached.
 */
using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>The level map: one medal per level row, its look from the stored progress, and how it scrolls.</summary>
public sealed class LevelMapTests
{
    private const string Map = "Canvas/levelSelectPanel(Clone)";
    private const string Content = Map + "/Scroll View/Viewport/Content";

    /// <summary>
    /// Ids run from 1 to count and the rows share one aim, so only the number of medals varies. The
    /// raw string takes doubled braces for its interpolated id, which leaves the single ones as
    /// plain JSON.
    /// </summary>
    private static string Levels(int count) => "[" + string.Join(",", Enumerable.Range(1, count).Select(i => $$"""{"id":{{i}},"aimType":1,"aimNum":10}""")) + "]";

    private static string TenLevels => Levels(10);

    /// <summary>
    /// The table and the settings go in through beforeStart, so the menu and the map are built from
    /// them. The caller owns the returned harness and disposes it.
    /// </summary>
    private static GameHarness WithMap(string levels, int maxLevel)
    {
        var game = new GameHarness(beforeStart: w =>
        {
            w.Assets.OverrideText(LevelDataManager.Path, levels);
            // At 1 nothing is stored, so that case covers a player without any saved level number.
            if (maxLevel > 1)
            {
                w.Settings.SetInt("CurrentLevelNum", maxLevel);
                w.Settings.SetInt("MaxLevelNum", maxLevel);
            }
        });
        Menus.UntilMenuReady(game);
        game.Click(Menus.LevelButton);
        return game;
    }

    /// <summary>open, number shown, finished mark shown — as the map's first drawn frame shows them.</summary>
    private static (bool Open, string? Number, bool Finished) Look(SceneObject button)
    {
        Image image = button.GetComponent<Image>()!;
        SceneObject num = button.Transform.Find("num")!.Owner;
        // The override sprite decides: a medal with no override, or with another picture, counts
        // as not open.
        bool open = image.OverrideSprite?.Path == "Art/Level/LevelOpen";
        // A hidden number is reported as null whatever text its label still holds, so a locked
        // medal is judged by what is drawn.
        return (open, num.ActiveSelf ? num.GetComponent<Label>()!.Text : null, button.Transform.Find("FinishText")!.Owner.ActiveSelf);
    }

    /// <summary>
    /// With max 4, medals 1 to 3 are open and finished, 4 is open but unfinished, and 5 to 10 are
    /// locked without a number. With max 1 only the first is open and none is finished.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void EachMedalShowsFinishedCurrentOrLockedFromTheFirstFrame(int max)
    {
        using GameHarness game = WithMap(TenLevels, max);
        // The click's own frame built the map: its medals already have their looks.
        Transform content = game.Find(Content).Transform;
        // Medals are named by their level number and stand in level order; the paths such as
        // Content + "/7" and the GetChild(n - 1) below depend on both.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), content.Children.Select(c => c.Owner.Name));
        for (int n = 1; n <= 10; n++)
        {
            (bool open, string? number, bool finished) = Look(content.GetChild(n - 1).Owner);
            bool expectOpen = n <= max;
            Assert.Equal(expectOpen, open);
            Assert.Equal(expectOpen ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : null, number);
            Assert.Equal(n < max, finished);
        }
        // With max 1 no medal is finished, so there is no shown label to read.
        if (max > 1) Assert.Equal("已通关", Menus.LabelText(game, Content + "/1/FinishText"));
    }

    [Fact]
    public void ALockedMedalExplainsItselfAndAnOpenOneStartsItsLevelThroughTheFade()
    {
        using GameHarness game = WithMap(TenLevels, 4);
        game.Click(Content + "/7");
        Assert.Equal("通过上一关后开启", Menus.LastToast(game));
        // The locked medal must leave the chosen level where it was.
        Assert.Equal(4, game.Settings.GetInt("CurrentLevelNum"));

        game.Click(Content + "/2");
        // Replaying an earlier level moves only the current number; the highest level reached
        // stays at 4, or the later medals would lock again.
        Assert.Equal(2, game.Settings.GetInt("CurrentLevelNum"));
        Assert.Equal(4, game.Settings.GetInt("MaxLevelNum"));
        // Two medals have been clicked by now, but the log holds this line once.
        Assert.Equal(1, game.Log.Count("点击了"));
        Assert.False(game.Find("FadeCanvas/SceneFade").GetComponent<SceneFadeInOut>()!.sceneStarting);
        // The fade has to play out before the scene changes, hence a wait instead of a single
        // step. The music is waited for separately, as it may change later than the scene.
        game.StepUntil(() => game.World.SceneIndex == GameScenes.Match, max: 120);
        game.StepUntil(() => AudioManager.Instance!.audioBg!.Clip?.Path == GameScenes.MatchMusic, max: 200);
        Assert.True(GameMainManager.Instance.IsLevel);
    }

    [Fact]
    public void AWinPlayedFromTheMapOpensTheNextMedalThereOnceTheWayLeadsHome()
    {
        // No table is overridden here, because the test plays real levels and counts the real
        // medals at the end.
        using var game = new GameHarness(beforeStart: w =>
        {
            w.Settings.SetInt("CurrentLevelNum", 3);
            w.Settings.SetInt("MaxLevelNum", 3);
        });
        Menus.UntilMenuReady(game);
        game.Click(Menus.LevelButton);
        game.Click(Content + "/3"); // a two-kill streak
        game.StepUntil(() => game.World.SceneIndex == GameScenes.Match && GameManager.Instance is not null, max: 120);
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        MatchSceneTests.CutColumn(game, 2);
        game.Step();
        // The new highest level is already stored while the win popup is open, before Next is
        // pressed.
        Assert.Equal(4, game.Settings.GetInt("MaxLevelNum"));

        // The win leads on to level 4; a defeat there leads home.
        GameManager won = game.Match;
        game.Click("Canvas/Pop/WinPop(Clone)/Next");
        // The next level is played in the same scene, so the scene index cannot tell that it has
        // loaded; a manager other than the one that won can.
        game.StepUntil(() => GameManager.Instance is { } m && m != won, max: 120);
        game.StepUntil(() => game.Match.state == GameManager.StateRunning, max: 400);
        Assert.Equal(4, game.Settings.GetInt("CurrentLevelNum"));
        PlayerManager hero = game.World.FindFirst<PlayerManager>()!;
        // The hero gets no input and is left to die. The share popup comes first and has to be
        // ended before the lose popup with its home button appears.
        game.StepUntil(() => hero.IsDead, max: 900);
        game.StepUntil(() => game.World.Find("Canvas/Pop/SharePop(Clone)/endBtn") is not null, max: 900);
        game.Click("Canvas/Pop/SharePop(Clone)/endBtn");
        game.StepUntil(() => game.World.Find("Canvas/Pop/LosePop(Clone)") is not null, max: 120);
        game.Step();
        game.Click("Canvas/Pop/LosePop(Clone)/home");

        Menus.UntilMenuReady(game);
        game.Click(Menus.LevelButton);
        Transform content = game.Find(Content).Transform;
        Assert.Equal(20, content.ChildCount);
        // Five medals cover both borders: 3 is the last finished one, 4 is open and unfinished, 5
        // is still locked.
        for (int n = 1; n <= 5; n++)
        {
            (bool open, string? number, bool finished) = Look(content.GetChild(n - 1).Owner);
            Assert.Equal(n <= 4, open);
            Assert.Equal(n <= 4 ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : null, number);
            Assert.Equal(n <= 3, finished);
        }
    }

    [Fact]
    public void AnEmptyLevelTableShowsAMapWithoutMedals()
    {
        using GameHarness game = WithMap("[]", 1);
        // Having no rows must not stop the panel itself from opening, and it can still be closed.
        Assert.Equal(0, game.Find(Content).Transform.ChildCount);
        Assert.NotNull(game.World.Find(Map + "/close"));
    }

    [Fact]
    public void OpeningTheMapTwiceBuildsTwoWholeSetsAndTheCloseControlRemovesOne()
    {
        using GameHarness game = WithMap(TenLevels, 1);
        // The second map is asked for by calling the menu's method directly, with the first one
        // still open.
        game.Find(Menus.Menu).GetComponent<OpenDlg>()!.LevelModel();
        game.Step();
        // Both clones carry the same name, so a path would reach just one of them; the canvas's
        // children are filtered instead.
        var maps = game.Find("Canvas").Transform.Children.Where(c => c.Owner.Name == "levelSelectPanel(Clone)").ToList();
        Assert.Equal(2, maps.Count);
        foreach (Transform map in maps) Assert.Equal(10, map.Find("Scroll View/Viewport/Content")!.ChildCount);

        game.Click(Map + "/close");
        game.Step();
        Assert.Single(game.Find("Canvas").Transform.Children, c => c.Owner.Name == "levelSelectPanel(Clone)");
    }

    [Theory]
    [InlineData(40, true)]
    [InlineData(4, false)]
    public void TheMapsBarShowsWhereTheListStandsAndHidesWithNothingToScroll(int levels, bool scrolls)
    {
        using GameHarness game = WithMap(Levels(levels), levels);
        // Forty levels make ten rows of four and overflow the list; four levels make a single row,
        // which fits.
        game.Step();
        ScrollList list = game.Find(Map + "/Scroll View").GetComponent<ScrollList>()!;
        RawImage thumb = game.Find(Map + "/ScrollBar/Thumb").GetComponent<RawImage>()!;
        Assert.Equal(scrolls, thumb.Enabled);
        Assert.Equal(scrolls, game.Find(Map + "/ScrollBar").GetComponent<RawImage>()!.Enabled);
        // The panel's backing is opaque: nothing of the menu shows through.
        Assert.Equal(1f, game.Find(Map + "/Mask/Backing").GetComponent<RawImage>()!.Color.A);
        if (!scrolls) return;
        float half = MenuTemplates.MapListSize.Y / 2f;
        // Y grows downwards from the middle of the bar, so at the start of the list the thumb's
        // upper edge lies at minus half the height, and at the end its lower edge lies at plus
        // half.
        Assert.Equal(-half, thumb.Transform.LocalPosition.Y - thumb.Size.Y / 2f, 2);
        Assert.True(thumb.Size.Y < MenuTemplates.MapListSize.Y / 2f, "forty levels leave a short thumb");
        game.MoveScreen(list.Center);
        // A hundred notches is far more than the list is long, so the scroll stops at its end.
        game.Wheel(-100f);
        game.Step(2);
        Assert.Equal(half, thumb.Transform.LocalPosition.Y + thumb.Size.Y / 2f, 2);
    }

    [Fact]
    public void TheMapScrollsWithTheWheelAndByDraggingAndADragPlaysNothing()
    {
        using GameHarness game = WithMap(Levels(40), 40);
        ScrollList list = game.Find(Map + "/Scroll View").GetComponent<ScrollList>()!;
        Transform first = game.Find(Content + "/1").Transform;
        float top = first.Position.Y;
        // The bound matters to the drag below: it takes 600 off the full scroll, and a shorter
        // list would stop at its top instead.
        Assert.True(list.MaxScroll > 1000, "ten rows overflow the list");

        // One notch towards the player scrolls down by a notch's step; the wheel never passes the end.
        game.MoveScreen(list.Center);
        game.Wheel(-1f);
        game.Step();
        Assert.Equal(top - ScrollList.WheelStep, first.Position.Y, 3);
        game.Wheel(-100f);
        game.Step();
        Assert.Equal(list.MaxScroll, list.Scroll, 3);

        // A drag down from a medal brings the first rows back and does not start the level.
        Vector2 at = game.Find(Content + "/34").GetComponent<UiElement>()!.Center;
        game.PressScreen(at);
        game.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of 60 pixels with the pointer held add up to the 600 expected below.
            game.PressScreen(at + new Vector2(0f, 60f * i));
            game.Step();
        }
        game.Release();
        game.Step();
        Assert.Equal(list.MaxScroll - 600f, list.Scroll, 3);
        Assert.Equal(0, game.Log.Count("点击了"));
        Assert.Equal(GameScenes.Start, game.World.SceneIndex);
    }
}
