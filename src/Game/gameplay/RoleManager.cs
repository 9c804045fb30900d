using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The health of one fighter, kept inside its manager and reached through a reference to it.
/// Every fighter starts with one point: one hit kills.
/// </summary>
public struct RoleModel
{
    private int _health;
    private int _healthMax;

    public int Health
    {
        get => _health;
        set => _health = value;
    }

    public int HealthMax
    {
        get => _healthMax;
        set => _healthMax = value;
    }

    /// <summary>Lowers the health without a floor; the owner decides what a low value means.</summary>
    public void DecreaseHealth(int num)
    {
        _health -= num;
        Log log = World.Current.Log;
        log.Info(_health.ToString(System.Globalization.CultureInfo.InvariantCulture) + "aaa");
        if (_health == 0) log.Info("该角色死亡");
    }
}

/// <summary>
/// Base of the hero and of every enemy: owns the health model, built when the object is
/// created so that a subclass's first frame already finds it. Subclasses that override
/// <see cref="OnCreated"/> call this one first.
/// </summary>
public abstract class RoleManager : Behaviour
{
    public const int StartHealth = 1;

    private RoleModel _model;

    protected ref RoleModel Model => ref _model;

    /// <summary>The health model, for the match snapshot and the tests.</summary>
    internal ref RoleModel HealthModel => ref _model;

    protected override void OnCreated() => InitializeModel();

    public void InitializeModel()
    {
        _model = new RoleModel { Health = StartHealth, HealthMax = StartHealth };
    }
}
