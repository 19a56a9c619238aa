namespace Rollway.Engine.Audio;

/// <summary>A two-pole filter (state-variable form): low, band and high pass from one state, cutoff settable per sample.</summary>
public struct ResonantFilter
{
    private float _low;
    private float _band;

    /// <summary>Filters one sample; <paramref name="f"/> from <see cref="Coefficient"/>, <paramref name="damping"/> 2 (soft) down to 0.1 (ringing).</summary>
    public float Low(float x, float f, float damping)
    {
        Step(x, f, damping);
        return _low;
    }

    public float Band(float x, float f, float damping)
    {
        Step(x, f, damping);
        return _band;
    }

    public float High(float x, float f, float damping)
    {
        var high = Step(x, f, damping);
        return high;
    }

    private float Step(float x, float f, float damping)
    {
        // Two passes per sample keep the filter stable up to a third of the sample rate.
        var high = 0f;
        for (var k = 0; k < 2; k++)
        {
            _low += f * _band;
            high = x - _low - (damping * _band);
            _band += f * high;
        }

        return high;
    }

    /// <summary>The tuning of a cutoff at <paramref name="hz"/> for the filter's two passes per sample.</summary>
    public static float Coefficient(float hz, int sampleRate) => 2f * MathF.Sin(MathF.PI * MathF.Min(hz, sampleRate * 0.3f) / (2f * sampleRate));
}

/// <summary>Building blocks of the synthesised sounds: band-limited oscillators, envelopes and clip finishing.</summary>
public static class Wave
{
    /// <summary>A whole number from 0 up to (not including) <paramref name="count"/>, from a noise source.</summary>
    internal static int Below(this ref Noise noise, int count) => (int)((noise.Next() + 1f) * 0.5f * count) % Math.Max(1, count);

    /// <summary>The correction of a step in a waveform at phase <paramref name="t"/> (0..1) for a step <paramref name="dt"/> wide, so saw and square do not alias.</summary>
    public static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    /// <summary>A band-limited sawtooth at phase 0..1 advancing <paramref name="dt"/> per sample.</summary>
    public static float Saw(float phase, float dt) => (2f * phase) - 1f - Blep(phase, dt);

    /// <summary>A band-limited pulse of the given duty at phase 0..1.</summary>
    public static float Pulse(float phase, float dt, float duty = 0.5f)
    {
        var v = phase < duty ? 1f : -1f;
        v += Blep(phase, dt);
        var shifted = phase - duty;
        if (shifted < 0f)
        {
            shifted += 1f;
        }

        v -= Blep(shifted, dt);
        return v + ((2f * duty) - 1f); // zero mean for any duty
    }

    /// <summary>A triangle at phase 0..1.</summary>
    public static float Triangle(float phase) => 1f - (4f * MathF.Abs(phase - 0.5f));

    /// <summary>A sine at phase 0..1.</summary>
    public static float Sine(float phase) => MathF.Sin(MathF.Tau * phase);

    /// <summary>Attack, hold and release: rises over <paramref name="attack"/> seconds (a quarter sine), holds, and falls
    /// over <paramref name="release"/> seconds after <paramref name="length"/>; zero outside.</summary>
    public static float Envelope(float t, float attack, float length, float release)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        var a = t < attack ? MathF.Sin(0.5f * MathF.PI * t / attack) : 1f;
        if (t <= length)
        {
            return a;
        }

        var r = (t - length) / release;
        return r >= 1f ? 0f : a * 0.5f * (1f + MathF.Cos(MathF.PI * r));
    }

    /// <summary>A struck sound: a short rise then an exponential fall, forced to zero at <paramref name="end"/> seconds.</summary>
    public static float Strike(float t, float attack, float decay, float end)
    {
        if (t <= 0f || t >= end)
        {
            return 0f;
        }

        var a = t < attack ? MathF.Sin(0.5f * MathF.PI * t / attack) : 1f;
        var tail = end - t < 0.01f ? (end - t) / 0.01f : 1f;
        return a * MathF.Exp(-t / decay) * tail;
    }

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float NoteHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Makes a clip of samples playable without clicks: its mean taken out, its first and last milliseconds faded
    /// from and to silence, and its loudest moment brought to <paramref name="loudness"/> (LUFS, as heard on both
    /// speakers) with the peak kept under <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] s, int sampleRate, float loudness, float peak = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length == 0)
        {
            return s;
        }

        var mean = 0.0;
        foreach (var v in s)
        {
            mean += v;
        }

        var m = (float)(mean / s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] -= m;
        }

        var fade = Math.Min(s.Length / 4, Math.Max(8, sampleRate / 500));
        for (var i = 0; i < fade; i++)
        {
            var k = 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fade));
            s[i] *= k;
            s[s.Length - 1 - i] *= k;
        }

        s[0] = 0f;
        s[^1] = 0f;
        var now = SoundMeasure.MomentaryMax(s, sampleRate);
        if (float.IsFinite(now))
        {
            var gain = MathF.Pow(10f, (loudness - now) / 20f);
            var top = SoundMeasure.Peak(s) * gain;
            if (top > peak)
            {
                gain *= peak / top;
            }

            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= gain;
            }
        }

        return s;
    }

    /// <summary>Samples of <paramref name="seconds"/> made one by one from the time in seconds.</summary>
    public static float[] Render(int sampleRate, float seconds, Func<float, float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var n = (int)(sampleRate * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = sample(i / (float)sampleRate);
        }

        return s;
    }

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> from <paramref name="at"/> seconds on, scaled by <paramref name="gain"/>.</summary>
    public static void MixIn(float[] into, float[] part, int sampleRate, float at, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(part);
        var start = (int)(at * sampleRate);
        for (var i = 0; i < part.Length && start + i < into.Length; i++)
        {
            if (start + i >= 0)
            {
                into[start + i] += part[i] * gain;
            }
        }
    }
}
