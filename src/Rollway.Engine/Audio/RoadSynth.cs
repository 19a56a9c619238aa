namespace Rollway.Engine.Audio;

/// <summary>
/// Tyres squealing as they slide: a wavering tone over a band of noise, louder and a little higher the harder
/// they slide and the faster the bus goes. Silent while the tyres grip.
/// </summary>
public sealed class TyreSynth : ISoundGenerator
{
    private readonly VehicleSoundState _state;
    private Noise _noise;
    private Biquad _bandL, _bandR;
    private OnePole _wobble;
    private int _rate;
    private float _phase;
    private float _level;

    public TyreSynth(VehicleSoundState state, uint seed = 5)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        _noise = new Noise(seed * 747796405u);
    }

    public static SoundClip Clip(VehicleSoundState state) => new("tyres", 1f, () => new TyreSynth(state));

    public int Render(Span<float> stereo, int sampleRate)
    {
        if (sampleRate != _rate)
        {
            _rate = sampleRate;
            _bandL.Set(Biquad.Kind.BandPass, 1900f, 3f, sampleRate);
            _bandR.Set(Biquad.Kind.BandPass, 2100f, 3f, sampleRate);
            _wobble.Set(6f, sampleRate);
        }

        var frames = stereo.Length / 2;

        // A squeal starts once the tyres slide properly, and not while the bus is all but standing.
        var slide = Math.Clamp((_state.Skid - 0.15f) * 1.6f, 0f, 1f) * Math.Clamp((_state.Speed - 1.5f) / 4f, 0f, 1f);
        var glide = 1f - MathF.Exp(-1f / (0.05f * sampleRate));
        var baseHz = 820f + (160f * slide) + (4f * MathF.Min(_state.Speed, 30f));
        for (var i = 0; i < frames; i++)
        {
            _level += (slide - _level) * glide;
            var wobble = _wobble.Run(_noise.Next()) * 3f;
            _phase += (baseHz * (1f + wobble)) / sampleRate;
            _phase -= MathF.Floor(_phase);
            var tone = MathF.Sin(MathF.Tau * _phase) + (0.3f * MathF.Sin(2f * MathF.Tau * _phase));
            var amp = 0.22f * _level * _level;
            stereo[2 * i] = amp * ((0.6f * tone) + (1.2f * _bandL.Run(_noise.Next())));
            stereo[(2 * i) + 1] = amp * ((0.6f * tone) + (1.2f * _bandR.Run(_noise.Next())));
        }

        return frames;
    }
}

/// <summary>
/// The wind at speed: a rush of noise, separate in each ear, that swells and brightens as the bus goes faster
/// and breathes in slow gusts. Silent at a standstill.
/// </summary>
public sealed class WindSynth : ISoundGenerator
{
    private readonly VehicleSoundState _state;
    private Noise _noiseL, _noiseR, _gustNoise;
    private Biquad _lowL, _lowR, _bandL, _bandR;
    private OnePole _gust;
    private int _rate;
    private float _level;
    private int _untilControl;

    public WindSynth(VehicleSoundState state, uint seed = 9)
    {
        ArgumentNullException.ThrowIfNull(state);
        _state = state;
        _noiseL = new Noise(seed * 2246822519u);
        _noiseR = new Noise((seed + 1) * 3266489917u);
        _gustNoise = new Noise((seed + 2) * 668265263u);
    }

    public static SoundClip Clip(VehicleSoundState state) => new("wind", 1f, () => new WindSynth(state));

    public int Render(Span<float> stereo, int sampleRate)
    {
        if (sampleRate != _rate)
        {
            _rate = sampleRate;
            _gust.Set(0.7f, sampleRate);
            _untilControl = 0;
        }

        var frames = stereo.Length / 2;
        var speed = _state.Speed;

        // Nothing below 20 km/h; full at about 110 km/h, rising with the square of the speed.
        var share = Math.Clamp((speed - 5.5f) / 25f, 0f, 1f);
        var target = share * share;
        var glide = 1f - MathF.Exp(-1f / (0.15f * sampleRate));
        for (var i = 0; i < frames; i++)
        {
            if (--_untilControl <= 0)
            {
                _untilControl = 64;
                var corner = 500f + (1800f * share);
                _lowL.Set(Biquad.Kind.LowPass, corner, 0.6f, sampleRate);
                _lowR.Set(Biquad.Kind.LowPass, corner * 1.07f, 0.6f, sampleRate);
                _bandL.Set(Biquad.Kind.BandPass, 380f + (500f * share), 1.2f, sampleRate);
                _bandR.Set(Biquad.Kind.BandPass, 410f + (540f * share), 1.2f, sampleRate);
            }

            _level += (target - _level) * glide;
            var gust = 1f + (Math.Clamp(_gust.Run(_gustNoise.Next()) * 90f, -0.6f, 0.6f));
            var amp = 0.16f * _level * gust;
            var l = _noiseL.Next();
            var r = _noiseR.Next();
            stereo[2 * i] = amp * (_lowL.Run(l) + (0.8f * _bandL.Run(l)));
            stereo[(2 * i) + 1] = amp * (_lowR.Run(r) + (0.8f * _bandR.Run(r)));
        }

        return frames;
    }
}
