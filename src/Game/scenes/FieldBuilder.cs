using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Builds the playing field of the game scene: the floor, the hero, the draw object, the field
/// area and the spawner. The numbers that shape play on a 9:16 screen live here, one place each
/// (docs/scene-values.md says why each has its value).
/// </summary>
public static class FieldBuilder
{
    /// <summary>
    /// The field area: drawing is accepted inside it and enemies spawn inside it. As wide as the
    /// view (5.625 units at 9:16), so the casters, which stand 0.8 inside a side edge, stay on
    /// screen and can be reached; short of the view's height, so paths keep off the HUD and the gauge.
    /// </summary>
    public static readonly Vector2 FieldSize = new(5.6f, 8.4f);

    /// <summary>Least horizontal gap between the hero and a new chaser or charger: they appear at the side edge, not on top of him.</summary>
    public const int SafeDistance = 3;

    /// <summary>Seconds of play between difficulty steps: the last of the twelve steps comes after two minutes.</summary>
    public const int LevelUpCd = 10;

    /// <summary>The hero starts a little below the middle, with room above him for the first path.</summary>
    public static readonly Vector3 HeroStart = new(0f, -1f, 0f);

    /// <summary>The hero's contact box before his first dash: the standing box he returns to after every dash.</summary>
    public static readonly Vector2 HeroFirstBox = PlayerManager.StandBoxSize;

    public const float HeroIdleFps = 6f;

    /// <summary>How long the landing pose holds after a dash before the idle loop resumes.</summary>
    public const float HeroLandSeconds = 0.25f;

    /// <summary>The guide's ring and hand are drawn over the hero where he starts: press here.</summary>
    public static readonly Vector3 GuidePosition = HeroStart;

    // The ribbon: a brush stroke with a bright steel-cyan core over a faint glow, round at the
    // finger, tapering behind. Its tail keeps some colour until the taper: a tail fading to clear
    // hid where the path began, and the dash starts there.
    public const float TrailStartWidth = 0.2f;
    public const float TrailEndWidth = 0.08f;
    public static readonly Color TrailStartColor = new(0.86f, 0.98f, 1f, 1f);
    public static readonly Color TrailEndColor = new(0.4f, 0.82f, 1f, 0.6f);
    public static readonly Color TrailGlowColor = new(0.25f, 0.7f, 1f, 0.38f);
    public const float TrailGlowWidth = 2.4f;
    public const float TrailTaper = 0.25f;
    public const float TrailMinVertexDistance = 0.05f;

    /// <summary>
    /// The floor art is drawn tinted down to a deep night indigo, so the white-robed hero, the
    /// cyan ribbon and the slashes stand out; the draw grey is set by <see cref="FieldManager"/>.
    /// </summary>
    public static readonly Color FloorColor = new(0.78f, 0.8f, 0.92f, 1f);

    /// <summary>
    /// A small blue glint near the top edge, the field's one point light. Small and faint on
    /// purpose: its flicker over the first seconds must read as a twinkle, not a strobe, at any
    /// of the intensities (up to 3) the flicker picks.
    /// </summary>
    public static readonly Vector3 GlintPosition = new(-1.9f, 3.7f, 0f);
    public const float GlintRadius = 0.35f;
    public static readonly Color GlintColor = new(0.55f, 0.75f, 1f, 0.3f);

    /// <summary>Above the floor, under every fighter and effect.</summary>
    public const int GlintOrder = -90;

    public const string AttackClip = "Music/Slash";
    public const string AttackEndClip = "Music/DashEnd";
    public const string PlayerDeadClip = "Music/PlayerDead";

    public const string CreateEnemyAreaName = "CreateEnemyArea";
    public const string MoveEffectGroupName = "MoveEffectGroup";
    public const string SpawnerName = "EnemyCreateManager";

    /// <summary>Builds the field objects; <paramref name="powerGauge"/> is the HUD's gauge, drained here. Returns "Field".</summary>
    /// <summary>
    /// Room the contact pass makes when a field is built: every enemy kind at its cap with its
    /// missiles, the hero and his dash stay under the boxes, and a crowd of chasers piled on the
    /// hero (about 2,500 pairs touching at once in a long match) under the pairs, so the pass
    /// never grows its tables during play.
    /// </summary>
    public const int ContactBoxes = 256, ContactPairs = 4096;

