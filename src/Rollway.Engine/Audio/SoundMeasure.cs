namespace Rollway.Engine.Audio;

/// <summary>
/// Measures of a sound, for setting levels and for checking the synthesis: loudness in LUFS (K-weighted, gated as
/// broadcast meters do), the peak, the DC offset, the waveform jumps and the share of energy in the low band.
/// </summary>
public static class SoundMeasure
{
    /// <summary>A second-order filter section.</summary>
    private struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double Step(double x)
        {
            var y = (b0 * x) + (b1 * _x1) + (b2 * _x2) - (a1 * _y1) - (a2 * _y2);
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }

        /// <summary>The loudness meters' head shelf: +4 dB above about 1.7 kHz.</summary>
        public static Biquad Shelf(int sr)
        {
            const double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
            var k = Math.Tan(Math.PI * f0 / sr);
            var vh = Math.Pow(10, g / 20);
            var vb = Math.Pow(vh, 0.4996667741545416);
            var a0 = 1 + (k / q) + (k * k);
            return new((vh + (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - vh) / a0, (vh - (vb * k / q) + (k * k)) / a0, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        }

        /// <summary>The loudness meters' low cut at about 38 Hz.</summary>
        public static Biquad LowCut(int sr)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            var k = Math.Tan(Math.PI * f0 / sr);
            var a0 = 1 + (k / q) + (k * k);
            return new(1, -2, 1, 2 * ((k * k) - 1) / a0, (1 - (k / q) + (k * k)) / a0);
        }

        /// <summary>A Butterworth low pass.</summary>
        public static Biquad LowPass(double hz, int sr, double q = 0.7071)
        {
            var w = 2 * Math.PI * hz / sr;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var a0 = 1 + alpha;
            return new((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }
    }

    /// <summary>K-weighted power of each 100 ms step of a sound (channels summed), <paramref name="channels"/> 1 or 2 interleaved.
    /// A mono sound counts as heard on both speakers.</summary>
    private static double[] StepPowers(ReadOnlySpan<float> s, int sampleRate, int channels)
    {
        var frames = s.Length / channels;
        var step = sampleRate / 10;
        var steps = new double[(frames + step - 1) / step];
        for (var c = 0; c < channels; c++)
        {
            var shelf = Biquad.Shelf(sampleRate);
            var cut = Biquad.LowCut(sampleRate);
            for (var i = 0; i < frames; i++)
            {
                var y = cut.Step(shelf.Step(s[(i * channels) + c]));
                steps[i / step] += y * y * (channels == 1 ? 2 : 1);
            }
        }

        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] /= step;
        }

        return steps;
    }

    private static double Lufs(double power) => -0.691 + (10 * Math.Log10(Math.Max(power, 1e-20)));

    /// <summary>Power of the 400 ms blocks (4 steps each, one step apart); a sound shorter than a block is one block, padded with silence.</summary>
    private static double[] Blocks(double[] steps)
    {
        if (steps.Length < 4)
        {
            return [steps.Sum() / 4];
        }

        var blocks = new double[steps.Length - 3];
        for (var i = 0; i < blocks.Length; i++)
        {
            blocks[i] = (steps[i] + steps[i + 1] + steps[i + 2] + steps[i + 3]) / 4;
        }

        return blocks;
    }

    /// <summary>Integrated loudness (LUFS) with the absolute (-70) and relative (-10 LU) gates.</summary>
    public static float Integrated(ReadOnlySpan<float> s, int sampleRate, int channels = 1)
    {
        var blocks = Blocks(StepPowers(s, sampleRate, channels)).Where(b => Lufs(b) > -70).ToArray();
        if (blocks.Length == 0)
        {
            return float.NegativeInfinity;
        }

        var gate = Lufs(blocks.Average()) - 10;
        var kept = blocks.Where(b => Lufs(b) > gate).ToArray();
        return (float)Lufs(kept.Average());
    }

