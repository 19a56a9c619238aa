namespace Rollway.Engine.Audio;

/// <summary>The instruments of the game's music and stings, all synthesised by <see cref="MusicPlayer"/>.</summary>
public enum Instrument : byte
{
    Bass,
    Pad,
    Lead,
    Brass,
    Bell,
    Pluck,
    Kick,
    Snare,
    Hat,
    OpenHat,
    Crash,
    Tom,
}

/// <summary>One note of a score: when it starts (seconds), how long it is held, on what, how high (MIDI number), how hard (0..1) and where (-1 left .. 1 right).</summary>
public readonly record struct ScoreNote(double Start, float Length, Instrument Instrument, float Midi, float Velocity, float Pan);

/// <summary>
/// A whole piece as notes in time order, with its length (one pass: the piece repeats after it), the echo it is
/// played with and its overall gain. Built once; every playing of it reads the same notes.
/// </summary>
public sealed class MusicScore
{
    public MusicScore(string name, double seconds, IEnumerable<ScoreNote> notes, float gain, double echoSeconds = 0.3, float echoMix = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(notes);
        Name = name;
        Seconds = seconds;
        Notes = [.. notes.Where(n => n.Start < seconds).OrderBy(n => n.Start).ThenBy(n => n.Instrument)];
        Gain = gain;
        EchoSeconds = echoSeconds;
        EchoMix = echoMix;
    }

    public string Name { get; }

    /// <summary>One pass, seconds.</summary>
    public double Seconds { get; }

    public ScoreNote[] Notes { get; }

    public float Gain { get; }

    /// <summary>The delay of the stereo echo (one side to the other), seconds.</summary>
    public double EchoSeconds { get; }

    public float EchoMix { get; }

    /// <summary>A clip that plays this score, made while it plays (stereo, with a fresh player per playing source).</summary>
    public SoundClip Clip(bool music) => new(Name, (float)Seconds, () => new MusicPlayer(this), 44100) { IsMusic = music };
}
