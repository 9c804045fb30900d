namespace FlashCut.Engine;

/// <summary>
/// The frame's time, computed once per frame in one place. Gameplay reads the scaled values,
/// popups, countdowns and fades read the unscaled ones; slow motion and freezes are nothing
/// but the global <see cref="TimeScale"/>.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// At most this many physics steps run in one frame. After a long stall the rest of the
    /// backlog is dropped on purpose: catching up would make the stall longer still.
    /// </summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>A frame never counts for more than this much real time (a debugger stop or a window drag).</summary>
    public const float MaxFrameTime = 0.1f;

    private double _stepBacklog;

    /// <summary>Global time scale: 1 normal, 0.2 slow motion while drawing, 0 frozen.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
    private float _timeScale = 1f;

    /// <summary>Scaled frame time; inside a physics step, the step length.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : ScaledFrameTime;

    public float ScaledFrameTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started (not counting application pauses).</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>
    /// The game is paused (the pause panel, or the window in the background): nothing advances,
    /// neither time nor routines, timers or countdowns. Only the pause layer runs, and it reads
    /// the frame's real time in <see cref="UnscaledDeltaTime"/> for its own motion.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>
    /// While set, scaled time stands still whatever <see cref="TimeScale"/> says, and real time
    /// runs on: the field waits behind a full-screen video while the video and the popups count.
    /// </summary>
    public bool ScaledTimeHeld { get; set; }

    internal void BeginFrame(float realFrameTime)
    {
        FrameCount++;
        if (Paused)
        {
            UnscaledDeltaTime = Math.Clamp(realFrameTime, 0f, MaxFrameTime);
            ScaledFrameTime = 0;
            return;
        }
        UnscaledDeltaTime = Math.Clamp(realFrameTime, 0f, MaxFrameTime);
        ScaledFrameTime = ScaledTimeHeld ? 0f : UnscaledDeltaTime * _timeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += ScaledFrameTime;
    }

    /// <summary>How many physics steps this frame owes, capped; the remainder below one step carries over.</summary>
    internal int TakeSteps()
    {
        _stepBacklog += ScaledFrameTime;
        int steps = 0;
        // A small tolerance keeps 0.02 + 0.02 + ... from losing a step to rounding.
        while (_stepBacklog >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            _stepBacklog -= FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame && _stepBacklog >= FixedStep) _stepBacklog = 0;
        if (_stepBacklog < 0) _stepBacklog = 0;
        return steps;
    }

    internal void EnterFixedStep() => InFixedStep = true;
    internal void ExitFixedStep() => InFixedStep = false;
}
