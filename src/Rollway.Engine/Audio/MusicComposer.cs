namespace Rollway.Engine.Audio;

/// <summary>The parts of a piece.</summary>
public enum Section
{
    Intro,
    Verse,
    Chorus,
    Bridge,
    Outro,
}

/// <summary>How a piece goes: tempo, key, chords of each part (a scale degree per bar), the order of the parts and its groove.</summary>
public sealed record MusicStyle
{
    public required string Name { get; init; }

    public required float Bpm { get; init; }

    /// <summary>MIDI number of the key note (the bass plays an octave or two under it).</summary>
    public required int Root { get; init; }

    public bool Minor { get; init; }

    public required uint Seed { get; init; }

    /// <summary>Scale degrees (0 = key chord), one per bar; a part of 8 bars plays its 4 twice.</summary>
    public required int[] VerseChords { get; init; }

    public required int[] ChorusChords { get; init; }

    public required int[] BridgeChords { get; init; }

    public required Section[] Form { get; init; }

    /// <summary>Bars per part.</summary>
    public int Bars { get; init; } = 8;

    /// <summary>0 laid back (half-time drums, long bass notes) .. 1 driving (four to the floor, eighth-note bass).</summary>
    public float Drive { get; init; } = 0.5f;

    /// <summary>The melody's voice.</summary>
    public Instrument Lead { get; init; } = Instrument.Lead;

    /// <summary>The chorus doubles its melody on this (a brass stab line, a bell), or on the lead again.</summary>
    public Instrument ChorusLead { get; init; } = Instrument.Lead;

    public float Gain { get; init; } = 1f;
}

/// <summary>
/// Writes a piece from its style: pads holding the chords, a bass line, drums with fills into every new part and
/// a crash on its first beat, a melody made of a motif that comes back varied (a new ending, a different octave,
/// passing notes) and an arpeggio in the later parts. The same style always gives the same piece; no part is
/// played twice the same way, so the piece only repeats when it starts again.
/// </summary>
public static class MusicComposer
{
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    // Melody rhythms over one bar, in eighths: (start, length) pairs.
    private static readonly (int At, int Len)[][] Rhythms =
    [
        [(0, 2), (2, 1), (3, 1), (4, 3), (7, 1)],
        [(0, 1), (1, 1), (2, 2), (4, 2), (6, 2)],
        [(0, 3), (3, 1), (4, 1), (5, 1), (6, 2)],
        [(1, 1), (2, 2), (4, 1), (5, 3)],
        [(0, 2), (2, 2), (4, 4)],
        [(0, 1), (2, 1), (3, 1), (4, 2), (6, 1), (7, 1)],
    ];

    public static MusicScore Compose(MusicStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var w = new Writer(style);
        var bar = 0;
        var seen = new Dictionary<Section, int>();
        for (var i = 0; i < style.Form.Length; i++)
        {
            var part = style.Form[i];
            var time = seen.GetValueOrDefault(part);
            seen[part] = time + 1;
            var next = i + 1 < style.Form.Length ? style.Form[i + 1] : Section.Intro;
            w.Part(part, time, bar, next);
            bar += part == Section.Outro ? 4 : style.Bars;
        }

        return new MusicScore(style.Name, bar * w.BarSeconds, w.Notes, style.Gain, w.BeatSeconds * 0.75, 0.22f);
    }

    private sealed class Writer(MusicStyle style)
    {
        private readonly int[] _scale = style.Minor ? MinorScale : Major;

        public List<ScoreNote> Notes { get; } = [];

        public double BeatSeconds { get; } = 60.0 / style.Bpm;

        public double BarSeconds => 4 * BeatSeconds;

        private double Eighth => BeatSeconds / 2;

        private int[] Chords(Section part) => part switch
        {
            Section.Chorus => style.ChorusChords,
            Section.Bridge => style.BridgeChords,
            _ => style.VerseChords,
        };

        /// <summary>The MIDI number of scale degree <paramref name="degree"/> (any integer) above the key note.</summary>
        private int Degree(int degree)
        {
            var octave = (int)Math.Floor(degree / 7.0);
            var d = degree - (octave * 7);
            return style.Root + (12 * octave) + _scale[d];
        }

        private void Add(double at, double len, Instrument i, float midi, float vel, float pan) =>
            Notes.Add(new ScoreNote(at, (float)len, i, midi, Math.Clamp(vel, 0f, 1f), pan));

