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

    protected override void OnCreated()
    {
        if (World.Services.Get<GameStart>() is not { IsDestroyed: false })
        {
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

    /// <summary>Writes the first-run defaults; keys already written are left alone.</summary>
    private void Inti()
    {
        if (Settings.GetInt(SettingKeys.CurrentLevelNum) == 0)
        {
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
