using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A one-shot effect (blood, dust) that removes itself when its animation has played. It runs on
/// game time, so it waits while the field is frozen.
/// </summary>
public sealed class CommonEffect : Behaviour, IAnimationEndListener
{
    private Animator? _anim;

    protected override void OnStart() => _anim = EffectEnd.Bind(this);

    void IAnimationEndListener.OnAnimationEnded(Animator animator, string state) => World.Destroy(Owner);

    /// <summary>The controller taken before the first frame, for the snapshot and the tests.</summary>
    public Animator? Anim => _anim;
}

/// <summary>
/// A one-shot effect that plays on real time: slash marks spawned during a hit-stop, the hero's
/// blood at death, anything that must play while the field stands still.
/// </summary>
public sealed class CommonEffectRealTime : Behaviour, IAnimationEndListener
{
    private Animator? _anim;

    protected override void OnStart()
    {
        _anim = EffectEnd.Bind(this);
        if (_anim is not null) _anim.UpdateMode = AnimatorUpdateMode.Unscaled;
    }

    void IAnimationEndListener.OnAnimationEnded(Animator animator, string state) => World.Destroy(Owner);

    public Animator? Anim => _anim;
}

/// <summary>The dash's after-image: fades on game time, so a hit-stop holds the whole trail of them.</summary>
public sealed class MoveEffect : Behaviour, IAnimationEndListener
{
    private Animator? anim;

    protected override void OnStart() => anim = EffectEnd.Bind(this);

    void IAnimationEndListener.OnAnimationEnded(Animator animator, string state) => World.Destroy(Owner);

    public Animator? Anim => anim;
}

internal static class EffectEnd
{
    /// <summary>
    /// Removes the effect at the end of the clip it starts with. An effect without an animation
    /// has nothing to wait for and goes at once, so it can never linger.
    /// </summary>
    public static Animator? Bind<T>(T effect) where T : Behaviour, IAnimationEndListener
    {
        Animator? anim = effect.GetComponent<Animator>();
        string? state = anim?.Current?.Name ?? anim?.StartState;
        if (anim is null || state is null || anim.Current is not { Loop: false, Frames.Length: > 0 })
        {
            effect.World.Log.Warning(effect.Owner.Name + ": no clip to play, removed at once");
            effect.World.Destroy(effect.Owner);
            return anim;
        }
        anim.AddEndEvent(state, effect);
        return anim;
    }
}
