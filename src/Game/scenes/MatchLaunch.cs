using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Starts a match straight from the command line: sets the progress as the menu and the level
/// map would, then loads the game scene at once. The start scene must have been loaded first,
/// so that its bootstrap has read the tables and written the first-run defaults.
/// </summary>
public static class MatchLaunch
{
    /// <summary>Level mode at <paramref name="level"/>; like tapping it on the level map (an unopened level is opened).</summary>
    public static void PlayLevel(World world, int level)
    {
        StartAsTheMenuWould(world);
        GameMainManager progress = GameMainManager.Instance;
        progress.IsFailed = false;
        progress.IsLevel = true;
        progress.SetCurrentLevelNum(level);
        Load(world);
    }

    /// <summary>Endless mode, opening with the power-up offer as the menu's endless button leaves it.</summary>
    public static void PlayEndless(World world)
    {
        StartAsTheMenuWould(world);
        GameMainManager progress = GameMainManager.Instance;
        progress.IsLevel = false;
        progress.IsFailed = true;
        Load(world);
    }

    /// <summary>
    /// What the start scene does before its first frame, which a start straight into a match
    /// never reaches: the default language and the energy clock's start (each once; nothing
    /// when the menu has already run them).
    /// </summary>
    private static void StartAsTheMenuWould(World world)
    {
        LocalizationManager.Instance?.Begin();
        world.FindFirst<TimeManager>()?.Begin();
    }

    private static void Load(World world)
    {
        // What the fade would do on its way out: the match music and a running clock.
        AudioManager.Instance?.AudioBgmPlay(world.Assets.LoadClip(GameScenes.MatchMusic));
        world.Clock.TimeScale = 1f;
        world.LoadSceneNow(GameScenes.Match);
    }
}
