using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// A caster's missile: aimed once at where the hero stood at its launch, then straight on. It
/// hurts a still hero at each new touch, is cut by a dash, and ends with its burst animation.
/// </summary>
public sealed class MagicMissile : Behaviour, IContactListener, IAnimationEndListener
{
    public const float DefaultSpeed = 5f;

    /// <summary>
    /// A missile this far from the field's centre in x or y has missed for good: it is removed,
    /// well beyond any screen (the view is 10 units tall), so no player ever sees it vanish.
    /// </summary>
    public const float FarOutside = 40f;

    /// <summary>Name of the burst state the animation controller plays after <see cref="Dead"/>.</summary>
    public const string EndState = "End";

    private float _speed = DefaultSpeed;
    private SceneObject? _player;
    private Animator? _anim;
    private BoxTrigger? _box;

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    protected override void OnCreated()
    {
        _player = World.Find(EnemyManager.PlayerName);
        _anim = GetComponent<Animator>();
        _box = GetComponent<BoxTrigger>();
        _anim?.AddEndEvent(EndState, this);
    }

    protected override void OnStart() => MissileRotation();

    private void MissileRotation()
    {
        if (_player is null || _player.IsDestroyed) return;
        float dx = _player.Transform.Position.X - Transform.Position.X;
        float dy = _player.Transform.Position.Y - Transform.Position.Y;
        float a = MathF.Atan2(dy, dx) * 57.29578f;
        Transform.LocalRotation += a;
    }

    protected override void OnUpdate()
    {
        if (GameManager.Instance is { isMove: true }) return;
        Transform.Position += Transform.Right * (_speed * Clock.ScaledFrameTime);
        System.Numerics.Vector3 p = Transform.Position;
        if (MathF.Abs(p.X) > FarOutside || MathF.Abs(p.Y) > FarOutside) World.Destroy(Owner);
    }

    public void OnContactBegan(BoxTrigger own, BoxTrigger other)
    {
        if (!other.Owner.CompareTag(EnemyManager.PlayerTag)) return;
        if (GameManager.Instance is { isMove: true }) return;
        other.Owner.GetComponent<PlayerManager>()?.TakeDamage(1);
    }

    /// <summary>Plays the burst and stops hurting; the missile flies on until the burst has played.</summary>
    public void Dead()
    {
        if (_box is not null) _box.Enabled = false;
        if (_anim is null)
        {
            Damage();
            return;
        }
        _anim.Enabled = true;
        _anim.Play(EndState);
    }

    void IAnimationEndListener.OnAnimationEnded(Animator animator, string state) => Damage();

    private void Damage() => World.Destroy(Owner);
}
