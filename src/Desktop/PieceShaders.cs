using Raylib_cs;

namespace FlashCut.Desktop;

/// <summary>
/// The frame's two shaders, in place of raylib's default: texture times vertex colour, and
/// texture alone. Everything drawn is flat (w is 1 at every corner), so coordinates and
/// colours are interpolated straight across the screen: the picture is the same, and a
/// software renderer spares a division and its multiplies on every pixel. A context without
/// this shading language hands back its default shader: that piece then draws as before.
/// </summary>
internal sealed class PieceShaders : IDisposable
{
    private const string Vertex =
        "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec4 vertexColor;\n" +
        "noperspective out vec2 fragTexCoord;\nnoperspective out vec4 fragColor;\nuniform mat4 mvp;\n" +
        "void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";

    private const string TintedFragment =
        "#version 330\nnoperspective in vec2 fragTexCoord;\nnoperspective in vec4 fragColor;\nuniform sampler2D texture0;\n" +
        "uniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }\n";

    private const string UntintedVertex =
        "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nnoperspective out vec2 fragTexCoord;\nuniform mat4 mvp;\n" +
        "void main() { fragTexCoord = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";

    private const string UntintedFragment =
        "#version 330\nnoperspective in vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
        "void main() { finalColor = texture(texture0, fragTexCoord); }\n";

    private bool _loaded;
    private Shader? _tinted, _untinted;

    public Shader? Tinted
    {
        get
        {
            Load();
            return _tinted;
        }
    }

    public Shader? Untinted
    {
        get
        {
            Load();
            return _untinted;
        }
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _tinted = Compile(Vertex, TintedFragment);
        _untinted = Compile(UntintedVertex, UntintedFragment);
    }

    private static Shader? Compile(string vertex, string fragment)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        return shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
    }

    public void Dispose()
    {
        if (_tinted is Shader t) Raylib.UnloadShader(t);
        if (_untinted is Shader u) Raylib.UnloadShader(u);
        _tinted = _untinted = null;
    }
}
