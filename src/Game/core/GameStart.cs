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

    /// <summary>Says once on screen what the log says too: progress this run is not saved over an unreadable file.</summary>
    protected override void OnStart()
    {
        if (_first && Settings.Unreadable is not null)
            ToastManager.Instance.Show(UiText.Get("SettingsUnreadable", "进度无法载入，本次进度不会记下"));
    }

    /// <summary>
    /// The first-run values are about to be written although the stored file held level
    /// progress, in a damaged form (a level number of the wrong kind, zero or missing beside a
    /// highest level): the file is copied aside first and the damaged values are logged, so
    /// the player's progress is never lost without a trace.
    /// </summary>
    private void KeepDamagedProgress()
    {
        if (!Settings.LoadedFromFile) return;
        bool current = Settings.TryGetRaw(SettingKeys.CurrentLevelNum, out object? currentValue);
        bool max = Settings.TryGetRaw(SettingKeys.MaxLevelNum, out object? maxValue);
        if (!current && !max) return;
        string found = $"\"{SettingKeys.CurrentLevelNum}\" is {Shown(current, currentValue)} and \"{SettingKeys.MaxLevelNum}\" is {Shown(max, maxValue)}";
        Settings.CopyAside(found + "; the first-run values replace them");
    }

    private static string Shown(bool present, object? value) => !present ? "missing" : value is string s ? $"\"{s}\"" : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null";

    /// <summary>Writes the first-run defaults; keys already written are left alone.</summary>
    private void Inti()
    {
        if (Settings.GetInt(SettingKeys.CurrentLevelNum) == 0)
        {
            KeepDamagedProgress();
            Settings.SetInt(SettingKeys.CurrentLevelNum, 1);
            Settings.SetInt(SettingKeys.MaxLevelNum, 1);
            Settings.Flush();
            Log.Info("初始化体力");
            GameMainManager.Instance.Strength = FirstStrength;
        }
        if (Settings.GetInt(SettingKeys.IsPass) == 0)
        {
            Settings.SetInt(SettingKeys.IsPass, SettingKeys.No);
            Settings.Flush();
        }
        if (Settings.GetInt(SettingKeys.IsUnluck) == 0)
        {
            Settings.SetInt(SettingKeys.IsUnluck, SettingKeys.No);
            Settings.Flush();
        }
    }
}
