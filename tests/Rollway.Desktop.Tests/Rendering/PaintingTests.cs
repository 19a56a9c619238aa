/*
 * Checks the pictures that are computed instead of loaded: surface textures, noise, particle
 * sprites and the sky. Textures are tested as raw RGBA bytes. The sky is tested in layers: the
 * colour for a height and cloud cover, the mapping between panorama coordinates and directions,
 * the sphere built on that mapping, and the dome with its colours baked into the vertices. Last
 * come the patches the dome is cut into and the test that tells whether one is in view.
 */
using System.Numerics;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>The textures and the sky painted by code.</summary>
public sealed class PaintingTests
{
    /// <summary>
    /// Rows follow one another with four bytes a texel: at width 64, texel (3, 2) starts at (2 × 64
    /// + 3) × 4 = 524. Alpha is left out.
    /// </summary>
    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Taken from the enum itself, so a new kind is tested as soon as it is added. None stands for
    /// no texture and has nothing to paint.
    /// </summary>
    public static TheoryData<TextureKind> Kinds => new(Enum.GetValues<TextureKind>().Where(k => k != TextureKind.None));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_surface_texture_has_a_pattern_and_the_grainy_ones_tile_without_a_seam(TextureKind kind)
    {
        const int n = 64;
        var px = TexturePainter.Surface(kind, n);
        Assert.Equal(n * n * 4, px.Length);
        // The three colour channels are summed, so a texel's value runs from 0 to 765.
        var values = Enumerable.Range(0, n * n).Select(i => px[i * 4] + px[(i * 4) + 1] + px[(i * 4) + 2]).ToList();
        Assert.True(values.Max() - values.Min() > 30, $"{kind} is nearly one colour");
        Assert.All(Enumerable.Range(0, n * n), i => Assert.Equal(255, px[(i * 4) + 3]));

        // Checks, stripes, arrows, grids and bricks have their edges on the tile's border by design; grain has
        // no edges, so across the wrap a texel differs from its neighbour no more than neighbours inside do.
        if (kind is not (TextureKind.Noise or TextureKind.Asphalt or TextureKind.Grass))
        {
            return;
        }

        // The difference of two texels, summed over the three colour channels.
        double Step(int x0, int y0, int x1, int y1)
        {
            var a = Pixel(px, n, x0, y0);
            var b = Pixel(px, n, x1, y1);
            return Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        }

        // The usual step between neighbours, measured across the middle column and the middle row.
        var inside = Enumerable.Range(0, n).Average(y => Step(n / 2, y, (n / 2) + 1, y)) + Enumerable.Range(0, n).Average(x => Step(x, n / 2, x, (n / 2) + 1));
        // The same measure from the last column or row back to the first, which are neighbours
        // once the texture repeats.
        var wrap = Enumerable.Range(0, n).Average(y => Step(n - 1, y, 0, y)) + Enumerable.Range(0, n).Average(x => Step(x, n - 1, x, 0));
        // An average step of 6 inside allows up to 6 × 2.5 + 8 = 23 across the wrap. The fixed 8
        // keeps a very even texture from failing over tiny differences.
        Assert.True(wrap <= (inside * 2.5) + 8, $"{kind}: a step of {wrap:0.0} across the wrap against {inside:0.0} inside");
    }

    [Fact]
    public void Noise_repeats_every_whole_unit()
    {
        foreach (var (u, v) in new[] { (0.13f, 0.7f), (0.5f, 0.02f), (0.91f, 0.44f) })
        {
            // The tolerance is needed because adding 1 to a float such as 0.13 loses some of its
            // last digits.
            Assert.Equal(TexturePainter.Fbm(u, v, 8, 4, 3), TexturePainter.Fbm(u + 1f, v, 8, 4, 3), 1e-4f);
            Assert.Equal(TexturePainter.Fbm(u, v, 8, 4, 3), TexturePainter.Fbm(u, v + 1f, 8, 4, 3), 1e-4f);
        }
    }

