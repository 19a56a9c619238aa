/*
 * Checks how a component's named sequences and delayed calls follow the engine's scaled clock, how
 * they stop, and how wrong names are refused. Make starts a scene holding one Timeline, whose
 * steps and calls write lines into Entries, some stamped with the clock. The tests then advance
 * the engine by hand and compare those lines, so the order of starting, advancing and asserting
 * decides the result. The crowd test measures allocated bytes instead.
 */
using Rollway.Engine.Core;

namespace Rollway.Engine.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps the others in this
/// collection from running beside the allocation measurement below.
/// </summary>
[Collection(AllocationFiguresCollection.Name)]
public class SequenceTests
{
    private sealed class Timeline : Component
    {
        public List<string> Entries = [];

        /// <summary>
        /// Each kind of wait is used once between entries, so the stamps show when every wait
        /// ended: a second, a single frame, then half a second.
        /// </summary>
        public IEnumerator<Wait> Steps()
        {
            Entries.Add($"begin@{Time.Clock:0.00}");
            yield return Wait.For(1f);
            Entries.Add($"one@{Time.Clock:0.00}");
            yield return Wait.NextFrame;
            Entries.Add("next");
            yield return Wait.For(0.5f);
            Entries.Add($"done@{Time.Clock:0.00}");
        }

        public void Ping() => Entries.Add($"ping@{Time.Clock:0.00}");

        public void Tick() => Entries.Add("tick");
    }

    /// <summary>
    /// The engine comes back already started, with the clock at 0.00 and no sequence running. The
    /// empty scene "other" exists only to be switched to.
    /// </summary>
    private static (GameEngine Engine, Timeline T) Make()
    {
        var engine = TestEngine.Create(("s", s => s.CreateObject("t").AddComponent<Timeline>()), ("other", _ => { }));
        engine.Start("s");
        return (engine, engine.Scenes.Active.FindFirst<Timeline>()!);
    }

    [Fact]
    public void A_sequence_runs_to_its_first_wait_at_once_and_waits_in_scaled_seconds()
    {
        var (engine, t) = Make();
        engine.Frame(0.1f);
        t.StartSequence(nameof(Timeline.Steps));
        Assert.Equal(["begin@0.10"], t.Entries);

        // Begun at 0.10, the one-second wait is due at 1.10. Nine frames reach 1.00 and must add
        // nothing; the tenth lands on it.
        engine.RunFrames(9, 0.1f);
        Assert.Single(t.Entries);
        engine.Frame(0.1f);
        Assert.Equal("one@1.10", t.Entries[1]);
        engine.Frame(0.1f);
        Assert.Equal("next", t.Entries[2]);
        // "next" was written at 1.20, so the half-second wait ends at 1.70, five frames of 0.1
        // later.
        engine.RunFrames(5, 0.1f);
        Assert.Equal("done@1.70", t.Entries[3]);
        Assert.False(t.IsSequenceRunning(nameof(Timeline.Steps)));
    }

    [Fact]
    public void Pause_holds_sequences_and_delayed_calls()
    {
        var (engine, t) = Make();
        t.StartSequence(nameof(Timeline.Steps));
        t.CallLater(nameof(Timeline.Ping), 0.5f);
        engine.Time.TimeScale = 0f;
        // Six hundred frames pass with a scale of zero, so the clock stands still and neither the
        // one-second wait nor the half-second call comes due.
        engine.RunFrames(600);
        Assert.Equal(["begin@0.00"], t.Entries);
        Assert.True(t.IsCallPending(nameof(Timeline.Ping)));

        engine.Time.TimeScale = 1f;
        // Only scaled time counts: 0.55 s is enough for the call due at 0.5 but not for the
        // sequence's first wait. The stamp is matched by its start because the call fires on the
        // first frame at or past 0.5.
        engine.RunSeconds(0.55f);
        Assert.Contains(t.Entries, l => l.StartsWith("ping@0.5", StringComparison.Ordinal));
        Assert.False(t.IsCallPending(nameof(Timeline.Ping)));
    }

