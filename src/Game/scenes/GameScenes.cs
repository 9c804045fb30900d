using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The game's scenes by index and its object templates by resource path.</summary>
public static class GameScenes
{
    public const int Start = 0;
    public const int Match = 1;

    /// <summary>Registers every scene and template with a world; call once before the first load.</summary>
    public static void Register(World world)
    {
        world.RegisterScene(Start, StartScene.Build);
    }
}

/// <summary>Scene 0: the bootstrap and the main menu.</summary>
public static class StartScene
{
    public static void Build(World world)
    {
        var bootstrap = new SceneObject(world, "GameStart");
        bootstrap.AddComponent<GameStart>();

        var timers = new SceneObject(world, TimerService.ObjectName);
        timers.AddComponent<TimerService>();
    }
}
