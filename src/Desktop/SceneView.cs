using FlashCut.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FlashCut.Desktop;

/// <summary>The world drawn for its reference screen into a rectangle of whatever is bound: the window's back buffer, or a screenshot's frame.</summary>
internal sealed class SceneView(World world, TextRenderer text, FrameRenderer renderer)
{
    /// <summary>
    /// Draws the world for the reference screen into the rectangle (x, y, w, h), top-left
    /// origin, of the bound target (the back buffer or an off-screen frame) of size
    /// <paramref name="targetW"/> × <paramref name="targetH"/>: the viewport maps the reference
    /// screen onto the rectangle and the scissor keeps the clear and every piece inside it.
    /// </summary>
    public void Draw(int x, int y, int w, int h, int targetW, int targetH, bool again = false)
    {
        float scale = w / world.Screen.Width;
        text.ViewScale = scale;
        renderer.ViewScale = scale;
        renderer.View = (x, y, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, targetH - y - h, w, h);
        SetProjection(world.Screen.Width, world.Screen.Height);
        Raylib.BeginScissorMode(x, y, w, h);
        Camera? camera = world.MainCamera;
        Raylib.ClearBackground(camera is { IsDestroyed: false } ? ColorConvert.ToRaylib(camera.Background) : RlColor.Black);
        renderer.BeginFrame();
        renderer.Draw(world, again);
        Raylib.EndScissorMode();
        Rlgl.Viewport(0, 0, targetW, targetH);
        SetProjection(targetW, targetH);
    }

    public static void SetProjection(float w, float h)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