    /// <summary>The loudest 400 ms (momentary loudness, LUFS): how loud a short sound is heard.</summary>
    public static float MomentaryMax(ReadOnlySpan<float> s, int sampleRate, int channels = 1)
    {
        if (s.Length == 0)
        {
            return float.NegativeInfinity;
        }

        var max = Blocks(StepPowers(s, sampleRate, channels)).Max();
        return max <= 0 ? float.NegativeInfinity : (float)Lufs(max);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s)
        {
            p = MathF.Max(p, MathF.Abs(v));
        }

        return p;
    }

    /// <summary>The mean of every <paramref name="channels"/>-th sample from <paramref name="channel"/>.</summary>
    public static float Dc(ReadOnlySpan<float> s, int channels = 1, int channel = 0)
    {
        var sum = 0.0;
        var n = 0;
        for (var i = channel; i < s.Length; i += channels)
        {
            sum += s[i];
            n++;
        }

        return n == 0 ? 0f : (float)(sum / n);
    }

    /// <summary>
    /// Jumps in the waveform, counted as the sound meter counts them: a sample whose second difference
    /// (x[n] - 2 x[n-1] + x[n-2]) is at least <paramref name="threshold"/> and at least six times the RMS of the
    /// second differences over the 10 ms around it (the two samples either side left out); flags on any channel
    /// within 2 ms of each other are one jump. A note starting or stopping at a non-zero value, a volume set
    /// without a ramp or a sharp-cornered wave count; a clean tone of any level and pitch does not, nor does noise.
    /// </summary>
    public static int Jumps(ReadOnlySpan<float> s, int channels = 1, float threshold = 0.01f, int sampleRate = 48000) =>
        JumpFrames(s, channels, threshold, sampleRate).Count;

    /// <summary>Where <see cref="Jumps"/> finds its jumps: the frame of each, in order.</summary>
    public static List<int> JumpFrames(ReadOnlySpan<float> s, int channels = 1, float threshold = 0.01f, int sampleRate = 48000)
    {
        var frames = s.Length / channels;
        var flagged = new SortedSet<int>();
        var half = sampleRate / 200;
        var d2 = new double[frames];
        var prefix = new double[frames + 1];
        for (var c = 0; c < channels; c++)
        {
            for (var i = 2; i < frames; i++)
            {
                d2[i] = s[(i * channels) + c] - (2.0 * s[((i - 1) * channels) + c]) + s[((i - 2) * channels) + c];
            }

            for (var i = 0; i < frames; i++)
            {
                prefix[i + 1] = prefix[i] + (d2[i] * d2[i]);
            }

            for (var i = 2; i < frames; i++)
            {
                var a = Math.Abs(d2[i]);
                if (a < threshold - 1e-4)
                {
                    continue;
                }

                var lo = Math.Max(2, i - half);
                var hi = Math.Min(frames, i + half + 1);
                var ex0 = Math.Max(lo, i - 2);
                var ex1 = Math.Min(hi, i + 3);
                var sum = prefix[hi] - prefix[lo] - (prefix[ex1] - prefix[ex0]);
                var count = hi - lo - (ex1 - ex0);
                var local = count > 0 ? Math.Sqrt(Math.Max(0, sum) / count) : 0;
                if (a >= 6 * local)
                {
                    flagged.Add(i);
                }
            }
        }

        var jumps = new List<int>();
        var gap = sampleRate / 500;
        var last = -gap - 1;
        foreach (var i in flagged)
        {
            if (i - last > gap)
            {
                jumps.Add(i);
            }

            last = i;
        }

        return jumps;
    }

    /// <summary>The share of the energy below <paramref name="hz"/> (0..1), channels together.</summary>
    public static float LowShare(ReadOnlySpan<float> s, int sampleRate, float hz = 150f, int channels = 1)
    {
        double low = 0, all = 0;
        for (var c = 0; c < channels; c++)
        {
            var a = Biquad.LowPass(hz, sampleRate);
            var b = Biquad.LowPass(hz, sampleRate);
            for (var i = c; i < s.Length; i += channels)
            {
                var y = b.Step(a.Step(s[i]));
                low += y * y;
                all += (double)s[i] * s[i];
            }
        }

        return all <= 0 ? 0f : (float)(low / all);
    }
}
