using FlashCut.Engine;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;

namespace FlashCut.Desktop;

/// <summary>
/// Draws one frame of a world in its reference pixels (<see cref="World.Screen"/>, y down), in passes: the field seen
/// by the main camera (<see cref="WorldPass"/>), then every canvas (<see cref="UiPass"/>), then the
/// last pictures of popups closed a moment ago, fading (<see cref="FadingPopups"/>).
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly DrawContext _draw;
    private readonly WorldPass _world;
    private readonly FadingPopups _fading;
    private readonly UiPass _ui;

    /// <summary>A renderer drawing from <paramref name="atlas"/> and <paramref name="text"/>, with the lights' glow and the brush stroke the game names in <paramref name="files"/>.</summary>
    public FrameRenderer(Atlas atlas, TextRenderer text, WindowAssets files)
    {
        _draw = new DrawContext(atlas, text, files);
        _world = new WorldPass(_draw);
        _fading = new FadingPopups(_draw);
        _ui = new UiPass(_draw, _fading);
    }

    public Atlas Atlas => _draw.Atlas;
    public TextRenderer Text => _draw.Text;

    /// <summary>Pixels of the render target per reference pixel (for clipping rectangles).</summary>
    public float ViewScale
    {
        get => _ui.ViewScale;
        set => _ui.ViewScale = value;
    }

    /// <summary>Where the reference screen lies on the render target, in its pixels from the top left: every clip stays inside it.</summary>
    public (int X, int Y, int W, int H) View
    {
        get => _ui.View;
        set => _ui.View = value;
    }

    /// <summary>World pieces drawn in the last frame (benchmarks read it).</summary>
    public int LastWorldItems => _world.LastItems;

    /// <summary>Forgets the blend state (a new frame starts from raylib's default).</summary>
    public void BeginFrame() => _draw.BeginFrame();

    /// <summary>
    /// Draws the world. <paramref name="again"/> draws the frame just shown once more (for a
    /// screenshot): nothing that moves from frame to frame, such as a closing popup's fade, moves on.
    /// </summary>
    public void Draw(World world, bool again = false)
    {
        if (!again) _fading.NextFrame();
        _draw.UseTinted();
        Camera? camera = world.MainCamera;
        if (camera is not null && !camera.IsDestroyed && camera.IsActiveAndEnabled)
        {
            // The canvases join the world's last part: a part of their own would add one more meeting.
            _world.Draw(world, camera);
            _draw.SetUntinted(false);
        }
        _ui.Draw(world);
        _fading.Draw(again ? 0f : world.Clock.UnscaledDeltaTime);
        _draw.SetBlend(RlBlend.Alpha);
        Raylib.EndShaderMode();
    }

    /// <summary>Frees the shaders.</summary>
    public void Dispose() => _draw.Dispose();
}
