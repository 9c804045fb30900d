using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The bootstrap of the start scene. Every load of that scene reloads the tables and checks the
/// first-run defaults; only the first bootstrap of the process is registered and kept.
/// </summary>
public sealed class GameStart : Behaviour
{
    /// <summary>The first bootstrap of the current world; never cleared.</summary>
    public static GameStart? Instance => World.Current.Services.Get<GameStart>();

    private const int FirstStrength = 10;

    private bool _first;

    protected override void OnCreated()
    {
        if (World.Services.Get<GameStart>() is not { IsDestroyed: false })
        {
            _first = true;
            World.Services.Set(this);
            World.KeepAcrossLoads(Owner);
            Log.Info("创建");
        }

        LanguageDataManager.Instance.LoadJson();
        LevelDataManager.Instance.LoadJson();
        DifficultyDataManager.Instance.LoadJson();

        // The desktop build has no usage analytics or performance reporting to switch off.

        Inti();
    }

    /// <summary>
    /// Says once on screen what the log says too: the stored progress could not be read (and is
    /// not saved over), or was set aside or mended. The bootstrap is kept across loads, so this
    /// runs on the first screen, the menu or the match a command line goes straight to.
    /// </summary>
    protected override void OnStart()
    {
        if (!_first) return;
        if (Settings.Unreadable is not null)
            ToastManager.Instance.Show(UiText.Get("SettingsUnreadable", "进度无法载入，本次进度不会记下"));
        else if (Settings.SetAside is not null || _progressMended)
            ToastManager.Instance.Show(UiText.Get("SettingsSetAside", "部分进度无法载入，原文件已复制"));
    }

    // Stored progress was taken apart at this start: a damaged value replaced, the file copied aside first.
    private bool _progressMended;

    // Keys whose presence shows the player has played here before, whatever the level number says.
    private static readonly string[] ProgressKeys =
    [
        SettingKeys.MaxLevelNum, SettingKeys.IsPass, SettingKeys.IsUnluck,
        SettingKeys.Strength, SettingKeys.GetStrTime, SettingKeys.FirstStrGet,
    ];

    /// <summary>
    /// A first-run value is about to replace one the stored file held in a damaged form (of the
    /// wrong kind, or zero): the file is copied aside first, so the player's progress is never
    /// lost without a trace, and the player is told.
    /// </summary>
    private void KeepDamaged(string key)
    {
        if (!Settings.TryGetRaw(key, out object? value)) return;
        _progressMended = true;
        Settings.CopyAside($"\"{key}\" is {Shown(true, value)}; the first-run value replaces it");
    }

    /// <summary>
    /// A damaged or missing level number beside other stored progress is not a first start: the
    /// player's other values are kept and the level is taken from the highest level reached, or
    /// 1 when that is damaged or missing too (and then stored as the highest level as well).
    /// </summary>
    private void MendLevel()
    {
        bool present = Settings.TryGetRaw(SettingKeys.CurrentLevelNum, out object? value);
        int max = Settings.GetInt(SettingKeys.MaxLevelNum);
        int level = max > 0 ? max : 1;
        _progressMended = true;
        Settings.CopyAside($"\"{SettingKeys.CurrentLevelNum}\" is {Shown(present, value)} beside other progress; it is taken as {level}" +
            (max > 0 ? $" (\"{SettingKeys.MaxLevelNum}\")" : "") + " and every other value is kept");
        Settings.SetInt(SettingKeys.CurrentLevelNum, level);
        if (max < level) Settings.SetInt(SettingKeys.MaxLevelNum, level);
        Settings.Flush();
    }

    private static string Shown(bool present, object? value) => !present ? "missing" : value is string s ? $"\"{s}\"" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null";

    /// <summary>Writes the first-run defaults; keys already written are left alone.</summary>
    private void Inti()
    {
        if (Settings.GetInt(SettingKeys.CurrentLevelNum) <= 0 && Array.Exists(ProgressKeys, Settings.HasKey)) MendLevel();
        if (Settings.GetInt(SettingKeys.CurrentLevelNum) <= 0)
        {
            KeepDamaged(SettingKeys.CurrentLevelNum);
            Settings.SetInt(SettingKeys.CurrentLevelNum, 1);
            Settings.SetInt(SettingKeys.MaxLevelNum, 1);
            Settings.Flush();
            Log.Info("初始化体力");
            GameMainManager.Instance.Strength = FirstStrength;
        }
        if (Settings.GetInt(SettingKeys.IsPass) == 0)
        {
            KeepDamaged(SettingKeys.IsPass);
            Settings.SetInt(SettingKeys.IsPass, SettingKeys.No);
            Settings.Flush();
        }
        if (Settings.GetInt(SettingKeys.IsUnluck) == 0)
        {
            KeepDamaged(SettingKeys.IsUnluck);
            Settings.SetInt(SettingKeys.IsUnluck, SettingKeys.No);
            Settings.Flush();
        }
    }
}
