namespace FlashCut.Engine;

/// <summary>What a routine waits for before it goes on. Every wait says which clock it runs on.</summary>
public readonly struct Wait
{
    public enum Kind : byte { Frame, ScaledSeconds, RealSeconds }

    private Wait(Kind kind, double seconds)
    {
        WaitKind = kind;
        Duration = seconds;
    }

    public Kind WaitKind { get; }
    public double Duration { get; }

    /// <summary>Go on in the next frame.</summary>
    public static Wait Frame => new(Kind.Frame, 0);

    /// <summary>Go on once this many seconds of scaled game time have passed (stands still at time scale 0).</summary>
    public static Wait Seconds(double seconds) => new(Kind.ScaledSeconds, seconds);

    /// <summary>Go on once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, seconds);
}

/// <summary>
/// A resumable routine owned by a behaviour. It ends when its body ends, when it is stopped,
/// when its owner is destroyed, or at its next wait once its owner's object is inactive.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body, long startFrame)
    {
        Owner = owner;
        Body = body;
        StartFrame = startFrame;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Current { get; set; }
    internal double Elapsed { get; set; }
    internal long StartFrame { get; set; }
    internal bool Running { get; set; }
    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Advances every routine once per frame, after the per-frame hooks.</summary>
public sealed class RoutineRunner
{
    // Frame times are floats: 60 frames of 1/60 s add up to a hair over or under one second,
    // and must count as exactly one second.
    private const double Tolerance = 1e-6;

    private readonly List<Routine> _routines = [];
    private readonly List<IEnumerator<Wait>> _stepping = [];
    private readonly GameClock _clock;

    internal RoutineRunner(GameClock clock) => _clock = clock;

    public int Count => _routines.Count;

    /// <summary>Runs the body up to its first wait at once, then resumes it frame by frame.</summary>
    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (_stepping.Contains(body)) throw new InvalidOperationException("A routine cannot restart itself from inside its own body.");
        var routine = new Routine(owner, body, _clock.FrameCount);
        Step(routine);
        if (!routine.IsDone) _routines.Add(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Routine r in _routines)
        {
            if (r.Owner == owner) r.IsDone = true;
        }
    }

    internal void Advance()
    {
        if (_clock.Paused) return;
        int count = _routines.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || r.Owner.Owner.IsDestroying || !r.Owner.Owner.ActiveInHierarchy)
            {
                r.IsDone = true;
                continue;
            }
            if (r.StartFrame == _clock.FrameCount) continue;
            if (IsWaitOver(r)) Step(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private bool IsWaitOver(Routine r)
    {
        switch (r.Current.WaitKind)
        {
            case Wait.Kind.Frame:
                return true;
            case Wait.Kind.ScaledSeconds:
                r.Elapsed += _clock.ScaledFrameTime;
                return r.Elapsed >= r.Current.Duration - Tolerance;
            default:
                r.Elapsed += _clock.UnscaledDeltaTime;
                return r.Elapsed >= r.Current.Duration - Tolerance;
        }
    }

    private void Step(Routine r)
    {
        r.Running = true;
        _stepping.Add(r.Body);
        try
        {
            if (r.IsDone || !r.Body.MoveNext())
            {
                r.IsDone = true;
                return;
            }
            r.Current = r.Body.Current;
            r.Elapsed = 0;
        }
        finally
        {
            r.Running = false;
            _stepping.RemoveAt(_stepping.Count - 1);
        }
    }
}
