using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Foundation;

/// <summary>A frame of steady play makes no garbage, in every scene of the build.</summary>
public sealed class SteadyFrameTests
{
    /// <summary>Every scene in the catalog (a scene added later is held to it too), and the last stunt level.</summary>
    public static TheoryData<string, int> Scenes()
    {
        var data = new TheoryData<string, int>();
        foreach (var e in GameScenes.CreateCatalog().Entries)
        {
            data.Add(e.Name, 0);
        }

        data.Add(GameScenes.Stunt, 11);
        return data;
    }

    [ReleaseTheory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_allocates_nothing(string scene, int level)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PreferenceKeys.CurrentLevel, level);
        var engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions
        {
            Preferences = store,
            Sound = new SilentSoundBackend(),
            Seed = 7,
            RethrowHookExceptions = true,
            Settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), null),
            Flags = new HashSet<string> { RunFlags.Headless, RunFlags.Autopilot },
            Device = new DeviceOptions { SystemMemoryMB = 4096, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork },
        });
        engine.Start(scene);

        // The splash only shows while the menu loads (a fraction of a second); every other scene is measured
        // once its loading panel and first moments are over, with the autopilot driving. The proving ground's
        // buses keep meeting new things to hit for its first half minute (the physics library grows its
        // contact store as they do).
        var (warmUp, measured) = scene switch
        {
            GameScenes.Splash => (3, 10),
            "proving" => (1800, 180),
            _ => (900, 180),
        };
        engine.RunFrames(warmUp);
        var worst = 0L;
        var total = 0L;
        for (var i = 0; i < measured; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(1f / 60f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            worst = Math.Max(worst, bytes);
            total += bytes;
        }

        Assert.Equal(scene, engine.Scenes.ActiveName);
        Assert.True(total == 0, $"{scene} (level {level}) allocated {total} bytes over {measured} frames, at most {worst} in one");
    }
}

/// <summary>A theory that runs only in Release builds (where the JIT and the figures are the ones players get).</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
#if DEBUG
        Skip = "allocation figures are only meaningful in a Release build";
#endif
    }
}
