using Rollway.Engine.Audio;

namespace Rollway.Engine.Tests.Audio;

/// <summary>The synthesised sounds themselves: clean edges, no DC, no clipping, levels that sit together, and music that does not loop short.</summary>
[Collection(AllocationFiguresCollection.Name)]
public class SynthesisTests
{
    private const int Rate = 44100;

    public static TheoryData<string> EffectNames()
    {
        var d = new TheoryData<string>();
        foreach (var c in SoundSynth.Effects)
        {
            d.Add(c.Name);
        }

        return d;
    }

    public static TheoryData<string> ThemeNames() => new() { "menu-music", "level-music", "race-music", "derby-music" };

    private static MusicStyle Style(string name) => new[] { MusicThemes.Menu, MusicThemes.Stunt, MusicThemes.Race, MusicThemes.Derby }.Single(s => s.Name == name);

    private static float[] Stream(ISoundGenerator g, double seconds)
    {
        var frames = (int)(seconds * Rate);
        var s = new float[frames * 2];
        var at = 0;
        while (at < frames)
        {
            var want = Math.Min(512, frames - at);
            var got = g.Render(s.AsSpan(at * 2, want * 2), Rate);
            at += got;
            if (got < want)
            {
                break;
            }
        }

        return s[..(at * 2)];
    }

