namespace Rollway.Engine.Audio;

/// <summary>
/// The last stage of the mix: a DC blocker (a high-pass far below anything heard) and a look-ahead peak limiter,
/// so whatever the voices add up to, the output never goes over the ceiling and never clips.
/// </summary>
/// <remarks>
/// The limiter delays the signal by <see cref="LookAhead"/> frames. For every frame it works out the gain that
/// would bring that frame under the ceiling, takes the smallest such gain over the look-ahead window, lets it
/// recover slowly (the release) and averages it over the window: the gain then slides down smoothly before a
/// peak and is at or below the needed gain when the peak goes out.
/// </remarks>
public sealed class MasterBus
{
    /// <summary>The loudest a sample may be: -1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>The look-ahead in frames (about 1.3 ms at 48 kHz).</summary>
    public const int LookAhead = 64;

    private readonly float _dcPole;
    private readonly float _release;
    private readonly float[] _delay = new float[LookAhead * 2];
    private readonly float[] _needed = new float[LookAhead + 1];
    private readonly float[] _window = new float[LookAhead];
    private float _dcInL, _dcInR, _dcOutL, _dcOutR;
    private float _held = 1f;
    private double _windowSum = LookAhead;
    private int _at;
    private int _neededAt;
    private int _sinceResum;

    public MasterBus(int sampleRate)
    {
        // The DC blocker's corner at about 8 Hz; the limiter lets go over about a fifth of a second.
        _dcPole = 1f - (MathF.Tau * 8f / sampleRate);
        _release = 1f - MathF.Exp(-1f / (0.2f * sampleRate));
        Array.Fill(_needed, 1f);
        Array.Fill(_window, 1f);
    }

    /// <summary>The gain the limiter applies at the moment (1 when it is not working).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Processes interleaved stereo frames in place.</summary>
    public void Process(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        for (var i = 0; i < frames; i++)
        {
            var l = stereo[2 * i];
            var r = stereo[(2 * i) + 1];
            if (!float.IsFinite(l))
            {
                l = 0f;
            }

            if (!float.IsFinite(r))
            {
                r = 0f;
            }

            // DC blocker.
            var bl = l - _dcInL + (_dcPole * _dcOutL);
            var br = r - _dcInR + (_dcPole * _dcOutR);
            _dcInL = l;
            _dcInR = r;
            _dcOutL = bl;
            _dcOutR = br;

            // The gain this frame needs, and the smallest over the look-ahead window.
            var peak = MathF.Max(MathF.Abs(bl), MathF.Abs(br));
            _needed[_neededAt] = peak > Ceiling ? Ceiling / peak : 1f;
            _neededAt = _neededAt == LookAhead ? 0 : _neededAt + 1;
            var least = 1f;
            foreach (var g in _needed)
            {
                least = MathF.Min(least, g);
            }

            _held = least < _held ? least : _held + ((least - _held) * _release);

            // Averaged over the window: a smooth slide that reaches the needed gain by the time the peak leaves.
            var slot = _at;
            _windowSum += _held - _window[slot];
            _window[slot] = _held;
            if (++_sinceResum == 4096)
            {
                _sinceResum = 0;
                _windowSum = 0;
                foreach (var g in _window)
                {
                    _windowSum += g;
                }
            }

            var gain = (float)(_windowSum / LookAhead);
            Gain = gain;

            // Out goes the frame that came in a window ago; in goes this one.
            var outL = _delay[2 * slot] * gain;
            var outR = _delay[(2 * slot) + 1] * gain;
            _delay[2 * slot] = bl;
            _delay[(2 * slot) + 1] = br;
            _at = slot + 1 == LookAhead ? 0 : slot + 1;

            // Rounding in the running average cannot take a sample over the ceiling.
            stereo[2 * i] = Math.Clamp(outL, -Ceiling, Ceiling);
            stereo[(2 * i) + 1] = Math.Clamp(outR, -Ceiling, Ceiling);
        }
    }
}