    public static SceneObject Build(World world, Gauge powerGauge)
    {
        Assets assets = world.Assets;
        world.Contacts.Reserve(ContactBoxes, ContactPairs);
        var field = new SceneObject(world, GameManager.FieldName);

        var floor = new SceneObject(world, "Background");
        floor.Transform.SetParent(field.Transform, keepWorldPosition: false);
        floor.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = assets.LoadSprite("Art/Field/Background");
            s.Color = FloorColor;
            s.SortingOrder = -100;
        });

        var glint = new SceneObject(world, "BlueGlint");
        glint.Transform.SetParent(field.Transform, keepWorldPosition: false);
        glint.Transform.LocalPosition = GlintPosition;
        glint.AddComponent<PointLight>(l =>
        {
            l.Color = GlintColor;
            l.Radius = GlintRadius;
            l.SortingOrder = GlintOrder;
        });
        glint.AddComponent<BlueLightFlicker>();

        var guide = new SceneObject(world, "Guide");
        guide.Transform.SetParent(field.Transform, keepWorldPosition: false);
        guide.Transform.LocalPosition = GuidePosition;
        guide.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = assets.LoadSprite("Art/Field/Guide");
            s.SortingOrder = 60;
        });

        var effects = new SceneObject(world, MoveEffectGroupName);
        effects.Transform.SetParent(field.Transform, keepWorldPosition: false);

        SceneObject hero = BuildHero(world, field.Transform);

        field.AddComponent<FieldManager>(f =>
        {
            f.bg = floor;
            f.guide = guide;
        });

        // Only its box's size and bounds are read; it takes no part in contacts.
        var area = new SceneObject(world, CreateEnemyAreaName);
        area.AddComponent<BoxTrigger>(b =>
        {
            b.Size = FieldSize;
            b.Enabled = false;
        });

        var drawLine = new SceneObject(world, DrawLine.ObjectName);
        var drawObject = new SceneObject(world, DrawLine.ChildName);
        drawObject.Transform.SetParent(drawLine.Transform, keepWorldPosition: false);
        drawObject.AddComponent<TrailRenderer>(t =>
        {
            t.Emitting = false;
            t.Lifetime = TrailRendererBehaviour.FadeLifetime;
            t.StartWidth = TrailStartWidth;
            t.EndWidth = TrailEndWidth;
            t.StartColor = TrailStartColor;
            t.EndColor = TrailEndColor;
            t.MinVertexDistance = TrailMinVertexDistance;
            t.Blend = BlendMode.Additive;
            t.Brush = true;
            t.GlowColor = TrailGlowColor;
            t.GlowWidth = TrailGlowWidth;
            t.TaperFraction = TrailTaper;
        });
        drawObject.AddComponent<TrailRendererBehaviour>(t =>
        {
            t.player = hero;
            t._sliderPower = powerGauge;
        });

        var spawner = new SceneObject(world, SpawnerName);
        spawner.AddComponent<EnemyCreateManager>(e =>
        {
            e.field = field;
            e.createArea = area;
            e.safeDistance = SafeDistance;
            e.levelUpCd = LevelUpCd;
        });
        return field;
    }

    private static SceneObject BuildHero(World world, Transform field)
    {
        Assets assets = world.Assets;
        Sprite[] idle = assets.LoadFrames("Art/Role/Player_idle");
        Sprite? draw = assets.LoadSprite("Art/Role/Player_draw");
        Sprite? dead = assets.LoadSprite("Art/Role/Player_dead");

        var hero = new SceneObject(world, EnemyManager.PlayerName) { Tag = EnemyManager.PlayerTag };
        hero.Transform.SetParent(field, keepWorldPosition: false);
        hero.Transform.LocalPosition = HeroStart;
        hero.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = idle.Length > 0 ? idle[0] : null;
            s.SortingOrder = FieldTemplates.OrderHero;
        });
        PlayerManager? manager = null;
        hero.AddComponent<Animator>(an =>
        {
            an.AddState(new AnimationClip("Idle", idle, HeroIdleFps, loop: true));
            // After a dash he holds his drawn-sword pose a moment, then breathes again.
            Sprite[] land = draw is null ? [] : [draw];
            an.AddState(new AnimationClip("Land", land, 1f / HeroLandSeconds, loop: false));
            an.StartState = "Idle";
            an.AddTransition(null, "Land", PlayerManager.IsAttackEnd, true);
            an.AddEndEvent("Land", () => manager?.SetAnimState());
            an.AddExitTransition("Land", "Idle");
        });
        hero.AddComponent<BoxTrigger>(b => b.Size = HeroFirstBox);
        SoundClip? attack = assets.LoadClip(AttackClip);
        SoundClip? attackEnd = assets.LoadClip(AttackEndClip);
        SoundClip? deadClip = assets.LoadClip(PlayerDeadClip);
        Template? blood = assets.LoadTemplate(FieldTemplates.HeroBloodPath);
        manager = hero.AddComponent<PlayerManager>(p =>
        {
            p.playerDefaultSprite = idle.Length > 0 ? idle[0] : null;
            p.playerDrawStartSprite = draw;
            p.playerDeadSprite = dead;
            p.attackClip = attack;
            p.attackEndClip = attackEnd;
            p.playerDead = deadClip;
            p.deadBloodEffect = blood;
        });
        return hero;
    }
}
