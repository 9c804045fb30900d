using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;
using FlashCut.LocalAds;

namespace FlashCut.Game.Tests;

/// <summary>
/// The real game in a headless world of its own with a fixed frame time: the
/// committed assets, stored settings in memory (or in a given folder).
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly ManualPointer _pointer = new();
    private readonly ManualKeys _keys = new();

    public GameHarness(ulong seed = 1, string? dataDir = null, Action<World>? beforeStart = null, int? startScene = 0, IWallClock? wallClock = null,
        LocalAdOptions? ads = null, bool noAdNetwork = false)
    {
        Log = new Log(toStderr: false);
        Settings = new SettingsStore(dataDir, Log);
        World = new World(new WorldOptions
        {
            Seed = seed,
            Log = Log,
            Settings = Settings,
            Preferences = new Preferences(dataDir, Log),
            AssetRoot = RepoPaths.Assets,
            WallClock = wallClock,
            DataFolder = dataDir,
        });
        World.Pointer.Source = _pointer;
        World.Keys.Source = _keys;
        // The game always runs with its ad network, as the executable builds it.
        if (!noAdNetwork) World.Ads = Ads = new LocalAdNetwork(World, ads);
        GameScenes.Register(World);
        beforeStart?.Invoke(World);
        if (startScene is int scene) World.LoadSceneNow(scene);
    }

    public World World { get; }

    /// <summary>The local ad network, null when the harness was made without one.</summary>
    public LocalAdNetwork? Ads { get; }
    public Log Log { get; }
    public SettingsStore Settings { get; }
    public GameClock Clock => World.Clock;

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="max"/> frames.</summary>
    public int StepUntil(Func<bool> condition, int max = 6000, float dt = Dt)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            World.Step(dt);
        }
        Assert.Fail($"condition not met within {max} frames");
        return max;
    }

    /// <summary>Loads the game scene in level mode at <paramref name="level"/>, as the --level flag does.</summary>
    public void StartLevel(int level) => MatchLaunch.PlayLevel(World, level);

    /// <summary>Loads the game scene in endless mode, as the --endless flag does.</summary>
    public void StartEndless() => MatchLaunch.PlayEndless(World);

    /// <summary>The match controller of the loaded game scene.</summary>
    public GameManager Match => GameManager.Instance ?? throw new InvalidOperationException("no game scene is loaded");

    public SceneObject Find(string path) => World.Find(path) ?? throw new InvalidOperationException($"no active object at {path}");

    // ---- pointer, in world coordinates on z = 0 ----

    /// <summary>The pointer the harness presses and moves.</summary>
    public ManualPointer Pointer => _pointer;

    public Vector2 ToScreen(float x, float y) => ToScreen(World, x, y);

    /// <summary>Where a world point on z = 0 shows on the reference screen.</summary>
    public static Vector2 ToScreen(World world, float x, float y) => Camera.WorldToScreen(world, new Vector3(x, y, 0));

    public void Press(float x, float y)
    {
        _pointer.Position = ToScreen(x, y);
        _pointer.Down = true;
    }

    public void Move(float x, float y) => _pointer.Position = ToScreen(x, y);

    public void PressScreen(Vector2 screen)
    {
        _pointer.Position = screen;
        _pointer.Down = true;
    }

    public void Release() => _pointer.Down = false;

    public void MoveScreen(Vector2 screen) => _pointer.Position = screen;

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> before the next frame (positive away from the player).</summary>
    public void Wheel(float notches) => _pointer.Wheel += notches;

    /// <summary>Presses the centre of the UI control at <paramref name="path"/>, runs a frame, releases, runs a frame.</summary>
    public void Click(string path)
    {
        UiElement control = Find(path).GetComponent<UiElement>() ?? throw new InvalidOperationException($"{path} is not a UI control");
        PressScreen(control.Center);
        Step();
        Release();
        Step();
    }

    /// <summary>Presses and releases <paramref name="key"/> in the next frame, and runs it.</summary>
    public void PressKey(Key key)
    {
        _keys.Press(key);
        Step();
    }

    public void Dispose() => Log.Dispose();
}

public static class RepoPaths
{
    /// <summary>The repository this test file was compiled from (the build output may live elsewhere).</summary>
    public static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", ".."));

    public static string Assets => Path.Combine(Root, "assets");

    private static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
