using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The hero: his poses for drawing and dashing, the dash contact box, the marking of every enemy
/// a dash touches (with a short real-time hit-stop each), the scoring of the streak when the dash
/// ends, and damage, death and revive while he stands still.
/// </summary>
public sealed class PlayerManager : RoleManager, IContactListener
{
    public const string AttackEffect1Path = "Prefabs/Effect/PlayerAttackEffect1";
    public const string AttackEffect2Path = "Prefabs/Effect/PlayerAttackEffect2";

    /// <summary>Contact box while dashing: wide, so a stroke that passes close to an enemy still cuts it.</summary>
    public static readonly Vector2 DashBoxSize = new(1.5f, 2f);

    /// <summary>Contact box while standing: smaller than the sprite, so a graze does not kill him.</summary>
    public static readonly Vector2 StandBoxSize = new(0.5f, 1f);

    /// <summary>Real seconds the field freezes at each cut.</summary>
    public const float HitStopSeconds = 0.1f;

    /// <summary>Dark grey of a marked enemy, (100, 100, 100, 255) in 8-bit channels.</summary>
    public static readonly Color MarkedColor = Color.FromBytes(100, 100, 100, 255);

    public const string EnemyTag = "Enemy";
    public const string MissileTag = "MagicMissle";

    private Template? _playerAttackEffect1;
    private Template? _playerAttackEffect2;
    public Sprite? playerDrawStartSprite;
    public Sprite? playerDeadSprite;
    public Sprite? playerDefaultSprite;
    private int _killNum;

    /// <summary>The hero animation's boolean parameter: true once a dash has ended (plays the landing pose).</summary>
    public static readonly string IsAttackEnd = "IsAttackEnd";

    public SoundClip? attackClip;
    public SoundClip? attackEndClip;
    public Template? deadBloodEffect;
    public SoundClip? playerDead;
    private List<Transform> _enemyPosList = [];
    private List<float> _enemyAngleList = [];

    private BoxTrigger? _box;
    private SpriteRenderer? _sprite;
    private Animator? _animator;
    private GameManager? _listenedTo;
    private bool _dead;

    /// <summary>Enemies marked in the dash under way.</summary>
    public int KillNum => _killNum;

    public bool IsDead => _dead;

    protected override void OnCreated()
    {
        base.OnCreated();
        _box = GetComponent<BoxTrigger>();
        _sprite = GetComponent<SpriteRenderer>();
        _animator = GetComponent<Animator>();
    }

    protected override void OnStart()
    {
        _playerAttackEffect1 = Assets.LoadTemplate(AttackEffect1Path);
        _playerAttackEffect2 = Assets.LoadTemplate(AttackEffect2Path);
        _listenedTo = GameManager.Instance;
        _listenedTo?.playerMoveEndEvent.AddListener(MoveEnd);
        _enemyPosList = [];
        _enemyAngleList = [];
    }

    protected override void OnDestroyed() => _listenedTo?.playerMoveEndEvent.RemoveListener(MoveEnd);

    public void TakeDamage(int damage)
    {
        // A hero already down takes no more damage: a second touch in the same step would
        // otherwise push health further below zero and report the death twice. After a win the
        // match is over and nothing can hurt him.
        if (_dead || GameManager.Instance is { IsWon: true }) return;
        Model.DecreaseHealth(damage);
        HealthCheck();
    }

    private void HealthCheck()
    {
        // At or below zero, not only exactly zero: two touches in one step skip zero.
        if (Model.Health > 0 || _dead) return;
        _dead = true;
        Log.Info("玩家死亡");
        GameManager.Instance?.PlayerDead();
    }

    public void OnContactBegan(BoxTrigger own, BoxTrigger other)
    {
        GameManager? manager = GameManager.Instance;
        if (manager is null || !manager.isMove) return;
        SceneObject target = other.Owner;
        if (target.CompareTag(EnemyTag)) Mark(target, other);
        if (target.CompareTag(MissileTag)) target.GetComponent<MagicMissile>()?.Dead();
    }

    private void Mark(SceneObject enemy, BoxTrigger enemyBox)
    {
        AudioManager.Instance?.AudioClipPlay(attackClip);
        SpriteRenderer? look = enemy.GetComponent<SpriteRenderer>();
        if (look is not null) look.Color = MarkedColor;
        // Off at once: the enemy is marked once and can no longer hurt.
        enemyBox.Enabled = false;

        Vector3 enemyPos = enemy.Transform.Position;
        float angle = UnsignedAngle(Transform.Right, Transform.Position - enemyPos);
        if (_playerAttackEffect1 is not null)
        {
            SceneObject slash = World.Clone(_playerAttackEffect1, enemy.Transform.Parent);
            slash.Transform.Rotation = angle;
            slash.Transform.Position = enemyPos;
        }

        Clock.TimeScale = 0f;
        StartRoutine(TimeRemove());

        _killNum++;
        _enemyPosList.Add(enemy.Transform);
        _enemyAngleList.Add(angle);
    }

