namespace Rollway.Engine.Audio;

/// <summary>
/// Plays a <see cref="MusicScore"/>: a fixed set of voices, each an instrument with its own envelope, filter and
/// place in the stereo field, a stereo echo, and a DC blocker and a compressor on the output. Everything is allocated when the
/// player is made, nothing per block. A note that finds every voice busy is left out rather than cutting one off.
/// </summary>
public sealed class MusicPlayer : ISoundGenerator
{
    private const int VoiceCount = 48;
    private const float EdgeSeconds = 0.02f;

    private struct Voice
    {
        public bool Active;
        public Instrument Kind;
        public int Age;
        public int End;
        public float Length;
        public float Hz;
        public float Velocity;
        public float Left;
        public float Right;
        public float Phase1;
        public float Phase2;
        public float Phase3;
        public ResonantFilter Filter;
        public ResonantFilter Filter2;

        // The filters' tuning: fixed for the drums, updated every few samples for the pitched voices.
        public float Tune;
        public float Tune2;
        public Noise Noise;
    }

    private readonly MusicScore _score;
    private readonly Voice[] _voices = new Voice[VoiceCount];
    private readonly float[] _echoL;
    private readonly float[] _echoR;
    private int _sampleRate;
    private int _echoAt;
    private int _frame;
    private int _next;
    private float _dcInL, _dcOutL, _dcInR, _dcOutR;
    private float _echoToneL, _echoToneR;
    private float _follow;
    private float _attack;
    private float _release;

    private const float CompressFrom = 0.25f;
    private const float CompressMakeUp = 1.5f;

    public MusicPlayer(MusicScore score, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(score);
        _score = score;
        _sampleRate = sampleRate;
        var echo = Math.Max(1, (int)(score.EchoSeconds * 48000));
        _echoL = new float[echo];
        _echoR = new float[echo];
    }

    public int Render(Span<float> stereo, int sampleRate)
    {
        if (sampleRate != _sampleRate && _frame == 0)
        {
            _sampleRate = sampleRate;
        }

        var sr = _sampleRate;
        _attack = 1f - MathF.Exp(-1f / (0.005f * sr));
        _release = 1f - MathF.Exp(-1f / (0.15f * sr));
        var total = (int)(_score.Seconds * sr);
        var frames = Math.Min(stereo.Length / 2, total - _frame);
        if (frames <= 0)
        {
            return 0;
        }

        var notes = _score.Notes;
        var echoLength = Math.Min(_echoL.Length, Math.Max(1, (int)(_score.EchoSeconds * sr)));
        var edge = (int)(EdgeSeconds * sr);
        for (var i = 0; i < frames; i++)
        {
            while (_next < notes.Length && (int)(notes[_next].Start * sr) <= _frame)
            {
                Start(notes[_next++], sr);
            }

            float l = 0f, r = 0f, sendL = 0f, sendR = 0f;
            for (var v = 0; v < _voices.Length; v++)
            {
                ref var voice = ref _voices[v];
                if (!voice.Active)
                {
                    continue;
                }

                var s = Sample(ref voice, sr, out var send);
                l += s * voice.Left;
                r += s * voice.Right;
                sendL += s * send * voice.Left;
                sendR += s * send * voice.Right;
                if (++voice.Age >= voice.End)
                {
                    voice.Active = false;
                }
            }

            // Ping-pong echo: each side's echo comes back on the other, a little darker each time.
            var echoedL = _echoL[_echoAt];
            var echoedR = _echoR[_echoAt];
            _echoToneL += 0.35f * (echoedR - _echoToneL);
            _echoToneR += 0.35f * (echoedL - _echoToneR);
            _echoL[_echoAt] = sendL + (0.38f * _echoToneL);
            _echoR[_echoAt] = sendR + (0.38f * _echoToneR);
            _echoAt = (_echoAt + 1) % echoLength;
            l += _score.EchoMix * echoedL;
            r += _score.EchoMix * echoedR;

            // DC blocker (a gentle low cut at about 28 Hz), the bus compressor, then the piece's gain with a
            // short fade at both ends of the pass.
            _dcOutL = l - _dcInL + (0.996f * _dcOutL);
            _dcInL = l;
            _dcOutR = r - _dcInR + (0.996f * _dcOutR);
            _dcInR = r;
            var g = _score.Gain * Compress(MathF.Max(MathF.Abs(_dcOutL), MathF.Abs(_dcOutR)));
            if (_frame < edge)
            {
                g *= _frame / (float)edge;
            }
            else if (total - _frame < edge)
            {
                g *= (total - _frame) / (float)edge;
            }

            stereo[2 * i] = SoftLimit(_dcOutL * g);
            stereo[(2 * i) + 1] = SoftLimit(_dcOutR * g);
            _frame++;
        }

        return frames;
    }

