using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Whether the match is held. While it is, nothing of the match advances — neither its clock
/// and the survival aim, nor the HUD time, the aim announcement's countdown or the toasts' game
/// time — and nothing ends it; once the hold ends the match goes on from where it stood.
/// A rewarded video's card holds it from the press that plays the video to the card's close (the
/// video service holds the clock's scaled time for that long, which stops the field, the dashes
/// and the toasts). Every real-time reader of the match asks here, so another reason to hold the
/// match is added in this one place.
/// </summary>
public static class MatchHold
{
    // The pause holds it too: while paused only the pause layer runs, but what it reads of the match stands still.
    public static bool IsHeld(World world) => world.Clock.ScaledTimeHeld || world.Clock.Paused;

    /// <summary>This frame's real seconds as the match counts them: none while it is held.</summary>
    public static float RealDeltaTime(World world) => IsHeld(world) ? 0f : world.Clock.UnscaledDeltaTime;
}
