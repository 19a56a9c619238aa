using Rollway.Engine.Audio;

namespace Rollway.Engine.Tests.Audio;

/// <summary>Measurements on rendered sound (interleaved stereo) that the tests hold the synthesis and the mixer to.</summary>
internal static class SoundChecks
{
    public const int Rate = 48000;

    /// <summary><paramref name="seconds"/> of a generator's output.</summary>
    public static float[] Render(ISoundGenerator g, float seconds)
    {
        var buffer = new float[2 * (int)(seconds * Rate)];
        for (var at = 0; at < buffer.Length; at += 512)
        {
            g.Render(buffer.AsSpan(at, Math.Min(512, buffer.Length - at)), Rate);
        }

        return buffer;
    }

    /// <summary>The left channel (or both, mixed) of interleaved stereo.</summary>
    public static float[] Channel(float[] stereo, int channel) =>
        [.. Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[(2 * i) + channel])];

    public static double Mean(float[] x) => x.Average(v => (double)v);

    public static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x)
        {
            s += v * v;
        }

        return Math.Sqrt(s / Math.Max(1, x.Length));
    }

    /// <summary>The largest second difference (x[n] - 2x[n-1] + x[n-2]) over one channel: a step shows as one as large as the step.</summary>
    public static double WorstBend(float[] x, int from = 2, int to = int.MaxValue)
    {
        var worst = 0.0;
        for (var i = Math.Max(2, from); i < Math.Min(x.Length, to); i++)
        {
            worst = Math.Max(worst, Math.Abs(x[i] - (2.0 * x[i - 1]) + x[i - 2]));
        }

        return worst;
    }

    /// <summary>
    /// The fundamental of a periodic sound, 20..400 Hz: the shortest lag where the normalised difference
    /// function dips under 0.2 (the engine's firing period, not its whole cycle of cylinders).
    /// </summary>
    public static double Fundamental(float[] mono)
    {
        const int minLag = Rate / 400, maxLag = Rate / 20;
        var n = mono.Length - maxLag - 1;
        var d = new double[maxLag + 2];
        var running = 0.0;
        for (var tau = 1; tau <= maxLag + 1; tau++)
        {
            double s = 0;
            for (var j = 0; j < n; j++)
            {
                var diff = mono[j] - mono[j + tau];
                s += diff * diff;
            }

            running += s;
            d[tau] = s * tau / running;
        }

        for (var tau = minLag; tau <= maxLag; tau++)
        {
            if (d[tau] < 0.2 && d[tau] <= d[tau - 1] && d[tau] <= d[tau + 1])
            {
                var den = d[tau - 1] - (2 * d[tau]) + d[tau + 1];
                return Rate / (tau + (den != 0 ? 0.5 * (d[tau - 1] - d[tau + 1]) / den : 0));
            }
        }

        return double.NaN;
    }
}
