using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Rendering;
using PColor = Rollway.Engine.Core.Color;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The sky: a sphere around the camera showing a panorama painted by code from the sky material's three
/// colours (ground, horizon, top), with soft clouds and a band at the horizon that leans towards the fog. The
/// panorama is painted again only when the colours change; "_Rotation" turns it about the vertical axis.
/// The sun is a glow drawn where the light comes from. Well below the horizon the panorama is the ground
/// colour and nothing else, so the sphere stops there: the window is cleared to that colour instead, and the
/// lower part of the view, nearly always covered by the scene, costs no sky pixels at all.
/// </summary>
internal sealed class SkyDome : IDisposable
{
    public const int Width = 512;
    public const int Height = 256;

    /// <summary>The sphere's rings from the top down to the horizon and below: ten degrees each.</summary>
    public const int Rings = 18;

    /// <summary>The rings drawn: down to 20 degrees below the horizon, where the panorama is the plain ground colour.</summary>
    public const int DrawnRings = 11;

    /// <summary>How far below the horizon (the sine of the angle) the ground colour stands alone: no gradient, band or clouds.</summary>
    public const float PlainBelow = 0.25f;

    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // On the far plane, so the sky only fills what the scene left uncovered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 skyRotation;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord - vec2(skyRotation.x, 0.0)).rgb, 1.0);
        }
        """;

    private static readonly Lazy<float[]> CloudCover = new(PaintClouds);
    private readonly ShaderProgram _program;
    private readonly GpuMesh _sphere;
    private Texture2D _panorama;
    private (PColor, PColor, PColor, PColor) _painted;
    private bool _hasPanorama;

    public SkyDome()
    {
        _program = new ShaderProgram(VertexShader, FragmentShader);
        _sphere = GpuMesh.Upload(Sphere(Rings, 36, DrawnRings));
    }

    public bool IsValid => _program.IsValid;

    public ShaderProgram Program => _program;

    /// <summary>The panorama for these colours (painted now if they changed).</summary>
    public Texture2D Panorama(PColor top, PColor horizon, PColor bottom, PColor fog)
    {
        var key = (top, horizon, bottom, fog);
        if (_hasPanorama && key == _painted)
        {
            return _panorama;
        }

        if (_hasPanorama)
        {
            Raylib.UnloadTexture(_panorama);
        }

        var px = Paint(top, horizon, bottom, fog);

        _panorama = TextureLibrary.Load(px, Width, Height, mipmaps: false, repeat: true);
        _painted = key;
        _hasPanorama = true;
        return _panorama;
    }

    public GpuMesh Mesh => _sphere;

    /// <summary>
    /// A unit sphere with texture coordinates: u round the horizon (from +Z towards +X), v from the top down;
    /// only its top <paramref name="drawn"/> rings of <paramref name="rings"/> when fewer are asked for.
    /// </summary>
    public static VertexSoup Sphere(int rings, int segments, int drawn = int.MaxValue)
    {
        var soup = new VertexSoup();
        drawn = Math.Clamp(drawn, 1, rings);
        for (var r = 0; r <= drawn; r++)
        {
            var v = r / (float)rings;
            var lat = (0.5f - v) * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var lon = (u - 0.5f) * MathF.Tau;
                var p = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat));
                soup.AddVertex(p, p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY, new Vector2(u, v));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < drawn; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                var b = a + row;
                soup.AddTriangle(a, b, b + 1);
                soup.AddTriangle(a, b + 1, a + 1);
            }
        }

        return soup;
    }

    /// <summary>The direction a panorama texel shows (u from +Z towards +X round the horizon, v from the top down).</summary>
    public static Vector3 Direction(float u, float v)
    {
        var lat = (0.5f - v) * MathF.PI;
        var lon = (u - 0.5f) * MathF.Tau;
        return new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat));
    }

    /// <summary>What the window is cleared to under a sky: the panorama's colour below the sphere's lowest ring.</summary>
    public static Raylib_cs.Color Below(PColor bottom) => new(ToByte(bottom.R), ToByte(bottom.G), ToByte(bottom.B), (byte)255);

    /// <summary>RGBA pixels of the panorama for the given colours.</summary>
    public static byte[] Paint(PColor top, PColor horizon, PColor bottom, PColor fog)
    {
        var clouds = CloudCover.Value;
        var px = new byte[Width * Height * 4];
        var cloudColor = Mix(horizon, PColor.White, 0.75f);
        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / Height;
            var h = MathF.Sin((0.5f - v) * MathF.PI);
            var c = h >= 0f
                ? Mix(horizon, top, MathF.Pow(Smooth(0f, 1f, h), 0.55f))
                : Mix(horizon, bottom, Smooth(0f, PlainBelow, -h));
            var band = 1f - Smooth(0f, 0.18f, MathF.Abs(h));
            c = Mix(c, fog, band * 0.35f);
            var fade = h > 0f ? Smooth(0.02f, 0.12f, h) * (1f - Smooth(0.45f, 0.62f, h)) : 0f;
            for (var x = 0; x < Width; x++)
            {
                var cover = fade > 0f ? clouds[(y * Width) + x] * fade * 0.85f : 0f;
                var k = cover > 0f ? Mix(c, cloudColor, cover) : c;
                var i = ((y * Width) + x) * 4;
                px[i] = ToByte(k.R);
                px[i + 1] = ToByte(k.G);
                px[i + 2] = ToByte(k.B);
                px[i + 3] = 255;
            }
        }

        return px;
    }

    private static float[] PaintClouds()
    {
        var cover = new float[Width * Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var n = TexturePainter.Fbm((x + 0.5f) / Width, (y + 0.5f) / Height, 8, 5, 31);
                cover[(y * Width) + x] = Smooth(0.5f, 0.78f, n);
            }
        }

        return cover;
    }

    private static PColor Mix(PColor a, PColor b, float t) => PColor.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_hasPanorama)
        {
            Raylib.UnloadTexture(_panorama);
        }

        _sphere.Dispose();
        _program.Dispose();
    }
}