    /// <summary>
    /// The music's bus compressor: a level follower (5 ms attack, 150 ms release) and 3:1 above a threshold, with
    /// the gain made up, so the piece is dense and steady under the effects instead of peaky. The gain moves as
    /// smoothly as the follower, so it never steps.
    /// </summary>
    private float Compress(float level)
    {
        var coeff = level > _follow ? _attack : _release;
        _follow += coeff * (level - _follow);
        var over = _follow / CompressFrom;
        var reduce = over > 1f ? MathF.Pow(over, (1f / 3f) - 1f) : 1f;
        return reduce * CompressMakeUp;
    }

    /// <summary>Leaves anything under 0.8 alone and bends what is above towards 1, so a rare pile-up of notes never clips.</summary>
    private static float SoftLimit(float x)
    {
        var a = MathF.Abs(x);
        return a <= 0.8f ? x : MathF.CopySign(0.8f + (0.2f * MathF.Tanh((a - 0.8f) / 0.2f)), x);
    }

    private void Start(in ScoreNote n, int sr)
    {
        for (var v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            if (voice.Active)
            {
                continue;
            }

            var pan = Math.Clamp(n.Pan, -1f, 1f);
            voice = new Voice
            {
                Active = true,
                Kind = n.Instrument,
                Age = 0,
                Length = n.Length,
                End = (int)((n.Length + Tail(n.Instrument)) * sr),
                Hz = Wave.NoteHz(n.Midi),
                Velocity = n.Velocity,
                Left = MathF.Cos((pan + 1f) * MathF.PI / 4f) * 1.4142f,
                Right = MathF.Sin((pan + 1f) * MathF.PI / 4f) * 1.4142f,
                Noise = new Noise((uint)(_next * 2654435761u) ^ 0x5bd1e995u),
            };
            (voice.Tune, voice.Tune2) = DrumTuning(n.Instrument, voice.Hz, sr);
            return;
        }
    }

    /// <summary>How long an instrument sounds on after its note is let go, seconds.</summary>
    private static float Tail(Instrument kind) => kind switch
    {
        Instrument.Pad => 0.9f,
        Instrument.Bass => 0.08f,
        Instrument.Lead => 0.18f,
        Instrument.Brass => 0.25f,
        Instrument.Bell => 1.2f,
        Instrument.Pluck => 0.35f,
        Instrument.Kick => 0.45f,
        Instrument.Snare => 0.35f,
        Instrument.Hat => 0.08f,
        Instrument.OpenHat => 0.5f,
        Instrument.Crash => 1.8f,
        Instrument.Tom => 0.6f,
        _ => 0.2f,
    };

