using System.Globalization;
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// Fills the field during a match: one endless spawn routine per enemy kind, each capped by a
/// live count, positions that keep away from the hero, and a difficulty step on a fixed cadence
/// that takes new spawn numbers from the difficulty table. Everything runs on scaled game time.
/// </summary>
public sealed class EnemyCreateManager : Behaviour
{
    public const string Enemy1Path = "Prefabs/Role/Enemy_1";
    public const string Enemy2Path = "Prefabs/Role/Enemy_2";
    public const string Enemy3Path = "Prefabs/Role/Enemy_3";
    public const string PlayerPath = "Field/Player";

    public const int MaxLevel = 13;

    /// <summary>Within this many units of a side edge the hero counts as near it (fixed by the field's design).</summary>
    public const float EdgeMargin = 5f;

    /// <summary>Casters stand this far inside a side edge, and at least this far (1) inside the top and bottom.</summary>
    public const float CasterSideInset = 0.8f;
    public const float CasterEndInset = 1f;

    public Enemy enemy1 = new();
    public Enemy enemy2 = new();
    public Enemy enemy3 = new();
    public SceneObject? field;
    public SceneObject? createArea;
    private SceneObject? _player;
    public int safeDistance;
    public int levelUpCd;
    private int _level = 1;

    // Levels already reported as missing from the table, so a table without row 13 is not
    // logged again on every later step.
    private readonly bool[] _missingLogged = new bool[MaxLevel + 1];

    public int Level => _level;

    /// <summary>The scene's spawner, or null: the enemies' destruction hooks use it to keep the live counts.</summary>
    public static EnemyCreateManager? FindIn(World world)
    {
        if (world.Services.Get<EnemyCreateManager>() is { IsDestroyed: false } cached) return cached;
        EnemyCreateManager? found = world.FindFirst<EnemyCreateManager>();
        world.Services.Set(found);
        return found;
    }

    protected override void OnCreated() => World.Services.Set(this);

    protected override void OnDestroyed() => World.Services.Clear(this);

    protected override void OnStart()
    {
        _player = World.Find(PlayerPath);
        WriteStartValues();
        CreateEnemyStart();
    }

    /// <summary>The numbers of level 1; the table only holds the later levels.</summary>
    private void WriteStartValues()
    {
        enemy1.Set(Assets.LoadTemplate(Enemy1Path), createTime: 0f, type: 1, spawnTime: 1f, maxNum: 99);
        enemy2.Set(Assets.LoadTemplate(Enemy2Path), createTime: 8f, type: 2, spawnTime: 5f, maxNum: 1);
        enemy3.Set(Assets.LoadTemplate(Enemy3Path), createTime: 16f, type: 1, spawnTime: 1f, maxNum: 10);
    }

    private void CreateEnemyStart()
    {
        StartRoutine(CreateEnemy(enemy1));
        Timers.Once(this, enemy2.CreateTime, CreateEnemyStart2);
        Timers.Once(this, enemy3.CreateTime, CreateEnemyStart3);
        Timers.Loop(this, levelUpCd, LevelUp);
    }

    private void CreateEnemyStart2() => StartRoutine(CreateEnemy(enemy2));

    private void CreateEnemyStart3() => StartRoutine(CreateEnemy(enemy3));

    // The level line is logged every few seconds for the whole match: one string per level, made once.
    private static readonly NumberLines s_levelLines = new("当前等级：", MaxLevel + 1);

    private void LevelUp()
    {
        _level = _level <= MaxLevel - 1 ? _level + 1 : MaxLevel;
        Log.Info(s_levelLines[_level]);
        DifficultyData? row = DifficultyDataManager.Instance.Find(_level);
        if (row is null)
        {
            // An unreadable or short table must not stop the match: the current numbers stay.
            if (!_missingLogged[_level])
            {
                _missingLogged[_level] = true;
                Log.Warning("难度表中没有第" + _level.ToString(CultureInfo.InvariantCulture) + "级，刷怪数值不变");
            }
            return;
        }
        enemy1.SpawnTime = (float)row.type01SpawnTime;
        enemy3.SpawnTime = (float)row.type03SpawnTime;
        enemy2.MaxNum = row.type02MaxNum;
    }

