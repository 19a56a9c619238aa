/*
 * Checks how a stunt run follows the bus along its course: points reached, markers and chimes, the
 * return after a fall, rides and cheering crowds. The player's counter is the index of the next
 * point in path, so counter - 1 is the last one reached, and Respawn puts the bus 5 m above it.
 * Many tests set TimeScale to 0 and place the bus by hand: a frame still checks the points, but
 * the bus stays where it was put. Time has to run again before a test can expect motion.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Splines;
using Rollway.Game.Scenery;

namespace Rollway.Game.Tests.Stunt;

[Collection(StuntCollection.Name)]
public class CourseProgressTests
{
    /// <summary>
    /// The radius is inclusive: with 1 m set below, exactly 1 m counts and 1.01 m does not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.01f, false)]
    public void A_point_counts_as_reached_within_the_reach_radius(float distance, bool reached)
    {
        var run = new StuntRun(0).StartPlaying();
        var ps = run.Player;
        ps.DstanceFromPoint = 1f;
        var before = ps.counter;
        run.H.Engine.Time.TimeScale = 0f; // hold the bus where it is put
        run.Bus.Position = ps.Target!.Position + new Vector3(distance, 0, 0);
        run.H.Frames(1);
        Assert.Equal(reached ? before + 1 : before, ps.counter);
    }

    [Fact]
    public void Passing_the_points_moves_the_marker_along_and_plays_the_checkpoint_sound_but_not_for_the_last_two()
    {
        var run = new StuntRun(0).StartPlaying();
        var ps = run.Player;
        var markers = run.Record.CheckPointsArea;
        var n = ps.path.Count;
        // The last two points have no marker of their own after them, and markers[k - 1] belongs
        // to path[k]. Reaching path[1] therefore turns markers[0] off and markers[1] on.
        Assert.Equal(n - 2, markers.Length);
        run.H.Engine.Time.TimeScale = 0f;
        // Relies on the counter being at least 1 once play has started, because markers[k - 1] is
        // read below.
        for (var k = ps.counter; k < n - 1; k++)
        {
            var chimes = run.H.Sound.Log.Count(p => p.Clip == "chime");
            run.Bus.Position = ps.path[k].Position;
            run.H.Frames(1);
            Assert.Equal(k + 1, ps.counter);
            Assert.False(markers[k - 1].ActiveSelf);
            var sounded = run.H.Sound.Log.Count(p => p.Clip == "chime") > chimes;
            // At k = n - 2 the counter still moves on, but no chime plays and there is no further
            // marker to show.
            Assert.Equal(k < n - 2, sounded);
            if (k < n - 2)
            {
                Assert.True(markers[k].ActiveSelf);
            }
        }

        // The last point stays the target.
        run.Bus.Position = ps.path[^1].Position;
        run.H.Frames(1);
        Assert.Equal(n - 1, ps.counter);
    }

    [Fact]
    public void A_fall_puts_the_bus_at_rest_above_the_last_point_reached_turned_like_it()
    {
        var run = new StuntRun(3).StartPlaying();
        var ps = run.Player;
        run.H.Engine.Time.TimeScale = 0f;
        // Visits the points in order up to path[4], which leaves the counter at 5 and makes
        // path[4] the place to return to.
        for (var k = ps.counter; k <= 4; k++)
        {
            run.Bus.Position = ps.path[k].Position;
            run.H.Frames(1);
        }

        Assert.Equal(5, ps.counter);
        run.H.Engine.Time.TimeScale = 1f;
        // Gives the bus a falling speed, so the zero velocity checked below must come from
        // Respawn.
        run.Body.Velocity = new Vector3(0, -20, 5);
        ps.Respawn();
        var p4 = ps.path[4];
        Assert.True(Vector3.Distance(p4.Position + new Vector3(0, 5, 0), run.Bus.Position) < 0.01f);
        Assert.True(MathX.Angle(p4.Rotation, run.Bus.Rotation) < 0.1f);
        Assert.Equal(Vector3.Zero, run.Body.Velocity);
        // The camera goes to the point itself, not to the 5 m above it where the bus is put.
        Assert.True(Vector3.Distance(p4.Position, run.M.chaseCamera!.Owner.Position) < 0.01f);
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void A_fall_before_the_first_point_puts_the_bus_back_on_the_first_point()
    {
        var run = new StuntRun(0).Start();
        var ps = run.Player;
        // With no point reached, counter - 1 would be -1; the return place is held at path[0].
        ps.counter = 0;
        ps.Respawn();
        Assert.True(Vector3.Distance(ps.path[0].Position + new Vector3(0, 5, 0), run.Bus.Position) < 0.01f);
    }

    [Fact]
    public void The_reset_zone_under_the_course_puts_a_falling_bus_back()
    {
        var run = new StuntRun(0).StartPlaying();
        var ps = run.Player;
        // Forty metres to the side leaves no deck under the bus, so it drops into the reset zone.
        run.Teleport(ps.path[1].Position + new Vector3(40, 0, 0));
        run.H.Until(() => run.Bus.Position.Y > ps.path[0].Position.Y, 6f, "bus put back");
        // Allows 1 m because the bus may already be dropping again when the wait ends.
        Assert.True(Vector3.Distance(run.Bus.Position, ps.path[Math.Max(0, ps.counter - 1)].Position + new Vector3(0, 5, 0)) < 1f);
    }

    [Fact]
    public void A_ride_carries_the_bus_with_its_own_camera_and_hands_control_back_at_its_end()
    {
        var run = new StuntRun(1).StartPlaying();
        var trigger = run.H.Scene.FindWithTag("animate")[0];
        var handler = trigger.GetComponent<animationHandler>()!;
        // Starts 6 m before the trigger, facing through it; at 12 m/s that takes about half a
        // second of the 3 s allowed.
        run.Teleport(trigger.Position - (trigger.Forward * 6f) + new Vector3(0, -1f, 0), trigger.Rotation);
        run.Body.Velocity = trigger.Forward * 12f;
        var follower = run.Bus.GetComponent<SplineFollower>()!;
        run.H.Until(() => follower.Enabled, 3f, "ride started");
        Assert.Equal(LogLevel.Debug, run.H.LevelOf("Animate"));
        // During the ride the camera hangs on the handler's own object with its chase script off;
        // both must be undone at the end, or the camera would not follow the bus again.
        Assert.Same(handler.cameraObj, run.M.chaseCamera!.Owner.Parent);
        Assert.False(run.M.chaseCamera.Enabled);
        Assert.Same(run.Bus, handler.cameraObj!.GetComponent<lookat>()!.Target);
        Assert.All(run.M.OptionalItems, o => Assert.False(o.ActiveSelf));
        Assert.Equal(handler.Speed, follower.Speed);

        run.H.Until(() => !follower.Enabled, 20f, "ride over");
        Assert.Equal(LogLevel.Debug, run.H.LevelOf("Camera Free"));
        Assert.Null(run.M.chaseCamera.Owner.Parent);
        Assert.True(run.M.chaseCamera.Enabled);
        Assert.All(run.M.OptionalItems, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void A_ride_that_ends_with_freeze_and_push_first_stops_the_bus_then_pushes_it_on()
    {
        var run = new StuntRun(1).StartPlaying();
        var ps = run.Player;
        // Sets the two flags by hand and calls the end of the ride directly, so no ride has to be
        // played.
        ps.freeze = true;
        ps.usevelocity = true;
        run.Body.Velocity = new Vector3(3, 0, 7);
        ps.removeWaypoint();
        run.H.Engine.Time.TimeScale = 1f;
        run.H.Frames(2);
        var along = Vector3.Dot(run.Body.Velocity, run.Bus.Forward);
        Assert.InRange(along, 7f, 12f); // 500 m/s² for one 0.02 s step, from a standstill
        // Both flags are cleared after use, so one ride's end pushes the bus only once.
        Assert.False(ps.freeze || ps.usevelocity);
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(40.5f, true)]
    public void Passing_a_crowd_fast_makes_the_passengers_cheer(float kmh, bool cheer)
    {
        var run = new StuntRun(0).StartPlaying();
        var crowd = run.H.Scene.FindWithTag("crowd")[0];
        run.H.Engine.Time.TimeScale = 0f;
        var before = run.H.Sound.Log.Count(p => p.Source == "passenger");
        // Converts km/h to m/s: 40 becomes about 11.1. The limit is exclusive, so 40 stays quiet
        // and 40.5 cheers.
        run.Body.Velocity = run.Bus.Forward * (kmh / 3.6f);
        // Calls the touch directly, since with time stopped the bus would not reach the crowd.
        run.Player.Touch(crowd.GetComponent<Rollway.Engine.Physics.Collider>()!);
        Assert.Equal(cheer, run.H.Sound.Log.Count(p => p.Source == "passenger") > before);
    }
}