    [Fact]
    public void The_sky_runs_from_its_top_colour_through_the_horizon_to_its_ground_colour()
    {
        var top = new Color(0.1f, 0.3f, 0.9f);
        var horizon = new Color(0.9f, 0.6f, 0.4f);
        var bottom = new Color(0.3f, 0.3f, 0.2f);
        var fog = new Color(0.8f, 0.8f, 0.8f);

        // Clouds never reach the top or the ground: full cover changes neither.
        var zenith = SkyDome.Shade(0f, 1f, top, horizon, bottom, fog);
        var nadir = SkyDome.Shade(1f, 1f, top, horizon, bottom, fog);
        // Compared as packed bytes, so a difference too small to change a colour on screen does
        // not count.
        Assert.Equal(VertexSoup.Pack(top), VertexSoup.Pack(zenith));
        Assert.Equal(VertexSoup.Pack(bottom), VertexSoup.Pack(nadir));

        // At the horizon: the horizon colour leaning a little towards the fog.
        var level = SkyDome.Shade(0.5f, 0f, top, horizon, bottom, fog);
        // Fog has less red than the horizon (0.8 against 0.9) and more blue (0.8 against 0.4), so
        // the mix must lie between the two, with red going down and blue going up.
        Assert.InRange(level.R, fog.R - 0.005f, horizon.R + 0.005f);
        Assert.InRange(level.B, horizon.B, fog.B);

        // Above the horizon a cloud lightens the sky.
        var clear = SkyDome.Shade(0.35f, 0f, top, horizon, bottom, fog);
        var cloudy = SkyDome.Shade(0.35f, 1f, top, horizon, bottom, fog);
        Assert.True(cloudy.R + cloudy.G + cloudy.B > clear.R + clear.G + clear.B + 0.3f, $"{clear} → {cloudy}");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, 1f)]     // straight ahead: +Z
    [InlineData(0.75f, 0.5f, 1f, 0f, 0f)]    // a quarter turn on: +X, to the right
    [InlineData(0.25f, 0.5f, -1f, 0f, 0f)]
    [InlineData(0.3f, 0f, 0f, 1f, 0f)]       // the top row looks straight up
    [InlineData(0.3f, 1f, 0f, -1f, 0f)]
    public void The_panorama_maps_round_the_horizon_to_the_right(float u, float v, float x, float y, float z)
    {
        var d = SkyDome.Direction(u, v);
        // Measured as a distance because sine and cosine leave tiny remainders where the exact
        // answer is 0. At the top and bottom rows u has no effect, since the whole row meets in
        // one point.
        Assert.True(Vector3.Distance(d, new Vector3(x, y, z)) < 1e-4f, $"{d}");
    }

    [Fact]
    public void The_sky_sphere_carries_the_panorama_coordinates_of_its_directions()
    {
        var soup = SkyDome.Sphere(6, 12);
        for (var i = 0; i < soup.VertexCount; i++)
        {
            var uv = soup.TexCoords[i];
            // Position and texture coordinate must agree at each vertex, or the picture would be
            // shifted against the directions it was painted for.
            var expected = SkyDome.Direction(uv.X, uv.Y);
            Assert.True(Vector3.Distance(soup.Positions[i], expected) < 1e-4f);
        }

        // Two triangles for each of the 6 × 12 fields, counted at the poles as well.
        Assert.Equal(6 * 12 * 2, soup.TriangleCount);

        var top = SkyDome.Sphere(6, 12, drawn: 4);
        Assert.Equal(4 * 12 * 2, top.TriangleCount);
        // Drawing four of six rings cuts the sphere off at v = 4/6; the coordinates are not
        // stretched to fill the shorter range.
        Assert.Equal(4f / 6f, top.TexCoords.Take(top.VertexCount).Max(uv => uv.Y), 1e-5f);
    }

    [Fact]
    public void The_dome_bakes_the_sky_into_its_vertices_and_its_lowest_ring_is_the_colour_the_view_is_cleared_to()
    {
        var top = new Color(0.1f, 0.3f, 0.9f);
        var horizon = new Color(0.9f, 0.6f, 0.4f);
        var bottom = new Color(0.31f, 0.27f, 0.2f);
        var fog = new Color(0.8f, 0.8f, 0.8f);
        var dome = SkyDome.Dome();
        SkyDome.Bake(dome, top, horizon, bottom, fog);
        var clear = SkyDome.Below(bottom);
        // The share of the full height at which the dome stops. The cast comes first because
        // dividing the two whole numbers would give 0.
        var lowest = (float)SkyDome.DrawnRings / SkyDome.Rings;
        var onLowest = 0;
        for (var i = 0; i < dome.VertexCount; i++)
        {
            var c = dome.Colors[i];
            // Unpacks the bytes in the order Pack writes them, red lowest; alpha is not compared.
            var rgb = ((byte)c, (byte)(c >> 8), (byte)(c >> 16));
            var v = dome.TexCoords[i].Y;
            if (v >= lowest - 1e-4f)
            {
                onLowest++;
                // Below the dome the cleared background shows, so any difference here would appear
                // as a line round the view.
                Assert.Equal((clear.R, clear.G, clear.B), rgb);
            }
            else if (v <= 1e-4f)
            {
                Assert.Equal(VertexSoup.Pack(top) & 0xFFFFFFu, c & 0xFFFFFFu);
            }
        }

        // Makes sure that the loop did meet the lowest ring; with no match the colour check would
        // pass without having looked at anything.
        Assert.True(onLowest >= SkyDome.Segments, $"{onLowest} vertices on the lowest ring");
    }

    [Fact]
    public void The_dome_patches_are_the_whole_dome_triangle_for_triangle()
    {
        // Writes each triangle as the texture coordinates of its corners. Vertex numbers would not
        // do, as each patch numbers its own vertices from the start.
        static List<string> Triangles(VertexSoup s)
        {
            var list = new List<string>();
            for (var t = 0; t < s.Indices.Count; t += 3)
            {
                list.Add(string.Join(' ', Enumerable.Range(0, 3).Select(k => s.TexCoords[s.Indices[t + k]]).Select(uv => $"{uv.X:0.0000},{uv.Y:0.0000}")));
            }

            return list;
        }

        var whole = Triangles(SkyDome.Dome());
        var patches = SkyDome.Patches();
        var pieces = patches.SelectMany(Triangles).ToList();
        // The patches bring the triangles in another order, so both lists are sorted first.
        // Duplicates stay in, so a triangle that is missing or drawn twice still shows.
        whole.Sort(StringComparer.Ordinal);
        pieces.Sort(StringComparer.Ordinal);
        Assert.Equal(whole, pieces);
        Assert.Equal(3 * SkyDome.Sectors, patches.Count);
    }

    public static TheoryData<string, float, float, bool> Views => new()
    {
        // A patch of the dome straight ahead, behind, wholly off to the left or right, above the view, and one that only just reaches in at the side.
        { "ahead", 0f, 0f, true },
        { "behind", 180f, 0f, false },
        { "left", -100f, 0f, false },
        { "right", 100f, 0f, false },
        { "above", 0f, 75f, false },
        { "at the edge", 50f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_dome_patch_is_in_view_when_some_of_it_is(string where, float yawDegrees, float pitchDegrees, bool seen)
    {
        // A patch 20 degrees wide and 10 high round the given direction, 300 m away; the camera looks along +Z with a 60 degree view, 16:9.
        var points = new List<Vector3>();
        // Steps of 5 degrees give 5 × 3 = 15 points on the unit sphere.
        for (var a = -10f; a <= 10f; a += 5f)
        {
            for (var b = -5f; b <= 5f; b += 5f)
            {
                var yaw = (yawDegrees + a) * MathF.PI / 180f;
                var pitch = (pitchDegrees + b) * MathF.PI / 180f;
                points.Add(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)));
            }
        }

        var view = ViewMath.View(Matrix4x4.Identity);
        // The scale comes first and moves the unit directions out to 300 m, between the near plane
        // at 0.3 and the far one at 700. The 60 degrees are the height of the view; at 16:9 it
        // reaches about 45.7 degrees to each side, so the patch at 50, which starts at 40, still
        // reaches in.
        var clip = Matrix4x4.CreateScale(300f) * view * ViewMath.Perspective(60f, 16f / 9f, 0.3f, 700f);
        Assert.True(SkyDome.InView(points.ToArray(), clip) == seen, where);
    }

    [Fact]
    public void Particle_sprites_are_white_with_their_shape_in_alpha()
    {
        foreach (var kind in Enum.GetValues<TexturePainter.Puff>())
        {
            var px = TexturePainter.Particle(kind, 32);
            // Colour is white even where the sprite is clear, so blending at its soft edge brings
            // in no dark fringe.
            Assert.All(Enumerable.Range(0, 32 * 32), i => Assert.Equal((255, 255, 255), (px[i * 4], px[(i * 4) + 1], px[(i * 4) + 2])));
            // The alpha byte of texel (16, 16): (16 × 32 + 16) × 4 + 3 = 2115. The corner's is
            // byte 3 of the first texel.
            var centre = px[(((16 * 32) + 16) * 4) + 3];
            var corner = px[3];
            Assert.True(centre > 150 && corner < 40, $"{kind}: centre {centre}, corner {corner}");
        }
    }
}
