using Rollway.Engine.Core;

namespace Rollway.Engine.Audio;

/// <summary>The game's sounds, synthesised: no recorded samples ship with the game.</summary>
public static class SoundSynth
{
    private static readonly Lazy<SoundClip> ClickClip = new(() => new SoundClip("click", 0.06f, sr => Tone(sr, 0.06f, 1200f, 0.5f, decay: 60f)));
    private static readonly Lazy<SoundClip> BackClip = new(() => new SoundClip("back", 0.09f, sr => Sweep(sr, 0.09f, 900f, 500f, 0.45f)));
    private static readonly Lazy<SoundClip> ChimeClip = new(() => new SoundClip("chime", 0.6f, sr => Chord(sr, 0.6f, [880f, 1318.5f, 1760f], 0.35f, 6f)));
    private static readonly Lazy<SoundClip> CoinClip = new(() => new SoundClip("coin", 0.35f, sr => Concat(Tone(sr, 0.08f, 988f, 0.4f, 10f), Tone(sr, 0.27f, 1319f, 0.4f, 9f))));
    private static readonly Lazy<SoundClip> EngineClip = new(() => new SoundClip("engine", 1f, Engine));
    private static readonly Lazy<SoundClip> CrowdClip = new(() => new SoundClip("crowd", 1.6f, sr => CrowdNoise(sr, 1.6f)));
    private static readonly Lazy<SoundClip> ResetClip = new(() => new SoundClip("reset", 0.5f, sr => Sweep(sr, 0.5f, 300f, 900f, 0.35f)));
    private static readonly Lazy<SoundClip> CrashClip = new(() => new SoundClip("crash", 0.5f, sr => Noise(sr, 0.5f, 0.7f, 9f, 7)));
    private static readonly Lazy<SoundClip> BeepClip = new(() => new SoundClip("beep", 0.2f, sr => Tone(sr, 0.2f, 660f, 0.4f, 8f)));
    private static readonly Lazy<SoundClip> GoClip = new(() => new SoundClip("go", 0.5f, sr => Tone(sr, 0.5f, 1320f, 0.45f, 4f)));
    private static readonly Lazy<SoundClip> WinClip = new(() => new SoundClip("win", 1.2f, sr => Concat(Chord(sr, 0.25f, [523f, 659f], 0.3f, 5f), Chord(sr, 0.25f, [659f, 784f], 0.3f, 5f), Chord(sr, 0.7f, [784f, 1047f, 1319f], 0.3f, 3f))));
    private static readonly Lazy<SoundClip> MenuMusicClip = new(() => new SoundClip("menu-music", 8f, sr => Music(sr, 8f, [0, 4, 7, 11, 9, 7, 4, 2], 110f, 11)) { IsMusic = true });
    private static readonly Lazy<SoundClip> LevelMusicClip = new(() => new SoundClip("level-music", 8f, sr => Music(sr, 8f, [0, 3, 7, 10, 12, 10, 7, 5], 98f, 23)) { IsMusic = true });

    public static SoundClip Click => ClickClip.Value;
    public static SoundClip Back => BackClip.Value;
    public static SoundClip Chime => ChimeClip.Value;
    public static SoundClip Coin => CoinClip.Value;
    public static SoundClip EngineLoop => EngineClip.Value;
    public static SoundClip Crowd => CrowdClip.Value;
    public static SoundClip ResetWhoosh => ResetClip.Value;
    public static SoundClip Crash => CrashClip.Value;
    public static SoundClip Beep => BeepClip.Value;
    public static SoundClip Go => GoClip.Value;
    public static SoundClip Win => WinClip.Value;
    public static SoundClip MenuMusic => MenuMusicClip.Value;
    public static SoundClip LevelMusic => LevelMusicClip.Value;

    private static float[] Tone(int sr, float seconds, float freq, float amp, float decay)
    {
        var n = (int)(sr * seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sr;
            var env = MathF.Exp(-decay * t) * MathF.Min(1f, t * 400f);
            s[i] = amp * env * (MathF.Sin(MathF.Tau * freq * t) + (0.25f * MathF.Sin(MathF.Tau * freq * 2f * t)));
        }

        return s;
    }

