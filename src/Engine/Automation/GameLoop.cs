namespace FlashCut.Engine;

/// <summary>
/// What a host (the headless runner or the window) drives: one call per frame, and a clean end.
/// </summary>
public interface IGameLoop
{
    World World { get; }

    /// <summary>The running script, if any; the window sets its screenshot hook.</summary>
    ScriptRunner? Script { get; }

    /// <summary>True when the run ends at a frame limit; without one, a headless run ends with its script.</summary>
    bool HasFrameLimit { get; }

    /// <summary>Runs one frame of <paramref name="realFrameTime"/> seconds; false once the run should stop (the frame limit was reached).</summary>
    bool Frame(float realFrameTime);

    /// <summary>
    /// Ends the run: flushes stored settings and writes the exit snapshot. Runs once however
    /// often it is called and never throws; false when something it was asked to write could not be.
    /// </summary>
    bool Shutdown();
}
