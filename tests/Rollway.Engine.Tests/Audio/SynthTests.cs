/*
 * Renders the vehicle sound generators from a hand-set VehicleSoundState and judges the samples
 * with SoundChecks, so the limits are measurements, not stored waveforms. A synth goes on reading
 * the state object it was given, so a test steers a running sound by writing to that object
 * between renders. JumpTests passes such renders to the sound meter's jump counter, after plain
 * tones have shown what that counter reacts to.
 */
using Rollway.Engine.Audio;

namespace Rollway.Engine.Tests.Audio;

/// <summary>The synthesised vehicle sounds: zero-mean, in range, and an engine whose pitch follows its revolutions.</summary>
public sealed class SynthTests
{
    public static TheoryData<string> Engines() => new(EngineCharacter.OldDiesel.Name, EngineCharacter.CityDiesel.Name, EngineCharacter.Coach.Name, EngineCharacter.PartyV8.Name);

    /// <summary>
    /// Single throws when no entry matches or more than one does, so an engine added to Engines
    /// must be added to this array too.
    /// </summary>
    private static EngineCharacter Engine(string name) =>
        new[] { EngineCharacter.OldDiesel, EngineCharacter.CityDiesel, EngineCharacter.Coach, EngineCharacter.PartyV8 }.Single(e => e.Name == name);

    [Theory]
    [MemberData(nameof(Engines))]
    public void The_engine_pitch_rises_with_the_revolutions_at_its_firing_rate(string name)
    {
        var character = Engine(name);
        var state = new VehicleSoundState { Load = 0.8f };
        var heard = new List<double>();
        // Nine points from 0 to 1; 0.125 is exact in binary, so the sum reaches 1 without drift. A
        // new synth at each point keeps the previous pitch from carrying over.
        for (var revs = 0f; revs <= 1.001f; revs += 0.125f)
        {
            state.Revs = revs;
            var synth = new EngineSynth(character, state);
            var sound = SoundChecks.Render(synth, 0.5f);
            // Half a second is 24000 samples per channel. The first 12000 are dropped as run-in,
            // and the rest is still far longer than the longest lag Fundamental tries, 2400
            // samples.
            var hz = SoundChecks.Fundamental(SoundChecks.Channel(sound, 0)[12000..]);
            heard.Add(hz);
            // Fundamental returns NaN when it finds no period; NaN sorts below other numbers, so
            // InRange fails on that too.
            Assert.InRange(hz, character.FiringHz(revs) * 0.95, character.FiringHz(revs) * 1.05);
        }

        Assert.True(heard.Zip(heard.Skip(1)).All(p => p.Second > p.First), $"{name}: {string.Join(", ", heard.Select(h => h.ToString("0.0")))}");
    }

