using Rollway.Engine.Audio;

namespace Rollway.Engine.Tests.Audio;

/// <summary>The synthesised vehicle sounds: zero-mean, in range, and an engine whose pitch follows its revolutions.</summary>
public sealed class SynthTests
{
    public static TheoryData<string> Engines() => new(EngineCharacter.OldDiesel.Name, EngineCharacter.CityDiesel.Name, EngineCharacter.Coach.Name, EngineCharacter.PartyV8.Name);

    private static EngineCharacter Engine(string name) =>
        new[] { EngineCharacter.OldDiesel, EngineCharacter.CityDiesel, EngineCharacter.Coach, EngineCharacter.PartyV8 }.Single(e => e.Name == name);

    [Theory]
    [MemberData(nameof(Engines))]
    public void The_engine_pitch_rises_with_the_revolutions_at_its_firing_rate(string name)
    {
        var character = Engine(name);
        var state = new VehicleSoundState { Load = 0.8f };
        var heard = new List<double>();
        for (var revs = 0f; revs <= 1.001f; revs += 0.125f)
        {
            state.Revs = revs;
            var synth = new EngineSynth(character, state);
            var sound = SoundChecks.Render(synth, 0.5f);
            var hz = SoundChecks.Fundamental(SoundChecks.Channel(sound, 0)[12000..]);
            heard.Add(hz);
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
        Assert.True(SoundChecks.Rms(steady) > 0.01, "it is heard");
    }

    [Fact]
    public void Tyres_are_silent_while_they_grip_and_the_engine_dips_at_a_gear_change()
    {
        var state = new VehicleSoundState { Revs = 0.8f, Load = 1f, Speed = 20f, Skid = 0.05f };
        Assert.True(SoundChecks.Rms(SoundChecks.Render(new TyreSynth(state), 0.5f)) < 1e-4);

        var engine = new EngineSynth(EngineCharacter.CityDiesel, state);
        var before = SoundChecks.Rms(SoundChecks.Render(engine, 0.5f).AsSpan(24000));
        state.Shift();
        var during = SoundChecks.Rms(SoundChecks.Render(engine, 0.1f).AsSpan(4800));
        var after = SoundChecks.Rms(SoundChecks.Render(engine, 1f).AsSpan(48000));
        Assert.True(during < 0.8 * before, $"before {before}, during {during}");
        Assert.InRange(after / before, 0.9, 1.1);
    }
}
