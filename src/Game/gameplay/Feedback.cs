using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The charger's tell before its lunge: a red flash as the wind-up begins, pulsing faster as it
/// ends, and a line growing from the charger towards where it will go. Drawing only: it reads the
/// charger's state and moves nothing.
/// </summary>
public sealed class ChargerTell : Behaviour
{
    /// <summary>World units the line reaches at the end of the wind-up: a pointer, not the whole 10-unit lunge.</summary>
    public const float LineLength = 2.2f;

    public const float LineWidth = 0.09f;
    public static readonly Color LineColor = new(1f, 0.2f, 0.06f, 0.95f);
    public static readonly Color FlashColor = new(1f, 0.16f, 0.08f, 1f);
    public const float FlashRadius = 1.2f;

    private Enemy3Manager? _charger;
    private LineRenderer? _line;
    private PointLight? _flash;

    protected override void OnStart()
    {
        _charger = GetComponent<Enemy3Manager>();
        _line = GetComponent<LineRenderer>();
        _flash = GetComponent<PointLight>();
        Show(false);
    }

    protected override void OnUpdate()
    {
        if (_charger is null || _line is null || _flash is null) return;
        if (!_charger.IsWindingUp)
        {
            Show(false);
            return;
        }
        Show(true);
        float k = Math.Clamp(_charger.WindUpElapsed / Enemy3Manager.WindUpSeconds, 0f, 1f);
        Vector3 aim = _charger.WindUpAim;
        Vector3 from = Transform.Position;
        Vector3 way = aim.LengthSquared() > 1e-12f ? Vector3.Normalize(aim) : Vector3.Zero;
        // Grows quickly, then holds near its length while the flash counts down.
        float reach = LineLength * (1f - (1f - k) * (1f - k));
        _line.Points.Clear();
        _line.Points.Add(from + way * 0.3f);
        _line.Points.Add(from + way * (0.3f + reach));
        // A bright flash at the start, then a pulse that quickens towards the lunge.
        float start = MathF.Max(0f, 1f - k * 5f);
        float pulse = 0.5f + 0.5f * MathF.Sin(k * k * 40f);
        _flash.Intensity = MathF.Max(start * 2.5f, 0.6f + 0.9f * pulse * k);
    }

    private void Show(bool on)
    {
        if (_line is not null) _line.Enabled = on;
        if (_flash is not null) _flash.Enabled = on;
    }
}

/// <summary>
/// The cut body on an enemy's blood: the enemy's last look cut in two along the slash, the halves
/// thrown apart and fading before the splash spreads. Runs on game time, like the blood.
/// </summary>
public sealed class CutApart : Behaviour
{
    public const float Seconds = 0.4f;

    /// <summary>World units each half travels from the cut.</summary>
    public const float Throw = 0.45f;

    public const float SlideAlong = 0.25f;

    private SplitSprite? _body;
    private float _age;

    /// <summary>Hands over the enemy's look as it was cut; the cut runs along <paramref name="cutAngle"/> degrees.</summary>
    public void Take(SpriteRenderer look, Vector3 scale, float cutAngle)
    {
        _body ??= GetComponent<SplitSprite>();
        if (_body is null) return;
        _body.Sprite = look.Sprite;
        _body.FlipX = look.FlipX;
        _body.Scale = new Vector2(scale.X, scale.Y);
        _body.CutAngle = cutAngle;
        _body.Enabled = true;
    }

    protected override void OnCreated()
    {
        _body = GetComponent<SplitSprite>();
        if (_body is not null) _body.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (_body is not { Enabled: true }) return;
        _age += Clock.ScaledFrameTime;
        float k = Math.Clamp(_age / Seconds, 0f, 1f);
        float ease = 1f - (1f - k) * (1f - k);
        _body.Spread = Throw * ease;
        _body.Slide = SlideAlong * ease;
        // Whole for the first half, then fading as the splash spreads.
        _body.Color = new Color(1f, 1f, 1f, Math.Clamp(2f - 2f * k, 0f, 1f));
        if (k >= 1f) _body.Enabled = false;
    }
}

/// <summary>
/// A red glow at the screen's edges at the moment the hero dies, so a death in a crowd is not
/// missed. It plays on real time: the field is frozen at his death.
/// </summary>
public sealed class DeathFlash : Behaviour
{
    public const float Seconds = 0.9f;
    public static readonly Color GlowColor = new(0.8f, 0.03f, 0.02f, 0.7f);

    private EdgeGlow? _glow;
    private PlayerManager? _hero;
    private bool _wasDead;
    private float _age = float.MaxValue;

    protected override void OnStart()
    {
        _glow = GetComponent<EdgeGlow>();
        _hero = World.FindFirst<PlayerManager>();
    }

    protected override void OnUpdate()
    {
        if (_glow is null) return;
        bool dead = _hero is not null && !_hero.IsDestroyed && _hero.IsDead;
        if (dead && !_wasDead) _age = 0f;
        _wasDead = dead;
        if (_age >= Seconds)
        {
            _glow.Intensity = 0f;
            return;
        }
        _age += Clock.UnscaledDeltaTime;
        float k = Math.Clamp(_age / Seconds, 0f, 1f);
        // Full at once, then a slow fall.
        _glow.Intensity = (1f - k) * (1f - k);
    }
}