    /// <summary>One sample of a voice; <paramref name="send"/> is how much of it goes to the echo.</summary>
    private static float Sample(ref Voice v, int sr, out float send)
    {
        var t = v.Age / (float)sr;
        var dt = v.Hz / sr;
        float s;
        switch (v.Kind)
        {
            case Instrument.Pad:
            {
                var env = Wave.Envelope(t, 0.35f, v.Length, 0.85f);
                var d1 = dt * 1.004f;
                var d2 = dt * 0.996f;
                v.Phase1 = Wrap(v.Phase1 + d1);
                v.Phase2 = Wrap(v.Phase2 + d2);
                v.Phase3 = Wrap(v.Phase3 + (dt * 0.5f));
                var raw = (0.4f * Wave.Saw(v.Phase1, d1)) + (0.4f * Wave.Saw(v.Phase2, d2)) + (0.35f * Wave.Triangle(v.Phase3));
                s = 0.13f * v.Velocity * env * Tone(ref v, raw, t, sr, 1.3f);
                send = 0.15f;
                break;
            }

            case Instrument.Bass:
            {
                var env = Wave.Envelope(t, 0.004f, v.Length, 0.06f);
                v.Phase1 = Wrap(v.Phase1 + dt);
                var raw = (0.6f * Wave.Saw(v.Phase1, dt)) + (0.4f * Wave.Pulse(v.Phase1, dt, 0.5f));
                s = 0.28f * v.Velocity * env * Tone(ref v, raw, t, sr, 0.8f);
                send = 0f;
                break;
            }

            case Instrument.Lead:
            {
                var env = Wave.Envelope(t, 0.012f, v.Length, 0.15f);
                var vib = 1f + (0.004f * MathF.Min(1f, MathF.Max(0f, t - 0.2f) * 3f) * MathF.Sin(MathF.Tau * 5.5f * t));
                var d = dt * vib;
                v.Phase1 = Wrap(v.Phase1 + d);
                var raw = (0.55f * Wave.Pulse(v.Phase1, d, 0.3f)) + (0.45f * Wave.Saw(v.Phase1, d));
                s = 0.12f * v.Velocity * env * Tone(ref v, raw, t, sr, 1.1f);
                send = 0.35f;
                break;
            }

            case Instrument.Brass:
            {
                var env = Wave.Envelope(t, 0.03f, v.Length, 0.22f);
                var d1 = dt * 1.003f;
                var d2 = dt * 0.997f;
                v.Phase1 = Wrap(v.Phase1 + d1);
                v.Phase2 = Wrap(v.Phase2 + d2);
                var raw = 0.5f * (Wave.Saw(v.Phase1, d1) + Wave.Saw(v.Phase2, d2));
                s = 0.13f * v.Velocity * env * Tone(ref v, raw, t, sr, 1f);
                send = 0.2f;
                break;
            }

            case Instrument.Bell:
            {
                var env = Wave.Strike(t, 0.002f, 0.45f, v.Length + 1.2f);
                v.Phase1 = Wrap(v.Phase1 + dt);
                v.Phase2 = Wrap(v.Phase2 + (dt * 3.5f));
                var index = 1.8f * MathF.Exp(-t / 0.25f);
                s = 0.14f * v.Velocity * env * Wave.Sine(Wrap(v.Phase1 + (index * 0.16f * Wave.Sine(v.Phase2))));
                send = 0.4f;
                break;
            }

            case Instrument.Pluck:
            {
                var env = Wave.Strike(t, 0.002f, 0.16f, v.Length + 0.35f);
                v.Phase1 = Wrap(v.Phase1 + dt);
                var raw = (0.7f * Wave.Saw(v.Phase1, dt)) + (0.3f * Wave.Triangle(v.Phase1));
                s = 0.12f * v.Velocity * env * Tone(ref v, raw, t, sr, 1.2f);
                send = 0.45f;
                break;
            }

            case Instrument.Kick:
            {
                var hz = 58f + (120f * MathF.Exp(-t / 0.028f));
                v.Phase1 = Wrap(v.Phase1 + (hz / sr));
                var body = Wave.Sine(v.Phase1) * Wave.Strike(t, 0.0015f, 0.11f, 0.45f);
                var click = v.Filter.Band(v.Noise.Next(), v.Tune, 1.2f) * Wave.Strike(t, 0.0015f, 0.004f, 0.03f);
                s = v.Velocity * ((0.32f * body) + (0.3f * click));
                send = 0f;
                break;
            }

            case Instrument.Snare:
            {
                var noise = v.Filter.Band(v.Noise.Next(), v.Tune, 0.9f) * Wave.Strike(t, 0.0015f, 0.085f, 0.35f);
                v.Phase1 = Wrap(v.Phase1 + ((185f - (10f * MathF.Min(1f, t * 20f))) / sr));
                var tone = Wave.Sine(v.Phase1) * Wave.Strike(t, 0.001f, 0.035f, 0.2f);
                s = v.Velocity * ((0.33f * noise) + (0.22f * tone));
                send = 0.12f;
                break;
            }

            case Instrument.Hat:
            case Instrument.OpenHat:
            {
                var open = v.Kind == Instrument.OpenHat;
                var env = Wave.Strike(t, 0.002f, open ? 0.14f : 0.022f, open ? 0.5f : 0.08f);
                s = 0.26f * v.Velocity * env * v.Filter.Band(v.Noise.Next(), v.Tune, 1.1f);
                send = 0.05f;
                break;
            }

            case Instrument.Crash:
            {
                var env = Wave.Strike(t, 0.003f, 0.55f, 1.8f);
                var n = v.Noise.Next();
                var bright = v.Filter.Band(n, v.Tune, 1.2f) + (0.6f * v.Filter2.Band(n, v.Tune2, 0.7f));
                s = 0.1f * v.Velocity * env * bright;
                send = 0.1f;
                break;
            }

            case Instrument.Tom:
            {
                var hz = v.Hz * (1f + (0.45f * MathF.Exp(-t / 0.05f)));
                v.Phase1 = Wrap(v.Phase1 + (hz / sr));
                var body = Wave.Sine(v.Phase1) * Wave.Strike(t, 0.0015f, 0.17f, 0.6f);
                var skin = v.Filter.Band(v.Noise.Next(), v.Tune, 1f) * Wave.Strike(t, 0.001f, 0.03f, 0.15f);
                s = v.Velocity * ((0.3f * body) + (0.1f * skin));
                send = 0.1f;
                break;
            }

            default:
                s = 0f;
                send = 0f;
                break;
        }

        return s;
    }