    private static float[] Sweep(int sr, float seconds, float from, float to, float amp)
    {
        var n = (int)(sr * seconds);
        var s = new float[n];
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            phase += MathF.Tau * MathX.Lerp(from, to, t) / sr;
            s[i] = amp * MathF.Sin(phase) * (1f - t) * MathF.Min(1f, i / 50f);
        }

        return s;
    }

    private static float[] Chord(int sr, float seconds, float[] freqs, float amp, float decay)
    {
        var n = (int)(sr * seconds);
        var s = new float[n];
        foreach (var f in freqs)
        {
            var tone = Tone(sr, seconds, f, amp / freqs.Length * 1.6f, decay);
            for (var i = 0; i < n; i++)
            {
                s[i] += tone[i];
            }
        }

        return s;
    }

    private static float[] Concat(params float[][] parts)
    {
        var all = new List<float>();
        foreach (var p in parts)
        {
            all.AddRange(p);
        }

        return [.. all];
    }

    private static float[] Noise(int sr, float seconds, float amp, float decay, int seed)
    {
        var rnd = new Random(seed);
        var n = (int)(sr * seconds);
        var s = new float[n];
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sr;
            low += (((float)rnd.NextDouble() * 2f) - 1f - low) * 0.25f;
            s[i] = amp * low * MathF.Exp(-decay * t) * 2.5f;
        }

        return s;
    }

    /// <summary>A one-second diesel loop at idle; the vehicle raises its pitch with the revolutions.</summary>
    private static float[] Engine(int sr)
    {
        var n = sr;
        var s = new float[n];
        const float baseFreq = 42f; // whole cycles per second so the loop is seamless
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)sr;
            var p = MathF.Tau * baseFreq * t;
            var pulse = MathF.Pow(MathF.Max(0f, MathF.Sin(p)), 3f);
            s[i] = 0.35f * ((0.6f * pulse) + (0.25f * MathF.Sin(p * 2f)) + (0.15f * MathF.Sin(p * 0.5f)));
        }

        return s;
    }

    private static float[] CrowdNoise(int sr, float seconds)
    {
        var rnd = new Random(3);
        var n = (int)(sr * seconds);
        var s = new float[n];
        var band = 0f;
        var band2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var white = ((float)rnd.NextDouble() * 2f) - 1f;
            band += (white - band) * 0.18f;
            band2 += (band - band2) * 0.3f;
            var swell = MathF.Sin(MathF.PI * t) * (0.8f + (0.2f * MathF.Sin(t * 40f)));
            s[i] = 0.9f * (band - band2) * swell * 3f;
        }

        return s;
    }

    /// <summary>A gentle looping arpeggio over a bass line.</summary>
    private static float[] Music(int sr, float seconds, int[] steps, float root, int seed)
    {
        var n = (int)(sr * seconds);
        var s = new float[n];
        var beats = steps.Length * 4;
        var beatLen = n / beats;
        var rnd = new Random(seed);
        for (var b = 0; b < beats; b++)
        {
            var semis = steps[b % steps.Length] + (12 * (b % 8 < 4 ? 1 : 2));
            var freq = root * MathF.Pow(2f, semis / 12f);
            var bass = root * MathF.Pow(2f, steps[(b / 4) % steps.Length] / 12f) / 2f;
            for (var i = 0; i < beatLen; i++)
            {
                var idx = (b * beatLen) + i;
                if (idx >= n)
                {
                    break;
                }

                var t = i / (float)sr;
                var tg = idx / (float)sr;
                var note = 0.16f * MathF.Exp(-7f * t) * MathF.Sin(MathF.Tau * freq * tg);
                var bassNote = 0.12f * MathF.Sin(MathF.Tau * bass * tg) * (0.7f + (0.3f * MathF.Exp(-3f * t)));
                var hat = b % 2 == 1 ? 0.03f * MathF.Exp(-60f * t) * (((float)rnd.NextDouble() * 2f) - 1f) : 0f;
                s[idx] = note + bassNote + hat;
            }
        }

        // Smooth the seam so the loop does not click.
        var fade = Math.Min(200, n / 4);
        for (var i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            s[i] *= k;
            s[n - 1 - i] *= k;
        }

        return s;
    }
}
