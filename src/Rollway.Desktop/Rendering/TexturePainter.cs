/*
 * Computes textures texel by texel into new byte arrays, keeping no state, so equal arguments give
 * equal pixels. Surface averages four calls of Sample per texel, and Sample picks a formula by
 * kind; Clouds and Particle evaluate theirs once per texel. The irregular patterns rest on Fbm,
 * which layers ValueNoise, which in turn blends Hash values at wrapped lattice points; that
 * wrapping is what lets them tile. Formulas may stray a little outside 0..1, because ToByte clamps
 * when the bytes are written. TextureLibrary uploads the results.
 */
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Paints the game's textures by code into RGBA pixels. Surface textures are grey patterns that tile and are
/// multiplied with the material colour, so one texture serves every colour of a material.
/// </summary>
internal static class TexturePainter
{
    /// <summary>
    /// TextureLibrary passes this as width and height while calling Surface with its default size,
    /// so the two must stay equal.
    /// </summary>
    public const int SurfaceSize = 128;

    /// <summary>RGBA bytes (row by row, top first) of a surface texture of <paramref name="size"/>².</summary>
    public static byte[] Surface(TextureKind kind, int size = SurfaceSize)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Four samples a texel, so the edges of stripes and checks come out smooth.
                var (r, g, b) = (0f, 0f, 0f);
                for (var s = 0; s < 4; s++)
                {
                    // The two bits of s pick offsets 0.25 or 0.75 in x and y. Coordinates
                    // therefore stay inside 0..1 and never reach 1, which the integer cell numbers
                    // in Sample count on.
                    var (sr, sg, sb) = Sample(kind, (x + 0.25f + (0.5f * (s & 1))) / size, (y + 0.25f + (0.5f * (s >> 1))) / size, size);
                    (r, g, b) = (r + (sr * 0.25f), g + (sg * 0.25f), b + (sb * 0.25f));
                }

