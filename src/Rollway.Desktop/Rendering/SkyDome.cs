using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Engine.Rendering;
using PColor = Rollway.Engine.Core.Color;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The sky: a dome around the camera coloured from a panorama painted by code from the sky material's three
/// colours (ground, horizon, top), with soft clouds and a band at the horizon that leans towards the fog. The
/// panorama is not a texture: its colours are baked into the dome's vertices (each the colour of its own
/// direction), so the fragment program only passes the interpolated colour on, with no texture lookup. The rings are close together
/// from the horizon up to where the clouds end, so the clouds stay soft blobs, and wide apart above, where the
/// panorama is a plain gradient. The colours are baked again only when the sky's colours change; "_Rotation"
/// turns the dome itself about the vertical axis. The sun is a glow drawn where the light comes from. Well
/// below the horizon the panorama is the ground colour and nothing else, so the dome stops there: the window is
/// cleared to that colour instead, and the lower part of the view, nearly always covered by the scene, costs no
/// sky pixels at all.
/// </summary>
internal sealed class SkyDome : IDisposable
{
    /// <summary>The sphere's rings from the top down to the horizon and below: ten degrees each.</summary>
    public const int Rings = 18;

    /// <summary>The rings drawn: down to 20 degrees below the horizon, where the panorama is the plain ground colour.</summary>
    public const int DrawnRings = 11;

    /// <summary>The dome's steps round the horizon: three and three quarter degrees each.</summary>
    public const int Segments = 96;

