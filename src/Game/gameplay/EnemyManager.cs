using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>Body rules shared by every enemy kind.</summary>
public abstract class EnemyManager : RoleManager, IContactListener
{
    public void TakeDamage(int damage) { }
    public void Dead() { }
    public void OnContactBegan(BoxTrigger own, BoxTrigger other) { }
}

public sealed class Enemy1Manager : EnemyManager { }
public sealed class Enemy2Manager : EnemyManager { }
public sealed class Enemy3Manager : EnemyManager
{
    public Sprite? attackSprite;
    public Sprite? attackStartSprite;
    public Template? enemyMove;
}

public sealed class MonsterMovement : Behaviour
{
    public float speed = 3f;
}
