/*
 * Runs small scenes frame by frame and checks what the engine calls, and when. The hook tests
 * share one list between the components and the test: entries read "id:hook", and comparing the
 * list with an expected sequence checks order and count together. The list is cleared just before
 * the part under test, so entries from setup do not count. Other tests cover the clock, fixed
 * physics steps, a hook that throws and the seeded random numbers.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_new_objects_start_before_their_first_frame()
    {
        var log = new List<string>();
        var engine = TestEngine.Create(("s", s => s.CreateObject("a").AddComponent(new HookLogger { Entries = log, Id = "a" })));
        engine.Start("s");
        Assert.Equal(["a:created", "a:enabled", "a:start"], log);

        log.Clear();
        engine.Frame(0.02f);
        Assert.Equal(["a:step", "a:frame", "a:after"], log);

        // Spawned during a frame: created and enabled at once, started at the next frame before anyone's frame hook.
        log.Clear();
        var b = engine.Scenes.Active.CreateObject("b");
        b.AddComponent(new HookLogger { Entries = log, Id = "b" });
        Assert.Equal(["b:created", "b:enabled"], log);
        log.Clear();
        engine.Frame(0.02f);
        // The passes go by hook, not by object: b's start comes before any step, then both objects
        // step, then both get their frame hook, then both the after hook.
        Assert.Equal(["b:start", "a:step", "b:step", "a:frame", "b:frame", "a:after", "b:after"], log);
    }

    [Fact]
    public void Components_added_removed_or_kept_across_scenes_by_a_hook_get_each_later_hook_exactly_once()
    {
        var log = new List<string>();
        var engine = TestEngine.Create(("s", s => s.CreateObject("spawner").AddComponent(new Spawner { Entries = log })));
        engine.Start("s");
        engine.Frame(0.02f);

        // The frame that spawned "late" and kept "kept" across scenes: neither runs the rest of that pass.
        Assert.Equal(["spawner:frame"], log.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)));
        log.Clear();
        engine.Frame(0.02f);
        // Spawner logs only its frame hook. The kept object leads the start, frame and after
        // passes, and the expected list has a step entry for "late" but none for "kept".
        Assert.Equal(["kept:start", "late:start", "late:step", "kept:frame", "spawner:frame", "late:frame", "kept:after", "late:after"], log);

        // Destroyed at the end of that frame: no hook after it.
        var late = engine.Scenes.Active.FindObject("late")!;
        late.Destroy();
        // This frame carries out the destruction and may still call hooks on "late", so the list
        // is cleared after it and only the next two frames are counted.
        engine.Frame(0.02f);
        log.Clear();
        engine.RunFrames(2, 0.02f);
        Assert.DoesNotContain(log, e => e.StartsWith("late:", StringComparison.Ordinal));
        Assert.Equal(2, log.Count(e => e == "kept:frame"));
        Assert.Equal(2, log.Count(e => e == "spawner:frame"));
    }

    private sealed class Spawner : Component
    {
        public List<string> Entries = [];
        /// <summary>
        /// Limits the spawning to the first frame. Without it each frame would add another "late",
        /// and the check that its entries stop after Destroy would fail.
        /// </summary>
        private bool _done;

        protected internal override void OnFrame()
        {
            Entries.Add("spawner:frame");
            if (_done)
            {
                return;
            }

            _done = true;
            Scene.CreateObject("late").AddComponent(new HookLogger { Entries = Entries, Id = "late" });
            var kept = Scene.CreateObject("kept");
            kept.AddComponent(new HookLogger { Entries = Entries, Id = "kept" });
            Engine.KeepAcrossScenes(kept);
        }
    }

    [Fact]
    public void A_template_copy_gets_its_hooks_only_once_it_is_complete_and_placed()
    {
        var seen = new List<Vector3>();
        var template = new Template("Thing", root =>
        {
            root.AddComponent(new PositionProbe { Seen = seen });
            root.Scene.CreateObject("Child", root).LocalPosition = new Vector3(0, 1, 0);
        });
        var engine = TestEngine.Create(("s", _ => { }));
        engine.Start("s");
        var copy = engine.Scenes.Active.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        // A single entry shows that OnCreated ran once, for the copy, with its position already
        // set; a hook run before placement would have recorded another position.
        Assert.Equal([new Vector3(5, 0, 0)], seen);
        // The child keeps its local offset under the placed root: (5, 0, 0) plus (0, 1, 0), with
        // no rotation.
        Assert.Equal(new Vector3(5, 1, 0), copy.FindChild("Child")!.Position);
    }

    private sealed class PositionProbe : Component
    {
        public List<Vector3> Seen = [];

        protected internal override void OnCreated() => Seen.Add(Owner.Position);
    }

    [Fact]
    public void Deactivated_objects_and_disabled_components_get_no_frame_hooks_and_destroy_waits_for_the_frame_end()
    {
        var log = new List<string>();
        HookLogger child = null!;
        var engine = TestEngine.Create(("s", s =>
        {
            var parent = s.CreateObject("parent");
            parent.AddComponent(new HookLogger { Entries = log, Id = "p" });
            child = s.CreateObject("child", parent).AddComponent(new HookLogger { Entries = log, Id = "c" });
        }));
        engine.Start("s");
        var parent = engine.Scenes.Active.FindObject("parent")!;

        log.Clear();
        parent.SetActive(false);
        // Deactivating the parent reaches down the hierarchy, parent first, and takes effect at
        // once without waiting for a frame.
        Assert.Equal(["p:disabled", "c:disabled"], log);
        Assert.False(child.Owner.ActiveInHierarchy);
        log.Clear();
        engine.Frame(0.02f);
        Assert.Empty(log);

        parent.SetActive(true);
        child.Enabled = false;
        // Cleared after both changes, so the entries they cause stay out and the next frame shows
        // only the parent's hooks.
        log.Clear();
        engine.Frame(0.02f);
        Assert.Equal(["p:step", "p:frame", "p:after"], log);

        log.Clear();
        parent.Destroy();
        Assert.False(parent.IsDestroyed);
        Assert.Empty(log);
        engine.Frame(0.02f);
        Assert.True(parent.IsDestroyed && child.Owner.IsDestroyed);
        // The parent still gets its full last frame. Destruction then goes child first, and the
        // child has no disabled entry because it was already disabled above.
        Assert.Equal(["p:step", "p:frame", "p:after", "c:destroyed", "p:disabled", "p:destroyed"], log);
        Assert.Null(engine.Scenes.Active.FindFirst<HookLogger>());
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_in_fixed_steps_and_stop_while_paused()
    {
        var log = new List<string>();
        var engine = TestEngine.Create(("s", s => s.CreateObject("a").AddComponent(new HookLogger { Entries = log, Id = "a" })));
        engine.Start("s");
        int Steps() => log.Count(l => l == "a:step");

        engine.RunFrames(60); // one second
        // Steps of 0.02 s make 50 in a second; the lower bound allows for a last step that
        // rounding leaves pending.
        Assert.InRange(Steps(), 49, 50);

        log.Clear();
        engine.Time.TimeScale = 0f;
        engine.RunFrames(60);
        Assert.Equal(0, Steps());
        // A time scale of 0 stops the steps only; the frame hook still runs in each of the 60
        // frames.
        Assert.Equal(60, log.Count(l => l == "a:frame"));

        log.Clear();
        engine.Time.TimeScale = 0.1f;
        engine.RunFrames(60);
        // A second at scale 0.1 is 0.1 s of game time, which is five steps, or four with one
        // pending.
        Assert.InRange(Steps(), 4, 5);
        Assert.InRange(engine.PhysicsInterpolation, 0f, 1f);
    }

    [Fact]
    public void The_clock_caps_long_frames_and_scales_frame_time()
    {
        var engine = TestEngine.Create(("s", _ => { }));
        engine.Start("s");
        engine.Frame(5f);
        Assert.Equal(GameTime.MaxRealFrameTime, engine.Time.FrameTime, 5);
        engine.Time.TimeScale = 0.5f;
        engine.Frame(0.05f);
        Assert.Equal(0.025f, engine.Time.FrameTime, 5);
        // The clock adds up scaled time: 0.1 from the capped first frame plus 0.05 * 0.5 = 0.025
        // from the second.
        Assert.Equal(0.125, engine.Time.Clock, 5);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var log = new List<string>();
        // Built without RethrowHookExceptions, because a rethrown exception would leave Frame
        // before the asserts. "bad" is created ahead of "good", so good's entry shows that the
        // pass continued beyond the throw.
        var engine = new GameEngine(new SceneCatalog().Add("s", s =>
        {
            s.CreateObject("bad").AddComponent<Throws>();
            s.CreateObject("good").AddComponent(new HookLogger { Entries = log, Id = "g" });
        }));
        engine.Start("s");
        log.Clear();
        engine.Frame(TestEngine.Frame);
        Assert.Contains("g:frame", log);
        Assert.Contains(engine.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("Throws.OnFrame", StringComparison.Ordinal));
    }

    private sealed class Throws : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Random_ranges_exclude_the_upper_bound_and_repeat_with_the_seed()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            var v = a.Range(0, 3);
            // Both generators must be drawn equally often, as one extra draw on either side would
            // shift its sequence against the other.
            Assert.Equal(v, b.Range(0, 3));
            seen.Add(v);
        }

        Assert.Equal([0, 1, 2], seen.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
    }
}
