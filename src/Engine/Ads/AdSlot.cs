namespace FlashCut.Engine;

public enum AdOrientation { Vertical, Horizontal }

/// <summary>What an ad request asks for. Built with <see cref="AdSlotBuilder"/>; the network reads it, the game does not.</summary>
public sealed class AdSlot
{
    internal AdSlot(string codeId, bool deepLinks, int imageWidth, int imageHeight, string userId, string mediaExtra, AdOrientation orientation)
    {
        CodeId = codeId;
        DeepLinks = deepLinks;
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        UserId = userId;
        MediaExtra = mediaExtra;
        Orientation = orientation;
    }

    /// <summary>The slot's code id, issued by the ad network for this game.</summary>
    public string CodeId { get; }

    /// <summary>Whether the game accepts ads that open a deep link.</summary>
    public bool DeepLinks { get; }

    public int ImageWidth { get; }
    public int ImageHeight { get; }

    /// <summary>The user id the network passes back with its reward notices.</summary>
    public string UserId { get; }

    /// <summary>Free text the network passes back with its reward notices.</summary>
    public string MediaExtra { get; }

    public AdOrientation Orientation { get; }
}

public sealed class AdSlotBuilder
{
    private string _codeId = "";
    private bool _deepLinks;
    private int _imageWidth;
    private int _imageHeight;
    private string _userId = "";
    private string _mediaExtra = "";
    private AdOrientation _orientation = AdOrientation.Vertical;

    public AdSlotBuilder CodeId(string codeId)
    {
        _codeId = codeId;
        return this;
    }

    public AdSlotBuilder DeepLinks(bool supported)
    {
        _deepLinks = supported;
        return this;
    }

    public AdSlotBuilder ImageSize(int width, int height)
    {
        _imageWidth = width;
        _imageHeight = height;
        return this;
    }

    public AdSlotBuilder UserId(string userId)
    {
        _userId = userId;
        return this;
    }

    public AdSlotBuilder MediaExtra(string mediaExtra)
    {
        _mediaExtra = mediaExtra;
        return this;
    }

    public AdSlotBuilder Orientation(AdOrientation orientation)
    {
        _orientation = orientation;
        return this;
    }

    public AdSlot Build() => new(_codeId, _deepLinks, _imageWidth, _imageHeight, _userId, _mediaExtra, _orientation);
}
