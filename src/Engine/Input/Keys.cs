namespace FlashCut.Engine;

/// <summary>The keys the game and its scripts can name. The numbers are kept in recordings: never renumber one.</summary>
public enum Key
{
    None = 0,
    Escape = 1,
    Enter = 2,
    Space = 3,
    Tab = 4,
    Backspace = 5,
    Left = 6,
    Right = 7,
    Up = 8,
    Down = 9,
    A = 10, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>Keys pressed since the last read, as a backend, a script or a recording reports them.</summary>
public interface IKeySource
{
    /// <summary>Adds every key pressed since the last read, in the order pressed.</summary>
    void Read(List<Key> pressed);
}

/// <summary>The keys pressed in the current frame. A press holds in one frame only.</summary>
public sealed class Keyboard
{
    private readonly List<Key> _pressed = [];

    public IKeySource? Source { get; set; }

    /// <summary>A source that wins over <see cref="Source"/> while set: a replay feeds the recorded keys.</summary>
    public IKeySource? Override { get; set; }

    /// <summary>The keys pressed this frame, in the order pressed.</summary>
    public IReadOnlyList<Key> Pressed => _pressed;

    public bool WasPressed(Key key) => _pressed.Contains(key);

    internal void BeginFrame()
    {
        _pressed.Clear();
        (Override ?? Source)?.Read(_pressed);
    }

    /// <summary>A key's name as scripts write it ("Escape", "P"), case ignored; false for no known key.</summary>
    public static bool TryParse(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _);
}

/// <summary>Keys pressed by code: scripts and tests queue them, and the next frame sees them.</summary>
public sealed class ManualKeys : IKeySource
{
    private readonly List<Key> _queued = [];

    public void Press(Key key) => _queued.Add(key);

    public void Read(List<Key> pressed)
    {
        pressed.AddRange(_queued);
        _queued.Clear();
    }
}
