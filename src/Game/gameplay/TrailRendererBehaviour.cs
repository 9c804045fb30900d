using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>Path capture and the dash, on the draw object "DrawLine/trailrenderer".</summary>
public sealed class TrailRendererBehaviour : Behaviour
{
    public const float LinePosZ = 10f;
    public SceneObject? player;
    public Gauge? _sliderPower;

    public bool IsDraw => false;
    public IReadOnlyList<Vector3> LinePosList => [];
    public void RaisedMouse() { }
}

/// <summary>Names of the draw object and a way to reach its behaviour while it is inactive.</summary>
public static class DrawLine
{
    public const string ObjectName = "DrawLine";
    public const string ChildName = "trailrenderer";

    /// <summary>The path capture under "DrawLine", found also while the draw object is inactive.</summary>
    public static TrailRendererBehaviour? Find(World world) =>
        world.Find(ObjectName)?.Transform.Find(ChildName)?.Owner.GetComponent<TrailRendererBehaviour>();
}
