namespace Rollway.Engine.Audio;

/// <summary>A two-pole filter (low-pass, high-pass or band-pass), its corner set while it runs.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public enum Kind
    {
        LowPass,
        HighPass,
        BandPass,
    }

    /// <summary>Sets the corner (or centre) <paramref name="hz"/> and the sharpness <paramref name="q"/>; the band-pass peaks at 1.</summary>
    public void Set(Kind kind, float hz, float q, int sampleRate)
    {
        var w = MathF.Tau * Math.Clamp(hz, 10f, 0.45f * sampleRate) / sampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2f * MathF.Max(0.1f, q));
        var a0 = 1f + alpha;
        switch (kind)
        {
            case Kind.LowPass:
                _b0 = (1f - cos) / 2f / a0;
                _b1 = (1f - cos) / a0;
                _b2 = _b0;
                break;
            case Kind.HighPass:
                _b0 = (1f + cos) / 2f / a0;
                _b1 = -(1f + cos) / a0;
                _b2 = _b0;
                break;
            default:
                _b0 = alpha / a0;
                _b1 = 0f;
                _b2 = -alpha / a0;
                break;
        }

        _a1 = -2f * cos / a0;
        _a2 = (1f - alpha) / a0;
    }

    public float Run(float x)
    {
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = MathF.Abs(y) < 1e-20f ? 0f : y;
        return _y1;
    }
}

/// <summary>White noise from a small seeded generator (sound only: it never touches the game's randomness).</summary>
internal struct Noise
{
    private uint _state;

    public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value, evenly spread over -1..1.</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return ((x >> 8) * (2f / 16777216f)) - 1f;
    }
}

/// <summary>A one-pole low-pass, for slow movements (gusts, a wavering pitch) where a two-pole would lose precision.</summary>
internal struct OnePole
{
    private float _k;
    private float _y;

    public void Set(float hz, int sampleRate) => _k = 1f - MathF.Exp(-MathF.Tau * hz / sampleRate);

    public float Run(float x) => _y += (x - _y) * _k;
}