    [Fact]
    public void Sequences_stop_by_name_on_deactivation_and_with_the_scene_delayed_calls_with_the_scene()
    {
        var (engine, t) = Make();
        t.StartSequence(nameof(Timeline.Steps));
        t.StopSequence(nameof(Timeline.Steps));
        engine.RunSeconds(2f);
        Assert.Equal(["begin@0.00"], t.Entries);

        t.Entries.Clear();
        t.StartSequence(nameof(Timeline.Steps));
        // Switching the owner off ends the sequence for good. Switching it on again does not
        // resume it, so after two seconds "begin" is still the only entry.
        t.Owner.SetActive(false);
        t.Owner.SetActive(true);
        engine.RunSeconds(2f);
        Assert.Single(t.Entries);

        t.Entries.Clear();
        t.StartSequence(nameof(Timeline.Steps));
        t.CallLater(nameof(Timeline.Ping), 0.5f);
        // The Timeline reference outlives its scene, so its list can still be read. One entry
        // means that neither the sequence's next step nor the pending Ping ran after the change of
        // scene.
        engine.Scenes.Load("other");
        engine.RunSeconds(2f);
        Assert.Single(t.Entries);
        Assert.Equal("other", engine.Scenes.ActiveName);
    }

    [Fact]
    public void A_crowd_of_calls_pending_at_once_makes_no_garbage_once_each_operation_was_named()
    {
        // A derby's opponents each wait out a push after every knock: many calls due at once, a new high mid-play.
        var (engine, _) = Make();
        var crowd = Enumerable.Range(0, 20).Select(i => engine.Scenes.Active.CreateObject($"c{i}").AddComponent<Timeline>()).ToList();
        engine.Frame(1f / 60f);
        // The warm-up lets each component use the name once while never holding more than one call
        // pending. The later burst of 20 is therefore the first time so many wait together.
        foreach (var c in crowd)
        {
            // Each names its operation once, one call pending at a time.
            c.CallLater(nameof(Timeline.Ping), 0f);
            engine.Frame(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in crowd)
        {
            c.CallLater(nameof(Timeline.Ping), 0.5f);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The loop over a List uses a struct enumerator and nameof is a constant, so any byte
        // counted here comes from CallLater itself.
        Assert.Equal(0, allocated);
        Assert.Equal(20, engine.Scenes.Active.Scheduler.CallCount);
    }

    [Fact]
    public void Repeating_calls_run_until_cancelled()
    {
        var (engine, t) = Make();
        t.CallRepeating(nameof(Timeline.Tick), 0.1f, 0.1f);
        engine.RunSeconds(1.01f);
        // Calls fall due at 0.1, 0.2 and so on up to 1.0. Rounding of summed frame times may push
        // the last one past the end, hence 9 or 10.
        Assert.InRange(t.Entries.Count, 9, 10);
        t.CancelCall(nameof(Timeline.Tick));
        var n = t.Entries.Count;
        engine.RunSeconds(1f);
        Assert.Equal(n, t.Entries.Count);
        Assert.False(t.IsAnyCallPending());
    }

    [Fact]
    public void Unknown_operations_are_reported_by_name()
    {
        var (_, t) = Make();
        var ex = Assert.Throws<InvalidOperationException>(() => t.CallLater("NoSuchThing", 1f));
        Assert.Contains("NoSuchThing", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The actions take a Component because the private Timeline cannot appear in a public
    /// signature. "Stepz" and "Pong" match no method, while Ping exists but returns no routine. A
    /// ready-made enumerator is refused too when its name is unknown.
    /// </summary>
    public static TheoryData<string, Action<Component>> ByName => new()
    {
        { "start", c => c.StartSequence("Stepz") },
        { "start a routine under a name", c => c.StartSequence(Enumerable.Empty<Wait>().GetEnumerator(), "Stepz") },
        { "start an operation that is no routine", c => c.StartSequence(nameof(Timeline.Ping)) },
        { "stop", c => c.StopSequence("Stepz") },
        { "ask whether running", c => c.IsSequenceRunning("Stepz") },
        { "call later", c => c.CallLater("Pong", 1f) },
        { "call repeating", c => c.CallRepeating("Pong", 1f, 1f) },
        { "cancel", c => c.CancelCall("Pong") },
        { "ask whether pending", c => c.IsCallPending("Pong") },
    };

    [Theory]
    [MemberData(nameof(ByName))]
    public void Every_use_of_a_name_that_is_no_operation_of_the_component_fails_at_once(string use, Action<Component> act)
    {
        var (engine, t) = Make();
        Assert.Throws<InvalidOperationException>(() => act(t));
        // Running on for two seconds shows that the refused call left nothing behind to fire
        // later; the case's label is passed along as the failure message.
        engine.RunSeconds(2f);
        Assert.True(t.Entries.Count == 0, use);
        Assert.False(t.IsAnyCallPending(), use);
    }
}
