/*
 * Checks the mixer by numbers taken from its rendered samples: level as RMS, clicks as the worst
 * second difference, pitch as zero crossings. Rig ties an engine to a mixer; a test creates
 * sources with Source, plays or changes them, and calls Run, which steps the engine and then mixes
 * an equal stretch of sound into Out. Left and Right split that interleaved record by channel, so
 * a sample index is a time: at 48000 a second, index 4800 is 0.1 s after the first Run began.
 */
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Tests.Audio;

/// <summary>
/// The mixer as the game drives it: frames of the engine, each followed by a frame's worth of mix, with a camera
/// at the origin looking along +Z (its right is +X).
/// </summary>
public sealed class MixerTests
{
    /// <summary>
    /// Sample pairs per engine frame: 48000 / 60 = 800, so sound and game time advance together.
    /// </summary>
    private const int FrameSamples = SoundChecks.Rate / 60;

    /// <summary>A tone of <paramref name="hz"/> starting at its peak (the worst place to start without a fade).</summary>
    private static SoundClip Tone(float hz, float amp, float seconds = 2f, bool streamed = false, float offset = 0f)
    {
        if (!streamed)
        {
            return new SoundClip("tone", seconds, sr => [.. Enumerable.Range(0, (int)(seconds * sr)).Select(i => offset + (amp * MathF.Cos(MathF.Tau * hz * i / sr)))], SoundChecks.Rate);
        }

        return new SoundClip("tone", seconds, () => new ToneGenerator(hz, amp, seconds), SoundChecks.Rate);
    }

    private sealed class ToneGenerator(float hz, float amp, float seconds) : ISoundGenerator
    {
        /// <summary>
        /// Pairs rendered so far; kept between calls so that the wave goes on in phase from block
        /// to block.
        /// </summary>
        private int _at;

        public int Render(Span<float> stereo, int sampleRate)
        {
            // Two floats make one pair. With 96000 pairs in a 2 s tone and 95900 done, a block
            // with room for 800 gets 100; the next call returns 0, as nothing is left.
            var n = Math.Min(stereo.Length / 2, (int)(seconds * sampleRate) - _at);
            for (var i = 0; i < n; i++)
            {
                stereo[2 * i] = stereo[(2 * i) + 1] = amp * MathF.Cos(MathF.Tau * hz * (_at + i) / sampleRate);
            }

            _at += n;
            return n;
        }
    }

    private sealed class Rig
    {
        public readonly Mixer Mixer = new(SoundChecks.Rate);
        public readonly GameEngine Engine;
        public readonly List<float> Out = [];
        private readonly float[] _block = new float[2 * FrameSamples];

        public Rig()
        {
            Engine = new GameEngine(new SceneCatalog(), new EngineOptions { Sound = Mixer, RethrowHookExceptions = true });
            Engine.Scenes.Active.CreateObject("Camera").AddComponent<Camera>();
        }

        public SoundSource Source(SoundClip clip, Vector3 at = default, bool spatial = false, bool loop = false)
        {
            var o = Engine.Scenes.Active.CreateObject("Sound");
            o.Position = at;
            var s = o.AddComponent(new SoundSource { Clip = clip, Spatial = spatial, Loop = loop });
            // One engine frame passes without mixing, so Out gains nothing and the first sample
            // recorded belongs to the next Run.
            Engine.Frame(1f / 60f);
            return s;
        }

        public void Run(float seconds, Action<int>? eachFrame = null)
        {
            // Rounded, because a float product a hair under a whole number would lose a frame if
            // cut off; 0.2 s gives 12 frames.
            for (var f = 0; f < (int)MathF.Round(seconds * 60f); f++)
            {
                eachFrame?.Invoke(f);
                Engine.Frame(1f / 60f);
                Mixer.Render(_block);
                Out.AddRange(_block);
            }
        }

        public float[] Left => SoundChecks.Channel([.. Out], 0);

