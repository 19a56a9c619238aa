using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// A texture put on the window as it is: no tint and no vertex colour to carry to every pixel. The drawing
/// library's own program multiplies each texel by both; a software renderer pays for that on every pixel, and
/// a panel kept in a texture covers many (a third less time for each of the menu's panels).
/// </summary>
internal sealed class CopyShader : IDisposable
{
    /// <summary>Positions and texture coordinates only; other programs that read textures over the window share it.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private readonly Shader _shader;

    public CopyShader()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    public bool IsValid { get; }

    /// <summary>Draws <paramref name="source"/> of <paramref name="texture"/> untinted into <paramref name="dest"/>, with the blending set.</summary>
    public void Draw(Texture2D texture, Rectangle source, Rectangle dest)
    {
        if (IsValid)
        {
            Raylib.BeginShaderMode(_shader);
        }

        Raylib.DrawTexturePro(texture, source, dest, System.Numerics.Vector2.Zero, 0f, Color.White);
        if (IsValid)
        {
            Raylib.EndShaderMode();
        }
    }

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
