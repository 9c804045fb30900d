using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Body rules shared by every enemy kind: one point of health, one point of damage to a hero
/// who stands still when a touch begins, death by the hero's dash with a blood effect.
/// </summary>
public abstract class EnemyManager : RoleManager, IContactListener
{
    public const string DeadBloodPath = "Prefabs/Effect/PlayerDeadBloodEffect";
    public const string PlayerName = "Player";
    public const string PlayerTag = "Player";

    private Template? _deadBloodEffect;

    protected SpriteRenderer? Look { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        Look = GetComponent<SpriteRenderer>();
    }

    protected override void OnStart() => BaseStart();

    /// <summary>The base start step; the caster and the charger run it first in their own.</summary>
    public void BaseStart() => _deadBloodEffect = Assets.LoadTemplate(DeadBloodPath);

    public void OnContactBegan(BoxTrigger own, BoxTrigger other)
    {
        if (!other.Owner.CompareTag(PlayerTag)) return;
        GameManager? manager = GameManager.Instance;
        // During a dash the hero's own handler marks the enemy instead.
        if (manager is not null && manager.isMove) return;
        other.Owner.GetComponent<PlayerManager>()?.TakeDamage(1);
    }

    public void TakeDamage(int damage)
    {
        Model.Health -= damage;
        HealthCheck();
    }

    private void HealthCheck()
    {
        if (Model.Health != 0) return;
        // An enemy already on its way out (two cuts in one frame) is heard once.
        if (!Owner.IsDestroying) AudioManager.Instance?.PlayCut();
        Dead();
    }

    public void Dead()
    {
        if (Owner.IsDestroying) return;
        if (_deadBloodEffect is not null)
        {
            SceneObject blood = World.Clone(_deadBloodEffect, Transform.Parent);
            blood.Transform.Position = Transform.Position;
            if (Look is not null) blood.GetComponent<CutApart>()?.Take(Look, Transform.LossyScale, CutAngle());
        }
        World.Destroy(Owner);
    }

    /// <summary>The line the body is cut along: the finishing slash's turn over this enemy, as the hero's controller sets it.</summary>
    private float CutAngle()
    {
        SceneObject? hero = World.Find(PlayerName);
        return hero is null ? 0f : PlayerManager.UnsignedAngle(hero.Transform.Right, hero.Transform.Position - Transform.Position);
    }

    /// <summary>The spawner's record of this kind, whose live count its destruction lowers.</summary>
    protected abstract EnemyCreateManager.Enemy? RecordOf(EnemyCreateManager spawner);

    protected override void OnDestroyed()
    {
        EnemyCreateManager? spawner = EnemyCreateManager.FindIn(World);
        if (spawner is not null && RecordOf(spawner) is EnemyCreateManager.Enemy record) record.CurrentNum -= 1;
    }

    /// <summary>The hero's world position, or this enemy's own when there is no hero.</summary>
    protected static Vector3 PositionOf(SceneObject? target, Vector3 fallback) =>
        target is null || target.IsDestroyed ? fallback : target.Transform.Position;

    protected static bool DashUnderWay() => GameManager.Instance is { isMove: true };
}

/// <summary>The chaser: walks straight at the hero (see <see cref="MonsterMovement"/>).</summary>
public sealed class Enemy1Manager : EnemyManager
{
    protected override EnemyCreateManager.Enemy? RecordOf(EnemyCreateManager spawner) => spawner.enemy1;
}

/// <summary>The plain enemy of the simple spawner: walks at the hero like the chaser and is counted by no record.</summary>
public sealed class Enemy0Manager : EnemyManager
{
    protected override EnemyCreateManager.Enemy? RecordOf(EnemyCreateManager spawner) => null;
}

/// <summary>Walks its enemy straight at the hero every frame; holds still during a dash.</summary>
public sealed class MonsterMovement : Behaviour
{
    public const float DefaultSpeed = 3f;

    private SceneObject? _player;
    public float speed = DefaultSpeed;
    private SpriteRenderer? _look;

    protected override void OnCreated()
    {
        _player = World.Find(EnemyManager.PlayerName);
        _look = GetComponent<SpriteRenderer>();
    }

    protected override void OnUpdate()
    {
        if (GameManager.Instance is { isMove: true }) return;
        if (_player is null || _player.IsDestroyed) return;
        Vector3 d = _player.Transform.Position - Transform.Position;
        // The art faces right; a hero straight above or below leaves it as it is.
        if (_look is not null) _look.FlipX = d.X < 0;
        float length = d.Length();
        if (length < 1e-6f) return;
        Transform.LocalPosition += d / length * (speed * Clock.ScaledFrameTime);
    }
}
