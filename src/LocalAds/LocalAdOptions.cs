namespace FlashCut.LocalAds;

/// <summary>What the local network serves.</summary>
public enum FillMode
{
    /// <summary>Every load brings a video that plays.</summary>
    Fill,

    /// <summary>Every load is answered with the failure event.</summary>
    NoFill,

    /// <summary>Loads bring a video that reports a playback error when shown.</summary>
    Fail,
}

/// <summary>The settings of the local network; the command line sets them.</summary>
public sealed class LocalAdOptions
{
    public FillMode Mode { get; init; } = FillMode.Fill;

    /// <summary>Length of a video in real seconds.</summary>
    public double VideoSeconds { get; init; } = 15;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public double LoadSeconds { get; init; } = 1;

    /// <summary>Real seconds from the first start request to its completion.</summary>
    public double StartSeconds { get; init; } = 0.5;

    /// <summary>The skip control appears after this many seconds of a video (or at its end, for a shorter one).</summary>
    public double SkipAfterSeconds { get; init; } = DefaultSkipAfterSeconds;

    public const double DefaultSkipAfterSeconds = 5;

    /// <summary>Whether the end screen of a video offers a second one.</summary>
    public bool OfferPlayAgain { get; init; } = true;

    /// <summary>Real seconds a download of the advertised app takes.</summary>
    public double DownloadSeconds { get; init; } = 3;

    /// <summary>Whether the card speaks English; asked each time a card is built.</summary>
    public Func<bool>? English { get; init; }

    public static FillMode ParseMode(string text) => text switch
    {
        "fill" => FillMode.Fill,
        "nofill" => FillMode.NoFill,
        "fail" => FillMode.Fail,
        _ => throw new ArgumentException($"unknown fill mode \"{text}\" (fill, nofill or fail)", nameof(text)),
    };
}