        public void Part(Section part, int time, int firstBar, Section next)
        {
            var bars = part == Section.Outro ? 4 : style.Bars;
            var chords = Chords(part);
            var rnd = new Noise(style.Seed + ((uint)part * 7919u) + ((uint)time * 104729u));
            var motif = new Noise(style.Seed + ((uint)part * 7919u));
            var start = firstBar * BarSeconds;
            if (part != Section.Intro || time > 0)
            {
                Add(start, 1.5, Instrument.Crash, 0, part == Section.Chorus ? 0.9f : 0.7f, 0.45f);
            }

            for (var b = 0; b < bars; b++)
            {
                var at = start + (b * BarSeconds);
                var chord = part == Section.Outro ? (b < 2 ? chords[b % chords.Length] : 0) : chords[b % chords.Length];
                var nextChord = b + 1 < bars ? chords[(b + 1) % chords.Length] : Chords(next)[0];
                var last = b == bars - 1;
                Pad(part, at, chord, b, time);
                Bass(part, at, chord, nextChord, last, time, ref rnd);
                Drums(part, at, b, bars, time, ref rnd);
                if (part is Section.Verse or Section.Chorus or Section.Bridge)
                {
                    Melody(part, at, chord, b, time, ref motif, ref rnd);
                }

                // The arpeggio joins in the later parts, and halfway through the intro as it builds.
                if ((part == Section.Chorus && time > 0) || (part == Section.Verse && time > 0) || part == Section.Bridge || (part == Section.Intro && b >= bars / 2))
                {
                    Arpeggio(part, at, chord, b, time);
                }
            }

            if (part == Section.Outro)
            {
                // The last chord rings out under a final hit.
                var end = start + (bars * BarSeconds);
                Add(end - (2 * BarSeconds), 1.5 * BarSeconds, Instrument.Bell, Degree(7), 0.6f, -0.3f);
            }
        }

        private void Pad(Section part, double at, int chord, int bar, int time)
        {
            var vel = part switch { Section.Intro => 0.9f, Section.Bridge => 0.9f, Section.Chorus => 0.8f, _ => 0.6f };
            var top = time % 2 == 1 && part != Section.Intro ? 6 : 4; // a seventh on the second time round
            var degrees = new[] { chord, chord + 2, chord + top };
            var pans = new[] { -0.6f, 0.1f, 0.6f };
            for (var k = 0; k < degrees.Length; k++)
            {
                Add(at, BarSeconds * 0.97, Instrument.Pad, Degree(degrees[k]) - 12 + (bar % 4 == 3 && k == 2 ? 12 : 0), vel, pans[k]);
            }
        }

        private void Bass(Section part, double at, int chord, int nextChord, bool lastBar, int time, ref Noise rnd)
        {
            var root = Degree(chord) - 24;
            while (root < 40)
            {
                root += 12;
            }

            if (part == Section.Intro && time == 0)
            {
                Add(at, BarSeconds * 0.9, Instrument.Bass, root, 0.55f, 0f);
                return;
            }

            if (style.Drive < 0.35f || part == Section.Bridge)
            {
                Add(at, BeatSeconds * 1.8, Instrument.Bass, root, 0.75f, 0f);
                Add(at + (2 * BeatSeconds), BeatSeconds * 1.3, Instrument.Bass, root + 7, 0.6f, 0f);
                Add(at + (3.5 * BeatSeconds), BeatSeconds * 0.4, Instrument.Bass, lastBar ? WalkTo(nextChord) : root + 12, 0.55f, 0f);
                return;
            }

            for (var e = 0; e < 8; e++)
            {
                var pitch = root;
                if (style.Drive > 0.7f)
                {
                    pitch += e % 2 == 1 ? 12 : 0;
                }
                else if (e is 3 or 6)
                {
                    pitch += 7;
                }

                if (lastBar && e >= 6)
                {
                    pitch = e == 6 ? root + 7 : WalkTo(nextChord) - 1;
                }

                if (part == Section.Chorus && time > 0 && e == 5 && rnd.Below(2) == 0)
                {
                    pitch = root + 10;
                }

                var skip = style.Drive <= 0.7f && e is 1 or 5 && part != Section.Chorus;
                if (!skip)
                {
                    Add(at + (e * Eighth), Eighth * 0.8, Instrument.Bass, pitch, e % 4 == 0 ? 0.85f : 0.65f, 0f);
                }
            }
        }

        private int WalkTo(int chord)
        {
            var r = Degree(chord) - 24;
            while (r < 40)
            {
                r += 12;
            }

            return r;
        }