                var i = ((y * size) + x) * 4;
                px[i] = ToByte(r);
                px[i + 1] = ToByte(g);
                px[i + 2] = ToByte(b);
                px[i + 3] = 255;
            }
        }

        return px;
    }

    /// <summary>
    /// Returns one point of the pattern. To tile, each pattern must complete whole periods over u
    /// and v, so the frequencies below are whole numbers and the noise is periodic.
    /// </summary>
    private static (float R, float G, float B) Sample(TextureKind kind, float u, float v, int size)
    {
        switch (kind)
        {
            case TextureKind.Checker:
            {
                var k = ((int)(u * 2f) + (int)(v * 2f)) % 2 == 0 ? 1f : 0.62f;
                return (k, k, k);
            }

            case TextureKind.Stripes:
            {
                // Diagonal warning stripes.
                var t = Frac((u + v) * 2f);
                var k = t < 0.5f ? 1f : 0.35f;
                return (k, k, k);
            }

            case TextureKind.Arrows:
            {
                // Chevrons pointing along +v (forward on a road strip).
                var cy = Frac(v * 2f);
                var dx = MathF.Abs(u - 0.5f);
                // Distance past the chevron's rear edge, which falls back as dx grows: the band
                // covers cy 0.65 to 0.93 in the middle but 0.27 to 0.55 at dx 0.38. It stays
                // within 0..1, so no chevron is cut at a repeat.
                var d = cy - (0.65f - dx);
                var on = d > 0f && d < 0.28f && dx < 0.38f;
                var k = on ? 1f : 0.32f;
                return (k, k, k);
            }

            case TextureKind.Grid:
            {
                // Distance to the nearest cell edge in cell widths. Lines extend 0.04 to both
                // sides of an edge, so those on the tile border are completed by the neighbouring
                // tile.
                var gx = MathF.Min(Frac(u * 4f), 1f - Frac(u * 4f));
                var gy = MathF.Min(Frac(v * 4f), 1f - Frac(v * 4f));
                var line = MathF.Min(gx, gy) < 0.04f;
                var k = line ? 1f : 0.6f;
                return (k, k, k);
            }

            case TextureKind.Noise:
            {
                var k = 0.72f + (0.28f * Fbm(u, v, 8, 4, 3));
                return (k, k, k);
            }

            case TextureKind.Asphalt:
            {
                // The four samples of a texel truncate to the same lattice point, so the grain
                // survives the averaging at full strength. Values above 0.985, about 1.5% of
                // texels, become bright specks.
                var grain = Hash((int)(u * size), (int)(v * size), 11);
                var coarse = Fbm(u, v, 6, 3, 5);
                var k = 0.8f + (0.12f * coarse) + (0.1f * (grain - 0.5f));
                if (grain > 0.985f)
                {
                    k = 1f;
                }

                return (k, k, k * 1.01f);
            }

            case TextureKind.Bricks:
            {
                const int rows = 8;
                var row = (int)(v * rows);
                // Odd rows move by half a brick. The row count has to be even, or the bond would
                // break where the tile repeats vertically.
                var shift = (row % 2) * 0.5f;
                var bu = (u * 4f) + shift;
                var col = (int)MathF.Floor(bu);
                var fu = Frac(bu);
                var fv = Frac(v * rows);
                // Both limits give joints of equal width: 0.05 of a quarter tile and 0.1 of an
                // eighth are each 0.0125 of the tile.
                var mortar = fu < 0.05f || fv < 0.1f;
                if (mortar)
                {
                    return (0.72f, 0.72f, 0.72f);
                }

                // In a shifted row the last half brick has col 4, and 4 & 3 is 0, so it takes the
                // tone of the half brick at the left edge and the two join seamlessly.
                var tone = 0.82f + (0.18f * Hash(col & 3, row, 17));
                var speck = 0.06f * (Fbm(u, v, 16, 2, 9) - 0.5f);
                return (tone + speck, (tone * 0.95f) + speck, (tone * 0.92f) + speck);
            }

            case TextureKind.Grass:
            {
                var patches = Fbm(u, v, 4, 3, 21);
                // Halving v makes each value cover two texels in height and one in width, giving
                // short upright strokes.
                var blades = Hash((int)(u * size), (int)(v * size * 0.5f), 23);
                var k = 0.78f + (0.14f * patches) + (0.1f * (blades - 0.5f));
                // Drier patches lean yellow.
                var dry = MathF.Max(0f, patches - 0.55f) * 0.5f;
                return (k + dry, k, k - dry);
            }

            case TextureKind.Sand:
            {
                // Ripples that wander a little, over a fine grain.
                var wander = Fbm(u, v, 3, 2, 51);
                var ripple = 0.5f + (0.5f * MathF.Sin(((v * 9f) + (wander * 2.5f)) * MathF.Tau));
                var grain = Hash((int)(u * size), (int)(v * size), 53);
                var k = 0.84f + (0.1f * ripple) + (0.06f * (grain - 0.5f));
                return (k, k * 0.98f, k * 0.94f);
            }

            case TextureKind.Snow:
            {
                var drift = Fbm(u, v, 4, 3, 61);
                var k = 0.9f + (0.1f * drift);
                var glint = Hash((int)(u * size), (int)(v * size), 67) > 0.992f ? 0.08f : 0f;
                // Shaded hollows lean blue.
                return (k + glint - 0.03f, k + glint - 0.01f, MathF.Min(1f, k + glint + 0.02f));
            }

            case TextureKind.Water:
            {
                // Crests of two crossing swells; the troughs stay dark.
                var w1 = MathF.Sin(((u * 4f) + (v * 2f) + (Fbm(u, v, 4, 2, 71) * 1.6f)) * MathF.Tau);
                var w2 = MathF.Sin(((v * 5f) - (u * 3f) + (Fbm(u, v, 5, 2, 73) * 1.4f)) * MathF.Tau);
                // The mean of both waves must pass 0.55, so a crest appears only where they peak
                // together: with one at 1, the other must exceed 0.1.
                var crest = Smooth(0.55f, 0.95f, (w1 + w2) * 0.5f);
                var k = 0.78f + (0.12f * Fbm(u, v, 6, 3, 79)) + (0.25f * crest);
                return (k, k, MathF.Min(1f, k * 1.04f));
            }

            default:
                // White leaves the material colour unchanged when multiplied.
                return (1f, 1f, 1f);
        }
    }

    /// <summary>Soft clouds for the sky: a band of fractal noise, tiling left to right (R = cloud cover).</summary>
    public static byte[] Clouds(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var u = (x + 0.5f) / width;
                var v = (y + 0.5f) / height;
                // Only half the noise period is used vertically, so the top and bottom edges do
                // not match; u runs the full period and does.
                var n = Fbm(u, v * 0.5f, 8, 5, 31);
                var cover = Smooth(0.52f, 0.78f, n);
                var i = ((y * width) + x) * 4;
                var b = ToByte(cover);
                px[i] = b;
                px[i + 1] = b;
                px[i + 2] = b;
                px[i + 3] = 255;
            }
        }

        return px;
    }

    /// <summary>
    /// TextureLibrary indexes a three-slot array by these values, so a new member needs a larger
    /// array there as well as a case in Particle.
    /// </summary>
    public enum Puff
    {
        /// <summary>A round glow that fades to the edge (light effects).</summary>
        Glow,

        /// <summary>A lumpy cloud of smoke or dust.</summary>
        Smoke,

        /// <summary>A flat square (confetti).</summary>
        Square,
    }

    /// <summary>White particle sprites with their shape in alpha.</summary>
    public static byte[] Particle(Puff kind, int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                // r is 0 at the centre and 1 at the middle of each side. Glow clamps before Pow,
                // since a negative base would give NaN in the corners. Smoke shifts r by up to
                // 0.175 either way with noise, which makes the outline lumpy.
                var a = kind switch
                {
                    Puff.Glow => MathF.Pow(MathF.Max(0f, 1f - r), 1.6f),
                    Puff.Smoke => MathF.Max(0f, 1f - Smooth(0.35f, 1f, r + (0.35f * (Fbm((x + 0.5f) / size, (y + 0.5f) / size, 3, 3, 41) - 0.5f)))) * 0.9f,
                    _ => MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) < 0.8f ? 1f : 0f,
                };
                var i = ((y * size) + x) * 4;
                // Colour stays white even where alpha is 0, so filtering blends no dark fringe
                // into the edge.
                px[i] = 255;
                px[i + 1] = 255;
                px[i + 2] = 255;
                px[i + 3] = ToByte(a);
            }
        }

        return px;
    }

    // ---- noise that tiles --------------------------------------------------------------------

    /// <summary>Fractal value noise, 0..1, periodic over 0..1 in both directions.</summary>
    public static float Fbm(float u, float v, int baseCells, int octaves, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        var total = 0f;
        var cells = baseCells;
        for (var o = 0; o < octaves; o++)
        {
            // Each octave doubles the cells and halves the weight. Passing cells as the period as
            // well keeps every octave repeating over 0..1, and the changed seed stops octaves from
            // sharing lattice values.
            sum += ValueNoise(u * cells, v * cells, cells, seed + (o * 101)) * amp;
            total += amp;
            amp *= 0.5f;
            cells *= 2;
        }

        // Dividing by the weights used (0.875 for three octaves) restores the 0..1 range. At least
        // one octave is required, or this is 0 / 0.
        return sum / total;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        // Easing the fractions makes the slope zero at lattice lines, which hides creases between
        // cells.
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        // Wrapping makes the far edge reuse the near one: with period 8, column 8 reads column 0.
        float H(int i, int j) => Hash(Mod(i, period), Mod(j, period), seed);
        var a = H(x0, y0);
        var b = H(x0 + 1, y0);
        var c = H(x0, y0 + 1);
        var d = H(x0 + 1, y0 + 1);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }

    /// <summary>A repeatable pseudo-random value 0..1 for a lattice point.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 2147483647));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // 24 bits fit a float exactly, so the result stays below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>
    /// The remainder operator keeps the sign of a, hence the second step: -1 with m = 8 gives 7.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Smooth(float e0, float e1, float x)
    {
        // The edges must differ, since their difference is the divisor.
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
