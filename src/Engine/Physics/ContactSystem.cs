namespace FlashCut.Engine;

/// <summary>
/// Finds boxes that start to overlap. A sort-and-sweep on x keeps the cost proportional to the
/// boxes that are near each other; the sorted list is kept from pass to pass and stays almost
/// sorted, so the insertion sort is close to linear. Each box is tested with every position it
/// took since the last pass, so a dash that visits a point for one frame cannot slip past an
/// enemy there.
/// </summary>
public sealed class ContactSystem
{
    private readonly List<BoxTrigger> _boxes = [];

    // The boxes of the last pass in order of their left edges. Kept from pass to pass, so the
    // insertion sort only has to mend what moved since.
    private readonly List<BoxTrigger> _live = [];

    // The sweeps of _live in the same order, side by side in memory for the inner loop.
    private Aabb[] _sweeps = new Aabb[64];
    private int _pass;
    private readonly List<(BoxTrigger A, BoxTrigger B)> _began = [];
    private readonly List<IContactListener> _listeners = [];
    private HashSet<long> _touching = [];
    private HashSet<long> _next = [];
    private readonly Stack<int> _freeIds = new();
    private int _nextId;

    public int BoxCount => _boxes.Count;

    /// <summary>Pairs currently touching (after the last pass).</summary>
    public int TouchingCount => _touching.Count;

    /// <summary>When set, every pair of boxes is tested: the plain reference the sweep is measured against.</summary>
    public bool AllPairs { get; set; }

    internal void Add(BoxTrigger box)
    {
        box.ContactId = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        _boxes.Add(box);
    }

    internal void Remove(BoxTrigger box)
    {
        _boxes.Remove(box);
        // A freed id may be reused only once no pair remembers it.
        _removedId = box.ContactId;
        _touching.RemoveWhere(_isPairOfRemoved ??= IsPairOfRemoved);
        _freeIds.Push(box.ContactId);
        box.ContactId = -1;
    }

    // The filter of Remove, made once: a lambda capturing the id would be a new closure per removal.
    private long _removedId;
    private Predicate<long>? _isPairOfRemoved;

    private bool IsPairOfRemoved(long key) => (key >> 32) == _removedId || (key & 0xFFFFFFFF) == _removedId;

    public bool AreTouching(BoxTrigger a, BoxTrigger b) => _touching.Contains(Key(a.ContactId, b.ContactId));

    /// <summary>Records where every box stands now; runs after each physics step and at the end of each frame.</summary>
    internal void Sample()
    {
        foreach (BoxTrigger box in _boxes)
        {
            if (box.TakesPart) box.Sample();
        }
    }

    /// <summary>One contact pass: reports pairs that overlap now and did not at the last pass.</summary>
    internal void Run()
    {
        Sample();
        _pass++;
        foreach (BoxTrigger box in _boxes)
        {
            if (!box.TakesPart || box.Samples.Count == 0)
            {
                box.ClearSamples();
                continue;
            }
            Aabb sweep = box.Samples[0];
            for (int i = 1; i < box.Samples.Count; i++) sweep = sweep.Union(box.Samples[i]);
            box.Sweep = sweep;
            box.LivePass = _pass;
            if (!box.InLiveList)
            {
                box.InLiveList = true;
                _live.Add(box);
            }
        }
        // Drop the boxes that left (switched off, destroyed or removed), keeping the order of the rest.
        int kept = 0;
        for (int i = 0; i < _live.Count; i++)
        {
            BoxTrigger box = _live[i];
            if (box.LivePass == _pass) _live[kept++] = box;
            else box.InLiveList = false;
        }
        _live.RemoveRange(kept, _live.Count - kept);

        _next.Clear();
        _began.Clear();
        if (AllPairs) FindAllPairs();
        else FindBySweep();

        (_touching, _next) = (_next, _touching);
        foreach (BoxTrigger box in _live)
        {
            // The current box is the first sample of the next pass.
            Aabb now = box.Samples[^1];
            box.ClearSamples();
            box.Samples.Add(now);
        }
        Dispatch();
    }

    private void FindBySweep()
    {
        // Insertion sort by left edge.
        for (int i = 1; i < _live.Count; i++)
        {
            BoxTrigger box = _live[i];
            float key = box.Sweep.MinX;
            int j = i - 1;
            while (j >= 0 && _live[j].Sweep.MinX > key)
            {
                _live[j + 1] = _live[j];
                j--;
            }
            _live[j + 1] = box;
        }
        int count = _live.Count;
        if (_sweeps.Length < count) _sweeps = new Aabb[Math.Max(count, _sweeps.Length * 2)];
        Aabb[] sweeps = _sweeps;
        for (int i = 0; i < count; i++) sweeps[i] = _live[i].Sweep;
        for (int i = 0; i < count; i++)
        {
            Aabb a = sweeps[i];
            for (int j = i + 1; j < count; j++)
            {
                ref readonly Aabb b = ref sweeps[j];
                if (b.MinX > a.MaxX) break;
                if (b.MinY > a.MaxY || a.MinY > b.MaxY) continue;
                TestPair(_live[i], _live[j]);
            }
        }
    }

    private void FindAllPairs()
    {
        // Straight from the boxes, not from the sweep's list, so the reference shares none of its book-keeping.
        for (int i = 0; i < _boxes.Count; i++)
        {
            BoxTrigger a = _boxes[i];
            if (a.LivePass != _pass) continue;
            for (int j = i + 1; j < _boxes.Count; j++)
            {
                if (_boxes[j].LivePass == _pass) TestPair(a, _boxes[j]);
            }
        }
    }

    private void TestPair(BoxTrigger a, BoxTrigger b)
    {
        if (!a.Sweep.Overlaps(b.Sweep) || a.Owner == b.Owner) return;
        if (!SamplesOverlap(a, b)) return;
        long key = Key(a.ContactId, b.ContactId);
        _next.Add(key);
        if (!_touching.Contains(key)) _began.Add(a.Order < b.Order ? (a, b) : (b, a));
    }

    private static bool SamplesOverlap(BoxTrigger a, BoxTrigger b)
    {
        List<Aabb> sa = a.Samples, sb = b.Samples;
        // Pair the samples by time where both moved; a box that stood still has one sample for the whole span.
        for (int i = 0; i < sa.Count; i++)
        {
            Aabb boxA = sa[i];
            for (int j = 0; j < sb.Count; j++)
            {
                if (boxA.Overlaps(sb[j])) return true;
            }
        }
        return false;
    }

    private void Dispatch()
    {
        if (_began.Count == 0) return;
        // Sorted by the older box first, so the order of events does not depend on positions.
        _began.Sort(static (x, y) => x.A.Order != y.A.Order ? x.A.Order.CompareTo(y.A.Order) : x.B.Order.CompareTo(y.B.Order));
        foreach ((BoxTrigger a, BoxTrigger b) in _began)
        {
            // An earlier event of this pass may have switched one side off or destroyed it.
            if (!a.TakesPart || !b.TakesPart) continue;
            Notify(a, b);
            Notify(b, a);
        }
        _began.Clear();
    }

    private void Notify(BoxTrigger own, BoxTrigger other)
    {
        _listeners.Clear();
        List<Component> components = own.Owner.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is IContactListener l && c.IsActiveAndEnabled) _listeners.Add(l);
        }
        foreach (IContactListener l in _listeners) l.OnContactBegan(own, other);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
