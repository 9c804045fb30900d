using FlashCut.Engine;

namespace FlashCut.Game;

public sealed class EnemyCreateManager : Behaviour
{
    public Enemy enemy1 = new();
    public Enemy enemy2 = new();
    public Enemy enemy3 = new();
    public SceneObject? field;
    public SceneObject? createArea;
    public int safeDistance;
    public int levelUpCd;

    public int Level => 1;

    public sealed class Enemy
    {
        public Template? Obj;
        public float CreateTime;
        public int Type;
        public int CurrentNum;
        public float SpawnTime;
        public int MaxNum;
    }
}

public sealed class EnemyCreate : Behaviour { }
