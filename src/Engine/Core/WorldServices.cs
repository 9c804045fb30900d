namespace FlashCut.Engine;

/// <summary>
/// The world's own service slots, one per type: the game's managers, caches and hooks that would
/// otherwise be process-wide. Two worlds in one process never share a slot. A world is driven
/// from one thread at a time, so the slots take no lock.
/// </summary>
public sealed class WorldServices
{
    private static int s_nextSlot;

    private object?[] _slots = new object?[16];

    /// <summary>The value in <typeparamref name="T"/>'s slot, or null.</summary>
    public T? Get<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _slots.Length ? (T?)_slots[slot] : null;
    }

    /// <summary>Puts <paramref name="value"/> in <typeparamref name="T"/>'s slot (null empties it).</summary>
    public void Set<T>(T? value) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        _slots[slot] = value;
    }

    /// <summary>The value in <typeparamref name="T"/>'s slot, made by <paramref name="make"/> when the slot is empty.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Get<T>() is T existing) return existing;
        // A maker that throws leaves the slot empty; the next read tries again.
        T made = make();
        Set(made);
        return made;
    }

    /// <summary>Empties <typeparamref name="T"/>'s slot only while it still holds <paramref name="value"/>.</summary>
    public void Clear<T>(T value) where T : class
    {
        if (ReferenceEquals(Get<T>(), value)) Set<T>(null);
    }

    // Each type gets a fixed index once per process; the indexes are shared, the values are not.
    private static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref s_nextSlot) - 1;
    }
}
