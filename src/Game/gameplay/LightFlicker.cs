using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>A light whose intensity jumps when asked (bound to animations; no code calls it).</summary>
public sealed class RedLightFlicker : Behaviour
{
    public const float MaxIntensity = 3f;

    public PointLight? m_PointLight;

    protected override void OnStart() => m_PointLight = GetComponent<PointLight>();

    public void ChangeIntensity()
    {
        if (m_PointLight is not null) m_PointLight.Intensity = Random.Range(0f, MaxIntensity);
    }
}

/// <summary>A light that flickers ten times a second of game time for five seconds, then keeps its last intensity.</summary>
public sealed class BlueLightFlicker : Behaviour
{
    public const float MaxIntensity = 3f;
    public const float FlickerInterval = 0.1f;
    public const float FlickerLifetime = 5.0f;

    /// <summary>Seed of the flicker's own random source.</summary>
    public const ulong TwinkleSeed = 0x5EED_B1AE;

    public PointLight? m_PointLight;

    // Its own source, not the game's: fifty draws from the shared one would move every later
    // spawn, so a seeded run would play differently with the light than without it.
    private readonly GameRandom _twinkle = new(TwinkleSeed);

    protected override void OnStart()
    {
        m_PointLight = GetComponent<PointLight>();
        Timers.Loop(this, FlickerInterval, ChangeIntensity);
        Timers.Once(this, FlickerLifetime, RemoveSelf);
    }

    private void ChangeIntensity()
    {
        if (m_PointLight is not null) m_PointLight.Intensity = _twinkle.Range(0f, MaxIntensity);
    }

    // Removing the component, not the object: the light stays with the last intensity it got.
    private void RemoveSelf() => World.Destroy(this);
}
