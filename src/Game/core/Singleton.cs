using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A plain object made on first use and kept as long as its world: each closed type has one
/// instance per world, held in the world's service slots, so two worlds never share one.
/// </summary>
public class Singleton<T> where T : class, new()
{
    /// <summary>The instance of the current world, made on first use.</summary>
    public static T Instance => World.Current.Services.GetOrAdd(static () => new T());
}

/// <summary>
/// A behaviour made on first use and attached to the shared object "SingletonMono" of the
/// loaded scene. The holder is an ordinary scene object, so a scene change takes the
/// component with it and the next read builds a new one.
/// </summary>
public class MonoSingleton<T> : Behaviour where T : Behaviour, new()
{
    public const string HolderName = "SingletonMono";

    public static T Instance
    {
        get
        {
            World world = World.Current;
            if (world.Services.Get<T>() is { IsDestroyed: false } live) return live;
            SceneObject holder = world.Find(HolderName) ?? new SceneObject(world, HolderName);
            T made = holder.AddComponent<T>();
            world.Services.Set(made);
            return made;
        }
    }

    /// <summary>Whether a live instance exists in the current world, without making one.</summary>
    public static bool HasInstance => World.Current.Services.Get<T>() is { IsDestroyed: false };
}
