/*
 * Puts opponents into chosen places and states and checks how they respond. A test forces a mode,
 * flag, health or position through DerbyRun, steps the harness on, and reads the result from the
 * opponent's aiDerbyScript and AiDriver or from the match's counters. The tests of falls use level
 * 2, whose deck has open edges. Values the response may change, such as the current waypoint, are
 * read before the car is moved.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Derby;

/// <summary>What the opponents do: reset zones, trigger exits, breaking off a chase, after the end, when stuck.</summary>
public class OpponentTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reset_zone_puts_an_opponent_back_on_its_route_unless_the_bus_has_just_pushed_it_there(bool pushed)
    {
        var r = new DerbyRun(level: 2).StartPlaying();
        var ai = r.Ai(0);
        var driver = r.Driver(0);
        var waypoint = driver.Waypoints![driver.CurrentWaypoint].Position;
        // The flag that pushing sets is given by hand here. It alone decides whether the fall is a
        // wreck or a return to the route.
        ai.PlayerHitting = pushed;
        var zone = r.H.Object("Level3/ResetZones/ResetZone").Position;
        DerbyRun.Place(r.Opponent(0), zone + new Vector3(30, 0, 30));
        r.Opponent(0).GetComponent<RigidBody>()!.Velocity = new Vector3(0, -3, 0);
        r.H.Frames(3);
        Assert.Equal(pushed, ai.vehicleDestroyed);
        Assert.Equal(pushed ? "2" : "3", r.M.CarsLeftText!.Text);
        if (pushed)
        {
            Assert.Equal(DerbyModeIGM.OpponentDestroyed, r.M.StartRaceText!.Text);
            // An opponent wrecked by a fall keeps its wheels on: the wheel model gets no body of
            // its own, as it does after a ram.
            Assert.Null(r.Opponent(0).GetComponent<VehicleController>()!.WheelModels[0]!.GetComponent<RigidBody>());
        }
        else
        {
            Assert.True(Vector3.Distance(waypoint, r.Opponent(0).Position) < 1f);
            // The downward 3 m/s must be cleared on return, or the car would arrive still falling.
            Assert.True(r.Opponent(0).GetComponent<RigidBody>()!.Velocity.Length() < 1f);
        }
    }

    /// <summary>
    /// Hung over the deck's open edge on its belly (its middle a metre or more past the lip), a vehicle has fallen:
    /// the bus loses a chance and goes back to its start, an opponent goes back on its route. A bus on the deck
    /// whose tail only swings out over the lip is left alone.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, true)]
    [InlineData(false, 3f, true)]
    [InlineData(true, -4.5f, false)]
    public void A_vehicle_hanging_over_the_open_edge_counts_as_fallen(bool bus, float pastLip, bool caught)
    {
        var r = new DerbyRun(level: 2).StartPlaying();
        var bounds = r.M.Record!.Owner.GetComponent<ArenaBounds>()!;
        var car = bus ? r.Bus : r.Opponent(0);
        var driver = r.Driver(0);
        var waypoint = driver.Waypoints![driver.CurrentWaypoint].Position;
        // The sign of pastLip chooses the side: 3 puts the car's middle 3 m beyond the edge, -4.5
        // puts it 4.5 m inside.
        var edge = bounds.Owner.Position + new Vector3(0, bounds.FloorHeight - 0.5f, bounds.Half + pastLip);
        DerbyRun.Place(car, edge, Quaternion.Identity);
        r.H.Frames(3);
        // Only a fallen bus costs a chance; an opponent's fall leaves the count at 2.
        Assert.Equal(bus && caught ? "1" : "2", r.M.ChancesLeftText!.Text);
        var home = bus ? r.M.spawnPoint!.Position : waypoint;
        Assert.Equal(caught, Vector3.Distance(home, car.Position) < 1f);
    }

    [Fact]
    public void A_wreck_that_falls_into_a_reset_zone_changes_nothing()
    {
        var r = new DerbyRun(level: 2).StartPlaying();
        r.Ai(0).Health = 0;
        r.Ram(3f);
        Assert.Equal("2", r.M.CarsLeftText!.Text);
        // Long enough for the wreck message to clear, so a second one would be noticed, and short
        // of the 5 s after which the wreck is removed.
        r.H.Seconds(2.1f);
        var zone = r.H.Object("Level3/ResetZones/ResetZone").Position;
        DerbyRun.Place(r.Opponent(0), zone + new Vector3(30, 0, 30));
        r.H.Frames(3);
        Assert.Equal("2", r.M.CarsLeftText.Text);
        Assert.Equal("", r.M.StartRaceText!.Text);
        Assert.True(r.Opponent(0).Position.Y < 5f);
    }

    [Fact]
    public void Leaving_any_trigger_sends_an_opponent_along_its_route_at_20_km_h_for_good_and_asks_for_a_chase()
    {
        var r = new DerbyRun().StartPlaying();
        var driver = r.Driver(0);
        driver.Mode = AiDriverMode.ChasePlayer;
        // The pick-up serves merely as a trigger to drive out of.
        var pickUp = r.H.Scene.Spawn(r.M.healthobject!, new Vector3(0, 0, 10), Quaternion.Identity);
        DerbyRun.Place(r.Opponent(0), pickUp.Position);
        r.H.Frames(3);
        // Being inside the trigger changes no speed; the change comes on leaving it.
        Assert.Equal(r.M.Record!.Aispeed, driver.TopSpeed);
        DerbyRun.Place(r.Opponent(0), new Vector3(0, 0, -20));
        r.H.Frames(3);
        Assert.Equal(AiDriverMode.FollowWaypoints, driver.Mode);
        Assert.Equal(aiDerbyScript.SpeedAfterTrigger, driver.TopSpeed);
        Assert.True(r.M.IsCallPending(nameof(DerbyModeIGM.chasePlayer)));
        Assert.True(pickUp.ActiveSelf); // only the bus takes pick-ups
        r.H.Seconds(20f);
        Assert.Equal(aiDerbyScript.SpeedAfterTrigger, driver.TopSpeed);
    }

    [Fact]
    public void A_chasing_opponent_that_touches_the_bus_breaks_off_and_a_new_order_follows_2_s_later()
    {
        var r = new DerbyRun().Start();
        r.H.Seconds(2.1f);
        // The order already waiting is cancelled and every mode reset, so a later chase can only
        // come from the contact.
        r.M.CancelCall(nameof(DerbyModeIGM.chasePlayer));
        foreach (var c in r.M.AICar)
        {
            c.GetComponent<AiDriver>()!.Mode = AiDriverMode.FollowWaypoints;
        }

        r.Driver(0).Mode = AiDriverMode.ChasePlayer;
        // At 1 m/s nobody loses health. The ram touches after 0.4 s of its 0.6 s, so 2 s more ends
        // 2.2 s after contact, when the new order is due.
        r.Ram(1f);
        Assert.Equal(AiDriverMode.FollowWaypoints, r.Driver(0).Mode);
        Assert.True(r.M.IsCallPending(nameof(DerbyModeIGM.chasePlayer)));
        r.H.Seconds(2f);
        Assert.Single(r.M.AICar, c => c.GetComponent<AiDriver>()!.Mode == AiDriverMode.ChasePlayer);
    }

    [Fact]
    public void After_the_match_a_ram_does_nothing_but_pushing_still_wears_an_opponent_down()
    {
        var r = new DerbyRun().Start();
        r.M.GameFinished = true;
        var ai = r.Ai(0);
        // 6.5 m/s would cost the opponent 10 during a match.
        r.Ram(6.5f);
        Assert.Equal(100, ai.Health);
        var hold = r.Bus.GetComponent<HoldVelocity>()!;
        hold.Velocity = new Vector3(0, 0, 0.02f);
        hold.Enabled = true;
        // Enough for one spell of pushing, about 2.9 s, and too short for two, hence exactly 90.
        r.H.Seconds(3.2f);
        Assert.Equal(90, ai.Health);
    }

    [Fact]
    public void An_opponent_stuck_against_the_arena_wall_backs_off_within_a_second_and_gets_free()
    {
        var r = new DerbyRun().StartPlaying();
        var opp = r.Opponent(0);
        var driver = r.Driver(0);

        // Nose to the wall, the bus parked out of reach on the far side of it.
        DerbyRun.Place(r.Bus, new Vector3(0, 0, 60));
        // Kinematic, so the physics leaves the bus where it is parked outside the wall.
        r.Bus.GetComponent<RigidBody>()!.IsKinematic = true;
        driver.Mode = AiDriverMode.ChasePlayer;
        DerbyRun.Place(opp, new Vector3(0, 0, 28), Quaternion.Identity);
        var recovered = false;
        var stuckFor = 0f;
        var longestStall = 0f;
        for (var f = 0; f < 60 * 15; f++)
        {
            r.H.Frames(1);
            recovered |= driver.IsRecovering;
            // Speed of 1 or more resets the count, so the longest single stall is measured and not
            // the sum of all.
            stuckFor = opp.GetComponent<VehicleController>()!.Speed < 1f ? stuckFor + (1f / 60f) : 0f;
            longestStall = MathF.Max(longestStall, stuckFor);
        }

        Assert.True(recovered);
        Assert.True(longestStall < driver.ForwardAfter, $"stood still for {longestStall:0.0} s");
    }

    [Fact]
    public void At_night_the_spotlight_finds_the_first_opponent_3_s_after_the_start_and_rides_with_it()
    {
        var r = new DerbyRun(level: 4).Start();
        var spot = r.H.Object("Spotlight").GetComponent<OpponentFollow>()!;
        // Start has run one frame, so 2.9 s stays just under the 3 s at which the target is set
        // and 0.2 s more passes it.
        r.H.Seconds(2.9f);
        Assert.Null(spot.target);
        r.H.Seconds(0.2f);
        Assert.Same(r.Opponent(0), spot.target);
        r.H.Frames(1);
        Assert.True(Vector3.Distance(r.Opponent(0).Position, spot.Owner.Position) < 0.01f);
    }
}
