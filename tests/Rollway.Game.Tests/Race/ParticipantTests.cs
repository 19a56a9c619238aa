/*
 * Tests how the bus and the opponents deal with their path points and with the trigger volumes
 * along the road. Progress keeps the bus's path, the index of the point it heads for and that
 * point as Target, and Respawn works from them; an opponent uses its own route and
 * CurrentWaypoint. The tests set this state by hand and call NextPoint, Respawn or Touch directly,
 * so results do not hang on how a vehicle happens to drive.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Tests.Race;

public class ParticipantTests
{
    /// <summary>
    /// Clears both velocities along with the move, so that the bus stands still at its new place
    /// instead of carrying its old speed there.
    /// </summary>
    private static void Place(SceneObject car, Vector3 at)
    {
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.Position = at;
    }

    [Fact]
    public void The_path_is_every_active_point_under_the_level_s_checkpoints_in_order()
    {
        var run = new RaceRun(1).Start();
        var group = run.Record.checkpoints!;
        var points = group.Children.ToList();
        Assert.Equal(points, run.Progress.path);

        points[2].SetActive(false);
        var extra = run.H.Scene.CreateObject("Between", points[0]);
        run.Progress.GetPathPoints();
        // One point was switched off and one added, so the count is the same; the two checks below
        // show that the right ones changed.
        Assert.Equal(points.Count, run.Progress.path.Count);
        Assert.Same(extra, run.Progress.path[1]); // a child comes right after its parent
        Assert.DoesNotContain(points[2], run.Progress.path);
    }

    /// <summary>
    /// With a reach of 1, a bus 1.2 away keeps heading for point 0, and one 0.9 away moves on to
    /// point 1.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0)]
    [InlineData(0.9f, 1)]
    public void The_bus_reaches_a_point_only_within_its_reach(float off, int counter)
    {
        var run = new RaceRun(1).Start();
        run.Progress.DstanceFromPoint = 1f;
        run.Bus.GetComponent<RigidBody>()!.IsKinematic = true;
        run.Bus.Position = run.Progress.Target!.Position + new Vector3(off, 0, 0);
        run.Progress.NextPoint();
        Assert.Equal(counter, run.Progress.counter);
        // The index and Target must move together, as Respawn's test also sets both.
        Assert.Same(run.Progress.path[counter], run.Progress.Target);
    }

    /// <summary>
    /// The counter is the point ahead, so the last one reached is counter - 1: 5 stands on 4 and
    /// faces 5. For 0 that would be -1, so the bus stands on 0 and faces 1.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 5)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, 1)] // before any point was reached: on the first point, facing the second
    public void A_respawned_bus_stands_on_the_last_point_reached_facing_the_next_with_the_camera_there(int counter, int on, int facing)
    {
        var run = new RaceRun(1).Start().At(6f);
        var path = run.Progress.path;
        run.Progress.counter = counter;
        run.Progress.Target = path[counter];
        // Falling and rolling forward, so that the zero velocity checked at the end can only come
        // from the respawn.
        run.Bus.GetComponent<RigidBody>()!.Velocity = new Vector3(0, -8, 12);
        run.Progress.Respawn();

        Assert.True(Vector3.Distance(path[on].Position, run.Bus.Position) < 1e-3f, $"bus at {run.Bus.Position}");
        Assert.True(Vector3.Distance(path[on].Position, run.M.chaseCamera!.Owner.Position) < 1e-3f, "camera elsewhere");
        var look = Vector3.Normalize(path[facing].Position - path[on].Position);
        Assert.True(Vector3.Dot(run.Bus.Forward, look) > 0.999f, $"facing {run.Bus.Forward}, wanted {look}");
        Assert.Equal(Vector3.Zero, run.Bus.GetComponent<RigidBody>()!.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // heading for its last route point
    public void An_opponent_in_a_reset_zone_is_put_5_m_above_the_point_it_heads_for(bool last)
    {
        var run = new RaceRun(1).Start().At(6f);
        var car = run.M.AICar[0];
        var ai = car.GetComponent<AiDriver>()!;
        var route = ai.Waypoints!;
        var k = last ? route.Count - 1 : 6;
        ai.CurrentWaypoint = k;
        // Kept for the last route point, which has no next point to face, so the opponent must
        // keep the rotation it had.
        var before = car.Rotation;
        car.GetComponent<Rollway.Game.Race.AiData>()!.Touch(run.Volume("aicollider"));

        Assert.True(Vector3.Distance(route.GetPosition(k) + new Vector3(0, 5, 0), car.Position) < 1e-3f, $"opponent at {car.Position}");
        // The opponent still heads for the same point; being put back does not count as reaching
        // it.
        Assert.Equal(k, ai.CurrentWaypoint);
        if (last)
        {
            Assert.Equal(before, car.Rotation);
        }
        else
        {
            var to = route.GetPosition(k + 1) - route.GetPosition(k);
            // The height difference is left out, so the opponent stands level even where the route
            // climbs.
            var flat = Vector3.Normalize(new Vector3(to.X, 0, to.Z));
            Assert.True(Vector3.Dot(car.Forward, flat) > 0.999f);
        }
    }

    public static TheoryData<string, bool, bool, bool> Volumes => new()
    {
        // tag, level won already, bus respawns, passengers cheer
        { "collider", false, true, false },
        { "collider", true, false, false },
        { "aicollider", false, false, false },
        { "crowd", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_bus_reacts_to_reset_zones_and_crowds_and_ignores_zones_meant_for_opponents(string tag, bool won, bool respawns, bool cheers)
    {
        var run = new RaceRun(1).Start().At(6f);
        // Set by hand: once the level is won, the same reset zone must leave the bus where it is.
        run.M.GameFinished = won;
        var somewhere = run.Progress.path[3].Position + new Vector3(2, 3, 0);
        Place(run.Bus, somewhere);
        // Passenger sounds may be in the log already, so a cheer shows as a rise in the count.
        var before = run.H.Sound.Log.Count(p => p.Source == "passenger");
        run.Progress.Touch(run.Volume(tag)); // at a crawl: the bus stands still
        // A respawn this early in the race goes to the first path point, well away from the place
        // beside point 3 where the bus was put.
        Assert.Equal(respawns, Vector3.Distance(run.Bus.Position, run.Progress.path[0].Position) < 1e-3f);
        Assert.Equal(!respawns, Vector3.Distance(run.Bus.Position, somewhere) < 1e-3f);
        Assert.Equal(cheers, run.H.Sound.Log.Count(p => p.Source == "passenger") > before);
    }
}
