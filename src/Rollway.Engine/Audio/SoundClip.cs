namespace Rollway.Engine.Audio;

/// <summary>
/// A sound made in code. Its samples (mono, -1..1) are generated the first time a backend asks for them, so
/// a silent run never pays for synthesis.
/// </summary>
public sealed class SoundClip
{
    private readonly Func<int, float[]> _generate;
    private float[]? _samples;

    public SoundClip(string name, float duration, Func<int, float[]> generate, int sampleRate = 22050)
    {
        Name = name;
        Duration = duration;
        SampleRate = sampleRate;
        _generate = generate;
    }

    public string Name { get; }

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

    public override string ToString() => Name;
}
