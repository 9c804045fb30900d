using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The plain title screen of the start scene: one button that plays level mode at the saved
/// level, through the fade. It carries the menu's choice into the game scene the way the full
/// main menu will.
/// </summary>
public sealed class TitleScreen : Behaviour
{
    public Button? startButton;
    public Label? levelLine;

    private bool _starting;

    protected override void OnStart()
    {
        // Reaching the menu drops a power-up offer left from an earlier defeat.
        GameMainManager.Instance.IsFailed = false;
        startButton?.AddListener(StartLevel);
        if (levelLine is not null) levelLine.Text = UiText.Format("Level", "第{0}关", GameMainManager.Instance.CurrentLevelNum);
    }

    private void StartLevel()
    {
        // One request: the fade cannot be turned back, and a second press must not restart it.
        if (_starting) return;
        _starting = true;
        GameMainManager.Instance.IsLevel = true;
        SceneFadeInOut.Request(World, GameScenes.Match);
    }
}
