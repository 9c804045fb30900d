using FlashCut.Desktop;

namespace FlashCut;

/// <summary>What the desktop window shows of the game itself: its title and the game's files it draws with.</summary>
public static class WindowLook
{
    public const string Title = "FlashCut";

    /// <summary>The title bar while a recording plays back.</summary>
    public static readonly string ReplayTitle = WindowHost.ReplayTitleOf(Title);

    public static readonly WindowAssets Files = new()
    {
        Font = "Fonts/FlashCut-Bold.ttf",
        Icon = "Art/Icon.png",
        White = "Art/Common/White",
        Glow = "Art/Field/Glow",
        SoftStroke = "Art/Field/Trail",
    };
}
