namespace Rollway.Engine.Audio;

/// <summary>
/// One sound playing in the mixer: a clip's samples or a generator's frames, read at a pitch (resampled with
/// four-point interpolation), faded in and out, its left and right gains and its pitch gliding to where the
/// game sets them. Lives on the audio side of the mixer only.
/// </summary>
internal sealed class MixerVoice
{
    /// <summary>Frames of a generator's output held at once.</summary>
    private const int StreamFrames = 512;

    private readonly float[] _stream = new float[StreamFrames * 2];
    private float[]? _samples;
    private ISoundGenerator? _generator;
    private ISoundGenerator? _spare;
    private double _pos;
    private int _filled;
    private bool _streamEnded;
    private float _rateRatio;
    private float _step;
    private float _env;
    private float _envStep;
    private float _gainL, _gainR;
    private float _glideL, _glideR;
    private int _endFade;
    private int _outputRate = 48000;

    public bool Active { get; private set; }

    /// <summary>Music, which the duck governs.</summary>
    public bool Music { get; private set; }

    public bool Loop { get; private set; }

    /// <summary>Set when a looping generator took its spare: the game side makes a new one.</summary>
    public bool WantsSpare { get; set; }

    public bool Stopping { get; private set; }

    public float TargetL { get; private set; }

    public float TargetR { get; private set; }

    public float TargetPitch { get; private set; } = 1f;

    private bool _fresh;

    /// <summary>Where the gains and pitch glide to; a voice that has not played a frame yet starts there.</summary>
    public void SetTargets(float l, float r, float pitch)
    {
        TargetL = l;
        TargetR = r;
        TargetPitch = pitch;
        if (_fresh)
        {
            _fresh = false;
            _gainL = _glideL = l;
            _gainR = _glideR = r;
            _step = pitch * _rateRatio;
        }
    }

    /// <summary>Starts the voice. A clip of samples plays <see cref="SoundClip.Samples"/>, a streamed one the generator.</summary>
    public void Start(SoundClip clip, ISoundGenerator? generator, ISoundGenerator? spare, bool loop, float gainL, float gainR, float pitch, int outputRate, float fadeInSeconds)
    {
        Music = clip.IsMusic;
        Loop = loop;
        _generator = generator;
        _spare = spare;
        _samples = generator == null ? clip.Samples : null;
        _rateRatio = generator == null ? (float)clip.SampleRate / outputRate : 1f;
        TargetL = _gainL = _glideL = gainL;
        TargetR = _gainR = _glideR = gainR;
        TargetPitch = pitch;
        _step = pitch * _rateRatio;
        _outputRate = outputRate;
        _endFade = Math.Max(1, (int)(0.004f * outputRate));
        Stopping = false;
        WantsSpare = false;
        _fresh = true;
        _streamEnded = false;

        // A frame of silence before the first, so the interpolation starts from rest.
        _stream.AsSpan(0, 2).Clear();
        _filled = 1;
        _pos = _samples != null ? 0.0 : 1.0;

        // A clip that starts from silence needs no fade; anything else comes in over a few milliseconds.
        var quietStart = _samples != null && (_samples.Length == 0 || MathF.Abs(_samples[0]) < 0.002f);
        var fadeFrames = fadeInSeconds * outputRate;
        _env = quietStart || fadeFrames < 1f ? 1f : 0f;
        _envStep = 1f / MathF.Max(1f, fadeFrames);
        Active = true;
    }

    /// <summary>Fades the voice out over <paramref name="seconds"/>; it ends when silent.</summary>
    public void Stop(float seconds, int outputRate)
    {
        if (!Active)
        {
            return;
        }

        var step = -1f / MathF.Max(1f, seconds * outputRate);
        _envStep = Stopping ? MathF.Min(_envStep, step) : step;
        Stopping = true;
    }

    /// <summary>Gives the voice a new spare generator for its next loop.</summary>
    public void GiveSpare(ISoundGenerator spare) => _spare = spare;

    /// <summary>Lets go of the clip and generators (the voice's slot is free again).</summary>
    public void Release()
    {
        Active = false;
        _samples = null;
        _generator = null;
        _spare = null;
    }