        public float[] Right => SoundChecks.Channel([.. Out], 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_voice_starts_changes_volume_and_stops_without_a_jump(bool streamed)
    {
        var rig = new Rig();
        var s = rig.Source(Tone(300f, 0.5f, streamed: streamed), loop: true);
        s.Play();
        rig.Run(0.2f);
        s.Volume = 0.2f;
        rig.Run(0.2f);
        s.Volume = 1f;
        rig.Run(0.1f);
        s.Stop();
        rig.Run(0.2f);

        // The tone's own second difference is 0.5 (2 pi 300 / 48000)^2 = 0.0008; a step would be up to 0.5.
        var left = rig.Left;
        // The lower bound makes sure a tone was heard at all, since silence has no bend.
        Assert.InRange(SoundChecks.WorstBend(left), 0.0005, 0.002);
        Assert.True(SoundChecks.Rms(left.AsSpan()[^4800..]) < 1e-4, "silent after the stop");
        // 0.1 to 0.2 s, before the volume changes: a 0.5 tone has an RMS of 0.5 / sqrt 2 = 0.354.
        Assert.InRange(SoundChecks.Rms(left.AsSpan(4800, 4800)), 0.3, 0.4);
        Assert.Equal(0, rig.Mixer.VoicesInUse);
    }

    [Fact]
    public void A_clip_that_ends_on_a_loud_sample_is_faded_out_at_its_end()
    {
        var rig = new Rig();
        // A constant 0.6 for 4800 samples, cut off with no decay of its own: unfaded, the end
        // would be a step of about that size.
        var s = rig.Source(new SoundClip("square", 0.1f, sr => [.. Enumerable.Repeat(0.6f, sr / 10)], SoundChecks.Rate));
        s.Play();
        rig.Run(0.3f);
        Assert.True(SoundChecks.WorstBend(rig.Left) < 0.01, $"worst bend {SoundChecks.WorstBend(rig.Left)}");
        Assert.Equal(0, rig.Mixer.VoicesInUse);
    }

    [Fact]
    public void A_chime_played_again_replaces_the_one_still_ringing_without_a_jump()
    {
        var rig = new Rig();
        var s = rig.Source(Tone(880f, 0.3f, seconds: 1f));
        s.Play();
        rig.Run(0.1f);
        s.Play();
        rig.Run(0.05f);
        Assert.Equal(1, rig.Mixer.VoicesInUse);

        // The old one is gone within a few milliseconds: no build-up past one chime and a little.
        var left = rig.Left;
        Assert.True(left.Max(MathF.Abs) < 0.45f, $"peak {left.Max(MathF.Abs)}");
        var bend = SoundChecks.WorstBend(left);
        // The tone's own bend is 0.3 (2 pi 880 / 48000)^2 = 0.004; the 0.01 on top is the room
        // left for the changeover.
        Assert.True(bend < 0.01 + (0.3 * Math.Pow(MathF.Tau * 880 / SoundChecks.Rate, 2)), $"worst bend {bend} at {Enumerable.Range(2, left.Length - 2).MaxBy(i => Math.Abs(left[i] - (2 * left[i - 1]) + left[i - 2]))}");
    }

    [Fact]
    public void The_limiter_keeps_many_loud_voices_under_the_ceiling_and_leaves_a_quiet_one_alone()
    {
        var loud = new Rig();
        for (var i = 0; i < 10; i++)
        {
            // Ten tones of 0.8 can add up to 8, far over the ceiling.
            loud.Source(Tone(200f, 0.8f), loop: true).Play();
        }

        loud.Run(0.5f);
        Assert.True(loud.Out.Max(MathF.Abs) <= MasterBus.Ceiling, $"peak {loud.Out.Max(MathF.Abs)}");
        Assert.True(loud.Out.Max(MathF.Abs) > 0.85f, "the limiter brings the peaks down to the ceiling, not far under it");

        var quiet = new Rig();
        quiet.Source(Tone(200f, 0.3f), loop: true).Play();
        quiet.Run(0.5f);
        // 0.3 / sqrt 2 = 0.212, held to 1 percent after the first 0.2 s, so even a slight gain
        // reduction would fail.
        Assert.InRange(SoundChecks.Rms(quiet.Left.AsSpan(9600)), 0.3 / Math.Sqrt(2) * 0.99, 0.3 / Math.Sqrt(2) * 1.01);
    }

    [Fact]
    public void An_offset_in_a_clip_does_not_reach_the_output()
    {
        var rig = new Rig();
        rig.Source(Tone(200f, 0.2f, offset: 0.3f), loop: true).Play();
        rig.Run(1.5f);
        // The first second is left out for the offset to settle. The remaining 24000 samples hold
        // 100 whole periods of 200 Hz, so the tone itself averages to zero and only a leftover
        // offset shows.
        Assert.InRange(SoundChecks.Mean(rig.Left[48000..]), -0.002, 0.002);
    }

    [Theory]
    [InlineData(10f, 0f, 0f, "right")]
    [InlineData(-10f, 0f, 0f, "left")]
    [InlineData(0f, 0f, 2f, "centre")]
    public void A_spatial_source_is_panned_to_its_side_of_the_camera(float x, float y, float z, string side)
    {
        var rig = new Rig();
        rig.Source(Tone(400f, 0.2f), new Vector3(x, y, z), spatial: true, loop: true).Play();
        rig.Run(0.5f);
        var l = SoundChecks.Rms(rig.Left.AsSpan(4800));
        var r = SoundChecks.Rms(rig.Right.AsSpan(4800));
        switch (side)
        {
            case "right":
                Assert.True(r > 2 * l, $"left {l}, right {r}");
                break;
            case "left":
                Assert.True(l > 2 * r, $"left {l}, right {r}");
                break;
            default:
                // Within the near distance: full volume and from all round.
                Assert.InRange(l / r, 0.95, 1.05);
                Assert.InRange(l, 0.2 / Math.Sqrt(2) * 0.95, 0.2 / Math.Sqrt(2) * 1.05);
                break;
        }
    }

    [Fact]
    public void A_spatial_source_is_quieter_further_off_and_higher_coming_closer()
    {
        double Level(float distance)
        {
            var rig = new Rig();
            rig.Source(Tone(400f, 0.2f), new Vector3(0, 0, distance), spatial: true, loop: true).Play();
            rig.Run(0.3f);

            // Placed from its first sample: no moment heard from everywhere before it is put where it is.
            var left = rig.Left;
            Assert.True(left[..960].Max(MathF.Abs) <= 1.05f * left[4800..].Max(MathF.Abs));
            return SoundChecks.Rms(left.AsSpan(4800));
        }

        var near = Level(8f);
        var far = Level(40f);
        // Five times the distance: a level in inverse proportion to it would give 8 / 40 = 0.2.
        Assert.InRange(far / near, 0.15, 0.3);

        int Crossings(float speed)
        {
            var rig = new Rig();
            var s = rig.Source(Tone(1000f, 0.2f), new Vector3(0, 0, 60), spatial: true, loop: true);
            s.Play();
            // Over 60 frames the source goes from 60 to 30.5, or to 89.5 at negative speed, so it
            // never passes the camera and the shift keeps its direction.
            rig.Run(1f, f => s.Owner.Position = new Vector3(0, 0, 60 - (speed * f / 60f)));
            var left = rig.Left[24000..];
            // Each upward crossing is one cycle. Half a second of an unshifted 1000 Hz gives about
            // 500, so 510 to 540 means 2 to 8 percent higher and 460 to 490 as much lower.
            return left.Zip(left.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
        }

        var coming = Crossings(30f);
        var going = Crossings(-30f);
        Assert.InRange(coming, 510, 540);
        Assert.InRange(going, 460, 490);
    }

    [Fact]
    public void Music_eases_down_under_the_duck_rather_than_dropping()
    {
        var rig = new Rig();
        var music = rig.Source(new SoundClip("music", 2f, sr => [.. Enumerable.Range(0, 2 * sr).Select(i => 0.3f * MathF.Sin(MathF.Tau * 220f * i / sr))], SoundChecks.Rate) { IsMusic = true }, loop: true);
        music.Play();
        rig.Run(0.3f);
        rig.Engine.Audio.MusicDuck = 0.3f;
        rig.Run(1.2f);
        var left = rig.Left;
        // A window of 2400 samples is 50 ms, 11 whole cycles of 220 Hz, so the RMS does not depend
        // on where in the cycle it starts.
        double At(double seconds) => SoundChecks.Rms(left.AsSpan((int)(seconds * SoundChecks.Rate), 2400));
        var full = At(0.2);
        Assert.True(At(0.31) > 0.7 * full, $"a moment after the duck the music has barely moved: {At(0.31) / full}");
        Assert.InRange(At(1.4) / full, 0.28, 0.33);
        // The steady tone bends by about 0.00025; samples before 0.1 s are skipped to keep the
        // start of the voice out.
        Assert.True(SoundChecks.WorstBend(left, from: 4800) < 0.001, $"worst bend {SoundChecks.WorstBend(left, from: 4800)}");
    }
}
