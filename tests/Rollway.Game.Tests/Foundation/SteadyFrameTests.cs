using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Foundation;

/// <summary>
/// The allocation figures are taken with no other test running in the process. Measured beside a dozen other
/// games, a steady frame now and then showed 4.9–7.9 KB in one part of it (the physics step, the mixer), in
/// parts that make nothing when the same game runs alone (and which the allocation watch saw make nothing
/// else); what the other games do to this thread's figures was not pinned down.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyFramesCollection
{
    public const string Name = "Steady frames";
}

/// <summary>A frame of steady play makes no garbage, in every scene of the build.</summary>
[Collection(SteadyFramesCollection.Name)]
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
        var engine = SteadyPlay.Start(scene, level, new SilentSoundBackend());

        // The splash only shows while the menu loads (a fraction of a second); every other scene is measured
        // once its loading panel and first moments are over, with the autopilot driving.
        var (warmUp, measured) = scene == GameScenes.Splash ? (3, 10) : (SteadyPlay.WarmUpFrames(scene), 180);
        engine.RunFrames(warmUp);
        var garbage = SteadyPlay.Allocations(engine, () => engine.Frame(1f / 60f), measured);

        Assert.Equal(scene, engine.Scenes.ActiveName);
        Assert.True(garbage.Total == 0, $"{scene} (level {level}) allocated {garbage}");
    }
}

/// <summary>A game started in a scene with the autopilot driving, as the steady-frame tests play it.</summary>
internal static class SteadyPlay
{
    public static GameEngine Start(string scene, int level, ISoundBackend sound)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PreferenceKeys.CurrentLevel, level);
        var engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions
        {
            Preferences = store,
            Sound = sound,
            Seed = 7,
            // The contacts solved in a fixed order, as a seeded run of the game has them: the drive is then the
            // same whatever other games the process runs beside it.
            RepeatablePhysics = true,
            RethrowHookExceptions = true,
            Settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), null),
            Flags = new HashSet<string> { RunFlags.Headless, RunFlags.Autopilot },
            Device = new DeviceOptions { SystemMemoryMB = 4096, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork },
        });
        engine.Start(scene);
        return engine;
    }

    /// <summary>
    /// Frames before a scene plays steadily. The proving ground's buses keep meeting new things to hit for its
    /// first half minute (the physics library grows its contact store as they do).
    /// </summary>
    public static int WarmUpFrames(string scene) => scene == "proving" ? 1800 : 900;

    /// <summary>
    /// The managed bytes <paramref name="frame"/> allocates over <paramref name="frames"/> calls, the most in one,
    /// and what allocated them as the engine's allocation watch named it (the first few, with their frames).
    /// </summary>
    public static Garbage Allocations(GameEngine engine, Action frame, int frames)
    {
        var total = 0L;
        var worst = 0L;
        var culprits = new List<string>(capacity: 64);
        var at = 0;
        engine.AllocationWatch = (part, bytes) =>
        {
            if (culprits.Count < culprits.Capacity)
            {
                culprits.Add($"frame {at}: {part} {bytes} bytes");
            }
        };
        try
        {
            for (at = 0; at < frames; at++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                frame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                total += bytes;
                worst = Math.Max(worst, bytes);
            }
        }
        finally
        {
            engine.AllocationWatch = null;
        }

        return new Garbage(total, frames, worst, culprits);
    }
}

/// <summary>What a stretch of frames allocated; reads "N bytes over F frames, at most W in one: frame I: ...".</summary>
internal sealed record Garbage(long Total, int Frames, long Worst, IReadOnlyList<string> Culprits)
{
    public override string ToString() =>
        $"{Total} bytes over {Frames} frames, at most {Worst} in one" +
        (Culprits.Count > 0 ? ":\n  " + string.Join("\n  ", Culprits.Take(12)) : " (nothing the engine watches named it)");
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
