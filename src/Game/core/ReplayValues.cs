using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>
/// The game's values that a recording checks after every frame, beside the objects and the stored
/// settings: the scene, the match controller's state and the power gauge. NaN outside the match.
/// </summary>
public sealed class ReplayValues : IStateValues
{
    private static readonly string[] s_names =
    [
        "scene", "power", "match.state", "match.drawState", "match.isMove", "match.score",
        "match.maxKillNum", "match.aimType", "match.aimNum", "match.time", "match.isShared", "hero.health",
    ];

    public IReadOnlyList<string> Names => s_names;

    public void Sample(World world, Span<double> values)
    {
        values.Fill(double.NaN);
        values[0] = world.SceneIndex;
        if (world.SceneIndex != GameScenes.Match) return;
        if (world.FindFirst<HudManager>()?.powerSlider is Gauge power) values[1] = power.Value;
        if (world.Services.Get<GameManager>() is { IsDestroyed: false } m)
        {
            values[2] = m.state;
            values[3] = m.drawState;
            values[4] = m.isMove ? 1 : 0;
            values[5] = m.Score;
            values[6] = m.MaxKillNum;
            values[7] = m.AimType;
            values[8] = m.AimNum;
            values[9] = m.MatchTime;
            values[10] = m.isShared ? 1 : 0;
        }
        if (world.FindFirst<PlayerManager>() is PlayerManager hero) values[11] = hero.HealthModel.Health;
    }
}
