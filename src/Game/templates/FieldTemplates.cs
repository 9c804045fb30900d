using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The field's object templates: the three enemy kinds and the plain enemy, the missile, and
/// the one-shot effects. Every look and size a template sets lives in the constants below.
/// </summary>
public static class FieldTemplates
{
    public const string DustPath = "Prefabs/Effect/Dust";
    public const string HeroBloodPath = "Prefabs/Effect/HeroBlood";

    // ---- enemy looks and boxes ------------------------------------------------------------

    /// <summary>Enemies are drawn smaller than their art so a crowd still leaves room to draw through on a 5.6-unit-wide field.</summary>
    public const float ChaserScale = 0.7f;
    public const float CasterScale = 0.7f;

    /// <summary>The charger stays the biggest enemy: its lunge is the one to read from afar.</summary>
    public const float ChargerScale = 0.75f;

    public const float PlainEnemyScale = 0.7f;

    /// <summary>Contact boxes in the enemy's own units (scaled with it): the body, not the horns or the orb's glow.</summary>
    public static readonly Vector2 ChaserBox = new(0.8f, 1.0f);
    public static readonly Vector2 CasterBox = new(0.8f, 1.1f);
    public static readonly Vector2 ChargerBox = new(1.1f, 1.2f);
    public static readonly Vector2 PlainEnemyBox = new(0.7f, 0.8f);

    /// <summary>
    /// The chaser's walk, in world units per second: a chaser that appears at the side edge, 3 units
    /// from the hero, reaches him in about a second — time to see it and press — where the
    /// default 3 left a bare 0.8 s on a field only 5.6 units wide.
    /// </summary>
    public const float ChaserSpeed = 2.4f;

    /// <summary>The charger's walk between lunges; its danger is the lunge, so it keeps the default pace.</summary>
    public const float ChargerSpeed = MonsterMovement.DefaultSpeed;

    /// <summary>The plain enemy waddles: slower than the chaser.</summary>
    public const float PlainEnemySpeed = 2f;

    public const float WalkFps = 8f;
    public const float CasterIdleFps = 6f;

    // ---- missile ---------------------------------------------------------------------------

    /// <summary>The bolt's hurting core; the glowing tail does not count.</summary>
    public static readonly Vector2 MissileBox = new(0.35f, 0.22f);
    public const float MissileFlyFps = 12f;
    public const float MissileEndFps = 20f;

    // ---- effects ---------------------------------------------------------------------------

    public const float AfterImageFps = 20f;

    /// <summary>
    /// After-images are thin cuts, so they can be drawn strong: a dash leaves four a point, one
    /// point a frame, and the old pale copies of the hero merged into a cloud that hid his path.
    /// </summary>
    public static readonly Color AfterImageColor = new(1f, 1f, 1f, 0.8f);
    public const float SlashFps = 24f;
    public const float FinishSlashFps = 20f;
    public const float EnemyBloodFps = 16f;
    public const float HeroBloodFps = 12f;
    public const float DustFps = 15f;

    /// <summary>The finishing slash is drawn larger than the touch slash: it closes the streak.</summary>
    public const float FinishSlashScale = 1.1f;
    public const float SlashScale = 0.9f;
    public const float EnemyBloodScale = 0.8f;
    public const float DustScale = 0.9f;

    // Draw order on the field: floor marks under the fighters, cuts and bursts above them.
    public const int OrderFloor = 5;
    public const int OrderEnemy = 10;
    public const int OrderMissile = 15;
    public const int OrderHero = 20;
    public const int OrderAfterImage = 18;
    public const int OrderSlash = 30;

