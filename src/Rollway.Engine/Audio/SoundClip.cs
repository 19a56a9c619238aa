namespace Rollway.Engine.Audio;

/// <summary>
/// A sound made in code. Its samples (mono, -1..1) are generated the first time they are asked for, so a silent
/// run never pays for synthesis; a clip made while it plays has a generator per playing instead.
/// </summary>
public sealed class SoundClip
{
    private readonly Lazy<float[]>? _samples;
    private readonly Func<ISoundGenerator>? _stream;

    public SoundClip(string name, float duration, Func<int, float[]> generate, int sampleRate = 22050)
    {
        ArgumentNullException.ThrowIfNull(generate);
        Name = name;
        Duration = duration;
        SampleRate = sampleRate;

        // Made once: a second thread asking while the first still synthesises waits for its result.
        _samples = new Lazy<float[]>(() => generate(sampleRate));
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

    /// <summary>The clip's samples; a streamed clip has none (play it through <see cref="CreateStream"/>).</summary>
    public float[] Samples => _samples?.Value
        ?? throw new InvalidOperationException($"The sound '{Name}' is made while it plays: it has a stream, not samples.");

    public override string ToString() => Name;
}