        private void Drums(Section part, double at, int bar, int bars, int time, ref Noise rnd)
        {
            var fill = bar == bars - 1 && part != Section.Outro;
            var sparse = part == Section.Intro && time == 0 && bar < bars / 2;
            var halfTime = style.Drive < 0.35f || part == Section.Bridge;
            for (var s = 0; s < 16; s++)
            {
                var t = at + (s * BeatSeconds / 4);
                if (fill && s >= 8)
                {
                    // A fill over the last two beats: snare and toms falling in pitch.
                    if (s % (style.Drive > 0.6f ? 1 : 2) == 0)
                    {
                        var tom = s >= 12;
                        Add(t, 0.2, tom ? Instrument.Tom : Instrument.Snare, 50 - ((s - 8) * 1.5f), 0.5f + (0.03f * (s - 8)), tom ? ((s - 12) * 0.25f) - 0.4f : 0.1f);
                    }

                    if (s == 8)
                    {
                        Add(t, 0.1, Instrument.Kick, 0, 0.9f, 0f);
                    }

                    continue;
                }

                if (part == Section.Outro && bar >= 2)
                {
                    if (s == 0 && bar == 2)
                    {
                        Add(t, 0.1, Instrument.Kick, 0, 1f, 0f);
                    }

                    continue;
                }

                var kick = sparse ? s == 0 && bar % 2 == 0
                    : halfTime ? s == 0 || (s == 10 && bar % 2 == 1)
                    : style.Drive > 0.7f ? s % 4 == 0
                    : s is 0 or 8 || (s == 10 && bar % 2 == 1) || (s == 7 && bar % 4 == 2);
                if (kick)
                {
                    Add(t, 0.1, Instrument.Kick, 0, s == 0 ? 1f : 0.85f, 0f);
                }

                var snare = !sparse && (halfTime ? s == 8 : s is 4 or 12);
                if (snare)
                {
                    Add(t, 0.1, Instrument.Snare, 0, 0.85f, 0.08f);
                }
                else if (!sparse && part == Section.Chorus && s == 15 && rnd.Below(3) == 0)
                {
                    Add(t, 0.1, Instrument.Snare, 0, 0.35f, 0.08f);
                }

                var hatEvery = part == Section.Chorus || style.Drive > 0.7f ? 2 : sparse ? 4 : 2;
                if (part == Section.Chorus && time > 0)
                {
                    hatEvery = 1;
                }

                if (s % hatEvery == 0)
                {
                    var open = !sparse && s == 14 && bar % 2 == 1;
                    var vel = (s % 4 == 0 ? 0.75f : s % 2 == 0 ? 0.55f : 0.35f) * (0.85f + (0.15f * rnd.Next()));
                    Add(t, 0.05, open ? Instrument.OpenHat : Instrument.Hat, 0, vel, 0.35f);
                }

            }
        }

        private void Melody(Section part, double at, int chord, int bar, int time, ref Noise motif, ref Noise rnd)
        {
            // The motif is the same each time this part is played (it starts from the part's own seed); the
            // variations come from the time-dependent generator.
            var rhythm = Rhythms[motif.Below(Rhythms.Length)];
            var register = part == Section.Chorus ? 7 : 0;
            if (part == Section.Verse && time % 2 == 1)
            {
                register += 7; // the verse comes back an octave higher
            }

            var step = motif.Below(3) - 1;
            var phraseEnd = bar % 4 == 3;
            var lead = part == Section.Chorus ? style.ChorusLead : style.Lead;
            var note = chord + 2 + register;
            for (var k = 0; k < rhythm.Length; k++)
            {
                var (pos, len) = rhythm[k];
                var strong = pos % 4 == 0;
                if (strong)
                {
                    // On the beat a chord tone: root, third or fifth of the bar's chord, nearest to the line.
                    var options = new[] { chord + register, chord + 2 + register, chord + 4 + register, chord + 7 + register };
                    note = options.MinBy(o => Math.Abs(o - (note + step)));
                }
                else
                {
                    note += step == 0 ? 1 : step;
                }

                var varied = time > 0 && rnd.Below(4) == 0;
                if (varied)
                {
                    note += rnd.Below(2) == 0 ? 1 : -1;
                }

                if (phraseEnd && k == rhythm.Length - 1)
                {
                    note = chord + register + (bar % 8 == 7 ? 0 : 4); // a phrase ends on the chord's root or fifth
                    len = Math.Max(len, 2);
                }

                var length = (len * Eighth * 0.9) + (phraseEnd && k == rhythm.Length - 1 ? Eighth : 0);
                var pan = lead == Instrument.Brass ? -0.15f : 0.2f;
                Add(at + (pos * Eighth), length, lead, Degree(note), strong ? 0.85f : 0.7f, pan);
                if (part == Section.Chorus && time > 0 && strong)
                {
                    Add(at + (pos * Eighth), length, Instrument.Bell, Degree(note) + 12, 0.45f, -0.5f);
                }

                step = k % 3 == 2 ? -step : step;
            }

            if (phraseEnd && part == Section.Bridge)
            {
                Add(at + (6 * Eighth), Eighth, Instrument.Pluck, Degree(chord + 9 + register), 0.6f, 0.6f);
            }
        }

        private void Arpeggio(Section part, double at, int chord, int bar, int time)
        {
            var up = (bar + time) % 2 == 0;
            var tones = new[] { chord, chord + 2, chord + 4, chord + 7 };
            var every = part is Section.Bridge or Section.Intro ? 2 : 1;
            for (var s = 0; s < 16; s += every)
            {
                var idx = up ? s % 4 : 3 - (s % 4);
                Add(at + (s * BeatSeconds / 4), BeatSeconds / 4, Instrument.Pluck, Degree(tones[idx] + 7), s % 4 == 0 ? 0.55f : 0.4f, -0.55f);
            }
        }
    }
}
