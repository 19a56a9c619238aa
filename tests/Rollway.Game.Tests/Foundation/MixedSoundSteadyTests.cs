using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Foundation;

/// <summary>With the game's mixer making the sound, a frame of steady play and its frame of mix make no garbage.</summary>
public sealed class MixedSoundSteadyTests
{
    [ReleaseTheory]
    [InlineData(GameScenes.Stunt, 0)]
    [InlineData("proving", 0)]
    [InlineData(GameScenes.Race, 0)]
    [InlineData(GameScenes.Derby, 0)]
    public void A_steady_frame_and_its_mix_allocate_nothing(string scene, int level)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PreferenceKeys.CurrentLevel, level);
        var mixer = new Mixer();
        var engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions
        {
            Preferences = store,
            Sound = mixer,
            Seed = 7,
            RethrowHookExceptions = true,
            Settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), null),
            Flags = new HashSet<string> { RunFlags.Headless, RunFlags.Autopilot },
            Device = new DeviceOptions { SystemMemoryMB = 4096, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork },
        });
        engine.Start(scene);
        var block = new float[2 * mixer.SampleRate / 60];
        void Frame()
        {
            engine.Frame(1f / 60f);
            mixer.Render(block);
        }

        for (var i = 0; i < (scene == "proving" ? 1800 : 900); i++)
        {
            Frame();
        }

        var total = 0L;
        var worst = 0L;
        for (var i = 0; i < 180; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            worst = Math.Max(worst, bytes);
        }

        Assert.True(mixer.VoicesInUse > 0, "the scene plays something");
        Assert.True(total == 0, $"{scene} allocated {total} bytes over 180 frames with the mixer, at most {worst} in one");
    }
}