    public static void Register(World world)
    {
        Assets a = world.Assets;
        // Frames are read from disk once per world; every clone shares the arrays.
        var frames = new FrameCache(a);

        // Each kind's look is made once here too, its frames read on its first clone.
        var chaser = new FighterLook("Enemy_1", frames, "Art/Role/Enemy1_walk", WalkFps, ChaserScale, ChaserBox);
        var caster = new FighterLook("Enemy_2", frames, "Art/Role/Enemy2_idle", CasterIdleFps, CasterScale, CasterBox);
        var charger = new FighterLook("Enemy_3", frames, "Art/Role/Enemy3_walk", WalkFps, ChargerScale, ChargerBox);
        var plain = new FighterLook("Enemy", frames, "Art/Role/Enemy0_walk", WalkFps, PlainEnemyScale, PlainEnemyBox);
        var chargerParts = new ChargerParts(a);
        // The field's enemies, missiles and effects come and go many times a second: their
        // destroyed clones' components serve the next clones (see ClonePool).
        a.RegisterTemplate(EnemyCreateManager.Enemy1Path, w => BuildChaser(w, chaser), recycle: true);
        a.RegisterTemplate(EnemyCreateManager.Enemy2Path, w => BuildCaster(w, caster), recycle: true);
        a.RegisterTemplate(EnemyCreateManager.Enemy3Path, w => BuildCharger(w, charger, chargerParts), recycle: true);
        a.RegisterTemplate(EnemyCreate.EnemyPath, w => BuildPlainEnemy(w, plain), recycle: true);
        var missile = new MissileLook(frames);
        a.RegisterTemplate(Enemy2Manager.MissilePath, w => BuildMissile(w, missile), recycle: true);

        // Each effect's look is made once here; its clones share the setup steps, so making one
        // builds only the object itself.
        var afterImage = new EffectLook("Blood", frames, "Art/Effect/AfterImage", AfterImageFps, 1f, OrderAfterImage, BlendMode.Alpha, AfterImageColor);
        var slash = new EffectLook("PlayerAttackEffect1", frames, "Art/Effect/Slash", SlashFps, SlashScale, OrderSlash, BlendMode.Additive);
        var finishSlash = new EffectLook("PlayerAttackEffect2", frames, "Art/Effect/FinishSlash", FinishSlashFps, FinishSlashScale, OrderSlash, BlendMode.Additive);
        var enemyBlood = new EffectLook("PlayerDeadBloodEffect", frames, "Art/Effect/EnemyBlood", EnemyBloodFps, EnemyBloodScale, OrderFloor, BlendMode.Alpha);
        var heroBlood = new EffectLook("HeroBlood", frames, "Art/Effect/HeroBlood", HeroBloodFps, 1f, OrderFloor, BlendMode.Alpha);
        var dust = new EffectLook("Dust", frames, "Art/Effect/Dust", DustFps, DustScale, OrderFloor, BlendMode.Alpha);

        a.RegisterTemplate(TrailRendererBehaviour.MoveEffectPath, w => Effect<MoveEffect>(w, afterImage), recycle: true);
        a.RegisterTemplate(PlayerManager.AttackEffect1Path, w => Effect<CommonEffectRealTime>(w, slash), recycle: true);
        a.RegisterTemplate(PlayerManager.AttackEffect2Path, w => Effect<CommonEffectRealTime>(w, finishSlash), recycle: true);
        a.RegisterTemplate(EnemyManager.DeadBloodPath, w =>
        {
            SceneObject blood = Effect<CommonEffect>(w, enemyBlood);
            // The cut body is drawn over the splash, where the enemy stood.
            blood.AddComponent<SplitSprite>(s => s.SortingOrder = OrderEnemy);
            blood.AddComponent<CutApart>();
            return blood;
        }, recycle: true);
        // The hero bleeds while the field is frozen for his death, so his blood plays on real time.
        a.RegisterTemplate(HeroBloodPath, w => Effect<CommonEffectRealTime>(w, heroBlood), recycle: true);
        a.RegisterTemplate(DustPath, w => Effect<CommonEffect>(w, dust), recycle: true);
    }

    private static SceneObject Fighter(World w, FighterLook look)
    {
        var obj = new SceneObject(w, look.Name) { Tag = PlayerManager.EnemyTag };
        obj.Transform.LocalScale = look.Scale;
        obj.AddComponent(look.Paint);
        obj.AddComponent(look.Play);
        obj.AddComponent(look.Box);
        return obj;
    }

