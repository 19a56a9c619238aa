namespace Rollway.Engine.Audio;

/// <summary>
/// A sound made in code. Its samples (mono, -1..1) are generated the first time a backend asks for them, so
/// a silent run never pays for synthesis.
/// </summary>
public sealed class SoundClip
{
    private readonly Func<int, float[]> _generate;
    private readonly Func<ISoundGenerator>? _stream;
    private float[]? _samples;

    public SoundClip(string name, float duration, Func<int, float[]> generate, int sampleRate = 22050)
    {
        Name = name;
        Duration = duration;
        SampleRate = sampleRate;
        _generate = generate;
    }

    /// <summary>
    /// A clip made while it plays: every source that plays it gets a fresh generator. <paramref name="duration"/> is
    /// one pass (a piece of music before it repeats); a looping source starts a new generator at its end.
    /// </summary>
    public SoundClip(string name, float duration, Func<ISoundGenerator> stream, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Name = name;
        Duration = duration;
        SampleRate = sampleRate;
        _stream = stream;
        _generate = sr => MixDown(stream(), duration, sr);
    }

    public string Name { get; }

    /// <summary>True for a clip made while it plays (see <see cref="CreateStream"/>).</summary>
    public bool IsStreamed => _stream != null;

    /// <summary>A fresh generator for one playing of a streamed clip; null for a clip of samples.</summary>
    public ISoundGenerator? CreateStream() => _stream?.Invoke();

    /// <summary>Music, whose volume the player's music setting governs (every other clip is an effect).</summary>
    public bool IsMusic { get; init; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; }

    public int SampleRate { get; }

    public float[] Samples
    {
        get
        {
            if (_samples == null)
            {
                var s = _generate(SampleRate);
                lock (_generate)
                {
                    _samples ??= s;
                }
            }

            return _samples;
        }
    }

    /// <summary>One pass of a generator as mono samples, for outputs that only take whole clips.</summary>
    private static float[] MixDown(ISoundGenerator g, float seconds, int sampleRate)
    {
        var frames = (int)(seconds * sampleRate);
        var mono = new float[frames];
        var block = new float[2048];
        var at = 0;
        while (at < frames)
        {
            var want = Math.Min(block.Length / 2, frames - at);
            var got = g.Render(block.AsSpan(0, want * 2), sampleRate);
            for (var i = 0; i < got; i++)
            {
                mono[at + i] = 0.5f * (block[2 * i] + block[(2 * i) + 1]);
            }

            at += got;
            if (got < want)
            {
                break;
            }
        }

        return mono;
    }

    public override string ToString() => Name;
}
