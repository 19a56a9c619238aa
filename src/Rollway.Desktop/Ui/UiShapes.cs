using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Rounded rectangles, circles and their outlines drawn as one quad each, shaped in the fragment shader by a
/// signed distance with a one-pixel soft edge. Software GL pays for every triangle, so a panel costs two
/// instead of the dozens a tessellated corner needs, and the edges come out smooth without multisampling.
/// The batch carries only positions, texture coordinates and colours, so the shape travels in the texture
/// coordinates: they hold the position in the quad (pixels from its centre), and the corners that end each
/// triangle (which a flat varying reads) also carry the corner radius and outline width in the fraction
/// below a quarter pixel. Texture coordinates of text and icons stay within 0..1, which tells them apart.
/// </summary>
internal sealed class UiShapes : IDisposable
{
    /// <summary>Extra pixels round a shape for its soft edge; a multiple of a quarter pixel.</summary>
    public const float Pad = 1.5f;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec2 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragShape = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec2 fragShape;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec2 s = abs(fragShape);
            if (s.x > 1.25)
            {
                vec2 q4 = s * 4.0;
                vec2 extent = floor(q4) * 0.25;
                vec2 code = floor(fract(q4) * 256.0 + 0.5);
                vec2 halfSize = extent - 1.5;
                float radius = code.x * 0.5;
                float outline = code.y * 0.25;
                vec2 q = abs(fragTexCoord) - halfSize + radius;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
                float w = max(fwidth(d), 0.0001);
                float a = clamp(0.5 - d / w, 0.0, 1.0);
                if (outline > 0.0) a *= clamp(0.5 + (d + outline) / w, 0.0, 1.0);
                finalColor = vec4(fragColor.rgb, fragColor.a * a);
            }
            else
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            }
        }
        """;

    private readonly Shader _shader;

    public UiShapes()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    public bool IsValid { get; }

    public void Begin()
    {
        if (IsValid)
        {
            Raylib.BeginShaderMode(_shader);
        }
    }

    public void End()
    {
        if (IsValid)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// The texture coordinate magnitude of a shape's closing corner: the half extent (half size plus the pad,
    /// on a quarter-pixel grid) with a code of 0..255 in the fraction below the quarter pixel.
    /// </summary>
    public static float Encode(float extent, int code) => extent + (Math.Clamp(code, 0, 255) / 1024f);

    /// <summary>The half extent and code back from a closing corner (the shader does the same).</summary>
    public static (float Extent, int Code) Decode(float value)
    {
        var q = MathF.Abs(value) * 4f;
        return (MathF.Floor(q) * 0.25f, (int)MathF.Floor((q - MathF.Floor(q)) * 256f + 0.5f));
    }

    /// <summary>Half extents on the quarter-pixel grid, the radius in half pixels and the outline in quarter pixels.</summary>
    public static (float Ex, float Ey, int RadiusCode, int OutlineCode) Shape(float halfWidth, float halfHeight, float radius, float outline)
    {
        var hw = MathF.Max(MathF.Round(halfWidth * 4f) / 4f, 0.25f);
        var hh = MathF.Max(MathF.Round(halfHeight * 4f) / 4f, 0.25f);
        var r = Math.Clamp(radius, 0f, MathF.Min(hw, hh));
        return (hw + Pad, hh + Pad, Math.Clamp((int)MathF.Round(r * 2f), 0, 255), Math.Clamp((int)MathF.Round(outline * 4f), 0, 255));
    }

    /// <summary>
    /// A rounded rectangle (filled when <paramref name="outline"/> is 0, else a band that wide inside its edge).
    /// A radius of half the smaller side makes a pill; a square with it, a circle.
    /// </summary>
    public void Rect(Rectangle r, float radius, Raylib_cs.Color color, float outline = 0f)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0)
        {
            return;
        }

        if (!IsValid)
        {
            // No shader: tessellated shapes, hard edges.
            var roundness = radius <= 0.5f ? 0f : Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
            if (outline > 0f)
            {
                Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, outline, color);
            }
            else
            {
                Raylib.DrawRectangleRounded(r, roundness, 8, color);
            }

            return;
        }

        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var (ex, ey, rc, oc) = Shape(r.Width / 2f, r.Height / 2f, radius, outline);
        var fx = Encode(ex, rc);
        var fy = Encode(ey, oc);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // The batch splits a quad into (0, 1, 2) and (0, 2, 3): corners 2 and 3 close the triangles.
        Corner(-ex, -ey, -ex, -ey);
        Corner(-ex, ey, -ex, ey);
        Corner(ex, ey, fx, fy);
        Corner(ex, -ey, fx, -fy);
        Rlgl.End();

        void Corner(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(c.X + x, c.Y + y);
        }
    }

    public void Circle(Vector2 center, float radius, Raylib_cs.Color color, float outline = 0f) =>
        Rect(new Rectangle(center.X - radius, center.Y - radius, radius * 2f, radius * 2f), radius, color, outline);

    public void Dispose()
    {
        if (IsValid)
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