    private static readonly Action<MonsterMovement> ChaserPace = static m => m.speed = ChaserSpeed;
    private static readonly Action<MonsterMovement> ChargerPace = static m => m.speed = ChargerSpeed;
    private static readonly Action<MonsterMovement> PlainPace = static m => m.speed = PlainEnemySpeed;

    private static SceneObject BuildChaser(World w, FighterLook look)
    {
        SceneObject obj = Fighter(w, look);
        obj.AddComponent<Enemy1Manager>();
        obj.AddComponent(ChaserPace);
        return obj;
    }

    private static SceneObject BuildCaster(World w, FighterLook look)
    {
        SceneObject obj = Fighter(w, look);
        obj.AddComponent<Enemy2Manager>();
        return obj;
    }

    private static SceneObject BuildCharger(World w, FighterLook look, ChargerParts parts)
    {
        SceneObject obj = Fighter(w, look);
        obj.AddComponent(parts.Lunge);
        obj.AddComponent(ChargerPace);
        obj.AddComponent(ChargerParts.Line);
        obj.AddComponent(ChargerParts.Flash);
        obj.AddComponent<ChargerTell>();
        return obj;
    }

    private static SceneObject BuildPlainEnemy(World w, FighterLook look)
    {
        SceneObject obj = Fighter(w, look);
        obj.AddComponent<Enemy0Manager>();
        obj.AddComponent(PlainPace);
        return obj;
    }

    /// <summary>An enemy kind's name, size, walk, paint and box, with the steps that give them to a clone.</summary>
    private sealed class FighterLook
    {
        private readonly FrameCache _frames;
        private readonly string _walkPath;
        private Sprite[]? _walk;

        public FighterLook(string name, FrameCache frames, string walkPath, float fps, float scale, Vector2 box)
        {
            Name = name;
            _frames = frames;
            _walkPath = walkPath;
            Scale = new Vector3(scale, scale, 1f);
            Paint = s =>
            {
                Sprite[] walk = Walk;
                s.Sprite = walk.Length > 0 ? walk[0] : null;
                s.SortingOrder = OrderEnemy;
            };
            // One clip for every clone: a clip keeps nothing of the animator that plays it.
            Play = an => an.AddState(_walkClip ??= new AnimationClip("Walk", Walk, fps, loop: true));
            Box = b => b.Size = box;
        }

        private AnimationClip? _walkClip;

        /// <summary>The frames, read on the first clone: a world that never meets this kind never loads them.</summary>
        private Sprite[] Walk => _walk ??= _frames[_walkPath];

        public string Name { get; }
        public Vector3 Scale { get; }
        public Action<SpriteRenderer> Paint { get; }
        public Action<Animator> Play { get; }
        public Action<BoxTrigger> Box { get; }
    }

    /// <summary>The charger's own parts: its lunge art and dust, its aiming line and its flash.</summary>
    private sealed class ChargerParts
    {
        public ChargerParts(Assets a)
        {
            Lunge = e =>
            {
                // Looked up on the first charger, as each one did before.
                _windup ??= a.LoadSprite("Art/Role/Enemy3_windup");
                _lunge ??= a.LoadSprite("Art/Role/Enemy3_lunge");
                _dust ??= a.LoadTemplate(DustPath);
                e.attackStartSprite = _windup;
                e.attackSprite = _lunge;
                e.enemyMove = _dust;
            };
        }

        private Sprite? _windup;
        private Sprite? _lunge;
        private Template? _dust;

        public Action<Enemy3Manager> Lunge { get; }

        public static readonly Action<LineRenderer> Line = static l =>
        {
            l.StartWidth = ChargerTell.LineWidth;
            l.EndWidth = ChargerTell.LineWidth * 0.3f;
            l.StartColor = ChargerTell.LineColor;
            l.EndColor = ChargerTell.LineColor.WithAlpha(0.1f);
            l.CapVertices = 4;
            l.SortingOrder = OrderFloor + 1;
            l.Blend = BlendMode.Additive;
            l.Enabled = false;
        };

        public static readonly Action<PointLight> Flash = static l =>
        {
            l.Color = ChargerTell.FlashColor;
            l.Radius = ChargerTell.FlashRadius;
            l.Intensity = 0f;
            l.SortingOrder = OrderEnemy - 1;
            l.Enabled = false;
        };
    }

