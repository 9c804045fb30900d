/*
 * Measures average time and managed bytes allocated per engine step for three worlds: empty, with
 * idle behaviours, and with behaviours running a routine and a timer. Each case builds a fresh
 * world, fills it through a scene load and warms it up before measuring. The averages are printed
 * per case.
 */
using System.Diagnostics;
using FlashCut.Engine;

namespace FlashCut.Bench;

/// <summary>Time and managed allocation per frame of the engine's own passes.</summary>
internal static class EngineBench
{
    private const int Behaviours = 2000;
    private const int Warmup = 300;
    private const int Measured = 2000;

    public static void Run()
    {
        Measure("empty world", _ => { });
        // The count in this label is typed by hand, so it must change together with Behaviours.
        Measure("2,000 idle behaviours", world =>
        {
            for (int i = 0; i < Behaviours; i++) new SceneObject(world, "Idle").AddComponent<Idle>();
        });
        Measure("2,000 behaviours, each with a routine and a looping timer", world =>
        {
            for (int i = 0; i < Behaviours; i++) new SceneObject(world, "Busy").AddComponent<Busy>();
        });
    }

    private static void Measure(string name, Action<World> populate)
    {
        var world = new World(new WorldOptions { Log = new Log(toStderr: false) });
        world.RegisterScene(0, w => populate(w));
        world.LoadSceneNow(0);
        // 300 steps of 1/60 s make 5 s of game time, which keeps start-up work out of the figures.
        for (int i = 0; i < Warmup; i++) world.Step(1f / 60f);

        GC.Collect();
        // Counts this thread's allocations only; the Stopwatch created next is included, but
        // disappears in rounding over 2,000 frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) world.Step(1f / 60f);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{name}: {watch.Elapsed.TotalMilliseconds / Measured:F4} ms/frame, {allocated / (double)Measured:F1} bytes allocated/frame");
    }

    private sealed class Idle : Behaviour
    {
        public int Frames;
        protected override void OnUpdate() => Frames++;
    }

    private sealed class Busy : Behaviour
    {
        public int Ticks;
        public int Fired;

        protected override void OnStart()
        {
            StartRoutine(Tick());
            Timers.Loop(this, 0.25f, OnTimer);
        }

        private void OnTimer() => Fired++;

        private IEnumerator<Wait> Tick()
        {
            // Never ends, so one iterator per behaviour lasts the whole run.
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1);
                yield return Wait.Frame;
                yield return Wait.RealSeconds(0.05);
            }
        }
    }
}