    public static TheoryData<string, float, float> Running() => new()
    {
        { EngineCharacter.OldDiesel.Name, 0f, 0f },
        { EngineCharacter.OldDiesel.Name, 1f, 1f },
        { EngineCharacter.Coach.Name, 0.5f, 0.3f },
        { EngineCharacter.PartyV8.Name, 1f, 1f },
        { "tyres", 1f, 1f },
        { "wind", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Running))]
    public void A_running_sound_has_no_offset_and_stays_in_range(string name, float revs, float load)
    {
        // Load doubles as Skid and Revs sets Speed, so one row can drive whichever synth its name
        // picks: 0.5 and 0.3 give Speed 17.5 and Skid 0.3.
        var state = new VehicleSoundState { Revs = revs, Load = load, Skid = load, Speed = 35f * revs };
        ISoundGenerator g = name switch
        {
            "tyres" => new TyreSynth(state),
            "wind" => new WindSynth(state),
            _ => new EngineSynth(Engine(name), state),
        };
        var sound = SoundChecks.Render(g, 2f);
        var steady = sound[48000..];
        Assert.All(steady, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) < 1f));
        Assert.InRange(SoundChecks.Mean(steady), -0.002, 0.002);
        Assert.True(SoundChecks.Rms(steady) > 0.01, $"it is heard: {SoundChecks.Rms(steady)}");
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public void On_the_throttle_the_engine_is_louder_and_sounds_different_from_off_it(string name)
    {
        (double Level, double Brightness) Heard(float load)
        {
            var sound = SoundChecks.Channel(SoundChecks.Render(new EngineSynth(Engine(name), new VehicleSoundState { Revs = 0.5f, Load = load }), 1f), 0)[24000..];
            // Dividing the RMS of these sample-to-sample differences by that of the sound cancels
            // the level, so Brightness does not rise merely because the engine is louder.
            var slope = sound.Zip(sound.Skip(1), (a, b) => b - a).ToArray();

            // How fast the wave moves against how large it is: where its energy lies between the firing rate and the hiss.
            return (SoundChecks.Rms(sound), SoundChecks.Rms(slope) / SoundChecks.Rms(sound));
        }

        var on = Heard(1f);
        var off = Heard(0f);
        Assert.True(on.Level > 1.5 * off.Level, $"level on {on.Level}, off {off.Level}");
        // Not only louder: the sharper pulses and the intake's roar against the softer pulses and the rattle.
        Assert.True(Math.Abs(Math.Log(on.Brightness / off.Brightness)) > Math.Log(1.1), $"timbre on {on.Brightness}, off {off.Brightness}");
    }

    [Fact]
    public void Tyres_are_silent_while_they_grip_and_the_engine_dips_at_a_gear_change()
    {
        var state = new VehicleSoundState { Revs = 0.8f, Load = 1f, Speed = 20f, Skid = 0.05f };
        Assert.True(SoundChecks.Rms(SoundChecks.Render(new TyreSynth(state), 0.5f)) < 1e-4);

        var engine = new EngineSynth(EngineCharacter.CityDiesel, state);
        // Offsets count interleaved floats, 96000 to the second: "during" covers 50 to 100 ms
        // after Shift, "after" 0.6 to 1.1 s after it. One synth runs through the three renders, so
        // their order matters.
        var before = SoundChecks.Rms(SoundChecks.Render(engine, 0.5f).AsSpan(24000));
        state.Shift();
        var during = SoundChecks.Rms(SoundChecks.Render(engine, 0.1f).AsSpan(4800));
        var after = SoundChecks.Rms(SoundChecks.Render(engine, 1f).AsSpan(48000));
        Assert.True(during < 0.8 * before, $"before {before}, during {during}");
        Assert.InRange(after / before, 0.9, 1.1);
    }
}

/// <summary>The sound meter's jump count on the synthesis driven hard, and on what it must and must not count.</summary>
public sealed class JumpTests
{
    private static int Jumps(float[] stereo) =>
        Rollway.SoundMeter.Analysis.Jumps(new Rollway.SoundMeter.Wav(SoundChecks.Rate, SoundChecks.Channel(stereo, 0), SoundChecks.Channel(stereo, 1))).Count;

    [Fact]
    public void The_meter_counts_a_step_of_a_hundredth_but_not_a_loud_high_tone()
    {
        var tone = new float[2 * SoundChecks.Rate];
        for (var i = 0; i < SoundChecks.Rate; i++)
        {
            // Neighbouring samples differ by up to about 0.31 here, some thirty times the 0.01
            // step below, so size of change alone cannot tell a jump.
            tone[2 * i] = tone[(2 * i) + 1] = 0.8f * MathF.Sin(MathF.Tau * 3000f * i / SoundChecks.Rate);
        }

        Assert.Equal(0, Jumps(tone));
        var step = new float[2 * SoundChecks.Rate];
        for (var i = 0; i < SoundChecks.Rate; i++)
        {
            // The offset enters after 100 whole cycles, at a zero crossing, and in both channels,
            // yet must count as one jump.
            step[2 * i] = step[(2 * i) + 1] = (0.2f * MathF.Sin(MathF.Tau * 200f * i / SoundChecks.Rate)) + (i >= SoundChecks.Rate / 2 ? 0.01f : 0f);
        }

        Assert.Equal(1, Jumps(step));
    }

    [Fact]
    public void An_engine_thrown_between_full_throttle_and_none_and_shifting_does_not_jump()
    {
        foreach (var character in new[] { EngineCharacter.OldDiesel, EngineCharacter.PartyV8 })
        {
            var state = new VehicleSoundState { Revs = 0.2f };
            var engine = new EngineSynth(character, state);
            var sound = new List<float>();
            for (var step = 0; step < 40; step++)
            {
                state.Load = step % 2;
                state.Revs = (step % 8) / 7f;
                if (step % 3 == 0)
                {
                    state.Shift();
                }

                // Joining the blocks of one synth puts their edges under the count as well, where
                // Load flips and Revs can fall from 1 to 0.
                sound.AddRange(SoundChecks.Render(engine, 0.1f));
            }

            Assert.Equal(0, Jumps([.. sound]));
        }
    }
}