    private static SceneObject BuildMissile(World w, MissileLook look)
    {
        var obj = new SceneObject(w, "MagicMissile") { Tag = PlayerManager.MissileTag };
        obj.AddComponent(look.Paint);
        obj.AddComponent(look.Play);
        obj.AddComponent(look.Box);
        obj.AddComponent<MagicMissile>();
        return obj;
    }

    /// <summary>The missile's setup steps, made once: a swarm of clones shares them.</summary>
    private sealed class MissileLook
    {
        private readonly FrameCache _frames;
        private Sprite[]? _fly;

        public MissileLook(FrameCache frames)
        {
            _frames = frames;
            Paint = s =>
            {
                Sprite[] fly = Fly;
                s.Sprite = fly.Length > 0 ? fly[0] : null;
                s.SortingOrder = OrderMissile;
                // Drawn over the floor, not added to it: its ink outline must darken, and a crowd
                // of missiles stays countable instead of melting into one glow.
                s.Blend = BlendMode.Alpha;
            };
            Play = an =>
            {
                // The bolt flickers in flight; Dead() switches to the burst, whose end removes it.
                an.AddState(_flyClip ??= new AnimationClip("Fly", Fly, MissileFlyFps, loop: true));
                an.AddState(_endClip ??= new AnimationClip(MagicMissile.EndState, _frames["Art/Missile/MissileEnd"], MissileEndFps, loop: false));
                an.StartState = "Fly";
            };
        }

        // Shared by every missile, made on the first.
        private AnimationClip? _flyClip;
        private AnimationClip? _endClip;

        public Action<SpriteRenderer> Paint { get; }
        public Action<Animator> Play { get; }
        public Action<BoxTrigger> Box { get; } = b => b.Size = MissileBox;

        private Sprite[] Fly => _fly ??= _frames["Art/Missile/Missile"];
    }

    private static SceneObject Effect<T>(World w, EffectLook look)
        where T : Behaviour, new()
    {
        var obj = new SceneObject(w, look.Name);
        obj.Transform.LocalScale = look.Scale;
        obj.AddComponent(look.Paint);
        obj.AddComponent(look.Play);
        obj.AddComponent<T>();
        return obj;
    }

    /// <summary>A one-shot effect's name, size, clip and paint, with the steps that give them to a clone.</summary>
    private sealed class EffectLook
    {
        private readonly FrameCache _frames;
        private readonly string _clipPath;
        private Sprite[]? _clip;

        public EffectLook(string name, FrameCache frames, string clipPath, float fps, float scale, int order, BlendMode blend, Color? tint = null)
        {
            Name = name;
            _frames = frames;
            _clipPath = clipPath;
            Scale = new Vector3(scale, scale, 1f);
            Color color = tint ?? Color.White;
            Paint = s =>
            {
                Sprite[] clip = Clip;
                s.Sprite = clip.Length > 0 ? clip[0] : null;
                s.SortingOrder = order;
                s.Blend = blend;
                s.Color = color;
            };
            Play = an => an.AddState(_playClip ??= new AnimationClip("Play", Clip, fps, loop: false));
        }

        // Shared by every clone, made on the first.
        private AnimationClip? _playClip;

        /// <summary>The frames, read on the first clone as before: a world that never shows this effect never loads them.</summary>
        private Sprite[] Clip => _clip ??= _frames[_clipPath];

        public string Name { get; }
        public Vector3 Scale { get; }
        public Action<SpriteRenderer> Paint { get; }
        public Action<Animator> Play { get; }
    }

    /// <summary>Frame animations by resource prefix, each read from disk the first time it is asked for.</summary>
    private sealed class FrameCache(Assets assets)
    {
        private readonly Dictionary<string, Sprite[]> _frames = new(StringComparer.Ordinal);

        public Sprite[] this[string prefix]
        {
            get
            {
                if (!_frames.TryGetValue(prefix, out Sprite[]? frames))
                {
                    frames = assets.LoadFrames(prefix);
                    _frames[prefix] = frames;
                }
                return frames;
            }
        }
    }
}
