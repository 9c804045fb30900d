using System.Collections;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The charger: walks at the hero and, when he is in range and its cool-down has run, winds up
/// and lunges a fixed distance at the spot where he stood when the wind-up began.
/// </summary>
public sealed class Enemy3Manager : EnemyManager
{
    public const float AttackRange = 8f;
    public const float CoolDown = 1f;
    public const float WindUpSeconds = 1.5f;
    public const float LungeLength = 10f;
    public const float LungeSpeed = 10f;
    public const float DustSpacing = 1.5f;
    public const float ArrivalTolerance = 0.2f;

    /// <summary>Start value of the cool-down clock: above the cool-down, so a new charger may attack at once.</summary>
    public const float StartCoolDownClock = 2f;

    private SceneObject? _player;
    private bool _isAttack;
    public Sprite? attackSprite;
    public Sprite? attackStartSprite;
    private Sprite? _defaultSprite;
    private Vector3 _playerPos;
    private float _attackCdTime = StartCoolDownClock;
    public Template? enemyMove;
    private Vector3 _defaultPos;
    private Vector3 _direction;
    private Vector3 _targetPos;

    private MonsterMovement? _movement;
    private Animator? _anim;
    // Bound to this charger and rewound for every attack, so a reused charger keeps it too.
    [KeptOnReuse]
    private AttackBody? _attack;

    public bool IsAttacking => _isAttack;

    // Game time at which the running wind-up began; below zero outside a wind-up. Read by the tell.
    private double _windUpAt = -1;

    public bool IsWindingUp => _windUpAt >= 0;

    /// <summary>Game seconds since the wind-up began (0 outside one).</summary>
    public float WindUpElapsed => IsWindingUp ? (float)(Clock.Time - _windUpAt) : 0f;

    /// <summary>From the charger towards where the hero stood as the wind-up began: the lunge's way.</summary>
    public Vector3 WindUpAim => _playerPos - _defaultPos;
    public Vector3 TargetPos => _targetPos;

    protected override void OnStart()
    {
        BaseStart();
        _player = World.Find(PlayerName);
        _movement = GetComponent<MonsterMovement>();
        _anim = GetComponent<Animator>();
        _defaultSprite = Look?.Sprite;
        SetDir();
    }

    private void SetDir() => SetFlip();

    private void SetFlip()
    {
        if (Look is null || _player is null || _player.IsDestroyed) return;
        Look.FlipX = _player.Transform.Position.X < Transform.Position.X;
    }

    protected override void OnUpdate()
    {
        Vector3 hero = PositionOf(_player, Transform.Position);
        float dist = Vector3.Distance(hero, Transform.Position);
        if (!_isAttack) SetFlip();
        _attackCdTime += Clock.ScaledFrameTime;
        if (_player is not null && dist < AttackRange && _attackCdTime > CoolDown && !_isAttack)
        {
            _defaultPos = Transform.Position;
            _playerPos = hero;
            _isAttack = true;
            StartRoutine(Attack());
        }
    }

    /// <summary>
    /// The wind-up, then the lunge frame by frame. One body serves every attack of this charger:
    /// a fresh iterator per lunge would be garbage every few seconds. A new attack can only start
    /// a second after the last lunge ended, so the body is never in two routines at once.
    /// </summary>
    private IEnumerator<Wait> Attack()
    {
        _attack ??= new AttackBody(this);
        _attack.Rewind();
        return _attack;
    }

    private void WindUp()
    {
        if (_movement is not null) _movement.Enabled = false;
        if (_anim is not null) _anim.Enabled = false;
        if (Look is not null) Look.Sprite = attackStartSprite;
        _windUpAt = Clock.Time;
        AudioManager.Instance?.PlayEffect(AudioManager.WindUpClip);
    }

    private void BeginLunge()
    {
        if (Look is not null) Look.Sprite = attackSprite;
        _windUpAt = -1;
        Vector3 toward = _playerPos - _defaultPos;
        float length = toward.Length();
        // A hero standing exactly on the charger gives no direction: the lunge ends where it starts.
        _direction = length > 1e-6f ? toward / length : Vector3.Zero;
        _targetPos = _defaultPos + _direction * LungeLength;
        AudioManager.Instance?.PlayEffect(AudioManager.LungeClip);
    }

    /// <summary>
    /// <see cref="Attack"/> written out as the iterator the compiler would make of
    /// "wind up; wait the wind-up; begin the lunge; while attacking: move unless a dash is under
    /// way, wait a frame" — kept, so it can start over.
    /// </summary>
    private sealed class AttackBody(Enemy3Manager charger) : IEnumerator<Wait>
    {
        private const int WindUpStage = 0, LungeStart = 1, Lunging = 2, Over = 3;
        private int _stage;

        public Wait Current { get; private set; }
        object IEnumerator.Current => Current;

        public void Rewind() => _stage = WindUpStage;

        public bool MoveNext()
        {
            switch (_stage)
            {
                case WindUpStage:
                    charger.WindUp();
                    _stage = LungeStart;
                    Current = Wait.Seconds(WindUpSeconds);
                    return true;
                case LungeStart:
                    charger.BeginLunge();
                    _stage = Lunging;
                    goto case Lunging;
                case Lunging:
                    if (!charger._isAttack)
                    {
                        _stage = Over;
                        return false;
                    }
                    if (!DashUnderWay()) charger.EnemyMove();
                    Current = Wait.Frame;
                    return true;
                default:
                    return false;
            }
        }

        public void Reset() => Rewind();

        public void Dispose() { }
    }

    private void EnemyMove()
    {
        Vector3 position = Transform.Position;
        Vector3 toTarget = _targetPos - position;
        float remaining = toTarget.Length();
        float step = Clock.ScaledFrameTime * LungeSpeed;
        position = remaining <= step || remaining < 1e-6f ? _targetPos : position + toTarget / remaining * step;
        Transform.Position = position;

        if (Vector3.Distance(_defaultPos, position) > DustSpacing)
        {
            if (enemyMove is not null)
            {
                SceneObject dust = World.Clone(enemyMove, Transform.Parent);
                dust.Transform.Position = position;
                dust.Transform.LocalRotation = Random.Range(0, 360);
            }
            _defaultPos = position;
        }

        if (Vector3.Distance(position, _targetPos) < ArrivalTolerance)
        {
            if (Look is not null) Look.Sprite = _defaultSprite;
            if (_movement is not null) _movement.Enabled = true;
            if (_anim is not null) _anim.Enabled = true;
            _attackCdTime = 0f;
            _isAttack = false;
        }
    }

    protected override EnemyCreateManager.Enemy? RecordOf(EnemyCreateManager spawner) => spawner.enemy3;
}
