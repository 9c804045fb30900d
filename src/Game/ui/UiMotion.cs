using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A popup's entrance: a scale punch with a quick fade in, on real time, over
/// <see cref="Seconds"/> (only the fade with reduced motion); the window fades its last picture
/// out over <see cref="FadeOutSeconds"/> once it has closed. Drawing only (see <see cref="UiPresentation"/>): the buttons take
/// presses where they rest from the first frame, and nothing moves once the entrance ends.
/// </summary>
public sealed class PopupMotion : Behaviour
{
    public const float Seconds = 0.14f;
    public const float FromScale = 0.82f;

    /// <summary>Real seconds the window fades the popup's last picture out once it has closed.</summary>
    public const float FadeOutSeconds = 0.12f;

    /// <summary>How far past full size the punch swings before it settles.</summary>
    public const float Overshoot = 0.05f;

    private UiPresentation? _shown;
    private float _age;

    protected override void OnCreated()
    {
        _shown = GetComponent<UiPresentation>();
        if (_shown is not null) _shown.FadeOutSeconds = FadeOutSeconds;
        Apply();
    }

    protected override void OnStart() => AudioManager.Instance?.PlayEffect(AudioManager.PopupOpenClip);

    // Closed by its own button or outcome, not taken down with its scene.
    protected override void OnDestroyed()
    {
        if (Owner.IsDestroying) AudioManager.Instance?.PlayEffect(AudioManager.PopupCloseClip);
    }

    protected override void OnUpdate()
    {
        if (_age >= Seconds) return;
        _age += Clock.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_shown is null) return;
        float k = Math.Clamp(_age / Seconds, 0f, 1f);
        // With reduced motion the popup only fades in.
        _shown.Scale = World.Preferences.ReduceMotion ? 1f : Punch(k, FromScale, Overshoot);
        _shown.Alpha = Math.Clamp(k * 2.5f, 0f, 1f);
    }

    /// <summary>Scale at <paramref name="k"/> (0 to 1) of a punch from <paramref name="from"/> to 1 that swings <paramref name="overshoot"/> past it.</summary>
    public static float Punch(float k, float from, float overshoot)
    {
        if (k >= 1f) return 1f;
        // Up to the peak in the first 60 %, then back to rest.
        const float peakAt = 0.6f;
        if (k < peakAt)
        {
            float t = k / peakAt;
            return from + (1f + overshoot - from) * (1f - (1f - t) * (1f - t));
        }
        float u = (k - peakAt) / (1f - peakAt);
        return 1f + overshoot * (1f - u * u * (3f - 2f * u));
    }
}

/// <summary>
/// A toast's motion: it punches in on real time and fades out over the last
/// <see cref="FadeSeconds"/> of its life, counted in game time as its life is, so it is gone just
/// as the toast is removed. A kill toast also takes its look from the streak it announces.
/// </summary>
public sealed class ToastMotion : Behaviour
{
    public const float InSeconds = 0.12f;
    public const float FadeSeconds = 0.3f;
    public const float FlashSeconds = 0.3f;

    /// <summary>Set by the template: the toast reads its streak from its text (kill toasts only).</summary>
    public bool killToast;

    private UiPresentation? _shown;
    private float _age, _gameAge;
    private float _size = 1f, _alpha = 1f, _flash;

    protected override void OnCreated()
    {
        _shown = GetComponent<UiPresentation>();
        if (_shown is not null) _shown.Alpha = 0f;
    }

    protected override void OnStart()
    {
        // The text is written right after the clone is made, before its first frame.
        if (killToast) TakeStreakLook();
        Apply();
    }

    protected override void OnUpdate()
    {
        _age += Clock.UnscaledDeltaTime;
        _gameAge += Clock.ScaledFrameTime;
        Apply();
    }

    private void Apply()
    {
        if (_shown is null) return;
        float k = Math.Clamp(_age / InSeconds, 0f, 1f);
        float left = ToastManager.Lifetime - _gameAge;
        float fade = Math.Clamp(left / FadeSeconds, 0f, 1f);
        bool still = World.Preferences.ReduceMotion;
        _shown.Scale = _size * (still ? 1f : PopupMotion.Punch(k, 0.7f, 0.08f));
        _shown.Alpha = _alpha * Math.Clamp(k * 2f, 0f, 1f) * fade;
        // Reduced motion also spares the flash.
        _shown.Flash = _flash <= 0f || still ? 0f : _flash * Math.Clamp(1f - _age / FlashSeconds, 0f, 1f);
    }

    /// <summary>Size, strength and flash by streak tier: bigger, brighter and flashing as the streak grows.</summary>
    public static (float Size, float Alpha, float Flash, int Tier) StreakLook(int kills)
    {
        PlayerManager.StreakPoints(kills, out StreakToast style);
        return style switch
        {
            StreakToast.Style3 => (0.9f, 0.9f, 0.85f, 3),
            StreakToast.Style2 => (0.78f, 0.82f, 0f, 2),
            _ => (0.66f, 0.74f, 0f, 1),
        };
    }

    private void TakeStreakLook()
    {
        Label? label = Transform.Find("Text")?.Owner.GetComponent<Label>();
        string text = label?.Text ?? "";
        int digits = 0;
        while (digits < text.Length && char.IsAsciiDigit(text[digits])) digits++;
        int kills = digits > 0 && int.TryParse(text.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        (_size, _alpha, _flash, int tier) = StreakLook(kills);
        Image? banner = GetComponent<Image>();
        if (banner is not null && tier > 1) banner.Sprite = Assets.LoadUiSprite("Art/UI/KillToast" + tier.ToString(CultureInfo.InvariantCulture)) ?? banner.Sprite;
    }
}
