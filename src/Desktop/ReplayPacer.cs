using System.Globalization;
using FlashCut.Engine;
using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>
/// A recording played in the window at its recorded speed, whatever the window's own frame rate:
/// each shown frame runs the recorded frames that fell due in the real time since the last one.
/// Space holds it, and while held Right runs exactly one frame.
/// </summary>
internal sealed class ReplayPacer(IGameLoop loop, Func<float> nextFrameTime)
{
    /// <summary>A replay that falls behind runs at most this many frames per shown frame, then drops the backlog.</summary>
    public const int MaxFramesPerShown = 4;

    private double _debt;

    /// <summary>True while Space holds the replay.</summary>
    public bool Held { get; private set; }

    /// <summary>A replay starting or ending mid-run starts unheld.</summary>
    public void Release() => Held = false;

    /// <summary>Runs the frames due after <paramref name="shownFrameTime"/> seconds of real time; false once the recording has ended.</summary>
    public bool RunFrames(float shownFrameTime)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            Held = !Held;
            _debt = 0;
            loop.World.Log.Info(Held ? "Replay: paused" : "Replay: playing");
        }
        if (Held)
        {
            if (!Raylib.IsKeyPressed(KeyboardKey.Right)) return true;
            bool more = loop.Frame(0f);
            loop.World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay: stepped to frame {loop.World.Clock.FrameCount}"));
            return more;
        }
        _debt += shownFrameTime;
        for (int i = 0; i < MaxFramesPerShown; i++)
        {
            float dt = nextFrameTime();
            // The end of the recording, or a frame of no time: run it and let the loop say whether more follow.
            if (dt <= 0f) return loop.Frame(0f);
            if (_debt < dt) return true;
            _debt -= dt;
            if (!loop.Frame(dt)) return false;
        }
        _debt = 0;
        return true;
    }
}
