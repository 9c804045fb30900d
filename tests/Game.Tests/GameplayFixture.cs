using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>What a small match field is built with.</summary>
internal sealed record FieldSetup
{
    /// <summary>Level mode plays <see cref="Level"/> with its aim popup; endless mode starts at once.</summary>
    public bool LevelMode { get; init; }
    public int Level { get; init; } = 2;
    public bool OfferPending { get; init; }

    /// <summary>The spawn box and the drawing area; wide, so a stroke has room beside the hero.</summary>
    public Vector2 Area { get; init; } = new(30f, 12f);

    public bool Spawner { get; init; }
    public int SafeDistance { get; init; } = 2;
    public int LevelUpCd { get; init; }
}

/// <summary>
/// A match field of the game scene's shape, built from small parts: the match controller, the
/// HUD with its gauge, the popup layer, "Field" with the hero, the draw object, the field area,
/// the after-image group and, when asked, the spawner. Enemy, missile and effect templates are
/// plain objects carrying the game's own behaviours, so that every effect stays where a test
/// can count it.
/// </summary>
internal sealed class GameplayFixture
{
    public const int SceneIndex = 7;

    private GameplayFixture(GameHarness h) => H = h;

    public GameHarness H { get; }
    public World W => H.World;
    public GameManager Manager { get; private set; } = null!;
    public PlayerManager Hero { get; private set; } = null!;
    public BoxTrigger HeroBox { get; private set; } = null!;
    public TrailRendererBehaviour Draw { get; private set; } = null!;
    public Gauge Gauge { get; private set; } = null!;
    public HudManager Hud { get; private set; } = null!;
    public SceneObject Field { get; private set; } = null!;
    public SpriteRenderer Background { get; private set; } = null!;
    public SceneObject MoveEffectGroup { get; private set; } = null!;
    public EnemyCreateManager? Spawner { get; private set; }

    public static readonly Color BackgroundColor = new(0.2f, 0.25f, 0.6f, 1f);

    /// <summary>Starts the game, then loads a match field on its own scene index; no frame of the field has run yet.</summary>
    public static GameplayFixture Open(GameHarness h, FieldSetup? setup = null)
    {
        setup ??= new FieldSetup();
        var f = new GameplayFixture(h);
        h.Step();
        GameMainManager progress = GameMainManager.Instance;
        progress.IsLevel = setup.LevelMode;
        progress.IsFailed = setup.OfferPending;
        if (setup.LevelMode) progress.CurrentLevelNum = setup.Level;
        PopTemplates.Register(h.World);
        RegisterTemplates(h.World);
        h.World.RegisterScene(SceneIndex, w => f.Build(w, setup));
        h.World.LoadSceneNow(SceneIndex);
        return f;
    }

    /// <summary>
    /// Opens the field and runs its first frame: the match is under way (in endless mode without
    /// a pending offer it is running, which is checked here).
    /// </summary>
    public static GameplayFixture Playing(GameHarness h, FieldSetup? setup = null)
    {
        GameplayFixture f = Open(h, setup);
        h.Step();
        if (setup is null || (!setup.LevelMode && !setup.OfferPending)) Assert.Equal(GameManager.StateRunning, f.Manager.state);
        return f;
    }

    /// <summary>
    /// Endless mode from the menu, as a player starts it: the power-up offer declined, the field
    /// running, no popup left, and the hero untouchable, so the field runs on whatever walks in.
    /// </summary>
    public static GameHarness EndlessUntouchable()
    {
        var game = new GameHarness();
        game.StartEndless();
        game.Step();
        game.StepUntil(() => game.World.Find("Canvas/Pop/AdsPop(Clone)/startBtn") is not null, max: 400);
        game.Click("Canvas/Pop/AdsPop(Clone)/startBtn");
        game.StepUntil(() => game.Match.state == 1 && game.Clock.TimeScale == 1f && game.Find("Canvas/Pop").Transform.ChildCount == 0, max: 300);
        game.Find("Field/Player").GetComponent<BoxTrigger>()!.Enabled = false;
        return game;
    }

    /// <summary>Standing chasers in a row to the right of the hero, who is put back at the origin, cut by one stroke along them.</summary>
    public void DashThrough(int enemies)
    {
        HeroPosition = Vector3.Zero;
        for (int i = 0; i < enemies; i++) Place(ChaserPath, 2f + 0.5f * i, 0f);
        Stroke(Line(Vector2.Zero, 2f + 0.5f * enemies + 1f));
    }