    private IEnumerator<Wait> CreateEnemy(Enemy enemyIns)
    {
        while (true)
        {
            // At most MaxNum + 1 alive: the test lets one more through while the count equals the cap.
            if (enemyIns.CurrentNum <= enemyIns.MaxNum && enemyIns.Obj is not null && field is not null)
            {
                SceneObject enemy = World.Clone(enemyIns.Obj, field.Transform);
                enemy.Transform.Position = CalculateArea(enemyIns.Type);
                enemyIns.CurrentNum += 1;
            }
            yield return Wait.Seconds(enemyIns.SpawnTime);
        }
    }

    /// <summary>A spawn position by rule 1 (beside the hero, at least <see cref="safeDistance"/> away in x) or rule 2 (a caster near a side edge).</summary>
    internal Vector3 CalculateArea(int type)
    {
        Vector2 size = createArea?.GetComponent<BoxTrigger>()?.Size ?? Vector2.Zero;
        float halfW = size.X / 2f, halfH = size.Y / 2f;
        float hx = _player is { IsDestroyed: false } ? _player.Transform.Position.X : 0f;
        bool nearLeft = MathF.Abs(hx - -halfW) < EdgeMargin;
        bool nearRight = MathF.Abs(hx - halfW) < EdgeMargin;

        if (type == 1)
        {
            float x;
            if (nearLeft) x = Random.Range(hx + safeDistance, halfW);
            else if (nearRight) x = Random.Range(-halfW, hx - safeDistance);
            else if (Random.Range(0, 2) == 1) x = Random.Range(-halfW, hx - safeDistance);
            else x = Random.Range(hx + safeDistance, halfW);
            float y = Random.Range(-halfH, halfH);
            return new Vector3(x, y, 0f);
        }

        float casterY = Random.Range(-halfH + CasterEndInset, halfH - CasterEndInset);
        float casterX = nearLeft ? halfW - CasterSideInset : -halfW + CasterSideInset;
        return new Vector3(casterX, casterY, 0f);
    }

    /// <summary>What the spawner keeps for one enemy kind.</summary>
    public sealed class Enemy
    {
        public Template? Obj;
        public float CreateTime;
        public int Type;
        public int CurrentNum;
        public float SpawnTime;
        public int MaxNum;

        internal void Set(Template? obj, float createTime, int type, float spawnTime, int maxNum)
        {
            Obj = obj;
            CreateTime = createTime;
            Type = type;
            CurrentNum = 0;
            SpawnTime = spawnTime;
            MaxNum = maxNum;
        }
    }
}

/// <summary>
/// A plain spawner of one template: an enemy every second on either side of the hero, without
/// caps or difficulty. A scene may carry it beside the main spawner or instead of it.
/// </summary>
public sealed class EnemyCreate : Behaviour
{
    public const string EnemyPath = "Prefabs/Enemy";
    public const float Interval = 1f;

    private Template? _enemy;
    private SceneObject? _field;
    private SceneObject? _player;
    private SceneObject? _createEnemyArea;
    private readonly int _noEnemyArea = 5;

    protected override void OnCreated()
    {
        _enemy = Assets.LoadTemplate(EnemyPath);
        _field = World.Find("Field");
        _player = World.Find("Player");
        _createEnemyArea = World.Find("CreateEnemyArea");
        CreateControl();
    }

    private void CreateControl() => Timers.Loop(this, Interval, CreateEnmey);

    private void CreateEnmey()
    {
        if (_enemy is null) return;
        SceneObject enemy = World.Clone(_enemy, _field?.Transform);
        enemy.Transform.Position = CalculateArea();
    }

    private Vector3 CalculateArea()
    {
        Vector2 size = _createEnemyArea?.GetComponent<BoxTrigger>()?.Size ?? Vector2.Zero;
        float halfW = size.X / 2f, halfH = size.Y / 2f;
        float hx = _player is { IsDestroyed: false } ? _player.Transform.Position.X : 0f;
        float x = Random.Range(0, 2) == 1
            ? Random.Range(hx + _noEnemyArea, halfW)
            : Random.Range(-halfW, hx - _noEnemyArea);
        float y = Random.Range(-halfH, halfH);
        return new Vector3(x, y, 0f);
    }
}
