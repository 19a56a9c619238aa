using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Ui;

/// <summary>
/// Rounded rectangles, circles and their outlines, shaped in the fragment shader by a signed distance with a
/// one-pixel soft edge. Software GL pays for every pixel the shaping runs on, so only the corners are shaped:
/// the straight middle of a panel (or of an outline) is plain quads, and a pill or a circle one shaped quad;
/// the edges come out smooth without multisampling.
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

        if (radius < 0.5f && outline <= 0f)
        {
            // A plain rectangle needs no shaping: the quad as it is, with its edges on the pixel grid.
            PlainQuad(r, color);
            return;
        }

        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var (ex, ey, rc, oc) = Shape(r.Width / 2f, r.Height / 2f, radius, outline);
        var fx = Encode(ex, rc);
        var fy = Encode(ey, oc);
        Span<Piece> pieces = stackalloc Piece[MaxPieces];
        var n = Pieces(ex - Pad, ey - Pad, rc * 0.5f, oc * 0.25f, pieces);
        Rlgl.CheckRenderBatchLimit(4 * (n + 4));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (n == 0)
        {
            // A pill or a circle: the whole quad is shaped. The batch splits a quad into (0, 1, 2) and
            // (0, 2, 3): corners 2 and 3 close the triangles.
            Corner(c, -ex, -ey, -ex, -ey);
            Corner(c, -ex, ey, -ex, ey);
            Corner(c, ex, ey, fx, fy);
            Corner(c, ex, -ey, fx, -fy);
        }

        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref pieces[i];
            if (p.Shaped)
            {
                // A corner: two triangles that each close on the outer corner, which carries the shape.
                var (ox, oy) = (p.SignX * ex, p.SignY * ey);
                var (ix, iy) = (p.SignX * p.InnerX, p.SignY * p.InnerY);
                var (u, v) = (p.SignX * fx, p.SignY * fy);
                Corner(c, ix, iy, ix, iy);
                Corner(c, ox, iy, ox, iy);
                Corner(c, ox, oy, u, v);
                Corner(c, ox, oy, u, v);
                Corner(c, ix, oy, ix, oy);
                Corner(c, ix, iy, ix, iy);
                Corner(c, ox, oy, u, v);
                Corner(c, ox, oy, u, v);
            }
            else
            {
                // A straight part: a plain quad (texture coordinates inside 0..1 take the shader's plain path).
                Plain(c, p.X0, p.Y0, p.X1, p.Y1);
            }
        }

        Rlgl.End();

        static void Corner(Vector2 c, float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(c.X + x, c.Y + y);
        }

        static void Plain(Vector2 c, float x0, float y0, float x1, float y1)
        {
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(c.X + x0, c.Y + y0);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex2f(c.X + x0, c.Y + y1);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex2f(c.X + x1, c.Y + y1);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex2f(c.X + x1, c.Y + y0);
        }
    }

    /// <summary>The most pieces a shape is cut into.</summary>
    public const int MaxPieces = 8;

    /// <summary>
    /// One part of a rounded rectangle, relative to its centre: a shaped corner (from the outer corner, pad
    /// included, in to InnerX/InnerY from the centre on the side of the signs) or a plain rectangle.
    /// </summary>
    public readonly record struct Piece(bool Shaped, float SignX, float SignY, float InnerX, float InnerY, float X0, float Y0, float X1, float Y1);

    /// <summary>
    /// Cuts a rounded rectangle of half size <paramref name="hx"/> × <paramref name="hy"/> into its four
    /// shaped corners and the straight parts between them, so only the corners pay for the shaping: the
    /// filled middle (or an outline's straight bands) are plain quads. Returns 0 when the corners meet (a pill,
    /// a circle), which is then shaped whole.
    /// </summary>
    public static int Pieces(float hx, float hy, float radius, float outline, Span<Piece> into)
    {
        var k = MathF.Max(radius, outline);
        var kx = hx - k;
        var ky = hy - k;
        if (kx < 1f || ky < 1f)
        {
            return 0;
        }

        var n = 0;
        foreach (var (sx, sy) in (ReadOnlySpan<(float, float)>)[(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)])
        {
            into[n++] = new Piece(true, sx, sy, kx, ky, 0, 0, 0, 0);
        }

        if (outline <= 0f)
        {
            into[n++] = new Piece(false, 0, 0, 0, 0, -kx, -hy, kx, hy);
            into[n++] = new Piece(false, 0, 0, 0, 0, -hx, -ky, -kx, ky);
            into[n++] = new Piece(false, 0, 0, 0, 0, kx, -ky, hx, ky);
        }
        else
        {
            into[n++] = new Piece(false, 0, 0, 0, 0, -kx, -hy, kx, -hy + outline);
            into[n++] = new Piece(false, 0, 0, 0, 0, -kx, hy - outline, kx, hy);
            into[n++] = new Piece(false, 0, 0, 0, 0, -hx, -ky, -hx + outline, ky);
            into[n++] = new Piece(false, 0, 0, 0, 0, hx - outline, -ky, hx, ky);
        }

        return n;
    }

    /// <summary>A rectangle fading from <paramref name="top"/> to <paramref name="bottom"/> (the gradient sprite: vertex colours, no texture).</summary>
    public static void Gradient(Rectangle r, Raylib_cs.Color top, Raylib_cs.Color bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
    }

    private static void PlainQuad(Rectangle r, Raylib_cs.Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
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
