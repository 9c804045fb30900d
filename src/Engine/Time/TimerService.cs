namespace FlashCut.Engine;

/// <summary>
/// One-shot and looping callbacks on scaled game time, each owned by a component.
/// <list type="bullet">
/// <item>Every timer advances once per frame by the scaled frame time, so all stand still at time scale 0 and while the application is paused.</item>
/// <item>A timer fires on the first frame at which the time gathered in its cycle is greater than its interval, at most once per frame; a looping timer carries the surplus into its next cycle.</item>
/// <item>A request without owner or callback, or with an interval of 0 or less, is ignored.</item>
/// <item>Setting a timer first removes the timer of the same callback method on the same object.</item>
/// <item>Timers of a destroyed owner are dropped without firing.</item>
/// </list>
/// The service lives on one object kept across scene loads; a second instance removes itself.
/// </summary>
// The world keeps its timer service by identity.
[NotRecycled]
public sealed class TimerService : Behaviour
{
    public const string ObjectName = "TimerService";

    // Frame times are floats: equal within their rounding counts as not yet past, so 60 frames
    // of 1/60 s have not passed 1 s.
    private const double Tolerance = 1e-6;

    private readonly List<Entry> _timers = [];

    public int Count
    {
        get
        {
            int live = 0;
            foreach (Entry t in _timers) if (!t.Removed) live++;
            return live;
        }
    }

    /// <summary>The world's service, made on first use when no scene carries one.</summary>
    public static TimerService For(World world)
    {
        if (world.Timers is { IsDestroyed: false } live) return live;
        var holder = new SceneObject(world, ObjectName);
        return holder.AddComponent<TimerService>();
    }

    protected override void OnCreated()
    {
        if (World.Timers is { IsDestroyed: false } first && first != this)
        {
            World.Destroy(Owner);
            return;
        }
        World.Timers = this;
        World.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (World.Timers == this) World.Timers = null;
    }

    /// <summary>Runs <paramref name="callback"/> once, <paramref name="interval"/> seconds of scaled time from now.</summary>
    public void Once(Component? owner, float interval, Action? callback) => Add(owner, interval, callback, loop: false);

    /// <summary>Runs <paramref name="callback"/> every <paramref name="interval"/> seconds of scaled time, without end.</summary>
    public void Loop(Component? owner, float interval, Action? callback) => Add(owner, interval, callback, loop: true);

    /// <summary>Removes the timer of this callback method on its object, if any.</summary>
    public void Cancel(Action callback)
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            // Marked, not removed: a callback may set its own timer again while the pass runs.
            if (SameOperation(_timers[i].Callback, callback)) _timers[i] = _timers[i] with { Removed = true };
        }
    }

    private void Add(Component? owner, float interval, Action? callback, bool loop)
    {
        if (owner is null || callback is null || !(interval > 0)) return;
        if (owner.Waiting)
        {
            owner.ReportStale(loop ? nameof(Loop) : nameof(Once));
            return;
        }
        Cancel(callback);
        owner.EngineHolds++;
        _timers.Add(new Entry(owner, interval, callback, loop));
    }

    private static bool SameOperation(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

    /// <summary>Called by the world once per frame, after the routines.</summary>
    internal void Advance(float scaledFrameTime, bool paused)
    {
        if (paused) return;
        // Timers set by a callback join the next frame's pass.
        int count = _timers.Count;
        for (int i = 0; i < count && i < _timers.Count; i++)
        {
            Entry timer = _timers[i];
            if (timer.Removed) continue;
            if (timer.Owner.IsDestroyed)
            {
                _timers[i] = timer with { Removed = true };
                continue;
            }
            timer.Elapsed += scaledFrameTime;
            bool due = timer.Elapsed > timer.Interval + Tolerance;
            if (due)
            {
                if (timer.Loop) timer.Elapsed -= timer.Interval;
                else timer.Removed = true;
            }
            _timers[i] = timer;
            if (due) timer.Callback();
        }
        int kept = 0;
        for (int i = 0; i < _timers.Count; i++)
        {
            Entry timer = _timers[i];
            if (!timer.Removed) _timers[kept++] = timer;
            else timer.Owner.EngineHolds--;
        }
        _timers.RemoveRange(kept, _timers.Count - kept);
    }

    // A value in the list, so setting a timer allocates nothing. The owner is held until the
    // timer is dropped, at the latest in the first pass after the owner's destruction.
    private record struct Entry(Component Owner, double Interval, Action Callback, bool Loop)
    {
        public double Elapsed;
        public bool Removed;
    }
}
