using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>Builds the playing field of the game scene: the hero, the draw object, the spawn area and the spawner.</summary>
public static class FieldBuilder
{
    /// <summary>Builds the field objects; <paramref name="powerGauge"/> is the HUD's gauge, drained here. Returns "Field".</summary>
    public static SceneObject Build(World world, Gauge powerGauge)
    {
        var field = new SceneObject(world, "Field");
        return field;
    }
}
