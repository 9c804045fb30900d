using System.Numerics;
using FlashCut.Engine;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace FlashCut.Desktop;

/// <summary>
/// What every pass of a frame draws with: the atlas and the text, the game's glow and stroke
/// images, the frame's blend and shader
/// (each handed on only when it changes), and plain rectangles and pictures from the page.
/// </summary>
internal sealed class DrawContext(Atlas atlas, TextRenderer text, WindowAssets files) : IDisposable
{
    private readonly PieceShaders _shaders = new();
    private RlBlend _blend = RlBlend.Alpha;
    private bool _untinted;

    public Atlas Atlas => atlas;
    public TextRenderer Text => text;

    /// <summary>The soft disc lights are drawn with, if the game has one.</summary>
    public AtlasRegion? Glow => files.Glow is string glow ? atlas.Find(glow) : null;

    /// <summary>The soft stroke texture of brush trails, if the game has one.</summary>
    public AtlasRegion? SoftStroke => files.SoftStroke is string stroke ? atlas.Find(stroke) : null;

    /// <summary>Forgets the blend state (a new frame starts from raylib's default).</summary>
    public void BeginFrame()
    {
        _blend = RlBlend.Alpha;
        _untinted = false;
    }

    public void SetBlend(RlBlend blend)
    {
        if (blend == _blend) return;
        _blend = blend;
        if (blend == RlBlend.Alpha) Raylib.EndBlendMode();
        else Raylib.BeginBlendMode(blend);
    }

    /// <summary>
    /// Pieces drawn in their own colours (the tint white and opaque, as most sprites are) go
    /// through a shader that only samples the texture: it skips the per-pixel colour and its
    /// multiply, which a software renderer pays for on every pixel.
    /// </summary>
    public void SetUntinted(bool untinted)
    {
        if (untinted == _untinted) return;
        if (_shaders.Untinted is not Shader untintedShader) return;
        _untinted = untinted;
        if (untinted) Raylib.BeginShaderMode(untintedShader);
        else UseTinted();
    }

    public void UseTinted()
    {
        if (_shaders.Tinted is Shader tinted) Raylib.BeginShaderMode(tinted);
        else Raylib.EndShaderMode();
    }

    /// <summary>A plain rectangle drawn from the atlas's white texel, so it does not switch textures.</summary>
    public void FillRect((float X, float Y, float W, float H) rect, RlColor color)
    {
        if (rect.W <= 0 || rect.H <= 0 || color.A == 0) return;
        AtlasRegion white = atlas.White;
        Raylib.DrawTexturePro(white.Texture, white.Source, new Rectangle(rect.X, rect.Y, rect.W, rect.H), Vector2.Zero, 0f, color);
    }

    /// <summary>A sprite stretched over the rectangle; without art, the rectangle in its tint.</summary>
    public void DrawPicture(Sprite? sprite, (float X, float Y, float W, float H) rect, RlColor tint)
    {
        AtlasRegion? region = atlas.Of(sprite);
        if (region is null)
        {
            FillRect(rect, tint);
            return;
        }
        if (region.Map(rect.X, rect.Y, rect.W, rect.H, 1f, out Rectangle src, out Rectangle dst)) Raylib.DrawTexturePro(region.Texture, src, dst, Vector2.Zero, 0f, tint);
    }

    // Hand-built pieces are drawn as quads or triangles of these corners. Where a piece follows
    // sprites from the same page it must be quads (a triangle as a quad with its last corner
    // twice), the mode the sprites use: a run of another mode starts a batch entry on the default
    // texture, and a sprite drawn right after it from the same page would come out as a white box.
    public static void Vertex(Vector2 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Frees the shaders.</summary>
    public void Dispose() => _shaders.Dispose();
}
