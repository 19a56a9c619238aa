/*
 * Drives a scene through the real mixer and requires that, once warmed up, 180 frames of play plus
 * mixing allocate no managed bytes on the test's thread.
 */
using Rollway.Engine.Audio;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Foundation;

/// <summary>With the game's mixer making the sound, a frame of steady play and its frame of mix make no garbage.</summary>
[Collection(SteadyFramesCollection.Name)]
public sealed class MixedSoundSteadyTests
{
    [ReleaseTheory]
    [InlineData(GameScenes.Stunt, 0)]
    [InlineData("proving", 0)]
    [InlineData(GameScenes.Race, 0)]
    [InlineData(GameScenes.Derby, 0)]
    public void A_steady_frame_and_its_mix_allocate_nothing(string scene, int level)
    {
        var mixer = new Mixer();
        var engine = SteadyPlay.Start(scene, level, mixer);
        // One frame of sound at two floats per sample, 1600 floats at 48000 Hz for instance,
        // allocated once so the buffer stays out of the figures.
        var block = new float[2 * mixer.SampleRate / 60];
        void Frame()
        {
            engine.Frame(1f / 60f);
            mixer.Render(block);
        }

        // Warming up through the same Frame runs the mixer in too, not just the game.
        for (var i = 0; i < SteadyPlay.WarmUpFrames(scene); i++)
        {
            Frame();
        }

        var garbage = SteadyPlay.Allocations(engine, Frame, 180);

        // Without a playing voice, the zero below would say nothing about mixing.
        Assert.True(mixer.VoicesInUse > 0, "the scene plays something");
        Assert.True(garbage.Total == 0, $"{scene} with the mixer allocated {garbage}");
    }
}