    /// <summary>The music bed of a stunt level: the theme's first minute at the manager's 0.5.</summary>
    private static readonly Lazy<float> Bed = new(() =>
    {
        var s = Stream(new MusicPlayer(MusicComposer.Compose(MusicThemes.Stunt)), 60);
        return SoundMeasure.Integrated(s, Rate, 2) + (20f * MathF.Log10(0.5f));
    });

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Every_effect_starts_and_ends_at_silence_without_jumps_or_dc_and_never_clips(string name)
    {
        var clip = SoundSynth.Effects.Single(c => c.Name == name);
        var s = clip.Samples;
        Assert.Equal((int)(clip.Duration * clip.SampleRate), s.Length);
        Assert.InRange(MathF.Abs(s[0]), 0f, 0.001f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.001f);
        Assert.InRange(MathF.Abs(s[1] - s[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(s[^1] - s[^2]), 0f, 0.01f);
        Assert.Equal(0, SoundMeasure.Jumps(s, 1, sampleRate: clip.SampleRate));

        // Nor over a quiet, smooth bed (an engine at idle on an empty road), where any tick stands out more.
        var bed = s.Select((v, i) => v + (0.05f * MathF.Sin(MathF.Tau * 110f * i / clip.SampleRate))).ToArray();
        Assert.Equal(0, SoundMeasure.Jumps(bed, 1, sampleRate: clip.SampleRate));
        Assert.InRange(MathF.Abs(SoundMeasure.Dc(s)), 0f, 0.002f);
        Assert.InRange(SoundMeasure.Peak(s), 0.05f, 0.95f);

        // Heard at full volume over a level's music, no effect stands out by more than 8 LU.
        Assert.InRange(SoundMeasure.MomentaryMax(s, clip.SampleRate) - Bed.Value, 0f, 8f);
    }

    [Fact]
    public void The_click_and_the_back_sound_are_equally_loud()
    {
        var click = SoundMeasure.MomentaryMax(SoundSynth.Click.Samples, SoundSynth.Click.SampleRate);
        var back = SoundMeasure.MomentaryMax(SoundSynth.Back.Samples, SoundSynth.Back.SampleRate);
        Assert.InRange(click - back, -1.5f, 1.5f);
    }

    [Fact]
    public void The_chime_has_died_away_before_the_next_checkpoint_of_a_tight_turn()
    {
        // Points 11 m apart in a turn taken at 70 km/h come 0.57 s apart.
        var chime = SoundSynth.Chime;
        Assert.True(chime.Duration < 0.57f, $"{chime.Duration} s");
        var s = chime.Samples;
        var tail = s.AsSpan(s.Length * 2 / 3);
        Assert.True(SoundMeasure.Peak(tail) < 0.1f * SoundMeasure.Peak(s), "the chime still rings in its last third");
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void A_theme_plays_over_a_minute_before_any_four_bars_come_back_exactly(string name)
    {
        var style = Style(name);
        var score = MusicComposer.Compose(style);
        Assert.True(score.Seconds >= 60, $"{score.Seconds} s");
        var bar = 240.0 / style.Bpm;
        var bars = (int)(score.Seconds / bar);
        string Bar(int b) => string.Join(";", score.Notes
            .Where(n => (int)Math.Floor((n.Start / bar) + 1e-6) == b)
            .Select(n => $"{Math.Round((n.Start / bar) - b, 4)}:{n.Instrument}:{n.Midi}:{n.Velocity:0.00}:{n.Length:0.000}"));
        var barText = Enumerable.Range(0, bars).Select(Bar).ToArray();
        string Window(int b) => string.Join("|", barText.Skip(b).Take(4));
        for (var i = 0; i + 4 <= bars; i++)
        {
            for (var j = i + 1; j + 4 <= bars && (j - i) * bar < 60; j++)
            {
                Assert.True(Window(i) != Window(j), $"{name}: bars {i + 1}-{i + 4} come back exactly at bar {j + 1}, {(j - i) * bar:0.0} s later");
            }
        }

        // Every kind of part is there, and the drums are more than a beat: fills and crashes.
        Assert.Contains(score.Notes, n => n.Instrument == Instrument.Crash);
        Assert.Contains(score.Notes, n => n.Instrument == Instrument.Tom);
        Assert.Contains(score.Notes, n => n.Instrument == style.Lead);
    }

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void A_theme_is_stereo_clean_and_levelled(string name)
    {
        var s = Stream(new MusicPlayer(MusicComposer.Compose(Style(name))), 40);
        Assert.Equal(0, SoundMeasure.Jumps(s, 2, sampleRate: Rate));
        Assert.InRange(MathF.Abs(SoundMeasure.Dc(s, 2, 0)), 0f, 0.002f);
        Assert.InRange(MathF.Abs(SoundMeasure.Dc(s, 2, 1)), 0f, 0.002f);
        Assert.True(SoundMeasure.Peak(s) < 1f);
        // At the volume its scene's manager plays it (the menu 0.8, the stunt and race levels 0.5, the derby 0.3),
        // every theme makes a bed of about the same loudness.
        var volume = name switch { "menu-music" => 0.8f, "derby-music" => 0.3f, _ => 0.5f };
        Assert.InRange(SoundMeasure.Integrated(s, Rate, 2) + (20f * MathF.Log10(volume)), -24f, -16.5f);
        Assert.True(SoundMeasure.LowShare(s, Rate, 150f, 2) < 0.45f);

        // Left and right carry different parts.
        double diff = 0, sum = 0;
        for (var i = 0; i < s.Length; i += 2)
        {
            diff += Math.Abs(s[i] - s[i + 1]);
            sum += Math.Abs(s[i]) + Math.Abs(s[i + 1]);
        }

        Assert.True(diff / sum > 0.1, $"left and right differ by {diff / sum:P0}");
    }

    [Fact]
    public void The_stings_are_short_clean_and_end_where_they_stop()
    {
        foreach (var clip in new[] { SoundSynth.Fanfare, SoundSynth.Lost })
        {
            Assert.False(clip.IsMusic); // an effect: the duck that keeps the music down does not touch it
            var s = Stream(clip.CreateStream()!, 10);
            Assert.Equal((int)(clip.Duration * Rate) * 2, s.Length);
            Assert.InRange(clip.Duration, 1.5f, 3f);
            Assert.Equal(0, SoundMeasure.Jumps(s, 2, sampleRate: Rate));
            Assert.True(SoundMeasure.Peak(s) < 1f);
            Assert.InRange(MathF.Abs(s[^1]), 0f, 0.001f);
        }
    }

    [Fact]
    public void Playing_music_allocates_nothing_per_block()
    {
        var player = new MusicPlayer(MusicComposer.Compose(MusicThemes.Race));
        var block = new float[1024];
        player.Render(block, Rate);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 400; i++)
        {
            player.Render(block, Rate);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_measures_catch_what_they_are_for()
    {
        // A tone cut in at full swing jumps; the same tone faded in does not, nor does steady noise.
        var cut = Wave.Render(Rate, 0.2f, t => t < 0.1f ? 0f : 0.5f * MathF.Cos(MathF.Tau * 440f * t));
        var faded = Wave.Render(Rate, 0.2f, t => 0.5f * Wave.Envelope(t - 0.1f, 0.005f, 1f, 0.01f) * MathF.Cos(MathF.Tau * 440f * t));
        var noise = new Noise(5);
        var hiss = Wave.Render(Rate, 0.5f, _ => 0.3f * noise.Next());
        Assert.Equal(1, SoundMeasure.Jumps(cut, sampleRate: Rate));
        Assert.Equal(0, SoundMeasure.Jumps(faded, sampleRate: Rate));
        Assert.Equal(0, SoundMeasure.Jumps(hiss, sampleRate: Rate));

        // A full-scale 1 kHz sine on both speakers reads 0 LUFS; an offset reads as DC; a 60 Hz hum is all low.
        var sine = Wave.Render(Rate, 3f, t => MathF.Sin(MathF.Tau * 1000f * t));
        Assert.InRange(SoundMeasure.Integrated(sine, Rate), -0.2f, 0.2f);
        Assert.Equal(0.1f, SoundMeasure.Dc(Wave.Render(Rate, 1f, t => 0.1f + (0.2f * MathF.Sin(MathF.Tau * 50f * t)))), 3);
        Assert.True(SoundMeasure.LowShare(Wave.Render(Rate, 1f, t => MathF.Sin(MathF.Tau * 60f * t)), Rate) > 0.9f);
        Assert.True(SoundMeasure.LowShare(sine, Rate) < 0.01f);
    }
}
