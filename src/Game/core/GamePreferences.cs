using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The game's own switches among this computer's preferences.</summary>
public static class GamePreferences
{
    /// <summary>The shakes of the field and the camera and the popups' punch leave their transform where it is.</summary>
    public const string ReduceMotionName = "reduceMotion";

    extension(Preferences preferences)
    {
        public bool ReduceMotion
        {
            get => preferences.Get(ReduceMotionName);
            set => preferences.Set(ReduceMotionName, value);
        }
    }
}
