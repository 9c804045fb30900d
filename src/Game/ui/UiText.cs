using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Localized UI texts by row id of the language table, in the stored language. A row missing
/// from the table (or without a text for the language) shows the game's own text in that
/// language, so a screen never goes blank and an English screen never shows Chinese: the Chinese
/// one each caller gives, the English one kept here. A stored language that is neither shows
/// "没有找到", as the menu's labels do; nothing stored yet reads as the default, Chinese.
/// </summary>
public static class UiText
{
    public const string LanguageKey = "Language";
    public const string English = "english";

    public static bool IsEnglish
    {
        get
        {
            World world = World.Current;
            return string.Equals(world.Settings.GetString(LanguageKey), English, StringComparison.Ordinal);
        }
    }

    /// <summary>The text of row <paramref name="id"/>, or the built-in text when the table has none.</summary>
    /// <param name="fallback">The built-in Chinese text.</param>
    public static string Get(string id, string fallback)
    {
        LanguageDataManager table = LanguageDataManager.Instance;
        string language = World.Current.Settings.GetString(LanguageKey);
        if (string.Equals(language, English, StringComparison.Ordinal))
        {
            string? english = table.GetEnglishValue(id);
            if (!string.IsNullOrEmpty(english)) return english;
            return BuiltInEnglish.TryGetValue(id, out string? own) ? own : LocalizationText.NotFound;
        }
        if (language.Length != 0 && !string.Equals(language, LocalizationManager.Chinese, StringComparison.Ordinal)) return LocalizationText.NotFound;
        string? chinese = table.GetChineseValue(id);
        return string.IsNullOrEmpty(chinese) ? fallback : chinese;
    }

    /// <summary>The game's own English text of every row the code asks for, shown when the table lacks it.</summary>
    internal static readonly IReadOnlyDictionary<string, string> BuiltInEnglish = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AdNotReady"] = "The video is not ready yet",
        ["Aim"] = "Level Aim",
        ["AimKill"] = "Make a {0}-kill streak in one dash",
        ["AimScore"] = "Reach a score of {0}",
        ["AimTime"] = "Survive for {0} seconds",
        ["AllPassed"] = "Every level passed!",
        ["BestLine"] = "Best: ",
        ["BestStreakLine"] = "Best streak: ",
        ["Cancel"] = "Cancel",
        ["CurrentScore"] = "Score: ",
        ["EndlessLocked"] = "Pass every level to open",
        ["GetPowerUp"] = "Get Boost",
        ["GotIt"] = "Let's Go",
        ["Guide"] = "Press the hero, drag a path, release to dash and cut!",
        ["GuideTitle"] = "How to Play",
        ["Home"] = "Home",
        ["KillStreak"] = "{0} kills!",
        ["KillStreakTop"] = "{0} kills! Masterful!",
        ["LevelLocked"] = "Win the previous level first",
        ["Lose"] = "Defeated",
        ["MenuBestTime"] = "Best time: ",
        ["NewBest"] = "New best!",
        ["Next"] = "Next Level",
        ["NoPower"] = "Out of power!",
        ["PauseHint"] = "Esc or P to resume",
        ["PauseTitle"] = "Paused",
        ["Paused"] = "Paused - click to resume",
        ["PowerGot"] = "Power boost received!",
        ["PowerUp"] = "Power Boost",
        ["PowerUpInfo"] = "Watch a video for a faster power refill this match",
        ["Quit"] = "Quit",
        ["QuitTitle"] = "Quit the game?",
        ["Resume"] = "Resume",
        ["Retry"] = "Retry",
        ["Revive"] = "Revive",
        ["ReviveInfo"] = "Watch a video to revive on the spot",
        ["Revived"] = "Revived! Keep the streak going!",
        ["RunTime"] = "Time: ",
        ["SandboxLines"] = "Press and drag to try both lines",
        ["ScoreLine"] = "Score: {0}",
        ["SecondsUnit"] = " s",
        ["Settings"] = "Settings",
        ["SettingsSetAside"] = "Some saved progress could not be read; the old file was copied aside",
        ["SettingsUnreadable"] = "Saved progress could not be read; this session is kept in memory only",
        ["Skip"] = "Skip",
        ["StartPlain"] = "Just Start",
        ["TimeLine"] = "Time: ",
        ["WatchBest"] = "Watch best run",
        ["Win"] = "Level Cleared",
    };

    /// <summary>Row <paramref name="id"/> with its "{0}" replaced by <paramref name="value"/>.</summary>
    public static string Format(string id, string fallback, int value)
    {
        string text = Get(id, fallback);
        int at = text.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0) return text;
        if (text.IndexOf("{0}", at + 3, StringComparison.Ordinal) >= 0)
        {
            return text.Replace("{0}", value.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        // The digits go through the stack, so the line is the only string made.
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        return string.Concat(text.AsSpan(0, at), digits[..length], text.AsSpan(at + 3));
    }

    /// <summary>The aim line of the HUD and the aim popup; null for an aim type without a text.</summary>
    public static string? AimLine(int type, int num) => type switch
    {
        AimType.Score => Format("AimScore", "得分达到：{0}", num),
        AimType.KillStreak => Format("AimKill", "完成一次{0}连杀", num),
        AimType.Survive => Format("AimTime", "坚持时间{0}秒", num),
        _ => null,
    };
}
