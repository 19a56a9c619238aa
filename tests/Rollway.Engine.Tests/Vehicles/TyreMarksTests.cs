/*
 * Checks how TyreMarks turns a series of contact points into a ring of strips that age and fade.
 * Make starts an engine with one TyreMarks of a chosen capacity, and Drive lays evenly spaced
 * points on track 0. The tests then read the strips back by index, where 0 is the oldest one still
 * held. Time passes only when a test runs engine frames, so marks laid without frames in between
 * have the same age.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Tests.Vehicles;

public class TyreMarksTests
{
    /// <summary>
    /// Capacity is set before the component joins the scene. The engine is returned as well, for
    /// tests that need marks to age.
    /// </summary>
    private static (GameEngine Engine, TyreMarks Marks) Make(int capacity)
    {
        var engine = TestEngine.Create(("s", s => s.CreateObject("marks").AddComponent(new TyreMarks { Capacity = capacity })));
        engine.Start("s");
        return (engine, engine.Scenes.Active.FindFirst<TyreMarks>()!);
    }

    /// <summary>Lays track 0 straight down +Z in half-metre steps from <paramref name="from"/>.</summary>
    private static void Drive(TyreMarks marks, float from, int points, float strength = 1f)
    {
        // The first point only opens the track, so n points give n - 1 strips: five points from 0
        // give strips starting at 0, 0.5, 1 and 1.5.
        for (var i = 0; i < points; i++)
        {
            marks.Lay(0, new Vector3(0, 0, from + (i * 0.5f)), Vector3.UnitY, Vector3.UnitZ, strength);
        }
    }

    [Fact]
    public void A_sliding_tyre_lays_joined_strips_across_its_path_just_above_the_road()
    {
        var (_, marks) = Make(64);
        Drive(marks, 0f, 5);
        Assert.Equal(4, marks.Count);
        for (var i = 0; i < marks.Count; i++)
        {
            ref readonly var s = ref marks.Segment(i);
            Assert.Equal(marks.Width, Vector3.Distance(s.StartLeft, s.StartRight), 3);
            Assert.Equal(marks.Height, s.EndLeft.Y, 3);
            Assert.Equal(i * 0.5f, s.StartLeft.Z, 3);
            if (i > 0)
            {
                // Compared without a tolerance: neighbouring strips must share the very same edge,
                // or a seam could show.
                Assert.Equal(marks.Segment(i - 1).EndRight, s.StartRight);
            }
        }
    }

    [Fact]
    public void Short_moves_wait_for_a_full_step_and_a_lifted_or_jumping_track_starts_afresh()
    {
        var (_, marks) = Make(64);
        marks.Lay(0, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, 1f);
        marks.Lay(0, new Vector3(0, 0, 0.2f), Vector3.UnitY, Vector3.UnitZ, 1f);
        Assert.Equal(0, marks.Count);
        marks.Lay(0, new Vector3(0, 0, 0.6f), Vector3.UnitY, Vector3.UnitZ, 1f);
        Assert.Equal(1, marks.Count);

        // Lifted: no strip bridges the gap to where it touches down again.
        marks.Lift(0);
        // The first point after a lift only opens a new track, so the count stays at 1.
        marks.Lay(0, new Vector3(0, 0, 2f), Vector3.UnitY, Vector3.UnitZ, 1f);
        Assert.Equal(1, marks.Count);

        // A respawn far away restarts the track instead of drawing a strip across the level.
        marks.Lay(0, new Vector3(0, 0, 50f), Vector3.UnitY, Vector3.UnitZ, 1f);
        Assert.Equal(1, marks.Count);
        // The track restarted at 50, so this 0.6 m move lays a strip that begins there.
        marks.Lay(0, new Vector3(0, 0, 50.6f), Vector3.UnitY, Vector3.UnitZ, 1f);
        Assert.Equal(2, marks.Count);
        Assert.Equal(50f, marks.Segment(1).StartLeft.Z, 3);
    }

    [Fact]
    public void A_full_ring_reuses_its_oldest_stretches()
    {
        var (_, marks) = Make(8);
        // 21 points give 20 strips over 10 m. Only the last eight fit, numbers 12 to 19, which run
        // from 6 m to 10 m.
        Drive(marks, 0f, 21);
        Assert.Equal(8, marks.Count);
        Assert.Equal(6f, marks.Segment(0).StartLeft.Z, 3);
        Assert.Equal(10f, marks.Segment(7).EndLeft.Z, 3);
    }

    [Fact]
    public void Marks_hold_then_fade_and_the_faded_ones_are_dropped_oldest_first()
    {
        var (engine, marks) = Make(64);
        Drive(marks, 0f, 3, strength: 0.5f);
        // Sixty frames of 0.1 s make the first pair of strips 6 s older than the pair laid next.
        engine.RunFrames(60, 1f / 10f);
        Drive(marks, 20f, 3);
        Assert.Equal(0.5f, marks.Opacity(marks.Segment(0)), 3);
        // Six seconds have already gone by, so this brings the old pair to Lifetime plus half of
        // FadeTime. Their 0.5 strength should then be about half gone, while the younger pair is
        // still in its hold time.
        engine.RunFrames((int)((marks.Lifetime - 6f + (marks.FadeTime / 2f)) * 10f), 1f / 10f);
        Assert.InRange(marks.Opacity(marks.Segment(0)), 0.1f, 0.4f);
        Assert.Equal(1f, marks.Opacity(marks.Segment(3)), 3);
        // Another whole FadeTime takes the old pair past the end of its fade. Once dropped, the
        // strip at 20 m moves down to index 0.
        engine.RunFrames((int)(marks.FadeTime * 10f), 1f / 10f);
        Assert.Equal(2, marks.Count);
        Assert.Equal(20f, marks.Segment(0).StartLeft.Z, 3);
        marks.Clear();
        Assert.Equal(0, marks.Count);
    }
}
