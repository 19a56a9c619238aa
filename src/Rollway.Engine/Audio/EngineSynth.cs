namespace Rollway.Engine.Audio;

/// <summary>
/// What a vehicle's sounds follow, written by its controller on the game thread and read by the synthesisers
/// on the audio thread: the engine's revolutions as a share of its range, the load, the road speed, the tyres'
/// slip and the gear changes.
/// </summary>
public sealed class VehicleSoundState
{
    private volatile float _revs;
    private volatile float _load;
    private volatile float _speed;
    private volatile float _skid;
    private volatile int _shifts;

    /// <summary>The engine's revolutions from idle (0) to the governed top (1).</summary>
    public float Revs
    {
        get => _revs;
        set => _revs = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1.2f);
    }

    /// <summary>How hard the engine pulls, 0 (off the throttle, coasting) to 1 (full throttle).</summary>
    public float Load
    {
        get => _load;
        set => _load = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Road speed in metres per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Abs(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>How much the tyres slide, 0 (gripping) to 1 (sliding hard).</summary>
    public float Skid
    {
        get => _skid;
        set => _skid = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>Counts gear changes up: the engine lifts for a moment at each.</summary>
    public int Shifts => _shifts;

    public void Shift() => Interlocked.Increment(ref _shifts);
}

/// <summary>
/// How an engine sounds: its cylinders and revolutions (the firing rate is cylinders / 2 x revolutions / 60),
/// how sharp its firing pulses are, the exhaust's two resonances, the intake's hiss, the rattle of an old one,
/// how smooth a good one runs and how loud it is.
/// </summary>
public sealed record EngineCharacter(
    string Name,
    int Cylinders,
    float IdleRpm,
    float TopRpm,
    float Sharpness,
    float ExhaustLowHz,
    float ExhaustHighHz,
    float Intake,
    float Rattle,
    float Roughness,
    float Brightness,
    float Loudness)
{
    /// <summary>An old diesel: six cylinders, rough and rattly, a dull exhaust.</summary>
    public static EngineCharacter OldDiesel { get; } = new("old diesel", 6, 600f, 2300f, 0.55f, 210f, 620f, 0.25f, 0.7f, 0.35f, 0.55f, 0.9f);

    /// <summary>A town bus: six cylinders, an even beat, a middling exhaust.</summary>
    public static EngineCharacter CityDiesel { get; } = new("city diesel", 6, 650f, 2500f, 0.65f, 240f, 760f, 0.35f, 0.2f, 0.12f, 0.7f, 0.9f);

    /// <summary>A coach: six cylinders, smooth and low, the intake's hush over a soft exhaust.</summary>
    public static EngineCharacter Coach { get; } = new("coach", 6, 550f, 2200f, 0.45f, 180f, 520f, 0.45f, 0.05f, 0.04f, 0.5f, 0.8f);

    /// <summary>The party bus: a big eight, sharp and loud, a bright exhaust.</summary>
    public static EngineCharacter PartyV8 { get; } = new("party eight", 8, 750f, 3400f, 0.85f, 280f, 950f, 0.5f, 0.1f, 0.18f, 0.9f, 1.15f);

    /// <summary>The firing rate at the share <paramref name="revs"/> of the range, in Hz: the engine's pitch.</summary>
    public float FiringHz(float revs) => Cylinders / 2f * (IdleRpm + ((TopRpm - IdleRpm) * Math.Clamp(revs, 0f, 1.2f))) / 60f;
}

/// <summary>
/// A synthesised engine: a train of firing pulses at the firing rate (each cylinder a little different, an old
/// engine's unevenly), through the exhaust's resonances, with the intake's noise breathing with the pulses, a
/// tappet rattle on old engines, and a high-pass that keeps the energy where small speakers play it. On the
/// throttle the pulses are sharp and loud and the intake roars; off it they soften and the exhaust burbles.
/// At a gear change the engine lifts for a moment while the revolutions drop.
/// </summary>
public sealed class EngineSynth : ISoundGenerator
{
    private const int ControlFrames = 32;

    private readonly EngineCharacter _c;
    private readonly VehicleSoundState _state;
    private readonly float[] _cylinderGain;
    private Noise _noise;
    private Biquad _exhaustLow, _exhaustHigh, _intake, _rattle, _highPass, _highPass2, _lowPass;
    private int _rate;
    private float _phase;
    private int _cylinder;
    private float _fireGain = 1f;
    private float _revs;
    private float _load;
    private float _lift;
    private float _liftHit;
    private int _shiftsSeen;
    private float _rattleEnv;
    private float _rattleHit;
    private int _untilControl;

    public EngineSynth(EngineCharacter character, VehicleSoundState state, uint seed = 1)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(state);
        _c = character;
        _state = state;
        _noise = new Noise(seed * 2654435761u);
        _cylinderGain = new float[Math.Max(1, character.Cylinders)];
        for (var i = 0; i < _cylinderGain.Length; i++)
        {
            // Each cylinder fires a little differently: that unevenness is the engine's beat.
            _cylinderGain[i] = 1f + (character.Roughness * 0.5f * _noise.Next());
        }

        _revs = state.Revs;
        _load = state.Load;
        _shiftsSeen = state.Shifts;
    }

    /// <summary>A clip that plays this engine for whatever <paramref name="state"/> says; each playing gets its own synthesiser.</summary>
    public static SoundClip Clip(EngineCharacter character, VehicleSoundState state, uint seed = 1) =>
        new("engine " + character.Name, 1f, () => new EngineSynth(character, state, seed));

    /// <summary>The firing rate just now, in Hz.</summary>
    public float FiringHz => _c.FiringHz(_revs);

    public int Render(Span<float> stereo, int sampleRate)
    {
        if (sampleRate != _rate)
        {
            _rate = sampleRate;
            _exhaustLow.Set(Biquad.Kind.BandPass, _c.ExhaustLowHz, 1.6f, sampleRate);
            _exhaustHigh.Set(Biquad.Kind.BandPass, _c.ExhaustHighHz, 2.2f, sampleRate);
            _intake.Set(Biquad.Kind.BandPass, 1500f, 0.9f, sampleRate);
            _rattle.Set(Biquad.Kind.BandPass, 2600f, 1.2f, sampleRate);
            _highPass.Set(Biquad.Kind.HighPass, 90f, 0.7f, sampleRate);
            _highPass2.Set(Biquad.Kind.HighPass, 90f, 0.7f, sampleRate);
            _untilControl = 0;
        }

        var frames = stereo.Length / 2;
        var revGlide = 1f - MathF.Exp(-1f / (0.03f * sampleRate));
        var loadGlide = 1f - MathF.Exp(-1f / (0.06f * sampleRate));
        var liftFade = MathF.Exp(-1f / (0.12f * sampleRate));
        var liftRise = 1f - MathF.Exp(-1f / (0.008f * sampleRate));
        var rattleFade = MathF.Exp(-1f / (0.006f * sampleRate));
        var rattleRise = 1f - MathF.Exp(-1f / (0.0008f * sampleRate));
        var targetRevs = _state.Revs;
        var targetLoad = _state.Load;
        if (_state.Shifts != _shiftsSeen)
        {
            _shiftsSeen = _state.Shifts;
            _liftHit = 1f;
        }

        for (var i = 0; i < frames; i++)
        {
            _revs += (targetRevs - _revs) * revGlide;
            _load += (targetLoad - _load) * loadGlide;
            // The lift comes in over a few milliseconds (a pulse cut short mid-way would click) and eases off.
            _lift += (_liftHit - _lift) * liftRise;
            _liftHit *= liftFade;
            var load = _load * (1f - (0.85f * _lift));
            if (--_untilControl <= 0)
            {
                _untilControl = ControlFrames;

                // Brighter with revolutions and load.
                var cutoff = (900f + (2600f * _c.Brightness * (0.35f + (0.65f * _revs)))) * (0.55f + (0.45f * load));
                _lowPass.Set(Biquad.Kind.LowPass, cutoff, 0.7f, sampleRate);
            }

            var hz = _c.FiringHz(_revs);
            _phase += hz / sampleRate;
            if (_phase >= 1f)
            {
                _phase -= 1f;
                _cylinder = (_cylinder + 1) % _cylinderGain.Length;
                _fireGain = _cylinderGain[_cylinder] * (1f + (_c.Roughness * 0.3f * _noise.Next()));
                _rattleHit = _c.Rattle * (0.6f + (0.4f * (1f - load)));
            }

            // The firing pulse: narrow and strong under load, broad and soft off it.
            var width = 0.42f - (0.26f * _c.Sharpness * (0.3f + (0.7f * load)));
            var x = _phase / width;
            var pulse = 0f;
            if (x < 1f)
            {
                var s = MathF.Sin(MathF.PI * x);
                pulse = s * s * _fireGain * (0.4f + (0.6f * load));
            }

            var white = _noise.Next();
            // Off the throttle the low resonance burbles and the high one falls back; on it the high one barks.
            var exhaust = (1.4f * (1.15f - (0.3f * load)) * _exhaustLow.Run(pulse)) + (1.3f * (0.45f + (0.55f * load)) * _exhaustHigh.Run(pulse)) + (0.35f * pulse);
            var breath = _intake.Run(white) * _c.Intake * (0.15f + (0.85f * load)) * (0.25f + (0.75f * _revs)) * (0.3f + pulse);
            // Each tappet's tick rises over about a millisecond and dies away in a few.
            _rattleEnv += (_rattleHit - _rattleEnv) * rattleRise;
            _rattleHit *= rattleFade;
            var rattle = _rattle.Run(white) * _rattleEnv * 0.5f;
            // A soft ceiling (an engine pushed hard thickens instead of clipping), then the high-pass, which also
            // takes out any offset the uneven pulses and the ceiling leave.
            // Low revolutions lose most of their fundamental to the high-pass: they are made up a little.
            var gain = 0.5f * _c.Loudness * (1.4f - (0.4f * Math.Clamp(_revs, 0f, 1f)));
            var y = (_lowPass.Run(exhaust + breath) + rattle) * gain;
            // Off the throttle the whole engine falls back, past what the soft ceiling would even out.
            y = _highPass2.Run(_highPass.Run(y / (1f + MathF.Abs(y)) * (0.65f + (0.35f * load))));
            stereo[2 * i] = y;
            stereo[(2 * i) + 1] = y;
        }

        return frames;
    }
}
