namespace FlashCut.Engine;

/// <summary>Counts the frames of a run against an optional limit (the frames flag).</summary>
public sealed class FrameLimit
{
    private readonly long? _limit;
    private long _run;

    public FrameLimit(long? limit) => _limit = limit;

    public bool HasLimit => _limit is not null;

    /// <summary>Frames run so far.</summary>
    public long Run => _run;

    /// <summary>True once as many frames ran as the limit allows; never without a limit.</summary>
    public bool Reached => _limit is long limit && _run >= limit;

    /// <summary>Counts one frame that ran; false once that frame reached the limit.</summary>
    public bool Count()
    {
        _run++;
        return !Reached;
    }
}
