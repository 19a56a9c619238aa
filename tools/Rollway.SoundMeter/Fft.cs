/*
 * Turns a block of samples into its spectrum in place, or back, and supplies the window that
 * tapers a block beforehand. Transform reorders the values, then merges sub-transforms of doubling
 * length; no state is kept between calls.
 */
namespace Rollway.SoundMeter;

/// <summary>An in-place radix-2 FFT of complex values (length a power of two).</summary>
internal static class Fft
{
    /// <summary>
    /// Both arrays are overwritten and must be equally long.
    /// </summary>
    public static void Transform(double[] re, double[] im, bool inverse = false)
    {
        var n = re.Length;
        // Puts the values in bit-reversed order: j counts with its carry running down from the top
        // bit, so for n = 8 it goes 4, 2, 6, 1 and on. The test i < j swaps each pair once (1 with
        // 4, 3 with 6).
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var len = 2; len <= n; len <<= 1)
        {
            var ang = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wr = Math.Cos(ang);
            var wi = Math.Sin(ang);
            for (var i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (var k = 0; k < len / 2; k++)
                {
                    var a = i + k;
                    var b = a + (len / 2);
                    var tr = (re[b] * cr) - (im[b] * ci);
                    var ti = (re[b] * ci) + (im[b] * cr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    // The next line still needs the old cr.
                    var ncr = (cr * wr) - (ci * wi);
                    ci = (cr * wi) + (ci * wr);
                    cr = ncr;
                }
            }
        }

        if (inverse)
        {
            for (var i = 0; i < n; i++)
            {
                re[i] /= n;
                im[i] /= n;
            }
        }
    }

    /// <summary>A Hann window of <paramref name="n"/> points.</summary>
    public static double[] Hann(int n)
    {
        var w = new double[n];
        for (var i = 0; i < n; i++)
        {
            // Dividing by n, not n - 1, makes the window periodic: n = 4 gives 0, 0.5, 1, 0.5.
            w[i] = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / n));
        }

        return w;
    }
}
