using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// An integer kept in the stored settings under one key. A cached one keeps the first positive
/// value it read and serves it from memory after that (a write behind the store's back is then
/// not seen); an uncached one reads the store every time.
/// </summary>
internal sealed class StoredInt(string key, bool cached)
{
    private int _value;

    /// <summary>The value, filling the cache on the first read of a cached key.</summary>
    public int Read(SettingsStore settings)
    {
        if (cached && _value > 0) return _value;
        _value = settings.GetInt(key);
        return _value;
    }

    /// <summary>The value without filling the cache, for readers that must not change what later reads see.</summary>
    public int Peek(SettingsStore settings) => cached && _value > 0 ? _value : settings.GetInt(key);

    /// <summary>Writes the value to the store without a flush (the caller flushes).</summary>
    public void Set(SettingsStore settings, int value)
    {
        _value = value;
        settings.SetInt(key, value);
    }

    /// <summary>Writes the value and flushes the store at once.</summary>
    public void Write(SettingsStore settings, int value)
    {
        Set(settings, value);
        settings.Flush();
    }
}
