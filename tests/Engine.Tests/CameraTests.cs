/*
 * Checks the camera's conversion between world units and the pixels of the reference screen set on
 * the world, in both directions and for a tall and a wide screen. It also checks that a conversion
 * without a screen fails with a telling message.
 */
using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Engine.Tests;

public class CameraTests
{
    [Theory]
    [InlineData(1080f, 1920f)]
    [InlineData(800f, 600f)]
    public void TheCameraMapsTheScreenTheGameGaveAndBack(float width, float height)
    {
        var t = new TestWorld();
        t.World.Screen = new ReferenceScreen(width, height);
        Camera camera = t.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(2f, 1f, -10f);

        // The camera's centre is the screen's, and the visible height is twice its size.
        Assert.Equal(new Vector2(width / 2f, height / 2f), camera.WorldToScreen(new Vector3(2f, 1f, 0f)));
        // Half the visible height is 5 units, so 1920 pixels over 10 units give 192 per unit, and
        // 600 give 60.
        Assert.Equal(height / 10f, camera.PixelsPerUnit);
        Assert.Equal(5f * width / height, camera.HalfWidth, 5);
        Vector3 corner = camera.ScreenToWorld(new Vector2(width, 0f));
        Assert.Equal(2f + camera.HalfWidth, corner.X, 4);
        // Screen y grows downwards while world y grows upwards: pixel row 0 is the top edge, at
        // the camera's y of 1 plus 5.
        Assert.Equal(6f, corner.Y, 4);
        Vector2 back = camera.WorldToScreen(corner);
        Assert.Equal(width, back.X, 2);
        Assert.Equal(0f, back.Y, 2);
    }

    [Fact]
    public void AWorldWhoseGameGaveNoScreenSaysSoWhenAsked()
    {
        var t = new TestWorld();
        Camera camera = t.Add<Camera>("Camera");
        var e = Assert.Throws<InvalidOperationException>(() => camera.ScreenToWorld(Vector2.Zero));
        Assert.Contains("reference screen", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Screen = new ReferenceScreen(0f, 100f));
    }
}
