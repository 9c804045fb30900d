namespace FlashCut.Engine;

/// <summary>
/// Finds boxes that start to overlap. A sort-and-sweep on x keeps the cost proportional to the
/// boxes that are near each other; the list stays almost sorted from frame to frame, so the
/// insertion sort is close to linear. Each box is tested with every position it took since the
/// last pass, so a dash that visits a point for one frame cannot slip past an enemy there.
/// </summary>
public sealed class ContactSystem
{
    private readonly List<BoxTrigger> _boxes = [];
    private readonly List<BoxTrigger> _live = [];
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
        long id = box.ContactId;
        _touching.RemoveWhere(k => (k >> 32) == id || (k & 0xFFFFFFFF) == id);
        _freeIds.Push(box.ContactId);
        box.ContactId = -1;
    }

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
        _live.Clear();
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
            _live.Add(box);
        }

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
        for (int i = 0; i < _live.Count; i++)
        {
            BoxTrigger a = _live[i];
            float maxX = a.Sweep.MaxX;
            for (int j = i + 1; j < _live.Count; j++)
            {
                BoxTrigger b = _live[j];
                if (b.Sweep.MinX > maxX) break;
                TestPair(a, b);
            }
        }
    }

    private void FindAllPairs()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            for (int j = i + 1; j < _live.Count; j++) TestPair(_live[i], _live[j]);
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
        foreach (Component c in own.Owner.Components)
        {
            if (c is IContactListener l && c.IsActiveAndEnabled) _listeners.Add(l);
        }
        foreach (IContactListener l in _listeners) l.OnContactBegan(own, other);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
