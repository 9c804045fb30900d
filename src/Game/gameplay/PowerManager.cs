using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A plain gauge refill that ignores the match phase; for scenes without a HUD, such as a
/// practice field. The game scene refills through <see cref="HudManager"/> instead.
/// </summary>
public sealed class PowerManager : Behaviour
{
    /// <summary>Refill per physics step.</summary>
    public const float RefillPerStep = 0.002f;

    public Gauge? powerSlider;

    protected override void OnCreated()
    {
        if (powerSlider is null) return;
        powerSlider.MaxValue = 1f;
        powerSlider.Value = 1f;
    }

    protected override void OnFixedStep()
    {
        if (powerSlider is null) return;
        bool dashing = GameManager.Instance is { isMove: true };
        if (!dashing && powerSlider.Value < powerSlider.MaxValue) powerSlider.Value += RefillPerStep;
    }
}
