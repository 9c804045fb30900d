using System.Runtime.InteropServices;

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

    // What the inner loop reads of each box of _live, in the same order and side by side in
    // memory: walking from box object to sample list to array for every candidate costs more
    // than the tests themselves once thousands of pairs touch.
    private Candidate[] _candidates = new Candidate[64];

    // Every pair touching at the last pass, with the number of the pass that last found it.
    private readonly Dictionary<long, int> _pairs = [];
    private int _pass;
    private readonly List<(BoxTrigger A, BoxTrigger B)> _began = [];
    private readonly List<IContactListener> _listeners = [];
    private readonly Stack<int> _freeIds = new();
    private readonly List<int> _retiredIds = [];
    private int _nextId;

    public int BoxCount => _boxes.Count;

    /// <summary>Pairs found touching by the last pass (a box destroyed since may still count in them).</summary>
    public int TouchingCount => _pairs.Count;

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
        // A freed id may be reused only once no pair remembers it: the next pass cannot find the
        // box, so it forgets every pair of it, and only then is the id handed out again. Looking
        // for its pairs now would cost a walk over all touching pairs for every box destroyed.
        _retiredIds.Add(box.ContactId);
        box.ContactId = -1;
    }

    /// <summary>
    /// Makes room for <paramref name="boxes"/> boxes and <paramref name="touchingPairs"/> pairs
    /// touching at once, so a crowd that grows up to them makes the pass allocate nothing. Beyond
    /// them the tables grow as before; room already made is kept.
    /// </summary>
    public void Reserve(int boxes, int touchingPairs)
    {
        _boxes.EnsureCapacity(boxes);
        _live.EnsureCapacity(boxes);
        _freeIds.EnsureCapacity(boxes);
        _retiredIds.EnsureCapacity(boxes);
        if (_candidates.Length < boxes) Array.Resize(ref _candidates, boxes);
        _pairs.EnsureCapacity(touchingPairs);
        _began.EnsureCapacity(boxes);
    }

    public bool AreTouching(BoxTrigger a, BoxTrigger b) => _pairs.ContainsKey(Key(a.ContactId, b.ContactId));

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

        _began.Clear();
        if (AllPairs) FindAllPairs();
        else FindBySweep();

        // Pairs this pass did not find have come apart.
        foreach (KeyValuePair<long, int> pair in _pairs)
        {
            if (pair.Value != _pass) _pairs.Remove(pair.Key);
        }
        foreach (int id in _retiredIds) _freeIds.Push(id);
        _retiredIds.Clear();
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
        if (_candidates.Length < count) _candidates = new Candidate[Math.Max(count, _candidates.Length * 2)];
        Candidate[] candidates = _candidates;
        for (int i = 0; i < count; i++) candidates[i] = new Candidate(_live[i]);
        for (int i = 0; i < count; i++)
        {
            ref readonly Candidate a = ref candidates[i];
            for (int j = i + 1; j < count; j++)
            {
                ref readonly Candidate b = ref candidates[j];
                // Sorted by left edge: b starts right of a's start, so b starting past a's end ends the row.
                if (b.Sweep.MinX > a.Sweep.MaxX) break;
                if (b.Sweep.MinY > a.Sweep.MaxY || a.Sweep.MinY > b.Sweep.MaxY || a.Owner == b.Owner) continue;
                if (!CandidatesOverlap(a, b, i, j)) continue;
                Touching(Key(a.Id, b.Id), _live[i], _live[j]);
            }
        }
        // Let go of the objects until the next pass.
        Array.Clear(candidates, 0, count);
    }

    /// <summary>Whether two boxes whose sweeps overlap met at some pair of their samples.</summary>
    private bool CandidatesOverlap(in Candidate a, in Candidate b, int i, int j)
    {
        // A box that stood still has one sample, its sweep: the sweeps' overlap is the answer.
        if (a.SampleCount == 1 && b.SampleCount == 1) return true;
        if (a.SampleCount <= 2 && b.SampleCount <= 2)
        {
            return a.First.Overlaps(b.First) || a.Last.Overlaps(b.Last) || a.First.Overlaps(b.Last) || a.Last.Overlaps(b.First);
        }
        return SamplesOverlap(_live[i], _live[j]);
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
        Touching(Key(a.ContactId, b.ContactId), a, b);
    }

    /// <summary>Records a pair found touching in this pass; a pair the last pass did not find is a new contact.</summary>
    private void Touching(long key, BoxTrigger a, BoxTrigger b)
    {
        ref int foundIn = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool known);
        bool continues = known && foundIn == _pass - 1;
        foundIn = _pass;
        if (!continues) _began.Add(a.Order < b.Order ? (a, b) : (b, a));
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

    /// <summary>One box as the sweep's inner loop reads it: its sweep, first and last samples, id and object.</summary>
    private readonly struct Candidate(BoxTrigger box)
    {
        public readonly Aabb Sweep = box.Sweep;
        public readonly Aabb First = box.Samples[0];
        public readonly Aabb Last = box.Samples[^1];
        public readonly int SampleCount = box.Samples.Count;
        public readonly int Id = box.ContactId;
        public readonly SceneObject Owner = box.Owner;
    }
}
