using Rollway.Engine.Audio;

namespace Rollway.SoundMeter;

/// <summary>The measurements: loudness, peak, DC offset, waveform jumps, energy per band, the engine's pitch.</summary>
internal static class Analysis
{
    /// <summary>The loudness of 400 ms blocks every 100 ms (momentary) and integrated with the two gates.</summary>
    public sealed record Loudness(double Integrated, double[] Momentary, double[] ShortTerm);

    /// <summary>
    /// Loudness as the broadcast loudness standard measures it: both channels K-weighted (a high shelf of +4 dB
    /// above about 1.7 kHz and a high-pass at about 38 Hz), mean squares over 400 ms blocks overlapping by three
    /// quarters, loudness -0.691 + 10 log10 of their sum; blocks under -70 LUFS left out, then those more than
    /// 10 LU under the loudness of the rest. Short-term loudness is the same over 3 s windows, ungated.
    /// </summary>
    public static Loudness MeasureLoudness(Wav w)
    {
        var l = KWeight(w.Left, w.SampleRate);
        var r = KWeight(w.Right, w.SampleRate);
        var step = w.SampleRate / 10;
        var power = new List<double>();
        var momentary = new List<double>();
        var shortTerm = new List<double>();
        for (var start = 0; start + (4 * step) <= w.Frames; start += step)
        {
            var z = MeanSquare(l, r, start, 4 * step);
            power.Add(z);
            momentary.Add(Lufs(z));
            if (start + (30 * step) <= w.Frames)
            {
                shortTerm.Add(Lufs(MeanSquare(l, r, start, 30 * step)));
            }
        }

        var absolute = power.Where(z => Lufs(z) > -70).ToList();
        if (absolute.Count == 0)
        {
            return new(double.NegativeInfinity, [.. momentary], [.. shortTerm]);
        }

        var relative = Lufs(absolute.Average()) - 10;
        var gated = absolute.Where(z => Lufs(z) > relative).ToList();
        return new(Lufs(gated.Average()), [.. momentary], [.. shortTerm]);
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + (10 * Math.Log10(meanSquare));

    private static double MeanSquare(double[] l, double[] r, int start, int n)
    {
        double s = 0;
        for (var i = start; i < start + n; i++)
        {
            s += (l[i] * l[i]) + (r[i] * r[i]);
        }

        return s / n;
    }

    /// <summary>The K-weighting: the standard's two filters, made for any sample rate from their analogue forms.</summary>
    private static double[] KWeight(float[] x, int rate)
    {
        // The high shelf.
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var q = 0.7071752369554196;
        var a0 = 1 + (k / q) + (k * k);
        var shelf = ((vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);

        // The high-pass.
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + (k / q) + (k * k);
        var highPass = (1.0, -2.0, 1.0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        return Filter(Filter(x.Select(v => (double)v).ToArray(), shelf), highPass);
    }

    private static double[] Filter(double[] x, (double B0, double B1, double B2, double A1, double A2) c)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var v = (c.B0 * x[i]) + (c.B1 * x1) + (c.B2 * x2) - (c.A1 * y1) - (c.A2 * y2);
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = v;
            y[i] = v;
        }

        return y;
    }

    public static double PeakDbfs(Wav w)
    {
        var p = 0f;
        foreach (var ch in new[] { w.Left, w.Right })
        {
            foreach (var s in ch)
            {
                p = Math.Max(p, Math.Abs(s));
            }
        }

        return p <= 0 ? double.NegativeInfinity : 20 * Math.Log10(p);
    }

    /// <summary>The mean of each channel; the larger in size is reported.</summary>
    public static double DcOffset(Wav w)
    {
        var l = w.Left.Average(v => (double)v);
        var r = w.Right.Average(v => (double)v);
        return Math.Abs(l) >= Math.Abs(r) ? l : r;
    }

    /// <summary>
    /// Jumps in the waveform, found as the game's own sound checks find them (see
    /// <see cref="SoundMeasure.Jumps"/>: a second difference of at least 0.01 standing six times over its
    /// surroundings; flags on either channel within 2 ms of each other are one jump). Returns the times.
    /// </summary>
    public static List<double> Jumps(Wav w)
    {
        var stereo = new float[2 * w.Frames];
        for (var i = 0; i < w.Frames; i++)
        {
            stereo[2 * i] = w.Left[i];
            stereo[(2 * i) + 1] = w.Right[i];
        }

        return SoundMeasure.JumpFrames(stereo, 2, 0.01f, w.SampleRate).ConvertAll(i => (double)i / w.SampleRate);
    }

    /// <summary>The power spectrum of both channels averaged over Hann windows of 8192 frames, half overlapping.</summary>
    public static double[] Spectrum(Wav w, int size = 8192)
    {
        var win = Fft.Hann(size);
        var sum = new double[(size / 2) + 1];
        var re = new double[size];
        var im = new double[size];
        for (var start = 0; start + size <= w.Frames; start += size / 2)
        {
            foreach (var ch in new[] { w.Left, w.Right })
            {
                for (var i = 0; i < size; i++)
                {
                    re[i] = ch[start + i] * win[i];
                    im[i] = 0;
                }

                Fft.Transform(re, im);
                for (var k = 0; k <= size / 2; k++)
                {
                    sum[k] += (re[k] * re[k]) + (im[k] * im[k]);
                }
            }
        }

        return sum;
    }

    /// <summary>The share of the energy (DC left out) below each of <paramref name="edges"/> Hz.</summary>
    public static double[] SharesBelow(double[] spectrum, int sampleRate, double[] edges)
    {
        var size = (spectrum.Length - 1) * 2;
        var total = spectrum.Skip(1).Sum();
        return [.. edges.Select(e =>
        {
            var below = 0.0;
            for (var k = 1; k < spectrum.Length && (double)k * sampleRate / size < e; k++)
            {
                below += spectrum[k];
            }

            return total > 0 ? below / total : 0;
        })];
    }

    /// <summary>
    /// The pitch of the strongest periodic sound every <paramref name="hop"/> seconds, between 20 and 400 Hz, by the
    /// normalised difference function over 85 ms windows (the shortest period whose difference dips under the
    /// threshold, so an engine's firing rate is found rather than its whole cycle). NaN where nothing periodic is.
    /// </summary>
    public static List<(double Time, double Hz, double Clarity)> Pitch(Wav w, double hop = 0.05)
    {
        // Down to a quarter of the rate, the mix of both channels low-passed on the way.
        var factor = Math.Max(1, w.SampleRate / 12000);
        var rate = w.SampleRate / factor;
        var mono = new double[w.Frames / factor];
        double y1 = 0, y2 = 0;
        var kLp = 1 - Math.Exp(-2 * Math.PI * 1500.0 / w.SampleRate);
        for (var i = 0; i < mono.Length * factor; i++)
        {
            y1 += ((0.5 * (w.Left[i] + w.Right[i])) - y1) * kLp;
            y2 += (y1 - y2) * kLp;
            if (i % factor == 0)
            {
                mono[i / factor] = y2;
            }
        }

        var maxLag = rate / 20;
        var minLag = rate / 400;
        var integ = (int)(0.085 * rate);
        var n = 1;
        while (n < integ + maxLag + integ)
        {
            n <<= 1;
        }

        var ar = new double[n];
        var ai = new double[n];
        var br = new double[n];
        var bi = new double[n];
        var result = new List<(double, double, double)>();
        var d = new double[maxLag + 1];
        for (var start = 0; start + integ + maxLag < mono.Length; start += (int)(hop * rate))
        {
            Array.Clear(ar);
            Array.Clear(ai);
            Array.Clear(br);
            Array.Clear(bi);
            for (var i = 0; i < integ; i++)
            {
                ar[i] = mono[start + i];
            }

            for (var i = 0; i < integ + maxLag; i++)
            {
                br[i] = mono[start + i];
            }

            Fft.Transform(ar, ai);
            Fft.Transform(br, bi);
            for (var k = 0; k < n; k++)
            {
                // conj(A) * B: the correlation of the window with the signal after it.
                var re = (ar[k] * br[k]) + (ai[k] * bi[k]);
                var im = (ar[k] * bi[k]) - (ai[k] * br[k]);
                ar[k] = re;
                ai[k] = im;
            }

            Fft.Transform(ar, ai, inverse: true);
            var e0 = 0.0;
            for (var i = 0; i < integ; i++)
            {
                e0 += mono[start + i] * mono[start + i];
            }

            var et = e0;
            var running = 0.0;
            d[0] = 0;
            for (var tau = 1; tau <= maxLag; tau++)
            {
                var outV = mono[start + tau - 1];
                var inV = mono[start + integ + tau - 1];
                et += (inV * inV) - (outV * outV);
                var diff = e0 + et - (2 * ar[tau]);
                running += diff;
                d[tau] = running > 0 ? diff * tau / running : 1;
            }

            var time = (start + (integ / 2.0)) * factor / (double)w.SampleRate;
            if (e0 / integ < 1e-8)
            {
                result.Add((time, double.NaN, 0));
                continue;
            }

            var best = -1;
            for (var tau = minLag; tau < maxLag; tau++)
            {
                if (d[tau] < 0.25 && d[tau] <= d[tau - 1] && d[tau] <= d[tau + 1])
                {
                    best = tau;
                    break;
                }
            }

            if (best < 0)
            {
                result.Add((time, double.NaN, 0));
                continue;
            }

            // A parabola through the dip and its neighbours places it between samples.
            var (a, b, c) = (d[best - 1], d[best], d[best + 1]);
            var den = a - (2 * b) + c;
            var offset = den != 0 ? 0.5 * (a - c) / den : 0;
            result.Add((time, rate / (best + offset), 1 - b));
        }

        return result;
    }
}
