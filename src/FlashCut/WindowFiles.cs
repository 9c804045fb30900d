using FlashCut.Desktop;

namespace FlashCut;

/// <summary>The game's own files that the desktop window draws with.</summary>
public static class WindowFiles
{
    public static readonly WindowAssets Game = new()
    {
        Font = "Fonts/FlashCut-Bold.ttf",
        Icon = "Art/Icon.png",
        White = "Art/Common/White",
        Glow = "Art/Field/Glow",
        SoftStroke = "Art/Field/Trail",
    };
}
