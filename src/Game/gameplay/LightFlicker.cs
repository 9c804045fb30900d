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

    public PointLight? m_PointLight;

    protected override void OnStart()
    {
        m_PointLight = GetComponent<PointLight>();
        Timers.Loop(this, FlickerInterval, ChangeIntensity);
        Timers.Once(this, FlickerLifetime, RemoveSelf);
    }

    private void ChangeIntensity()
    {
        if (m_PointLight is not null) m_PointLight.Intensity = Random.Range(0f, MaxIntensity);
    }

    // Removing the component, not the object: the light stays with the last intensity it got.
    private void RemoveSelf() => World.Destroy(this);
}
