using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// What the program running the game can do beyond one world: start each endless run in a
/// fresh world of its own (so the run is recorded as it would be from the command line, and
/// can be played back), and play the best recorded run in the window. Absent in tests and in
/// replays: the game then loads its scenes in its own world as always.
/// </summary>
public interface ISessionHost
{
    /// <summary>Takes an endless run that is about to begin; true when the host starts it itself, in a fresh world, after this frame.</summary>
    bool StartEndlessRun();

    /// <summary>True when a recorded best run can be watched.</summary>
    bool HasBestRun { get; }

    /// <summary>Plays the best recorded run back, after this frame; the menu returns when it ends or Esc is pressed.</summary>
    void WatchBestRun();
}

public static class SessionHost
{
    public static ISessionHost? For(World world) => world.Services.Get<ISessionHost>();
}

/// <summary>
/// The menu's "watch best run" button shows only when there is a best run to watch. Asked before
/// its first frame, not when the menu is built: a run that just ended joins the kept runs at the
/// end of the frame that loaded the menu.
/// </summary>
public sealed class WatchBestButton : Behaviour
{
    protected override void OnStart() => Owner.SetActive(SessionHost.For(World)?.HasBestRun == true);
}
