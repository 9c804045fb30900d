using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Bench;

/// <summary>One way of finding the overlaps of the field's boxes.</summary>
internal interface IContactDetector
{
    string Name { get; }

    /// <summary>Contacts that began so far, each pair once.</summary>
    long Began { get; }

    /// <summary>Moves every box to the field's current position.</summary>
    void Apply(MotionField field);

    /// <summary>One contact pass.</summary>
    void Detect();
}

/// <summary>
/// The contact pass on its own: N boxes of chaser and missile size moving in a field plus the dash
/// box on a 300-point path, detected by our sort-and-sweep, by the plain all-pairs pass, and by
/// the physics library with the same boxes as sensors. Every detector replays the same motion, so
/// the counts of contacts that began must agree between detectors that answer the same question.
/// </summary>
internal static class ContactsBench
{
    private const ulong Seed = 7;
    private const int Warmup = 300;
    private const int Measured = 300;
    private static readonly int[] Sizes = [500, 2000, 5000];

    public static void Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? Array.ConvertAll(args, a => int.Parse(a, CultureInfo.InvariantCulture)) : Sizes;
        Console.WriteLine($"contact pass: {Warmup} passes to warm up, then {Measured} measured; 1 in 10 boxes a chaser ({Size(MotionField.EnemyBox)} units), "
            + $"the rest missiles ({Size(MotionField.MissileBox)}), plus the dash box ({Size(MotionField.DashBox)}) on a {MotionField.PathPoints}-point path");
        foreach (int n in sizes)
        {
            Console.WriteLine();
            Console.WriteLine($"{n:N0} boxes + dash");
            Result sweep = Measure(n, f => new OurContacts(f, allPairs: false, endOnly: false));
            Result naive = Measure(n, f => new OurContacts(f, allPairs: true, endOnly: false));
            Result sweepEnd = Measure(n, f => new OurContacts(f, allPairs: false, endOnly: true));
            Result library = Measure(n, f => new AetherSensors(f, fullStep: false));
            Result libraryStep = Measure(n, f => new AetherSensors(f, fullStep: true));
            Report(sweep, naive, "every position since the last pass");
            Report(sweepEnd, library, "end positions only");
            Console.WriteLine($"  {libraryStep}");
            Console.WriteLine($"    (the library's own step: contacts, solver, then the search for new pairs; {libraryStep.Began - library.Began:+#,0;-#,0;0} contacts against its broad + narrow phase)");
        }
    }

    private static string Size(Vector2 size) => string.Create(CultureInfo.InvariantCulture, $"{size.X:0.###} x {size.Y:0.###}");

    private static void Report(Result a, Result b, string question)
    {
        Console.WriteLine($"  {a}");
        Console.WriteLine($"  {b}");
        string verdict = a.Began == b.Began ? "counts agree" : $"counts differ by {Math.Abs(a.Began - b.Began):N0}";
        Console.WriteLine($"    ({question}: {verdict}; {b.MsPerPass / a.MsPerPass:F1}x the time of the first)");
    }

    private static Result Measure(int boxes, Func<MotionField, IContactDetector> make)
    {
        WarmUpCode(boxes, make);
        var field = new MotionField(boxes, Seed);
        IContactDetector detector = make(field);
        detector.Apply(field);
        detector.Detect();
        for (int i = 0; i < Warmup; i++) Pass(field, detector);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long ticks = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++) ticks += Pass(field, detector);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(detector.Name, ticks * 1000.0 / Stopwatch.Frequency / Measured, allocated / (double)Measured, detector.Began);
    }

    /// <summary>
    /// Runs a throw-away copy for a while, so the measured run meets code the runtime has already
    /// recompiled at its optimised tier (it does so in the background, after a short delay).
    /// </summary>
    private static void WarmUpCode(int boxes, Func<MotionField, IContactDetector> make)
    {
        var field = new MotionField(boxes, Seed + 1);
        IContactDetector detector = make(field);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 2000 && (i < 50 || watch.ElapsedMilliseconds < 600); i++) Pass(field, detector);
    }

    /// <summary>One pass: the boxes take their new positions, then the detector looks for overlaps.</summary>
    private static long Pass(MotionField field, IContactDetector detector)
    {
        field.Advance();
        long start = Stopwatch.GetTimestamp();
        detector.Apply(field);
        detector.Detect();
        return Stopwatch.GetTimestamp() - start;
    }

    private readonly record struct Result(string Name, double MsPerPass, double BytesPerPass, long Began)
    {
        public override string ToString() => $"{Name,-34} {MsPerPass,9:F3} ms/pass {BytesPerPass,10:F1} B/pass   {Began,9:N0} contacts began";
    }

    /// <summary>Our contact system on boxes of a bare world, driven pass by pass.</summary>
    private sealed class OurContacts : IContactDetector
    {
        private readonly FlashCut.Engine.World _world;
        private readonly SceneObject[] _objects;
        private readonly BoxTrigger[] _boxes;
        private readonly bool _endOnly;
        private readonly Tally _tally = new();
        private readonly string _name;

        /// <param name="endOnly">Forget the positions in between, so the pass tests only where boxes stand now (the library's question).</param>
        public OurContacts(MotionField field, bool allPairs, bool endOnly)
        {
            _endOnly = endOnly;
            _name = (allPairs ? "ours, all pairs" : "ours, sort and sweep") + (endOnly ? ", end only" : "");
            _world = new FlashCut.Engine.World(new WorldOptions { Log = new Log(toStderr: false) });
            _world.Contacts.AllPairs = allPairs;
            _objects = new SceneObject[field.Count];
            _boxes = new BoxTrigger[field.Count];
            for (int i = 0; i < field.Count; i++)
            {
                var obj = new SceneObject(_world, "Box");
                obj.Transform.Position = new Vector3(field.X[i], field.Y[i], 0f);
                var size = new Vector2(field.Width[i], field.Height[i]);
                _boxes[i] = obj.AddComponent<BoxTrigger>(b => b.Size = size);
                obj.AddComponent<Counter>(c => c.Tally = _tally);
                _objects[i] = obj;
            }
        }

        public string Name => _name;

        // Each contact is told to both sides.
        public long Began => _tally.Calls / 2;

        public void Apply(MotionField field)
        {
            for (int i = 0; i < _objects.Length; i++)
            {
                if (_endOnly) _boxes[i].ClearSamples();
                _objects[i].Transform.Position = new Vector3(field.X[i], field.Y[i], 0f);
            }
        }

        public void Detect() => _world.Contacts.Run();
    }

    private sealed class Tally
    {
        public long Calls;
    }

    private sealed class Counter : Component, IContactListener
    {
        public Tally? Tally;

        public void OnContactBegan(BoxTrigger own, BoxTrigger other) => Tally!.Calls++;
    }
}
