namespace Rollway.Engine.Audio;

/// <summary>The game's pieces: a calm theme for the menu, a driving theme for each mode, and the two stings.</summary>
public static class MusicThemes
{
    /// <summary>The menu: relaxed, major, half-time drums and a bell melody (about two minutes).</summary>
    public static readonly MusicStyle Menu = new()
    {
        Name = "menu-music",
        Bpm = 100,
        Root = 60,
        Seed = 11,
        VerseChords = [0, 5, 3, 4],
        ChorusChords = [3, 4, 2, 5],
        BridgeChords = [5, 3, 1, 4],
        Form = [Section.Intro, Section.Verse, Section.Chorus, Section.Verse, Section.Bridge, Section.Chorus, Section.Outro],
        Drive = 0.25f,
        Lead = Instrument.Bell,
        ChorusLead = Instrument.Lead,
        Gain = 1f,
    };

    /// <summary>The stunt courses: bright and bouncy, brass in the chorus.</summary>
    public static readonly MusicStyle Stunt = new()
    {
        Name = "level-music",
        Bpm = 122,
        Root = 62,
        Seed = 23,
        VerseChords = [0, 4, 5, 3],
        ChorusChords = [3, 0, 4, 5],
        BridgeChords = [5, 4, 3, 4],
        Form = [Section.Intro, Section.Verse, Section.Chorus, Section.Verse, Section.Bridge, Section.Chorus, Section.Chorus, Section.Outro],
        Drive = 0.55f,
        Lead = Instrument.Lead,
        ChorusLead = Instrument.Brass,
        Gain = 1.05f,
    };

    /// <summary>The races: fast, minor, four to the floor with an octave bass.</summary>
    public static readonly MusicStyle Race = new()
    {
        Name = "race-music",
        Bpm = 138,
        Root = 57,
        Minor = true,
        Seed = 37,
        VerseChords = [0, 5, 6, 4],
        ChorusChords = [5, 6, 0, 0],
        BridgeChords = [3, 4, 5, 6],
        Form = [Section.Intro, Section.Verse, Section.Chorus, Section.Verse, Section.Bridge, Section.Chorus, Section.Chorus, Section.Outro],
        Drive = 0.85f,
        Lead = Instrument.Lead,
        ChorusLead = Instrument.Brass,
        Gain = 1f,
    };

    /// <summary>The derby: heavy and low, brass melody, toms in the fills. Mixed hotter than the others: the derby
    /// plays its music at 0.3, under the engines of a whole field of buses.</summary>
    public static readonly MusicStyle Derby = new()
    {
        Name = "derby-music",
        Bpm = 128,
        Root = 52,
        Minor = true,
        Seed = 41,
        VerseChords = [0, 0, 5, 6],
        ChorusChords = [5, 3, 0, 6],
        BridgeChords = [3, 3, 4, 4],
        Form = [Section.Intro, Section.Verse, Section.Chorus, Section.Bridge, Section.Verse, Section.Chorus, Section.Chorus, Section.Outro],
        Drive = 0.75f,
        Lead = Instrument.Brass,
        ChorusLead = Instrument.Lead,
        Gain = 1.35f,
    };

    /// <summary>The finish: a rising brass call over timpani, the last chord held under a crash.</summary>
    public static MusicScore Fanfare { get; } = Sting("fanfare",
    [
        .. Call(0.0, 0.14, [67, 72, 76]),
        .. Call(0.16, 0.14, [67, 72, 76]),
        .. Call(0.32, 0.14, [67, 72, 76]),
        .. Call(0.5, 0.5, [69, 72, 77]),
        .. Call(1.02, 0.9, [72, 76, 79, 84]),
        new(0.0, 0.1f, Instrument.Tom, 43, 0.8f, -0.2f),
        new(0.32, 0.1f, Instrument.Tom, 43, 0.8f, 0.2f),
        new(0.5, 0.1f, Instrument.Tom, 45, 0.9f, -0.2f),
        new(1.02, 0.1f, Instrument.Kick, 0, 1f, 0f),
        new(1.02, 0.1f, Instrument.Crash, 0, 1f, 0.3f),
        new(1.02, 0.8f, Instrument.Bell, 96, 0.5f, -0.5f),
        new(1.02, 0.9f, Instrument.Bass, 48, 0.8f, 0f),
    ], 2.4, 0.7f);

    /// <summary>A level lost: two falling brass steps and a low, flat close.</summary>
    public static MusicScore Lost { get; } = Sting("lost",
    [
        .. Call(0.0, 0.32, [64, 67]),
        .. Call(0.36, 0.32, [63, 66]),
        .. Call(0.72, 0.85, [62, 65]),
        new(0.72, 0.9f, Instrument.Pad, 50, 0.8f, 0f),
        new(0.72, 0.1f, Instrument.Tom, 38, 0.9f, 0f),
        new(0.72, 0.85f, Instrument.Bass, 38, 0.7f, 0f),
    ], 2.0, 0.9f);

    /// <summary>A brass chord, its notes spread from left to right.</summary>
    private static IEnumerable<ScoreNote> Call(double at, double length, int[] chord) =>
        chord.Select((m, i) => new ScoreNote(at, (float)length, Instrument.Brass, m, 0.9f, 0.5f * (((i * 2f) / Math.Max(1, chord.Length - 1)) - 1f)));

    private static MusicScore Sting(string name, IEnumerable<ScoreNote> notes, double seconds, float gain) => new(name, seconds, notes, gain, 0.18, 0.2f);
}
