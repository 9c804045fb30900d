namespace FlashCut.Desktop;

/// <summary>
/// The files of the game's asset folder that the window itself draws with, as the game names
/// them: paths in the asset folder for the font and the icon, and for the images the renderer
/// looks up, their resource paths as the atlas keys them (without ".png").
/// </summary>
public sealed record WindowAssets
{
    /// <summary>The font every text is drawn in.</summary>
    public required string Font { get; init; }

    /// <summary>The window's icon (a PNG); null or missing, the system's own.</summary>
    public string? Icon { get; init; }

    /// <summary>A block of white the plain shapes take their texel from; made when the art has none.</summary>
    public required string White { get; init; }

    /// <summary>The soft disc lights are drawn with; without it lights are not drawn.</summary>
    public string? Glow { get; init; }

    /// <summary>The soft stroke a brush trail is drawn with; without it the trail is a plain ribbon.</summary>
    public string? SoftStroke { get; init; }
}