    /// <summary>How far below the horizon (the sine of the angle) the ground colour stands alone: no gradient, band or clouds.</summary>
    public const float PlainBelow = 0.25f;

    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragColor;
        void main()
        {
            fragColor = vertexColor.rgb;
            // On the far plane, so the sky only fills what the scene left uncovered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    /// <summary>The clouds' noise: its coarsest cells round the panorama, and its seed.</summary>
    private const int CloudCells = 8;
    private const int CloudSeed = 31;

    /// <summary>The octaves of cloud noise baked into the dome: cells down to about six degrees wide.</summary>
    private const int BakedOctaves = 4;

    private readonly ShaderProgram _program;
    private readonly List<VertexSoup> _patches;
    private readonly List<Patch> _meshes = [];
    private (PColor, PColor, PColor, PColor) _painted;

    public SkyDome()
    {
        _program = new ShaderProgram(VertexShader, FragmentShader);
        _patches = Patches();
    }

    /// <summary>The dome as it is drawn: the top rings down to 20 degrees below the horizon, finer where the clouds are.</summary>
    public static VertexSoup Dome() => Sphere(Rings, Segments, DrawnRings, RowsOf);

    public bool IsValid => _program.IsValid;

    public ShaderProgram Program => _program;

    /// <summary>The dome's patches coloured with the panorama for these colours (baked and uploaded now if they changed).</summary>
    public IReadOnlyList<Patch> Baked(PColor top, PColor horizon, PColor bottom, PColor fog)
    {
        var key = (top, horizon, bottom, fog);
        if (_meshes.Count > 0 && key == _painted)
        {
            return _meshes;
        }

        DisposeMeshes();
        foreach (var soup in _patches)
        {
            Bake(soup, top, horizon, bottom, fog);
            _meshes.Add(new Patch(GpuMesh.Upload(soup), soup));
        }

        _painted = key;
        return _meshes;
    }

    /// <summary>One patch of the dome on the card, and the patch itself (its corners on the unit sphere, for the test against the view).</summary>
    public sealed record Patch(GpuMesh Mesh, VertexSoup Soup)
    {
        public ReadOnlySpan<Vector3> Points => CollectionsMarshal.AsSpan(Soup.Positions);
    }

    private void DisposeMeshes()
    {
        foreach (var m in _meshes)
        {
            m.Mesh.Dispose();
        }

        _meshes.Clear();
    }

    /// <summary>
    /// How many rows each ten-degree ring is cut into: three from the horizon up to 40 degrees, where the clouds
    /// are; two below the horizon, where the band fades into the ground colour; one above, where the panorama
    /// is a plain gradient.
    /// </summary>
    private static int RowsOf(int ring) => ring is >= 5 and <= 8 ? 3 : ring >= 9 ? 2 : 1;

    /// <summary>
    /// A unit sphere with texture coordinates: u round the horizon (from +Z towards +X), v from the top down;
    /// only its top <paramref name="drawn"/> rings of <paramref name="rings"/> when fewer are asked for, each
    /// ring cut into <paramref name="rows"/> rows (one when not given).
    /// </summary>
    public static VertexSoup Sphere(int rings, int segments, int drawn = int.MaxValue, Func<int, int>? rows = null)
    {
        var edges = Edges(rings, drawn, rows);
        return Grid(edges, 0, edges.Count - 1, segments, 0, segments);
    }

    /// <summary>
    /// The dome cut into patches, each drawn only when some of it is in view: <see cref="Sectors"/> sectors
    /// round the horizon, each in three bands (the cap above 40 degrees, 40 down to 10, and 10 down to where
    /// the dome stops). Together they are <see cref="Dome"/>, triangle for triangle; where two meet their
    /// vertices are the same points with the same colours, so no seam shows.
    /// </summary>
    public static List<VertexSoup> Patches()
    {
        var edges = Edges(Rings, DrawnRings, RowsOf);
        var cuts = new List<int> { 0 };
        foreach (var band in BandEdges)
        {
            cuts.Add(edges.FindIndex(v => MathF.Abs(v - band) < 1e-5f));
        }

        cuts.Add(edges.Count - 1);
        var patches = new List<VertexSoup>();
        var per = Segments / Sectors;
        for (var b = 0; b + 1 < cuts.Count; b++)
        {
            for (var s = 0; s < Sectors; s++)
            {
                patches.Add(Grid(edges, cuts[b], cuts[b + 1], Segments, s * per, (s + 1) * per));
            }
        }

        return patches;
    }

    /// <summary>The sectors round the horizon the dome is cut into: 30 degrees each.</summary>
    public const int Sectors = 12;

    /// <summary>Where the bands of patches meet, as v from the top: 40 and 10 degrees above the horizon.</summary>
    private static readonly float[] BandEdges = [5f / Rings, 8f / Rings];

    /// <summary>The v of each row edge from the top down: each drawn ring cut into its rows.</summary>
    private static List<float> Edges(int rings, int drawn, Func<int, int>? rows)
    {
        drawn = Math.Clamp(drawn, 1, rings);
        var edges = new List<float> { 0f };
        for (var r = 0; r < drawn; r++)
        {
            var cut = Math.Max(1, rows?.Invoke(r) ?? 1);
            for (var k = 1; k <= cut; k++)
            {
                edges.Add((r + (k / (float)cut)) / rings);
            }
        }

        return edges;
    }

    /// <summary>The sphere between row edges <paramref name="rowFrom"/> and <paramref name="rowTo"/>, segments <paramref name="segFrom"/> to <paramref name="segTo"/> of <paramref name="segments"/>.</summary>
    private static VertexSoup Grid(List<float> edges, int rowFrom, int rowTo, int segments, int segFrom, int segTo)
    {
        var soup = new VertexSoup();
        for (var e = rowFrom; e <= rowTo; e++)
        {
            var v = edges[e];
            for (var s = segFrom; s <= segTo; s++)
            {
                var u = s / (float)segments;
                var p = Direction(u, v);
                soup.AddVertex(p, p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY, new Vector2(u, v));
            }
        }

        var row = segTo - segFrom + 1;
        for (var r = 0; r < rowTo - rowFrom; r++)
        {
            for (var s = 0; s < segTo - segFrom; s++)
            {
                var a = (r * row) + s;
                var b = a + row;
                soup.AddTriangle(a, b, b + 1);
                soup.AddTriangle(a, b + 1, a + 1);
            }
        }

        return soup;
    }

    /// <summary>
    /// False when every one of <paramref name="points"/> lies beyond the same side of the view, or behind the
    /// camera, once carried into clip space by <paramref name="modelViewProjection"/> (row-vector form): a
    /// patch made of triangles between these points then has nothing in view. Conservative otherwise.
    /// </summary>
    public static bool InView(ReadOnlySpan<Vector3> points, Matrix4x4 modelViewProjection)
    {
        var all = 0x1F;
        foreach (var p in points)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), modelViewProjection);
            var outside = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0);
            all &= outside;
            if (all == 0)
            {
                return true;
            }
        }

        return all == 0;
    }

    /// <summary>
    /// Colours each vertex of <paramref name="soup"/> as the panorama for these colours shows its direction,
    /// with the clouds' coarse octaves only: the finer ones would fall between the vertices and flicker in and
    /// out of them, where the coarse ones are what makes the soft blobs.
    /// </summary>
    public static void Bake(VertexSoup soup, PColor top, PColor horizon, PColor bottom, PColor fog)
    {
        for (var i = 0; i < soup.VertexCount; i++)
        {
            var uv = soup.TexCoords[i];
            var cover = Smooth(0.5f, 0.78f, TexturePainter.Fbm(uv.X, uv.Y, CloudCells, BakedOctaves, CloudSeed));
            soup.Colors[i] = VertexSoup.Pack(Shade(uv.Y, cover, top, horizon, bottom, fog));
        }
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

    /// <summary>
    /// The panorama's colour at height <paramref name="v"/> (from the top down) under this much cloud: the
    /// gradient, the band leaning towards the fog at the horizon, and the clouds, which fade in just above the
    /// horizon and out again well below the top.
    /// </summary>
    public static PColor Shade(float v, float cloud, PColor top, PColor horizon, PColor bottom, PColor fog)
    {
        var h = MathF.Sin((0.5f - v) * MathF.PI);
        var c = h >= 0f
            ? Mix(horizon, top, MathF.Pow(Smooth(0f, 1f, h), 0.55f))
            : Mix(horizon, bottom, Smooth(0f, PlainBelow, -h));
        var band = 1f - Smooth(0f, 0.18f, MathF.Abs(h));
        c = Mix(c, fog, band * 0.35f);
        var fade = h > 0f ? Smooth(0.02f, 0.12f, h) * (1f - Smooth(0.45f, 0.62f, h)) : 0f;
        var cover = cloud * fade * 0.85f;
        return cover > 0f ? Mix(c, Mix(horizon, PColor.White, 0.75f), cover) : c;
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
        DisposeMeshes();
        _program.Dispose();
    }
}
