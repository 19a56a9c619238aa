/*
 * Drives buses with a computer driver through a simulated track and judges the result from
 * positions, speeds and pedal values. Route turns points into a waypoint container and Driver
 * attaches the driver to a bus; each test then advances the engine and samples state between
 * frames. The tests cover lapping, braking for corners, recovering when stuck, and chasing another
 * vehicle. StuckRules feeds the two recovery tests, each of which ignores one of its columns.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Engine.Tests.Vehicles;

public class AiDriverTests
{
    /// <summary>A loop with long straights, a hairpin and a kink: 1, 2, ... back to 0.</summary>
    private static readonly Vector3[] Loop =
    [
        new(0, 0, 0), new(0, 0, 120), new(30, 0, 170), new(80, 0, 170), new(110, 0, 120), new(110, 0, 0), new(60, 0, -40), new(20, 0, -40),
    ];

    private static WaypointContainer Route(Scene s, Vector3[] points, bool loop = true)
    {
        var route = s.CreateObject("route").AddComponent(new WaypointContainer { Loop = loop });
        for (var i = 0; i < points.Length; i++)
        {
            // The waypoints are child objects of the route, created in array order, so that
            // CurrentWaypoint can be compared with indices into the array.
            s.CreateObject("wp" + i, route.Owner).Position = points[i];
        }

        return route;
    }

    /// <summary>
    /// The buses on these routes start at point 0, so the driver is aimed at point 1 from the
    /// outset.
    /// </summary>
    private static AiDriver Driver(VehicleController bus, WaypointContainer route, float topSpeed, bool derby = false) =>
        bus.Owner.AddComponent(new AiDriver { Waypoints = route, TopSpeed = topSpeed, WaypointPassRadius = 6f, Derby = derby, CurrentWaypoint = 1 });

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // knocked sideways halfway round
    public void A_computer_driver_laps_its_route_close_to_every_point_at_its_top_speed_on_the_straights(bool bump)
    {
        var t = Track.Create();
        var route = Route(t.Scene, Loop);
        var bus = t.Bus("ai", Vector3.Zero);
        var ai = Driver(bus, route, 70f);
        var closest = new float[Loop.Length];
        Array.Fill(closest, float.MaxValue);
        var fastest = 0f;
        var bumped = false;
        var seconds = 0f;
        // The 90 s limit ends the loop for a driver that never completes a lap; the lap count
        // below then fails the test.
        while (ai.Laps == 0 && seconds < 90f)
        {
            t.Engine.Frame(TestEngine.Frame);
            seconds += TestEngine.Frame;
            for (var i = 0; i < Loop.Length; i++)
            {
                // Multiplying by (1, 0, 1) drops the height, so only the distance on the ground
                // counts.
                closest[i] = MathF.Min(closest[i], Vector3.Distance(bus.Owner.Position * new Vector3(1, 0, 1), Loop[i]));
            }

            fastest = MathF.Max(fastest, bus.Speed);
            if (bump && !bumped && ai.CurrentWaypoint == 4)
            {
                // VelocityChange ignores mass, so this is a sudden 9 m/s towards negative X plus a
                // spin, given once while the bus heads for point 4.
                bus.Body!.AddForce(new Vector3(-9, 0, 0), ForceMode.VelocityChange);
                bus.Body.AddTorque(new Vector3(0, 1.2f, 0), ForceMode.VelocityChange);
                bumped = true;
            }
        }

        Assert.Equal(1, ai.Laps);
        Assert.True(seconds < 60f, $"lap took {seconds} s");
        // The pass radius is 6 m; the extra half metre covers movement within a frame, about 0.32
        // m at 70 km/h.
        Assert.All(closest, d => Assert.True(d <= 6.5f, $"missed a waypoint by {d} m"));
        Assert.InRange(fastest, 60f, 71f);
        Assert.Equal(4, bus.GroundedWheels);
    }

    [Fact]
    public void A_computer_driver_slows_for_a_hairpin_and_not_for_a_straight()
    {
        var t = Track.Create();
        // The route turns back on itself within 24 m, while the other runs dead straight for the
        // same first 200 m.
        var hairpin = Route(t.Scene, [new(0, 0, 0), new(0, 0, 200), new(12, 0, 210), new(24, 0, 200), new(24, 0, 0)], loop: false);
        var straight = Route(t.Scene, [new(200, 0, 0), new(200, 0, 200), new(200, 0, 400)], loop: false);
        var a = Driver(t.Bus("a", Vector3.Zero), hairpin, 90f);
        var b = Driver(t.Bus("b", new Vector3(200, 0, 0)), straight, 90f);
        var aAtPoint = 0f;
        var bAtPoint = 0f;
        for (var i = 0; i < 40 * 60 && (aAtPoint == 0f || bAtPoint == 0f); i++)
        {
            t.Engine.Frame(TestEngine.Frame);
            // The target becomes 2 when point 1 is passed, so this records the speed on entering
            // the bend. Zero means not recorded yet, which also stops later frames from
            // overwriting it.
            if (aAtPoint == 0f && a.CurrentWaypoint == 2)
            {
                aAtPoint = a.Owner.GetComponent<VehicleController>()!.Speed;
            }

            if (bAtPoint == 0f && b.CurrentWaypoint == 2)
            {
                bAtPoint = b.Owner.GetComponent<VehicleController>()!.Speed;
            }
        }

        Assert.InRange(bAtPoint, 80f, 91f);
        Assert.InRange(aAtPoint, 5f, 45f);
    }

    /// <summary>
    /// The columns are derby mode, the seconds held still before reversing, the seconds at which
    /// forward driving resumes, and the speed in km/h that ends reversing early.
    /// </summary>
    public static TheoryData<bool, float, float, float> StuckRules => new()
    {
        { true, 1f, 7f, 15f },
        { false, 10f, 18f, 25f },
    };

    [Theory]
    [MemberData(nameof(StuckRules))]
    public void A_driver_held_still_reverses_at_the_first_mark_and_drives_forward_again_at_the_second(bool derby, float reverseAt, float forwardAt, float _)
    {
        var t = Track.Create();
        var route = Route(t.Scene, [new(0, 0, 0), new(0, 0, 100)], loop: false);
        var bus = t.Bus("ai", Vector3.Zero);
        // A fully frozen body cannot reach the release speed, so recovery can end here only by
        // time.
        bus.Body!.Constraints = RigidBodyConstraints.FreezeAll; // from the very first step
        var ai = Driver(bus, route, 60f, derby);

        var steps = 0;
        void StepUntil(float seconds)
        {
            // Multiplying the step count avoids the rounding error of a running sum, and the small
            // tolerance prevents an extra step when the product lands just under the mark.
            while (steps * GameTime.FixedStep < seconds - 1e-4f)
            {
                t.Engine.Frame(GameTime.FixedStep);
                steps++;
            }
        }

        StepUntil(reverseAt - 0.1f);
        Assert.False(ai.IsRecovering);
        StepUntil(reverseAt + 0.1f);
        Assert.True(ai.IsRecovering);
        Assert.True(bus.Brake > 0.9f && bus.Throttle == 0f, "reverse pedal");
        StepUntil(forwardAt - 0.1f);
        Assert.True(ai.IsRecovering);
        StepUntil(forwardAt + 0.1f);
        Assert.False(ai.IsRecovering);
        // The stuck clock restarts on release, so 0.1 s later it must still be near zero. The next
        // reversal is therefore due at forwardAt + reverseAt: 8 s in derby mode, 28 s otherwise.
        Assert.True(ai.StuckTime < 0.2f);
        // And round again.
        StepUntil(forwardAt + reverseAt + 0.1f);
        Assert.True(ai.IsRecovering);
    }

    [Theory]
    [MemberData(nameof(StuckRules))]
    public void A_driver_stalled_against_a_wall_backs_off_and_goes_forward_at_the_release_speed(bool derby, float reverseAt, float _, float releaseKmh)
    {
        // The wall stands at z = 30, between the bus at 0 and its waypoint at 100, so the driver
        // runs into it under power.
        var t = Track.Create(s => Track.Block(s, "wall", new Vector3(0, 2, 30), new Vector3(30, 4, 1)));
        var route = Route(t.Scene, [new(0, 0, 0), new(0, 0, 100)], loop: false);
        var bus = t.Bus("ai", Vector3.Zero);
        var ai = Driver(bus, route, 40f, derby);

        var stalledFor = 0f;
        var stallAtReverse = 0f;
        var fastestBack = 0f;
        var releasedAt = -1f;
        for (var i = 0; i < 40 * 50 && releasedAt < 0f; i++)
        {
            // The state is sampled before the frame so that the checks below can see the step in
            // which recovery begins or ends.
            var wasRecovering = ai.IsRecovering;
            t.Engine.Frame(GameTime.FixedStep);
            // The test keeps its own stall clock to compare with the driver's. Crawling steps add
            // to it, reaching the release speed clears it, and speeds in between leave it
            // unchanged.
            if (!ai.IsRecovering && bus.Speed <= 5f && bus.ForwardSpeed < 1f)
            {
                stalledFor += GameTime.FixedStep;
            }
            else if (bus.Speed >= releaseKmh)
            {
                stalledFor = 0f; // on its way to the wall: the stall count starts again
            }

            if (ai.IsRecovering)
            {
                // ForwardSpeed is negative in reverse and in m/s, so -5 becomes 18 km/h.
                fastestBack = MathF.Max(fastestBack, -bus.ForwardSpeed * 3.6f);
            }

            if (!wasRecovering && ai.IsRecovering)
            {
                stallAtReverse = stalledFor;
            }

            if (wasRecovering && !ai.IsRecovering)
            {
                releasedAt = bus.Speed;
            }
        }

        Assert.True(stallAtReverse > reverseAt - 0.05f && stallAtReverse < reverseAt + 0.05f, $"reversed after {stallAtReverse} s of stall");
        // Speed is looked at once per step, so the release may come slightly above the threshold
        // but not below it. A timed release at a lower speed would fail here.
        Assert.InRange(releasedAt, releaseKmh, releaseKmh + 2f);
        Assert.True(fastestBack < releaseKmh + 2f);
    }

    [Fact]
    public void Chasing_it_drives_at_its_target_wherever_the_route_goes()
    {
        var t = Track.Create();
        var route = Route(t.Scene, [new(0, 0, 0), new(0, 0, 300)], loop: false);
        // The target lies to the side and slightly behind, about 82 m away, while the route leads
        // straight ahead to z = 300. A driver that kept to the route would end up much further off
        // than 14 m.
        var target = t.Bus("target", new Vector3(80, 0, -20));
        var bus = t.Bus("ai", Vector3.Zero);
        var ai = Driver(bus, route, 50f);
        ai.Mode = AiDriverMode.ChasePlayer;
        ai.ChaseTarget = target.Owner;
        var start = Vector3.Distance(bus.Owner.Position, target.Owner.Position);
        t.Engine.RunSeconds(15f);
        Assert.True(Vector3.Distance(bus.Owner.Position, target.Owner.Position) < 14f, $"{Vector3.Distance(bus.Owner.Position, target.Owner.Position)} m off, from {start}");
    }
}
