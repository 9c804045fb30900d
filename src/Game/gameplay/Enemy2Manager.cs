using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The caster: stands where it was spawned, faces the hero once and fires a missile every few seconds.</summary>
public sealed class Enemy2Manager : EnemyManager
{
    public const string MissilePath = "Prefabs/MagicMissile";
    public const float FireInterval = 3f;

    private Template? _magicMissile;
    private SceneObject? _player;
    // Points only at this caster: a reused caster sets its timer with the same delegate.
    [KeptOnReuse]
    private Action? _fire;

    protected override void OnStart()
    {
        BaseStart();
        _magicMissile = Assets.LoadTemplate(MissilePath);
        _player = World.Find(PlayerName);
        SetDir();
        Timers.Loop(this, FireInterval, _fire ??= CreateMagicMissile);
    }

    /// <summary>Faces the hero once; the caster never turns again.</summary>
    private void SetDir()
    {
        if (Look is null) return;
        Look.FlipX = PositionOf(_player, Transform.Position).X - Transform.Position.X < 0;
    }

    private void CreateMagicMissile()
    {
        // A caster cut or cleared this frame still has its timer until the frame ends; a missile
        // fired now would outlive the revive that cleared the field.
        if (_magicMissile is null || Owner.IsDestroying) return;
        SceneObject missile = World.Clone(_magicMissile, Transform.Parent);
        missile.Transform.Position = Transform.Position;
        AudioManager.Instance?.PlayEffect(AudioManager.MissileClip);
    }

    protected override EnemyCreateManager.Enemy? RecordOf(EnemyCreateManager spawner) => spawner.enemy2;
}