    /// <summary>Ends a hit-stop on real time, so it ends although the field stands still.</summary>
    private IEnumerator<Wait> TimeRemove()
    {
        yield return Wait.RealSeconds(HitStopSeconds);
        Clock.TimeScale = 1f;
    }

    /// <summary>The end of every dash: the marked enemies die and the streak is scored.</summary>
    public void MoveEnd()
    {
        if (_enemyPosList.Count > 0) AudioManager.Instance?.AudioClipPlay(attackEndClip);
        Transform? parent = Transform.Parent;
        for (int i = 0; i < _enemyPosList.Count; i++)
        {
            Transform enemy = _enemyPosList[i];
            // An enemy that left the field otherwise during the dash has nothing left to cut.
            if (enemy.Owner.IsDestroyed) continue;
            Vector3 at = enemy.Position;
            enemy.Owner.GetComponent<EnemyManager>()?.TakeDamage(1);
            if (_playerAttackEffect2 is null) continue;
            SceneObject finish = World.Clone(_playerAttackEffect2, parent);
            finish.Transform.Position = at;
            finish.Transform.Rotation = _enemyAngleList[i];
        }
        _enemyPosList.Clear();
        _enemyAngleList.Clear();

        int kills = _killNum;
        int points = StreakPoints(kills, out StreakToast toast);
        switch (toast)
        {
            case StreakToast.Style1:
                KillToastManager.Instance.Show1(StreakText(kills, toast));
                break;
            case StreakToast.Style2:
                KillToastManager.Instance.Show2(StreakText(kills, toast));
                break;
            case StreakToast.Style3:
                KillToastManager.Instance.Show3(StreakText(kills, toast));
                break;
        }
        GameManager? manager = GameManager.Instance;
        if (manager is not null)
        {
            manager.Score += points;
            manager.MaxKillNum = Math.Max(manager.MaxKillNum, kills);
        }
        _killNum = 0;
    }

    /// <summary>Points and announcement of a dash with <paramref name="kills"/> cuts: longer streaks pay more per kill.</summary>
    public static int StreakPoints(int kills, out StreakToast toast)
    {
        switch (kills)
        {
            case <= 0:
                toast = StreakToast.None;
                return 0;
            case 1:
                toast = StreakToast.None;
                return 1;
            case <= 4:
                toast = StreakToast.Style1;
                return 2 * kills;
            case <= 14:
                toast = StreakToast.Style2;
                return 3 * kills;
            default:
                toast = StreakToast.Style3;
                return 5 * kills;
        }
    }

    /// <summary>The kill toast's text: the count, then the style's words.</summary>
    public static string StreakText(int kills, StreakToast toast) => toast == StreakToast.Style3
        ? UiText.Format("KillStreakTop", "{0}连杀！瞬闪一流！", kills)
        : UiText.Format("KillStreak", "{0}连杀！", kills);

    public void DrawStart(float drawX)
    {
        Log.Info("进来了DrawStart");
        if (_sprite is not null)
        {
            _sprite.FlipX = drawX < Transform.Position.X;
            _sprite.Sprite = playerDrawStartSprite;
        }
        if (_box is not null) _box.Enabled = false;
        if (_animator is not null) _animator.Enabled = false;
    }

    public void DrawBegin()
    {
        Log.Info("DrawBegin");
        if (_box is not null)
        {
            _box.Enabled = true;
            _box.Size = DashBoxSize;
        }
        if (_sprite is not null) _sprite.Sprite = null;
        if (_animator is not null) _animator.Enabled = false;
    }

    public void DrawEnd()
    {
        Log.Info("DrawEnd");
        if (_box is not null) _box.Size = StandBoxSize;
        if (_sprite is not null) _sprite.Sprite = playerDrawStartSprite;
        RecoverAnim();
    }

    public void RecoverAnim()
    {
        if (_animator is null) return;
        _animator.SetBool(IsAttackEnd, true);
        _animator.Enabled = true;
    }

    /// <summary>Called by the hero's landing animation when it has played.</summary>
    public void SetAnimState() => _animator?.SetBool(IsAttackEnd, false);

    public void PlayDeadEffect()
    {
        if (_animator is not null) _animator.Enabled = false;
        if (_sprite is not null) _sprite.Sprite = playerDeadSprite;
        if (deadBloodEffect is not null) World.Clone(deadBloodEffect, Transform);
        AudioManager.Instance?.AudioClipPlay(playerDead);
    }

    /// <summary>The revive: standing, hurtable, at full health whatever the touches that felled him.</summary>
    public void Restart()
    {
        if (_box is not null) _box.Enabled = true;
        if (_animator is not null)
        {
            _animator.Enabled = true;
            if (_animator.StartState is string idle) _animator.Play(idle);
        }
        if (_sprite is not null) _sprite.Sprite = playerDefaultSprite;
        Model.Health = Model.HealthMax;
        _dead = false;
        AudioManager.Instance?.PlayEffect(AudioManager.ReviveClip);
    }

    /// <summary>Unsigned angle in degrees (0 to 180) between two vectors; 0 when either is zero.</summary>
    internal static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-12f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}

public enum StreakToast { None, Style1, Style2, Style3 }
