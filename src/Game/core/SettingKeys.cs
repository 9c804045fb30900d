namespace FlashCut.Game;

/// <summary>Every key the game keeps in stored settings. Yes/no values are 1 = yes, 2 = no: 0 means never written.</summary>
public static class SettingKeys
{
    public const string CurrentLevelNum = "CurrentLevelNum";
    public const string MaxLevelNum = "MaxLevelNum";
    public const string IsPass = "IsPass";
    public const string IsUnluck = "IsUnluck";
    public const string Strength = "Strength";
    public const string GetStrTime = "GetStrTime";
    public const string FirstStrGet = "FirstStrGet";
    public const string Language = "Language";

    public const int Yes = 1;
    public const int No = 2;
}
