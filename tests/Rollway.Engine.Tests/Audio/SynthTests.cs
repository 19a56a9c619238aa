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
}
