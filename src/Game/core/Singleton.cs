using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A process-wide plain object, made on first use and kept until the process ends. Each closed
/// type has its own instance and its own lock; the lock only guards the first creation.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;
    private static readonly object Sync = new();

    static Singleton() => ProcessState.OnReset(static () => _instance = null);

    public static T Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            lock (Sync)
            {
                // A constructor that throws leaves the slot empty; the next read tries again.
                _instance ??= new T();
            }
            return _instance;
        }
    }
}

/// <summary>
/// A behaviour made on first use and attached to the shared object "SingletonMono" of the
/// loaded scene. The holder is an ordinary scene object, so a scene change takes the
/// component with it and the next read builds a new one.
/// </summary>
public class MonoSingleton<T> : Behaviour where T : Behaviour, new()
{
    public const string HolderName = "SingletonMono";

    private static T? _instance;
    private static SceneObject? _go;

    static MonoSingleton() => ProcessState.OnReset(static () =>
    {
        _instance = null;
        _go = null;
    });

    public static T Instance
    {
        get
        {
            if (_instance is not null && !_instance.IsDestroyed) return _instance;
            World world = World.Current;
            _go = world.Find(HolderName) ?? new SceneObject(world, HolderName);
            _instance = _go.AddComponent<T>();
            return _instance;
        }
    }

    /// <summary>Whether a live instance exists, without making one.</summary>
    public static bool HasInstance => _instance is not null && !_instance.IsDestroyed;
}

/// <summary>
/// Process-wide state that a test harness may clear between runs of a whole game in one process.
/// The game itself never resets anything.
/// </summary>
internal static class ProcessState
{
    private static readonly List<Action> Resets = [];

    internal static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        lock (Resets)
        {
            foreach (Action reset in Resets) reset();
        }
    }
}