    private void Build(World w, FieldSetup setup)
    {
        var camera = new SceneObject(w, "Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -TrailRendererBehaviour.LinePosZ);
        camera.AddComponent<Camera>();

        var canvas = new SceneObject(w, "Canvas");
        canvas.AddComponent<Canvas>();
        UiBuild.Node(w, "Pop", canvas.Transform, UiBuild.ScreenW / 2f, UiBuild.ScreenH / 2f);

        SceneObject hud = UiBuild.Node(w, "HUD", canvas.Transform, 0f, 0f);
        UiBuild.Text(w, "Score", hud.Transform, 200f, 100f, "", 50f, 400f, 80f);
        UiBuild.Text(w, "AimText", hud.Transform, 540f, 100f, "", 50f, 500f, 80f);
        UiBuild.Text(w, "TimeText", hud.Transform, 880f, 100f, "", 50f, 400f, 80f);
        SceneObject gaugeObj = UiBuild.Node(w, "PowerGauge", hud.Transform, 540f, 1800f);
        Gauge = gaugeObj.AddComponent<Gauge>();

        var manager = new SceneObject(w, "GameManager");
        Manager = manager.AddComponent<GameManager>();
        new SceneObject(w, "UIManager").AddComponent<UIManager>();
        Gauge gauge = Gauge;
        Hud = hud.AddComponent<HudManager>(c => c.powerSlider = gauge);

        Field = new SceneObject(w, GameManager.FieldName);
        var bg = new SceneObject(w, "bg");
        bg.Transform.SetParent(Field.Transform, keepWorldPosition: false);
        Background = bg.AddComponent<SpriteRenderer>(s => s.Color = BackgroundColor);
        Field.AddComponent<FieldManager>(c => c.bg = bg);

        var hero = new SceneObject(w, EnemyManager.PlayerName) { Tag = EnemyManager.PlayerTag };
        hero.Transform.SetParent(Field.Transform, keepWorldPosition: false);
        HeroBox = hero.AddComponent<BoxTrigger>(b => b.Size = PlayerManager.StandBoxSize);
        hero.AddComponent<SpriteRenderer>();
        Hero = hero.AddComponent<PlayerManager>();

        var area = new SceneObject(w, "CreateEnemyArea");
        BoxTrigger areaBox = area.AddComponent<BoxTrigger>(b => b.Size = setup.Area);
        // The field area is a bounds holder, never a contact.
        areaBox.Enabled = false;
        MoveEffectGroup = new SceneObject(w, "MoveEffectGroup");

        var drawLine = new SceneObject(w, DrawLine.ObjectName);
        var trail = new SceneObject(w, DrawLine.ChildName);
        trail.Transform.SetParent(drawLine.Transform, keepWorldPosition: false);
        trail.AddComponent<TrailRenderer>();
        Draw = trail.AddComponent<TrailRendererBehaviour>(c =>
        {
            c.player = hero;
            c._sliderPower = gauge;
        });

        if (setup.Spawner)
        {
            SceneObject field = Field;
            Spawner = new SceneObject(w, "EnemyCreateManager").AddComponent<EnemyCreateManager>(c =>
            {
                c.field = field;
                c.createArea = area;
                c.safeDistance = setup.SafeDistance;
                c.levelUpCd = setup.LevelUpCd;
            });
        }
    }

    // ---- templates ------------------------------------------------------------------------

    public const string ChaserPath = EnemyCreateManager.Enemy1Path;
    public const string CasterPath = EnemyCreateManager.Enemy2Path;
    public const string ChargerPath = EnemyCreateManager.Enemy3Path;
    public const string MissilePath = Enemy2Manager.MissilePath;

    /// <summary>A bare object to stand in for an effect a test counts (the charger's dust).</summary>
    public const string DustPath = "Test/Dust";

    private static void RegisterTemplates(World world)
    {
        Assets a = world.Assets;
        a.RegisterTemplate(DustPath, w => new SceneObject(w, "Dust"));
        a.RegisterTemplate(ChaserPath, w => Enemy<Enemy1Manager>(w, "Enemy_1", walks: true));
        a.RegisterTemplate(CasterPath, w => Enemy<Enemy2Manager>(w, "Enemy_2", walks: false));
        a.RegisterTemplate(ChargerPath, w => Enemy<Enemy3Manager>(w, "Enemy_3", walks: true));
        a.RegisterTemplate(MissilePath, w =>
        {
            var missile = new SceneObject(w, "MagicMissile") { Tag = PlayerManager.MissileTag };
            missile.AddComponent<BoxTrigger>(b => b.Size = new Vector2(0.3f, 0.3f));
            missile.AddComponent<SpriteRenderer>();
            missile.AddComponent<MagicMissile>();
            return missile;
        });
        foreach (string path in new[]
                 {
                     TrailRendererBehaviour.MoveEffectPath, PlayerManager.AttackEffect1Path,
                     PlayerManager.AttackEffect2Path, EnemyManager.DeadBloodPath,
                 })
        {
            string name = path[(path.LastIndexOf('/') + 1)..];
            a.RegisterTemplate(path, w => new SceneObject(w, name));
        }
    }

    private static SceneObject Enemy<T>(World w, string name, bool walks) where T : EnemyManager, new()
    {
        var enemy = new SceneObject(w, name) { Tag = PlayerManager.EnemyTag };
        enemy.AddComponent<BoxTrigger>(b => b.Size = new Vector2(0.6f, 0.6f));
        enemy.AddComponent<SpriteRenderer>();
        enemy.AddComponent<T>();
        if (walks) enemy.AddComponent<MonsterMovement>();
        return enemy;
    }

    // ---- helpers --------------------------------------------------------------------------

    /// <summary>Clones an enemy of a template under "Field" at a point; a standing one does not walk.</summary>
    public SceneObject Place(string template, float x, float y, bool standing = true)
    {
        SceneObject enemy = W.Clone(W.Assets.LoadTemplate(template)!, Field.Transform);
        enemy.Transform.Position = new Vector3(x, y, 0f);
        MonsterMovement? walk = enemy.GetComponent<MonsterMovement>();
        if (standing && walk is not null) walk.speed = 0f;
        return enemy;
    }

    public SceneObject PlaceMissile(float x, float y)
    {
        SceneObject missile = W.Clone(W.Assets.LoadTemplate(MissilePath)!, Field.Transform);
        missile.Transform.Position = new Vector3(x, y, 0f);
        return missile;
    }

    public Vector3 HeroPosition
    {
        get => Hero.Transform.Position;
        set => Hero.Transform.Position = value;
    }

    public int Alive(string name)
    {
        int n = 0;
        foreach (Transform child in Field.Transform.Children)
        {
            if (child.Owner.Name == name && !child.Owner.IsDestroying && !child.Owner.IsDestroyed) n++;
        }
        return n;
    }

    /// <summary>
    /// Presses at the first point, moves through the rest one a frame (each point a frame of its
    /// own), releases, and runs frames until the dash has ended.
    /// </summary>
    public void Stroke(params Vector2[] points)
    {
        H.Press(points[0].X, points[0].Y);
        H.Step();
        for (int i = 1; i < points.Length; i++)
        {
            H.Move(points[i].X, points[i].Y);
            H.Step();
        }
        H.Release();
        H.Step();
        H.StepUntil(() => !Manager.isMove, max: 2000);
    }

    /// <summary>A straight stroke from the hero along x in steps of <paramref name="step"/> world units.</summary>
    public static Vector2[] Line(Vector2 from, float toX, float step = 0.25f)
    {
        var points = new List<Vector2>();
        for (float x = from.X; x <= toX + 1e-4f; x += step) points.Add(new Vector2(x, from.Y));
        return [.. points];
    }

    /// <summary>Labels of the active clones of <paramref name="name"/> under a parent, in sibling order.</summary>
    public List<string> TextsOf(string parentPath, string name)
    {
        var texts = new List<string>();
        SceneObject? parent = W.Find(parentPath);
        if (parent is null) return texts;
        foreach (Transform child in parent.Transform.Children)
        {
            if (child.Owner.Name != name || child.Owner.IsDestroyed || !child.Owner.ActiveSelf) continue;
            texts.Add(child.Find("Text")?.Owner.GetComponent<Label>()?.Text ?? "");
        }
        return texts;
    }

    public SceneObject? Popup(string name) => W.Find("Canvas/Pop/" + name);
}
