namespace Rollway.Engine.Audio;

/// <summary>
/// The game's sounds, synthesised: no recorded samples ship with the game. Every effect starts and ends at
/// silence, has no DC offset and is brought to a loudness of its own (momentary LUFS at volume 1, as heard on
/// both speakers), so the effects sit a steady few LU above the music bed: the music plays at about -14.5 LUFS at
/// volume 1, which the level managers turn down to 0.5 (about -20.5) or 0.3 in the derby, whose effects play lower too.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    private static readonly Lazy<SoundClip> ClickClip = Clip("click", 0.11f, -14.5f, MakeClick);
    private static readonly Lazy<SoundClip> BackClip = Clip("back", 0.12f, -15f, MakeBack);
    private static readonly Lazy<SoundClip> ChimeClip = Clip("chime", 0.36f, -16.5f, sr => Bell(sr, 0.36f, [(88f, 1f, 0.1f, 0f), (95f, 0.55f, 0.07f, 0f)]));
    private static readonly Lazy<SoundClip> CoinClip = Clip("coin", 0.34f, -16.5f, sr => Bell(sr, 0.34f, [(83f, 0.9f, 0.05f, 0f), (88f, 1f, 0.1f, 0.07f)]));
    private static readonly Lazy<SoundClip> CrowdClip = Clip("crowd", 2f, -15.5f, sr => CrowdSound(sr, 2f, 11, voices: 22, clappers: 10, Cheer));
    private static readonly Lazy<SoundClip> ApplauseClip = Clip("applause", 2.2f, -16.5f, sr => CrowdSound(sr, 2.2f, 23, voices: 6, clappers: 26, Cheer));
    private static readonly Lazy<SoundClip> GaspClip = Clip("whoa", 1.6f, -16.5f, sr => CrowdSound(sr, 1.6f, 37, voices: 20, clappers: 0, Whoa));
    private static readonly Lazy<SoundClip> ResetClip = Clip("reset", 0.55f, -17.5f, Whoosh);
    private static readonly Lazy<SoundClip> CrashClip = Clip("crash", 0.9f, -14f, sr => Impact(sr, 0.9f, 5, metal: 1f, body: 0.45f));
    private static readonly Lazy<SoundClip> HitClip = Clip("hit", 0.8f, -14f, sr => Impact(sr, 0.8f, 9, metal: 0.6f, body: 0.6f));
    private static readonly Lazy<SoundClip> LandingClip = Clip("landing", 0.5f, -15f, Thump);
    private static readonly Lazy<SoundClip> ScrapeClip = Clip("scrape", 1f, -17.5f, MakeScrape);
    private static readonly Lazy<SoundClip> SmokeClip = Clip("smoke", 1.3f, -18.5f, MakeSmoke);
    private static readonly Lazy<SoundClip> BlastClip = Clip("blast", 2.2f, -13.5f, MakeBlast);
    private static readonly Lazy<SoundClip> BeepClip = Clip("beep", 0.22f, -16.5f, sr => Tone(sr, 0.22f, 880f, 0.16f));
    private static readonly Lazy<SoundClip> GoClip = Clip("go", 0.55f, -15.5f, sr => Tone(sr, 0.55f, 1760f, 0.45f));
    private static readonly Lazy<SoundClip> TickClip = Clip("tick", 0.12f, -16.5f, sr => Tone(sr, 0.12f, 1320f, 0.06f));

    private static readonly Lazy<SoundClip> MenuMusicClip = new(() => MusicComposer.Compose(MusicThemes.Menu).Clip(music: true));
    private static readonly Lazy<SoundClip> StuntMusicClip = new(() => MusicComposer.Compose(MusicThemes.Stunt).Clip(music: true));
    private static readonly Lazy<SoundClip> RaceMusicClip = new(() => MusicComposer.Compose(MusicThemes.Race).Clip(music: true));
    private static readonly Lazy<SoundClip> DerbyMusicClip = new(() => MusicComposer.Compose(MusicThemes.Derby).Clip(music: true));
    private static readonly Lazy<SoundClip> FanfareClip = new(() => MusicThemes.Fanfare.Clip(music: false));
    private static readonly Lazy<SoundClip> LostClip = new(() => MusicThemes.Lost.Clip(music: false));

    public static SoundClip Click => ClickClip.Value;
    public static SoundClip Back => BackClip.Value;

    /// <summary>A checkpoint reached: short, so a run of checkpoints close together rings as a run of chimes, not a pile.</summary>
    public static SoundClip Chime => ChimeClip.Value;
    public static SoundClip Coin => CoinClip.Value;

    /// <summary>The spectators cheer: voices shouting over claps.</summary>
    public static SoundClip Crowd => CrowdClip.Value;

    /// <summary>The spectators clap, a few whoops among them.</summary>
    public static SoundClip Applause => ApplauseClip.Value;

    /// <summary>The spectators go "whoa".</summary>
    public static SoundClip Gasp => GaspClip.Value;
    public static SoundClip ResetWhoosh => ResetClip.Value;

    /// <summary>A bus hitting a wall (the volume follows the impact).</summary>
    public static SoundClip Crash => CrashClip.Value;

    /// <summary>Two vehicles ramming each other.</summary>
    public static SoundClip Hit => HitClip.Value;

    /// <summary>Wheels touching down after a jump (the volume follows the fall speed).</summary>
    public static SoundClip Landing => LandingClip.Value;

    /// <summary>Metal grinding along a rail: a loop.</summary>
    public static SoundClip Scrape => ScrapeClip.Value;

    /// <summary>An engine giving up: a hiss of steam and a cough.</summary>
    public static SoundClip Smoke => SmokeClip.Value;

    /// <summary>A wreck going up.</summary>
    public static SoundClip Blast => BlastClip.Value;

    /// <summary>A red start light, or one of the countdown's numbers.</summary>
    public static SoundClip Beep => BeepClip.Value;

    /// <summary>Green: the race is on.</summary>
    public static SoundClip Go => GoClip.Value;

    /// <summary>One of the last seconds of the level's countdown.</summary>
    public static SoundClip Tick => TickClip.Value;

    public static SoundClip MenuMusic => MenuMusicClip.Value;

    /// <summary>The stunt levels' theme.</summary>
    public static SoundClip LevelMusic => StuntMusicClip.Value;

    public static SoundClip RaceMusic => RaceMusicClip.Value;

    public static SoundClip DerbyMusic => DerbyMusicClip.Value;

    /// <summary>The finish: brass and drums.</summary>
    public static SoundClip Fanfare => FanfareClip.Value;

    /// <summary>A level lost: a falling phrase.</summary>
    public static SoundClip Lost => LostClip.Value;

    /// <summary>Every effect clip made of samples (the music and stings are played by <see cref="MusicPlayer"/>).</summary>
    public static IReadOnlyList<SoundClip> Effects => [Click, Back, Chime, Coin, Crowd, Applause, Gasp, ResetWhoosh, Crash, Hit, Landing, Scrape, Smoke, Blast, Beep, Go, Tick];

    private static Lazy<SoundClip> Clip(string name, float seconds, float loudness, Func<int, float[]> make) =>
        new(() => new SoundClip(name, seconds, sr => Wave.Finish(make(sr), sr, loudness), Rate));

    private static float[] MakeClick(int sr)
    {
        var filter = default(ResonantFilter);
        var noise = new Noise(3);
        var f = ResonantFilter.Coefficient(2600f, sr);
        return Wave.Render(sr, 0.11f, t =>
            (0.6f * ((0.8f * Wave.Sine(1500f * t)) + (0.3f * Wave.Sine(750f * t))) * Wave.Strike(t, 0.0015f, 0.04f, 0.11f))
            + (0.5f * filter.Band(noise.Next(), f, 0.6f) * Wave.Strike(t, 0.0005f, 0.004f, 0.03f)));
    }

    private static float[] MakeBack(int sr)
    {
        var phase = 0f;
        return Wave.Render(sr, 0.12f, t =>
        {
            var hz = t < 0.05f ? 1100f : 740f;
            phase = (phase + (hz / sr)) % 1f;
            var env = t < 0.05f ? Wave.Strike(t, 0.0015f, 0.03f, 0.05f) : Wave.Strike(t - 0.05f, 0.0015f, 0.03f, 0.07f);
            return env * ((0.7f * Wave.Sine(phase)) + (0.2f * Wave.Triangle((phase * 2f) % 1f)));
        });
    }

    /// <summary>Struck bell notes: (MIDI note, level, decay seconds[, start seconds]).</summary>
    private static float[] Bell(int sr, float seconds, (float Midi, float Level, float Decay, float At)[] notes)
    {
        var s = new float[(int)(sr * seconds)];
        foreach (var (midi, level, decay, at) in notes)
        {
            var hz = Wave.NoteHz(midi);
            var part = Wave.Render(sr, seconds - at, t =>
            {
                var index = 1.2f * MathF.Exp(-t / 0.05f);
                var env = Wave.Strike(t, 0.002f, decay, seconds - at);
                return level * env * (Wave.Sine((hz * t) + (index * 0.16f * Wave.Sine(hz * 2.76f * t))) + (0.25f * Wave.Sine(hz * 2f * t)));
            });
            Wave.MixIn(s, part, sr, at);
        }

        return s;
    }

    /// <summary>A signal tone: a pulse softened by a filter, with its octave.</summary>
    private static float[] Tone(int sr, float seconds, float hz, float hold)
    {
        var filter = default(ResonantFilter);
        var f = ResonantFilter.Coefficient(hz * 2.5f, sr);
        var phase = 0f;
        var dt = hz / sr;
        return Wave.Render(sr, seconds, t =>
        {
            phase = (phase + dt) % 1f;
            var env = Wave.Envelope(t, 0.004f, hold, seconds - hold - 0.005f);
            return env * ((0.6f * filter.Low(Wave.Pulse(phase, dt, 0.35f), f, 1f)) + (0.3f * Wave.Sine(phase)));
        });
    }

    private static float[] Whoosh(int sr)
    {
        var filter = default(ResonantFilter);
        var noise = new Noise(17);
        return Wave.Render(sr, 0.55f, t =>
        {
            var k = t / 0.55f;
            var hz = 350f + (2200f * k * k);
            var env = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.15f)) * MathF.Sqrt(k + 0.05f);
            return env * filter.Band(noise.Next(), ResonantFilter.Coefficient(hz, sr), 0.5f);
        });
    }

    /// <summary>A hit: a low thud, a crunch of metal whose brightness falls away, ringing panels and bits falling after.</summary>
    private static float[] Impact(int sr, float seconds, uint seed, float metal, float body)
    {
        var crunch = default(ResonantFilter);
        var debris = default(ResonantFilter);
        var noise = new Noise(seed);
        var bits = new Noise(seed * 31);
        var phase = 0f;
        var ring = new[] { 410f, 1130f, 2270f, 3390f };
        var rattle = 0f;
        var rising = false;
        return Wave.Render(sr, seconds, t =>
        {
            var hz = 48f + (85f * MathF.Exp(-t / 0.04f));
            phase = (phase + (hz / sr)) % 1f;
            var thud = body * Wave.Sine(phase) * Wave.Strike(t, 0.002f, 0.09f, seconds);
            var n = noise.Next();
            var bright = 600f + (3800f * MathF.Exp(-t / 0.05f));
            var crush = 1.4f * crunch.Band(n, ResonantFilter.Coefficient(bright, sr), 0.7f) * Wave.Strike(t, 0.001f, 0.07f, seconds);
            var panels = 0f;
            for (var k = 0; k < ring.Length; k++)
            {
                panels += Wave.Sine(ring[k] * t) * MathF.Exp(-t / (0.12f / (k + 1))) / (k + 1);
            }

            // Bits falling: sparse rattles (each rising over 3 ms), thinning out.
            if (!rising && rattle < 0.3f && bits.Next() > 0.9985f - (0.002f * MathF.Exp(-t / 0.2f)))
            {
                rising = true;
            }

            rattle = Burst(rattle, ref rising, sr, 0.997f, 0.003f);
            var fall = t > 0.08f ? 0.3f * rattle * debris.Band(n, ResonantFilter.Coefficient(1800f, sr), 0.9f) : 0f;
            return thud + crush + (0.3f * metal * panels * Wave.Strike(t, 0.001f, 10f, seconds)) + fall;
        });
    }

    /// <summary>Wheels landing: the body's thud with a mid-range knock laptops can play, and a short rattle of the suspension.</summary>
    private static float[] Thump(int sr)
    {
        var rattle = default(ResonantFilter);
        var noise = new Noise(41);
        var low = 0f;
        var mid = 0f;
        return Wave.Render(sr, 0.5f, t =>
        {
            low = (low + ((45f + (50f * MathF.Exp(-t / 0.05f))) / sr)) % 1f;
            mid = (mid + ((190f + (80f * MathF.Exp(-t / 0.02f))) / sr)) % 1f;
            var thud = (0.45f * Wave.Sine(low) * Wave.Strike(t, 0.003f, 0.1f, 0.5f)) + (0.55f * Wave.Sine(mid) * Wave.Strike(t, 0.002f, 0.05f, 0.4f));
            var shake = 0.6f * rattle.Band(noise.Next(), ResonantFilter.Coefficient(900f, sr), 0.6f) * Wave.Strike(t, 0.002f, 0.04f, 0.3f) * (0.6f + (0.4f * Wave.Sine(31f * t)));
            return thud + shake;
        });
    }

    /// <summary>A second of grinding metal that loops: bright noise with a gritty, uneven level and two ringing partials.</summary>
    private static float[] MakeScrape(int sr)
    {
        var grind = default(ResonantFilter);
        var grit = default(ResonantFilter);
        var noise = new Noise(53);
        var level = new Noise(59);
        var wobble = 0.5f;
        return Wave.Render(sr, 1f, t =>
        {
            wobble += 0.004f * (level.Next() - (wobble - 0.5f));
            var n = noise.Next();
            var body = grind.Band(n, ResonantFilter.Coefficient(2300f + (600f * Wave.Sine(3f * t)), sr), 0.35f);
            var edge = 0.4f * grit.High(n, ResonantFilter.Coefficient(5000f, sr), 1f);
            var squeal = (0.08f * Wave.Sine(1870f * t)) + (0.05f * Wave.Sine(3120f * t));
            return (0.6f + wobble) * (body + edge + squeal);
        });
    }

    private static float[] MakeSmoke(int sr)
    {
        var hiss = default(ResonantFilter);
        var cough = default(ResonantFilter);
        var noise = new Noise(61);
        return Wave.Render(sr, 1.3f, t =>
        {
            var n = noise.Next();
            var steam = hiss.High(n, ResonantFilter.Coefficient(3200f, sr), 1.2f) * Wave.Envelope(t, 0.05f, 0.5f, 0.7f);
            var pops = 0f;
            for (var k = 0; k < 3; k++)
            {
                var at = 0.12f + (k * 0.19f);
                pops += Wave.Strike(t - at, 0.003f, 0.035f, 0.12f) * (1f - (0.25f * k));
            }

            return (0.5f * steam) + (1.3f * pops * cough.Low(n, ResonantFilter.Coefficient(260f, sr), 0.5f));
        });
    }

    /// <summary>An explosion: a deep boom, a roar that opens and closes, crackle, and debris raining down.</summary>
    private static float[] MakeBlast(int sr)
    {
        var boom = default(ResonantFilter);
        var roar = default(ResonantFilter);
        var crackle = default(ResonantFilter);
        var noise = new Noise(67);
        var sparks = new Noise(71);
        var phase = 0f;
        var pop = 0f;
        var rising = false;
        return Wave.Render(sr, 2.2f, t =>
        {
            var n = noise.Next();
            phase = (phase + ((35f + (60f * MathF.Exp(-t / 0.08f))) / sr)) % 1f;
            var low = (0.7f * Wave.Sine(phase) * Wave.Strike(t, 0.004f, 0.3f, 2.2f)) + (1.5f * boom.Low(n, ResonantFilter.Coefficient(180f, sr), 0.7f) * Wave.Strike(t, 0.003f, 0.45f, 2.2f));
            var open = 300f + (2200f * MathF.Exp(-t / 0.25f));
            var mid = 0.9f * roar.Band(n, ResonantFilter.Coefficient(open, sr), 0.9f) * Wave.Strike(t, 0.002f, 0.35f, 2.2f);
            if (!rising && pop < 0.3f && sparks.Next() > 0.998f - (0.0015f * MathF.Exp(-t / 0.5f)))
            {
                rising = true;
            }

            pop = Burst(pop, ref rising, sr, 0.996f, 0.001f);
            var crack = t > 0.05f ? 0.5f * pop * crackle.Band(n, ResonantFilter.Coefficient(1400f, sr), 1f) * Wave.Envelope(t, 0.05f, 1.2f, 0.9f) : 0f;
            return low + mid + crack;
        });
    }

    /// <summary>The level of a crackle: rising to 1 over <paramref name="rise"/> seconds once set off, then dying away by <paramref name="decay"/> a sample.</summary>
    private static float Burst(float level, ref bool rising, int sr, float decay, float rise)
    {
        if (!rising)
        {
            return level * decay;
        }

        level += 1f / (rise * sr);
        if (level >= 1f)
        {
            rising = false;
            return 1f;
        }

        return level;
    }

    private delegate (float F1, float F2, float F3) Vowel(float k, int voice);

    /// <summary>Shouted "yeah" and "woo": the vowel opens from "e" to "a", or closes from "oo" towards "o".</summary>
    private static (float, float, float) Cheer(float k, int voice) => voice % 3 == 0
        ? (MathX(330f, 450f, k), MathX(800f, 950f, k), 2400f)
        : (MathX(450f, 780f, k), MathX(1850f, 1250f, k), 2550f);

    /// <summary>A crowd's "whoa": an open "o" closing as it falls.</summary>
    private static (float, float, float) Whoa(float k, int voice) => (MathX(620f, 420f, k), MathX(1050f, 800f, k), 2500f + (voice % 4 * 60f));

    private static float MathX(float a, float b, float k) => a + ((b - a) * k);

    /// <summary>
    /// A crowd: <paramref name="voices"/> people shouting (a glottal buzz at their own pitch, rising then falling,
    /// through three vowel formants, with breath) and <paramref name="clappers"/> people clapping (short bursts of
    /// band-passed noise, each at their own pace and pitch), all under one swell.
    /// </summary>
    private static float[] CrowdSound(int sr, float seconds, uint seed, int voices, int clappers, Vowel vowel)
    {
        var rnd = new Noise(seed);
        var s = new float[(int)(sr * seconds)];
        for (var v = 0; v < voices; v++)
        {
            var start = 0.05f + (0.35f * (rnd.Next() + 1f) * 0.5f);
            var length = 0.55f + (0.7f * (rnd.Next() + 1f) * 0.5f);
            length = MathF.Min(length, seconds - start - 0.05f);
            var pitch = v % 2 == 0 ? 150f + (60f * rnd.Next()) : 300f + (70f * rnd.Next());
            var pan = rnd.Next();
            var level = 0.6f + (0.4f * rnd.Next());
            var f1 = default(ResonantFilter);
            var f2 = default(ResonantFilter);
            var f3 = default(ResonantFilter);
            var breath = new Noise((uint)(seed + (v * 977)));
            var phase = 0f;
            var drift = 0f;
            var glottis = 0f;
            var voice = v;
            var part = Wave.Render(sr, length, t =>
            {
                var k = t / length;
                var contour = 1f + (0.18f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.6f))) - (0.2f * k * k);
                drift += 0.02f * (breath.Next() - (drift * 0.5f));
                var hz = pitch * contour * (1f + (0.01f * drift));
                var dt = hz / sr;
                phase = (phase + dt) % 1f;
                // The vocal folds' buzz, its corners rounded (a real glottal pulse has no edge), with breath.
                glottis += 0.2f * (Wave.Saw(phase, dt) - glottis);
                var buzz = glottis + (0.35f * breath.Next());
                var (a, b, c) = vowel(k, voice);
                var formed = f1.Band(buzz, ResonantFilter.Coefficient(a, sr), 0.25f)
                    + (0.6f * f2.Band(buzz, ResonantFilter.Coefficient(b, sr), 0.18f))
                    + (0.25f * f3.Band(buzz, ResonantFilter.Coefficient(c, sr), 0.15f));
                return level * Wave.Envelope(t, 0.07f, length - 0.25f, 0.22f) * formed;
            });
            Wave.MixIn(s, part, sr, start, 0.5f + (0.05f * pan));
        }

        for (var c = 0; c < clappers; c++)
        {
            var pace = 3.6f + (1.4f * (rnd.Next() + 1f) * 0.5f);
            var tone = 1100f + (900f * (rnd.Next() + 1f) * 0.5f);
            var level = 0.5f + (0.3f * rnd.Next());
            var at = 0.1f + (0.25f * (rnd.Next() + 1f) * 0.5f);
            var hands = new Noise((uint)(seed + 5000 + (c * 131)));
            while (at < seconds - 0.25f)
            {
                var filter = default(ResonantFilter);
                var f = ResonantFilter.Coefficient(tone, sr);
                var fade = MathF.Min(1f, (seconds - at) / 0.6f);
                var clap = Wave.Render(sr, 0.05f, t => level * fade * filter.Band(hands.Next(), f, 0.9f) * Wave.Strike(t, 0.002f, 0.012f, 0.05f));
                Wave.MixIn(s, clap, sr, at, 0.7f);
                at += (1f / pace) * (0.9f + (0.2f * (hands.Next() + 1f) * 0.5f));
            }
        }

        // The murmur of the stand under it all, then one swell over the whole crowd.
        var murmur = default(ResonantFilter);
        var murmurTone = ResonantFilter.Coefficient(650f, sr);
        for (var i = 0; i < s.Length; i++)
        {
            var k = i / (float)s.Length;
            s[i] += 0.06f * murmur.Band(rnd.Next(), murmurTone, 1.2f);
            s[i] *= MathF.Min(1f, k * 8f) * MathF.Min(1f, (1f - k) * 4f);
        }

        return s;
    }
}
