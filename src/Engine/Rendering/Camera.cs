using System.Numerics;

namespace FlashCut.Engine;

/// <summary>
/// The orthographic camera. It shows <see cref="OrthographicSize"/> world units above and below
/// its centre on its world's reference screen (<see cref="World.Screen"/>); world y points up, screen y down.
/// </summary>
// The world keeps its main camera by identity.
[NotRecycled]
public sealed class Camera : Component, ITrackedComponent
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color Background { get; set; } = new(0.04f, 0.04f, 0.1f, 1f);

    public float Aspect => World.Screen.Aspect;

    public float HalfWidth => OrthographicSize * Aspect;

    public float PixelsPerUnit => World.Screen.Height / (2f * OrthographicSize);

    /// <summary>The world point under a reference-screen pixel, on the plane at world z = <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float z = 0f)
    {
        Vector3 c = Transform.Position;
        ReferenceScreen s = World.Screen;
        float ppu = s.Height / (2f * OrthographicSize);
        float x = c.X + (screen.X - s.Width / 2f) / ppu;
        float y = c.Y - (screen.Y - s.Height / 2f) / ppu;
        return new Vector3(x, y, z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        Vector3 c = Transform.Position;
        ReferenceScreen s = World.Screen;
        float ppu = s.Height / (2f * OrthographicSize);
        return new Vector2(s.Width / 2f + (world.X - c.X) * ppu, s.Height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>
    /// The reference-screen pixel of a world point as <paramref name="world"/>'s main camera shows
    /// it; without a live camera, as the default view shows it (5 units above and below the origin).
    /// </summary>
    public static Vector2 WorldToScreen(World world, Vector3 point)
    {
        Camera? camera = world.MainCamera;
        if (camera is not null && !camera.IsDestroyed) return camera.WorldToScreen(point);
        ReferenceScreen s = world.Screen;
        float ppu = s.Height / 10f;
        return new Vector2(s.Width / 2 + point.X * ppu, s.Height / 2 - point.Y * ppu);
    }

    void ITrackedComponent.Attach(World world) => world.MainCamera ??= this;

    void ITrackedComponent.Detach(World world)
    {
        if (world.MainCamera == this) world.MainCamera = null;
    }
}