    /// <summary>
    /// Adds the voice into <paramref name="mix"/> (interleaved stereo). <paramref name="glide"/> is how far gains
    /// and pitch move towards their targets per frame; <paramref name="duck"/> multiplies music. Returns false once the voice has ended.
    /// </summary>
    public bool MixInto(Span<float> mix, float glide, float duck)
    {
        var frames = mix.Length / 2;
        var targetStep = TargetPitch * _rateRatio;
        var duckGain = Music ? duck : 1f;
        var targetL = TargetL * duckGain;
        var targetR = TargetR * duckGain;
        for (var i = 0; i < frames; i++)
        {
            _env += _envStep;
            if (_env >= 1f)
            {
                _env = 1f;
            }
            else if (_env <= 0f)
            {
                return false;
            }

            // Two glides in a row: the gain moves off and settles without a corner.
            _glideL += (targetL - _glideL) * glide;
            _glideR += (targetR - _glideR) * glide;
            _gainL += (_glideL - _gainL) * glide;
            _gainR += (_glideR - _gainR) * glide;
            _step += (targetStep - _step) * glide;
            float l, r;
            if (_samples != null)
            {
                if (!ReadSamples(out l))
                {
                    return false;
                }

                r = l;
            }
            else if (!ReadStream(out l, out r))
            {
                return false;
            }

            // A smooth-step of the fade: no corner in the envelope at either end.
            var e = _env * _env * (3f - (2f * _env));
            mix[2 * i] += l * _gainL * e;
            mix[(2 * i) + 1] += r * _gainR * e;
            _pos += _step;
        }

        return true;
    }

    /// <summary>The clip's samples at the read position; false past the end of a clip that does not loop.</summary>
    private bool ReadSamples(out float value)
    {
        var s = _samples!;
        var n = s.Length;
        value = 0f;
        if (n == 0)
        {
            return false;
        }

        if (Loop)
        {
            if (_pos >= n)
            {
                _pos %= n;
            }
        }
        else if (_pos >= n)
        {
            return false;
        }

        var i = (int)_pos;
        var t = (float)(_pos - i);
        float xm1, x1, x2;
        if (Loop)
        {
            xm1 = s[i == 0 ? n - 1 : i - 1];
            x1 = s[(i + 1) % n];
            x2 = s[(i + 2) % n];
        }
        else
        {
            xm1 = i == 0 ? 0f : s[i - 1];
            x1 = i + 1 < n ? s[i + 1] : 0f;
            x2 = i + 2 < n ? s[i + 2] : 0f;
        }

        value = Hermite(xm1, s[i], x1, x2, t);

        // The last few milliseconds of a clip that ends are faded, whatever the clip's last sample.
        if (!Loop)
        {
            var left = (float)((n - _pos) / MathF.Max(_step, 1e-4f));
            if (left < _endFade)
            {
                value *= left / _endFade;
            }
        }

        return true;
    }

    /// <summary>The generator's frames at the read position; false once it has ended and played out.</summary>
    private bool ReadStream(out float l, out float r)
    {
        var i = (int)_pos;
        if (i + 2 >= _filled && !Refill(i))
        {
            l = r = 0f;
            return false;
        }

        i = (int)_pos;
        var t = (float)(_pos - i);
        var b = _stream;
        var a = 2 * (i - 1);
        l = Hermite(b[a], b[a + 2], b[a + 4], b[a + 6], t);
        r = Hermite(b[a + 1], b[a + 3], b[a + 5], b[a + 7], t);
        return true;
    }

    /// <summary>Keeps the frame before the read position and fills the rest from the generator; false once
    /// the generator has ended and what it gave has been played.</summary>
    private bool Refill(int at)
    {
        if (_streamEnded)
        {
            return false;
        }

        var keep = Math.Max(0, at - 1);
        var tail = _filled - keep;
        _stream.AsSpan(2 * keep, 2 * tail).CopyTo(_stream);
        _filled = tail;
        _pos -= keep;
        while (_filled < StreamFrames && !_streamEnded)
        {
            var want = StreamFrames - _filled;
            var got = Math.Clamp(_generator!.Render(_stream.AsSpan(2 * _filled, 2 * want), _outputRate), 0, want);
            _filled += got;
            if (got < want)
            {
                if (Loop && _spare != null)
                {
                    _generator = _spare;
                    _spare = null;
                    WantsSpare = true;
                }
                else
                {
                    // Silence after the last frame lets the interpolation come to rest before the voice ends.
                    _streamEnded = true;
                    _stream.AsSpan(2 * _filled).Clear();
                    _filled = StreamFrames;
                }
            }
        }

        return true;
    }

    private static float Hermite(float xm1, float x0, float x1, float x2, float t)
    {
        var c1 = 0.5f * (x1 - xm1);
        var c2 = xm1 - (2.5f * x0) + (2f * x1) - (0.5f * x2);
        var c3 = (0.5f * (x2 - xm1)) + (1.5f * (x0 - x1));
        return (((((c3 * t) + c2) * t) + c1) * t) + x0;
    }
}