    /// <summary>
    /// The tone filter of the pitched voices: two low-pass stages in a row (24 dB an octave), so the edges of the saw
    /// and pulse waves come out rounded, with no corner sharper than the music around it. Its cutoff follows
    /// <see cref="Cutoff"/>, set every 16 samples (a third of a millisecond): as often as a sweep needs.
    /// </summary>
    private static float Tone(ref Voice v, float raw, float t, int sr, float damping)
    {
        if ((v.Age & 15) == 0)
        {
            v.Tune = ResonantFilter.Coefficient(Cutoff(v.Kind, t, v.Velocity), sr);
        }

        return v.Filter2.Low(v.Filter.Low(raw, v.Tune, damping), v.Tune, 1.4f);
    }

    /// <summary>Where a pitched voice's tone filter sits <paramref name="t"/> seconds into its note: a pad breathing
    /// slowly, the bass and the lead bright at the start and mellowing, brass opening, a pluck closing fast.</summary>
    private static float Cutoff(Instrument kind, float t, float velocity) => kind switch
    {
        Instrument.Pad => 900f + (500f * MathF.Sin(t * 1.3f)),
        Instrument.Bass => 260f + (1700f * velocity * MathF.Exp(-t / 0.12f)),
        Instrument.Lead => 1500f + (1100f * MathF.Exp(-t / 0.2f)),
        Instrument.Brass => 450f + (1500f * MathF.Min(1f, t / 0.07f)) - (500f * MathF.Min(1f, t / 0.6f)),
        _ => 350f + (1900f * MathF.Exp(-t / 0.06f)),
    };

    /// <summary>The fixed tuning of a drum's filters.</summary>
    private static (float Tune, float Tune2) DrumTuning(Instrument kind, float hz, int sr) => kind switch
    {
        Instrument.Kick => (ResonantFilter.Coefficient(3200f, sr), 0f),
        Instrument.Snare => (ResonantFilter.Coefficient(1900f, sr), 0f),
        Instrument.Hat or Instrument.OpenHat => (ResonantFilter.Coefficient(7500f, sr), 0f),
        Instrument.Crash => (ResonantFilter.Coefficient(4800f, sr), ResonantFilter.Coefficient(7200f, sr)),
        Instrument.Tom => (ResonantFilter.Coefficient(hz * 6f, sr), 0f),
        _ => (0f, 0f),
    };

    private static float Wrap(float phase) => phase >= 1f ? phase - 1f : phase;
}
