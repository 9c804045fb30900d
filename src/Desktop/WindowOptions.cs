using FlashCut.Engine;

namespace FlashCut.Desktop;

/// <summary>What the window needs besides the game loop.</summary>
public sealed class WindowOptions
{
    /// <summary>Folder of the stored settings; the window keeps its own small file beside them.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where to save the last frame as PNG when the run ends.</summary>
    public string? ExitScreenshot { get; init; }

    /// <summary>A fixed frame time for repeatable runs; null runs on the real frame time.</summary>
    public float? FixedFrameTime { get; init; }

    public string AssetRoot { get; init; } = Assets.DefaultRoot();

    /// <summary>The game's name, in the title bar.</summary>
    public required string Title { get; init; }

    /// <summary>Which files of <see cref="AssetRoot"/> the window draws with: the game names them.</summary>
    public required WindowAssets Files { get; init; }

    /// <summary>The art of <see cref="AssetRoot"/> already being decoded and packed (see <see cref="Atlas.Prepare"/>), started as early as the host could; null makes it when the window opens.</summary>
    public Task<AtlasPixels>? Art { get; init; }

    /// <summary>No vsync and no frame cap: frames run as fast as they can be drawn (benchmarks).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>Turns a page of a paged loop (the gallery) by ±1 on Right/PageDown and Left/PageUp; null for the game.</summary>
    public Action<int>? TurnPage { get; init; }

    /// <summary>
    /// Set for a replay: the recorded frame time of the next frame (0 at the end). The window then
    /// plays at the recorded speed, Space pauses and resumes, Right steps one frame while paused,
    /// and losing focus pauses nothing.
    /// </summary>
    public Func<float>? ReplayNextFrameTime { get; init; }

    /// <summary>
    /// Asked each frame whether the loop is playing a recording back (a best run watched from the
    /// menu starts and ends one mid-run); null: replaying exactly when <see cref="ReplayNextFrameTime"/> is set.
    /// </summary>
    public Func<bool>? Replaying { get; init; }

    /// <summary>Esc during a replay: leave it (to the menu); null where Esc does nothing in a replay.</summary>
    public Action? LeaveReplay { get; init; }

    /// <summary>Told the window's size in pixels when it opens and whenever it changes.</summary>
    public Action<int, int>? Resized { get; init; }

    /// <summary>Opens the sound device; false runs silent, as with no device (the render bench, whose plain peer plays no sound either).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Where the window reports what each frame cost (benchmarks read it); null reports nothing.</summary>
    public FrameCounters? Counters { get; init; }

    /// <summary>
    /// The line of the paused layer in the player's language, asked each time the window pauses;
    /// null (or an empty answer) shows the window's own English words.
    /// </summary>
    public Func<string?>? PausedLine { get; init; }
}

/// <summary>What the last drawn frame cost, written by the window after each frame.</summary>
public sealed class FrameCounters
{
    /// <summary>Milliseconds spent handing the frame to the renderer.</summary>
    public double SubmitMs { get; internal set; }

    /// <summary>Milliseconds spent finishing and showing the frame.</summary>
    public double PresentMs { get; internal set; }

    /// <summary>Bytes the frame's drawing allocated (none, once every glyph in use is made).</summary>
    public long DrawAllocated { get; internal set; }

    /// <summary>World pieces the frame drew.</summary>
    public int WorldItems { get; internal set; }
}
