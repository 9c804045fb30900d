using FlashCut.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace FlashCut.Desktop;

/// <summary>Screenshots of the world as the window shows it, drawn again into an off-screen frame of the view's size.</summary>
internal sealed class ScreenshotWriter(World world, SceneView scene) : IDisposable
{
    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Set once the window has drawn a frame: before it there is nothing to keep.</summary>
    public bool HasFrame { get; set; }

    /// <summary>
    /// Writes the world as the last frame showed it (without bars or the paused layer) as a PNG.
    /// The world has not moved since that frame was drawn (screenshots are taken between
    /// frames), so it is drawn again, the same way, into an off-screen frame of the view's size.
    /// </summary>
    public void Save(string file)
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Letterbox box = Letterbox.Fit(sw, sh, world.Screen.Width, world.Screen.Height);
        int tw = (int)MathF.Round(box.Width), th = (int)MathF.Round(box.Height);
        if (!HasFrame || tw < 1 || th < 1)
        {
            world.Log.Warning($"Window: no frame drawn yet, no screenshot saved to {file}");
            return;
        }
        string full = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        EnsureTarget(tw, th);
        Raylib.BeginTextureMode(_target);
        scene.Draw(0, 0, tw, th, tw, th, again: true);
        Raylib.EndTextureMode();
        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        // Without its alpha, which translucent pieces lowered: a viewer would show the page
        // through a popup's dimmer and make it look washed out.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) world.Log.Info($"Window: screenshot saved to {full}");
        else world.Log.Error($"Window: could not save a screenshot to {full}");
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        _hasTarget = true;
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
