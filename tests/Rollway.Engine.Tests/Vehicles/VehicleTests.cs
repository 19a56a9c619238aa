/*
 * Drives whole buses on a Track and checks their speed, braking, steering, rest, jumps and
 * behaviour in the air against ranges rather than exact paths. Most tests hold keys, advance the
 * engine frame by frame or by seconds, and keep the worst value seen, so a brief lapse in the
 * middle of a run also fails. Speed is in km/h and ForwardSpeed in m/s, hence the factor 3.6. The
 * last test calls the physics and frame hooks itself, in a fixed order, to count the memory they
 * allocate.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Engine.Tests.Vehicles;

public class VehicleTests
{
    /// <summary>Full throttle on the flat for <paramref name="seconds"/>: the highest speed seen and the speed at the end.</summary>
    private static (float Max, float End, float At10) FullThrottle(float topSpeed, float maxRpm, float seconds)
    {
        // The pad reaches from -1200 to 1200, so a start at -1100 leaves 2300 m of road. Even 140
        // km/h held for 40 s covers only about 1560 m.
        var t = Track.Create(size: 2400f);
        var bus = t.Bus("bus", new Vector3(0, 0, -1100));
        bus.TopSpeed = topSpeed;
        bus.MaxEngineRpm = maxRpm;
        t.Engine.Input.SetKey(Key.Up, true);
        var max = 0f;
        var at10 = 0f;
        // Counts 60 frames to the second, so 40 s is 2400 frames.
        for (var frame = 0; frame < seconds * 60f; frame++)
        {
            t.Engine.Frame(TestEngine.Frame);
            max = MathF.Max(max, bus.Speed);
            // Frame 600 is the ten-second mark. A run of 10 s or less never gets there and returns
            // 0 for At10.
            if (frame == 600)
            {
                at10 = bus.Speed;
            }
        }

        return (max, bus.Speed, at10);
    }

    [Theory]
    [InlineData(110f, 2600f)]
    [InlineData(55f, 1300f)]   // an old bus on a later level: both halved
    [InlineData(44f, 1040f)]   // both divided by 2.5
    [InlineData(140f, 2600f)]
    public void On_the_flat_the_bus_settles_just_under_its_top_speed_and_never_passes_it(float top, float rpm)
    {
        var (max, end, _) = FullThrottle(top, rpm, 40f);
        // For a top speed of 110 the final speed must lie between 106.7 and 110 km/h. The peak is
        // checked separately, since a bus could overshoot early and still end inside this range.
        Assert.InRange(end, top * 0.97f, top);
        Assert.True(max <= top + 0.05f, $"reached {max} km/h");
    }

    [Fact]
    public void Halving_top_speed_and_revolutions_makes_the_bus_plainly_slower_all_the_way()
    {
        // Twelve seconds is just long enough to pass the ten-second reading that the comparison
        // uses.
        var full = FullThrottle(110f, 2600f, 12f);
        var half = FullThrottle(55f, 1300f, 12f);
        Assert.True(full.At10 > 85f, $"full bus at 10 s: {full.At10} km/h");
        Assert.True(half.At10 < full.At10 * 0.65f, $"half {half.At10} vs full {full.At10} km/h");
    }

    [Fact]
    public void With_input_switched_off_the_bus_ignores_the_pedal_and_rolls_out_gradually()
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, -500));
        t.Engine.Input.SetKey(Key.Up, true);
        t.Engine.RunSeconds(6f);
        var cruising = bus.Speed;
        Assert.True(cruising > 55f);

        bus.AcceptsInput = false; // the pedal stays down
        var last = cruising;
        // Each second must lose some speed but less than 6 km/h, which tells rolling out apart
        // from both coasting for ever and braking.
        for (var s = 1; s <= 8; s++)
        {
            t.Engine.RunSeconds(1f);
            Assert.True(bus.Speed < last, $"speed rose to {bus.Speed} after {s} s");
            Assert.True(bus.Speed > last - 6f, $"dropped from {last} to {bus.Speed} in one second");
            last = bus.Speed;
        }

        // The key is still down, so a zero throttle shows that AcceptsInput cut it off.
        Assert.Equal(0f, bus.Throttle);
        t.Engine.RunSeconds(40f);
        Assert.True(bus.Speed < 1f, $"still rolling at {bus.Speed}");
    }

    [Fact]
    public void Braking_stops_the_bus_in_a_bus_like_distance_and_holding_the_brake_then_reverses_it()
    {
        var t = Track.Create();
        var bus = t.Bus("bus", new Vector3(0, 0, -500));
        // Drive lets go of the accelerator when it ends, so speed and position are read at the
        // moment the brake goes on, with no frame in between.
        t.Drive(8f);
        var from = bus.Speed;
        Assert.True(from > 75f);
        var start = bus.Owner.Position;
        var input = t.Engine.Input;
        input.SetKey(Key.Down, true);
        // Stops at the first near standstill, because the held brake goes on to reverse the bus
        // and would spoil the measured distance.
        while (bus.ForwardSpeed > 0.05f)
        {
            t.Engine.Frame(TestEngine.Frame);
        }

        // v² / 2a: a bus brakes at about 6 to 8 m/s².
        var distance = Vector3.Distance(start, bus.Owner.Position);
        var v = from / 3.6f;
        // The limits stand for 8.5 and 5.5 m/s². From 80 km/h, or 22.2 m/s, the bus must stop
        // within about 29 to 45 m.
        Assert.InRange(distance, v * v / (2f * 8.5f), v * v / (2f * 5.5f));

        t.Engine.RunSeconds(6f);
        // The brake key has been down all along; ForwardSpeed turns negative once the bus rolls
        // backwards.
        Assert.True(bus.ForwardSpeed < -5f, $"reversing at {bus.ForwardSpeed} m/s");
        Assert.True(bus.Speed <= bus.ReverseTopSpeed + 0.1f);
        Assert.Equal(-1, bus.Gear);
    }

    [Fact]
    public void A_bus_steers_less_at_speed_and_a_full_lock_turn_at_speed_keeps_it_on_its_wheels()
    {
        var t = Track.Create();
        var slow = t.Bus("slow", new Vector3(-200, 0, -400));
        var fast = t.Bus("fast", new Vector3(200, 0, -400));
        // Both buses obey the same keyboard, so this cap is what gives them different speeds under
        // identical input.
        slow.TopSpeed = 20f;
        t.Drive(12f);
        Assert.InRange(slow.Speed, 18f, 20f);
        Assert.True(fast.Speed > 90f);

        var input = t.Engine.Input;
        // Drive released every key at its end, so the accelerator has to be pressed again for the
        // turn.
        input.SetKey(Key.Up, true);
        input.SetKey(Key.Right, true);
        var worstTilt = 0f;
        // Starts at the full four wheels and can only go down, so one wheel leaving the road for a
        // single frame is enough to fail.
        var fewestWheels = 4;
        for (var i = 0; i < 6 * 60; i++)
        {
            t.Engine.Frame(TestEngine.Frame);
            worstTilt = MathF.Max(worstTilt, Track.Tilt(fast));
            fewestWheels = Math.Min(fewestWheels, fast.GroundedWheels);
        }

        Assert.True(worstTilt < 8f, $"leaned {worstTilt} degrees");
        Assert.Equal(4, fewestWheels);
        // Both buses have the same full lock requested, so the gap between the angles comes from
        // their speeds.
        Assert.True(slow.SteerAngle > 3f * fast.SteerAngle, $"{slow.SteerAngle} vs {fast.SteerAngle}");
        // Turned right, both of them.
        Assert.True(Vector3.Dot(slow.Owner.Forward, Vector3.UnitX) > 0.3f);
        Assert.True(Vector3.Dot(fast.Owner.Forward, Vector3.UnitX) > 0.3f);
    }

    [Fact]
    public void A_bus_set_down_settles_and_then_stays_still_on_the_flat_and_on_a_bank()
    {
        var bankAngle = 8f;
        var t = Track.Create(s => Track.Block(s, "bank", new Vector3(100, 0, 0), new Vector3(30, 1, 30), MathX.FromEuler(0, 0, bankAngle)));
        var flat = t.Bus("flat", new Vector3(0, 0.3f, 0));
        // The middle of the bank's top face is about 0.5 m up, so this bus starts some 2.3 m above
        // it and has to absorb a real drop.
        var banked = t.Bus("banked", new Vector3(100, 2.8f, 0));
        // Rolled to match the slope, so that it comes down level with the surface instead of on
        // one side.
        banked.Owner.Rotation = MathX.FromEuler(0, 0, bankAngle);
        t.Engine.RunSeconds(4f);

        foreach (var bus in new[] { flat, banked })
        {
            // The pose is taken only after four seconds of settling; from then on, even a creep of
            // 2 mm in three seconds counts as a failure.
            var pos = bus.Owner.Position;
            var rot = bus.Owner.Rotation;
            t.Engine.RunSeconds(3f);
            Assert.True(Vector3.Distance(pos, bus.Owner.Position) < 0.002f, $"{bus.Owner.Name} crept {Vector3.Distance(pos, bus.Owner.Position)} m");
            Assert.True(MathX.Angle(rot, bus.Owner.Rotation) < 0.05f);
            Assert.True(bus.Body!.Velocity.Length() < 0.01f && bus.Body.AngularVelocity.Length() < 0.01f);
            Assert.Equal(4, bus.GroundedWheels);
        }
    }

    /// <summary>
    /// Each seed gives three jumps, so the theory covers nine in all.
    /// </summary>
    public static TheoryData<int> JumpSeeds => [1, 2, 3];

    [Theory]
    [MemberData(nameof(JumpSeeds))]
    public void Off_a_ramp_at_speed_the_bus_flies_and_lands_upright_on_its_wheels(int seed)
    {
        // A fixed seed lets a failing jump be repeated, and the label in the messages names the
        // seed, run and speed.
        var random = new GameRandom(seed);
        for (var run = 0; run < 3; run++)
        {
            var speed = random.Range(55f, 105f);
            // The ramp rises 3.5 m over 20 m, about 10 degrees, and drops away at its far end.
            var t = Track.Create(s => Track.Ramp(s, new Vector3(0, 0, 0), 8f, 20f, 3.5f));
            var bus = t.Bus("bus", new Vector3(0, 0, -40));
            t.Engine.RunSeconds(0.5f);
            // Sets the speed directly after half a second of settling, instead of needing a long
            // run-up: 90 km/h becomes 25 m/s.
            bus.Body!.Velocity = new Vector3(0, 0, speed / 3.6f);
            t.Engine.Input.SetKey(Key.Up, true);

            var airborne = 0f;
            var worstTilt = 0f;
            for (var i = 0; i < 8 * 60; i++)
            {
                t.Engine.Frame(TestEngine.Frame);
                // Adds up every frame with no wheel on the ground, so bounces after the landing
                // count as well as the flight.
                airborne += bus.GroundedWheels == 0 ? TestEngine.Frame : 0f;
                worstTilt = MathF.Max(worstTilt, Track.Tilt(bus));
            }

            var label = $"seed {seed} run {run} at {speed:0} km/h";
            Assert.True(airborne > 0.4f, $"{label}: only {airborne} s in the air");
            Assert.True(worstTilt < 25f, $"{label}: tilted {worstTilt} degrees");
            Assert.Equal(4, bus.GroundedWheels);
            Assert.True(Track.Tilt(bus) < 2f, $"{label}: ended tilted {Track.Tilt(bus)}");
            // The check comes after all eight seconds, so the bus must have driven on after
            // landing, not merely stayed upright.
            Assert.True(bus.Speed > 30f, $"{label}: drove on at only {bus.Speed} km/h");
        }
    }
}

/// <summary>
/// Tests that share an xUnit collection do not run in parallel with one another.
/// </summary>
[Collection(AllocationFiguresCollection.Name)]
public class SteadyDrivingAllocationTests
{
    /// <summary>
    /// The physics step with its hooks (vehicle, computer driver), the wheels' drawing and the chase camera, as the
    /// engine runs them each frame, allocate nothing once everything is rolling. (The engine's own interface pass
    /// is left out: it is not part of driving.)
    /// </summary>
    [Fact]
    public void In_the_air_the_players_steering_turns_the_bus_gently_and_a_computer_drivers_does_not()
    {
        // Both runs ask for full right steering by both routes, the driver input and the key, so
        // UsePlayerInput is the only difference. A free fall of 1.5 s covers about 11 m of the 40
        // m height, so the bus is still in the air when its heading is read.
        static float YawAfterFall(bool player)
        {
            var t = Track.Create();
            var bus = t.Bus("bus", new Vector3(0, 40, 0));
            bus.UsePlayerInput = player;
            bus.SetDriverInput(1f, 0f, 0f);
            t.Engine.Input.SetKey(Key.Right, true);
            t.Engine.RunSeconds(1.5f);
            Assert.False(bus.IsGrounded);
            var f = bus.Owner.Forward;
            // Gives 0 for a bus facing +Z and a positive angle as it turns right, towards +X.
            return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        }

        var turned = YawAfterFall(player: true);
        Assert.InRange(turned, 15f, 60f);
        Assert.InRange(YawAfterFall(player: false), -1f, 1f);
    }

    [Fact]
    public void Steady_driving_allocates_nothing()
    {
        var t = Track.Create();
        var player = t.Bus("player", new Vector3(0, 0, -400));
        // A crate the bus pushes along: a contact that continues every step.
        var crate = t.Scene.CreateObject("crate");
        // The crate rests on the ground with its near face 5.5 m ahead of the bus's origin, so the
        // bus meets it during the warm-up.
        crate.Position = new Vector3(0, 1f, -393.5f);
        crate.AddComponent(new RigidBody { Mass = 400f, Friction = 0.1f });
        crate.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        var rival = t.Bus("rival", new Vector3(30, 0, -400));
        var route = t.Scene.CreateObject("route").AddComponent<WaypointContainer>();
        // Both waypoints lie on the rival's own line, X 30, so the computer driver goes straight
        // down the pad.
        foreach (var z in new[] { -300f, 300f })
        {
            t.Scene.CreateObject("wp", route.Owner).Position = new Vector3(30, 0, z);
        }

        var ai = rival.Owner.AddComponent(new AiDriver { Waypoints = route, TopSpeed = 60f });
        var cam = t.Scene.CreateObject("camera").AddComponent(new ChaseCamera { Target = player.Owner });
        t.Engine.Input.SetKey(Key.Up, true);
        // One-off allocations, such as buffers growing and first contacts, should happen in these
        // three seconds, before counting starts.
        t.Engine.RunSeconds(3f);
        var physics = t.Scene.Physics;

        // Counts this thread's allocations only, so work done on other threads does not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 150; i++)
        {
            // Vehicles and the computer driver act before the physics step, the drawing hooks
            // follow it, and the camera comes last so that it sees the buses' new places. The
            // computer driver runs before the bus it drives.
            player.OnPhysicsStep();
            ai.OnPhysicsStep();
            rival.OnPhysicsStep();
            physics.Step(GameTime.FixedStep);
            player.OnFrame();
            rival.OnFrame();
            cam.OnAfterFrame();
        }

        // Taken before the checks below, because building their message strings allocates memory
        // too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without these two checks the test could pass with the buses standing still or the crate
        // left behind, and zero allocation would then prove little.
        Assert.True(player.Speed > 20f && rival.Speed > 40f, $"{player.Speed} {rival.Speed}");
        Assert.True(crate.Position.Z > player.Owner.Position.Z + 5f, "still pushing the crate");
        Assert.Equal(0, allocated);
    }
}
