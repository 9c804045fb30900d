/*
 * Drains raylib's queue of key presses into the caller's list in order, translating each to the
 * engine's key and dropping those without a match.
 */
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>The keyboard's presses of the keys the game names, in the order pressed.</summary>
internal sealed class KeyboardKeys : IKeySource
{
    public void Read(List<Key> pressed)
    {
        // Alt is sampled once, as held now, and judges every Enter in this read.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Each call takes one press off the queue, and 0 means it is empty, so skipped keys are
        // used up too.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key key = Map((KeyboardKey)code);
            // Alt+Enter belongs to the window (fullscreen).
            if (key == Key.None || (key == Key.Enter && alt)) continue;
            pressed.Add(key);
        }
    }

    /// <summary>
    /// Letters map by offset, C being A + 2, so Key must keep its letters consecutive and in
    /// alphabetical order.
    /// </summary>
    private static Key Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        _ => Key.None,
    };
}
