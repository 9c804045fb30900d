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
/// This is a handle: the runner recycles the state behind it once the routine has ended, and a
/// handle on an ended routine stays ended (<see cref="IsDone"/> true, <see cref="Stop"/> does nothing).
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineRunner.Entry? _entry;
    private readonly int _generation;

    internal Routine(RoutineRunner.Entry entry)
    {
        _entry = entry;
        _generation = entry.Generation;
    }

    private RoutineRunner.Entry? Live => _entry is not null && _entry.Generation == _generation ? _entry : null;

    /// <summary>The behaviour that runs it, or null once it has ended.</summary>
    public Behaviour? Owner => Live is { IsDone: false } e ? e.Owner : null;

    public bool IsDone => Live is not { IsDone: false };

    internal IEnumerator<Wait>? Body => Live?.Body;

    public void Stop()
    {
        if (Live is RoutineRunner.Entry e) e.IsDone = true;
    }

    public bool Equals(Routine other) => ReferenceEquals(_entry, other._entry) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_entry, _generation);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>Advances every routine once per frame, after the per-frame hooks.</summary>
public sealed class RoutineRunner
{
    // Frame times are floats: 60 frames of 1/60 s add up to a hair over or under one second,
    // and must count as exactly one second.
    private const double Tolerance = 1e-6;

    private readonly List<Entry> _routines = [];
    private readonly Stack<Entry> _free = new();
    private readonly List<IEnumerator<Wait>> _stepping = [];
    private readonly GameClock _clock;

    internal RoutineRunner(GameClock clock) => _clock = clock;

    public int Count => _routines.Count;

    /// <summary>Runs the body up to its first wait at once, then resumes it frame by frame.</summary>
    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (_stepping.Contains(body)) throw new InvalidOperationException("A routine cannot restart itself from inside its own body.");
        // The state of ended routines is used again: a charger lunging every few seconds, or a
        // hit-stop at every cut, then costs no garbage.
        Entry entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Begin(owner, body, _clock.FrameCount);
        var handle = new Routine(entry);
        Step(entry);
        if (entry.IsDone) Recycle(entry);
        else _routines.Add(entry);
        return handle;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Entry r in _routines)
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
            Entry r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner!.IsDestroyed || r.Owner.Owner.IsDestroying || !r.Owner.Owner.ActiveInHierarchy)
            {
                r.IsDone = true;
                continue;
            }
            if (r.StartFrame == _clock.FrameCount) continue;
            if (IsWaitOver(r)) Step(r);
        }
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            Entry r = _routines[i];
            if (r.IsDone) Recycle(r);
            else _routines[kept++] = r;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Recycle(Entry entry)
    {
        entry.End();
        _free.Push(entry);
    }

    private bool IsWaitOver(Entry r)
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

    private void Step(Entry r)
    {
        IEnumerator<Wait> body = r.Body!;
        _stepping.Add(body);
        try
        {
            if (r.IsDone || !body.MoveNext())
            {
                r.IsDone = true;
                return;
            }
            r.Current = body.Current;
            r.Elapsed = 0;
        }
        finally
        {
            _stepping.RemoveAt(_stepping.Count - 1);
        }
    }

    /// <summary>The state of one routine; a new generation each time it is used again, so old handles stay ended.</summary>
    internal sealed class Entry
    {
        public int Generation;
        public Behaviour? Owner;
        public IEnumerator<Wait>? Body;
        public Wait Current;
        public double Elapsed;
        public long StartFrame;
        public bool IsDone;

        public void Begin(Behaviour owner, IEnumerator<Wait> body, long startFrame)
        {
            Owner = owner;
            owner.EngineHolds++;
            Body = body;
            StartFrame = startFrame;
            Current = default;
            Elapsed = 0;
            IsDone = false;
        }

        public void End()
        {
            Generation++;
            IsDone = true;
            // Let go of the body and its owner, so neither lives on in the pool.
            if (Owner is not null) Owner.EngineHolds--;
            Owner = null;
            Body = null;
        }
    }
}
