/*
 * Checks when a requested scene takes over from the active one, and what outlives the change. Load
 * and LoadAsync only place a request; the swap happens inside a later Frame, so the tests look at
 * the active scene on both sides of that call. Counter shows whether an object is still being run,
 * through its frame count and its timed sequence.
 */
using Rollway.Engine.Core;

namespace Rollway.Engine.Tests.Core;

public class SceneLoadTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        public List<string> Entries = [];

        protected internal override void OnFrame() => Frames++;

        /// <summary>
        /// Endless, so it stops only when the engine stops advancing it. StartSequence finds it by
        /// name.
        /// </summary>
        public IEnumerator<Wait> Beat()
        {
            while (true)
            {
                yield return Wait.For(0.5f);
                Entries.Add(Scene.Name);
            }
        }
    }

    [Fact]
    public void A_plain_load_replaces_the_scene_at_the_next_frame_by_name_or_index()
    {
        var engine = TestEngine.Create(("a", s => s.CreateObject("A").AddComponent<Counter>()), ("b", s => s.CreateObject("B")));
        engine.Start("a");
        var a = engine.Scenes.Active;
        // Build indices follow the order in which scenes were added, so 1 is "b".
        engine.Scenes.Load(1);
        Assert.Same(a, engine.Scenes.Active);
        engine.Frame(TestEngine.Frame);
        Assert.Equal("b", engine.Scenes.ActiveName);
        Assert.Equal(1, engine.Scenes.ActiveBuildIndex);
        Assert.True(a.Roots.Count == 0 || a.Roots.All(r => r.IsDestroyed));

        engine.Scenes.Load("a");
        engine.Frame(TestEngine.Frame);
        Assert.Equal(0, engine.Scenes.ActiveBuildIndex);
        // An unknown name fails in the Load call itself, not at the next frame.
        Assert.Throws<InvalidOperationException>(() => engine.Scenes.Load("missing"));
    }

    [Fact]
    public void An_asynchronous_load_keeps_the_current_scene_running_until_the_new_one_is_built()
    {
        using var gate = new ManualResetEventSlim(false);
        var catalog = new SceneCatalog()
            .Add("a", s => s.CreateObject("A").AddComponent<Counter>())
            .Add("slow", s =>
            {
                // Holds the build on its background thread while the test runs frames; the time
                // limit keeps a failing test from hanging.
                gate.Wait(TimeSpan.FromSeconds(10));
                s.CreateObject("Slow");
            });
        var engine = new GameEngine(catalog, new EngineOptions { BackgroundSceneBuilds = true, RethrowHookExceptions = true });
        engine.Start("a");
        var counter = engine.Scenes.Active.FindFirst<Counter>()!;
        var op = engine.Scenes.LoadAsync("slow");
        engine.RunFrames(5);
        Assert.Equal("a", engine.Scenes.ActiveName);
        Assert.Equal(5, counter.Frames);
        Assert.False(op.IsDone);

        gate.Set();
        // The build must be complete before the next Frame, which is the one that swaps the
        // scenes.
        SpinWait.SpinUntil(() => op.Building!.IsCompleted, TimeSpan.FromSeconds(10));
        engine.Frame(TestEngine.Frame);
        Assert.True(op.IsDone);
        Assert.Equal("slow", engine.Scenes.ActiveName);
    }

    [Fact]
    public void Kept_objects_survive_loads_with_their_sequences_and_are_found_from_any_scene()
    {
        var engine = TestEngine.Create(("a", s => s.CreateObject("Broker").AddComponent<Counter>()), ("b", _ => { }));
        engine.Start("a");
        var broker = engine.Scenes.Active.FindObject("Broker")!;
        var counter = broker.GetComponent<Counter>()!;
        counter.StartSequence(nameof(Counter.Beat));
        // Has to come before the load, which would otherwise destroy the broker along with its
        // scene.
        engine.KeepAcrossScenes(broker);

        engine.Scenes.Load("b");
        engine.RunSeconds(1.05f);
        Assert.False(broker.IsDestroyed);
        Assert.Same(counter, engine.Scenes.Active.FindFirst<Counter>());
        // Waits of 0.5 s end at about 0.5 and 1.0 s; the third would end at 1.5 s, beyond the 1.05
        // s run.
        Assert.Equal(2, counter.Entries.Count);

        var framesBefore = counter.Frames;
        engine.Scenes.Load("a");
        engine.RunFrames(3);
        // Loading "a" builds a second Broker with its own Counter; this reads the kept one, which
        // misses no frame during the swap.
        Assert.Equal(framesBefore + 3, counter.Frames);
    }
}
