using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Localized UI texts by row id of the language table. Chinese unless the stored language is
/// "english"; a row that is missing shows its Chinese fallback so a screen never goes blank.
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

    /// <summary>The text of row <paramref name="id"/>, or <paramref name="fallback"/> when the table has none.</summary>
    public static string Get(string id, string fallback)
    {
        LanguageDataManager table = LanguageDataManager.Instance;
        string? text = IsEnglish ? table.GetEnglishValue(id) : table.GetChineseValue(id);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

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
