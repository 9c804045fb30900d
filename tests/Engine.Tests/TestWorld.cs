/*
 * Builds a world that logs nowhere on stderr, registers scenes 0 and 1 (empty unless the test
 * passes a setup action) and loads scene 0 at once, so objects can be added right after
 * construction. Time moves only when a test calls Step, and a Recorder added through Add keeps
 * what its hooks saw.
 */
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

/// <summary>A bare world with one empty scene and a fixed frame time.</summary>
internal sealed class TestWorld
{
    public const float Dt = 1f / 60f;

    public TestWorld(Action<World>? scene0 = null, Action<World>? scene1 = null, StaleUse? staleUse = null)
    {
        World = new World(new WorldOptions { Log = new Log(toStderr: false), StaleUse = staleUse });
        World.RegisterScene(0, scene0 ?? (_ => { }));
        World.RegisterScene(1, scene1 ?? (_ => { }));
        World.LoadSceneNow(0);
    }

    public World World { get; }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public T Add<T>(string name = "Obj") where T : Component, new() => new SceneObject(World, name).AddComponent<T>();
}

/// <summary>Records its hooks, for lifecycle tests.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = [];
    public string Label { get; set; } = "";
    public int Updates;
    public int Steps;

    /// <summary>
    /// Label is read when the hook runs, so one assigned later does not change the recorded entry.
    /// </summary>
    protected override void OnCreated() => Calls.Add("created:" + Label);
    protected override void OnStart() => Calls.Add("start");
    protected override void OnUpdate() => Updates++;
    protected override void OnFixedStep() => Steps++;
    protected override void OnDestroyed() => Calls.Add("destroyed");
}
