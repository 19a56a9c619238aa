/*
 * Drives the bus into opponent 0 through the real physics and reads the damage on both sides. Most
 * tests set a health value, call Ram, and then check health, bar, smoke and wreck state. Ram also
 * leaves a HoldVelocity component on the bus, switched off; the pushing tests switch it on again
 * to keep up a light contact, so they must call Ram first.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;

namespace Rollway.Game.Tests.Derby;

/// <summary>Rams and hits delivered by the physics: the speed thresholds, the health bands and the wrecks.</summary>
public class ContactTests
{
    /// <summary>
    /// Both limits are exclusive: exactly 2.0 costs the bus nothing and 2.01 costs it 10, while at
    /// 6.0 the opponent is still unhurt.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 100, 100)]
    [InlineData(2.01f, 90, 100)]
    [InlineData(6.0f, 90, 100)]
    [InlineData(6.5f, 90, 90)]
    public void A_ram_costs_the_bus_above_2_m_per_s_and_the_opponent_above_6(float speed, int busAfter, int opponentAfter)
    {
        var r = new DerbyRun().Start();
        r.Ram(speed);
        Assert.Equal(busAfter, r.Damage.Health);
        Assert.Equal(opponentAfter, r.Ai(0).Health);
        Assert.Equal(busAfter < 100, r.M.CrackPanel!.ActiveSelf);
        if (opponentAfter < 100)
        {
            Assert.Equal(0.9f, r.Ai(0).healthImage!.FillAmount, 3);
        }
    }

    /// <summary>
    /// All cases ram at 4 m/s, above the bus's limit of 2, so only the name and tag decide whether
    /// it is hurt.
    /// </summary>
    [Theory]
    [InlineData("crate", "opponent", 100, false)]
    [InlineData("opponent Car0", SceneObject.Untagged, 100, false)]
    [InlineData("opponent Car0", "opponent", 90, true)]
    [InlineData("crusher", "destructor", 90, true)]
    public void Only_a_living_opponent_by_tag_and_name_or_a_hazard_hurts_the_bus(string name, string tag, int after, bool crack)
    {
        var r = new DerbyRun().Start();
        // Opponent(0) looks the car up by name, so the reference is taken before the rename. Ram
        // finds it through AICar[0] and still works.
        var opp = r.Opponent(0);
        opp.Name = name;
        opp.Tag = tag;
        r.Ram(4f);
        Assert.Equal(after, r.Damage.Health);
        Assert.Equal(crack, r.M.CrackPanel!.ActiveSelf);
    }

    /// <summary>
    /// A hit costs 10. Smoke shows at 40, and at 20 fire replaces it; reaching 0 does not yet wreck
    /// the bus.
    /// </summary>
    [Theory]
    [InlineData(70, 60, "yellow", false, false)]
    [InlineData(50, 40, "red", true, false)]
    [InlineData(30, 20, "red", false, true)]
    [InlineData(10, 0, "red", false, true)]
    public void A_hit_takes_the_bar_and_the_smoke_down_the_bands(int before, int after, string colour, bool smoke, bool fire)
    {
        var r = new DerbyRun().Start();
        r.Damage.Health = before;
        // Setting Health directly does not touch the effects, so the smoke is put in the state
        // that belongs to the starting value. From 30, the hit has to turn it off.
        r.Damage.Smoke!.SetActive(before <= 40);
        r.Ram(4f);
        Assert.Equal(after, r.Damage.Health);
        Assert.Equal(after / 100f, r.M.HealthImage!.FillAmount, 3);
        Assert.Equal(Colour(colour), r.M.HealthImage.Color);
        Assert.Equal(smoke, r.Damage.Smoke.ActiveSelf);
        Assert.Equal(fire, r.Damage.fireSmoke!.ActiveSelf);
        Assert.False(r.Damage.vehicleDestroyed);
    }

    /// <summary>
    /// The last case shows the cap: 80 + 40 would be 120, and 100 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 40, "red", true, false)]
    [InlineData(20, 60, "yellow", false, false)]
    [InlineData(80, 100, "green", false, false)]
    public void A_pick_up_gives_40_up_to_100_and_sets_both_effects_from_its_band(int before, int after, string colour, bool smoke, bool fire)
    {
        var r = new DerbyRun().StartPlaying();
        r.Damage.Health = before;
        // Both effects start switched on, so the pick-up must turn off whichever its band does not
        // show.
        r.Damage.fireSmoke!.SetActive(true);
        r.Damage.Smoke!.SetActive(true);
        var pickUp = r.H.Scene.Spawn(r.M.healthobject!, r.Bus.Position, Quaternion.Identity);
        r.H.Frames(3);
        Assert.False(pickUp.ActiveSelf);
        Assert.Equal(after, r.Damage.Health);
        Assert.Equal(Colour(colour), r.M.HealthImage!.Color);
        Assert.Equal(smoke, r.Damage.Smoke.ActiveSelf);
        Assert.Equal(fire, r.Damage.fireSmoke.ActiveSelf);
    }

    [Fact]
    public void The_hit_after_the_health_has_run_out_wrecks_the_bus_once_and_the_match_is_lost()
    {
        var r = new DerbyRun().Start();
        var bus = r.Bus;
        var controller = bus.GetComponent<VehicleController>()!;
        // ToArray takes the wheels now, before the wreck; a lazy query would read WheelModels
        // again at each later check.
        var wheels = controller.WheelModels.Select(w => w!).ToArray();
        r.Damage.Health = 0;
        r.Ram(3f);
        Assert.True(r.Damage.vehicleDestroyed);
        Assert.Equal(SceneObject.Untagged, bus.Tag);
        Assert.All(controller.WheelColliders, w => Assert.False(w!.Owner.ActiveSelf));
        Assert.False(controller.Enabled);
        Assert.All(wheels, w =>
        {
            Assert.NotNull(w.GetComponent<RigidBody>());
            Assert.NotNull(w.GetComponent<BoxCollider>());
            // Wheels knocked loose by a hit stay children of the bus, unlike those of an opponent
            // pushed to death, whose parent becomes null.
            Assert.Same(bus, w.Parent);
        });
        Assert.True(r.Damage.SmokeBlast!.ActiveSelf);
        Assert.Equal(MessageColour.Red, r.M.StartRaceText!.Color);
        Assert.Equal(DerbyModeIGM.VehicleDestroyed, r.M.StartRaceText.Text);
        Assert.True(r.M.GameFinished);
        var taken = r.Damage.HitsTaken;

        // Later hits change nothing.
        r.Ram(3f);
        Assert.Equal(taken, r.Damage.HitsTaken);
        r.H.Seconds(1.5f);
        Assert.True(r.M.MissionFailPanel!.ActiveSelf);

        // Ten seconds on the wreck is cleared away; the camera stays where it was and the game runs on.
        r.H.Seconds(9f);
        Assert.True(bus.IsDestroyed);
        Assert.False(r.M.chaseCamera!.Owner.IsDestroyed);
        r.H.Seconds(1f);
    }

    [Fact]
    public void An_opponent_at_no_health_is_wrecked_by_the_next_touch_with_its_wheels_loose_and_cleared_five_seconds_later()
    {
        var r = new DerbyRun().Start();
        var opp = r.Opponent(0);
        var wheels = opp.GetComponent<VehicleController>()!.WheelModels.Select(w => w!).ToArray();
        var ai = r.Ai(0);
        ai.Health = 0;
        // 2.5 m/s is below the 6 m/s that costs an opponent health; at zero health, a touch that
        // slow is enough.
        r.Ram(2.5f);
        Assert.True(ai.vehicleDestroyed);
        Assert.Equal(SceneObject.Untagged, opp.Tag);
        Assert.All(wheels, w => Assert.NotNull(w.GetComponent<RigidBody>()));
        Assert.DoesNotContain(opp, r.M.AICar);
        Assert.Equal("1", r.M.CarsLeftText!.Text);
        Assert.Equal(DerbyModeIGM.OpponentDestroyed, r.M.StartRaceText!.Text);
        // The panel is fetched while it is still in the list, so that its destruction can be
        // checked afterwards.
        var panel = r.M.positionpanel[0];
        r.H.Seconds(5.1f);
        Assert.True(opp.IsDestroyed);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Steady_pushing_costs_an_opponent_10_after_2_9_s_of_contact_and_after_4_9_s_once_a_contact_has_ended()
    {
        var r = new DerbyRun().Start();
        // At 0.05 m/s over a 0.01 m gap, Ram runs 0.4 s and touches after 0.2 s. Some 0.2 s of
        // contact is therefore spent before the measuring starts, which is why 2.9 s is expected
        // as 2.6 to 3.0.
        r.Ram(0.05f, gap: 0.01f);
        var hold = r.Bus.GetComponent<HoldVelocity>()!;
        hold.Velocity = new Vector3(0, 0, 0.02f);
        hold.Enabled = true;
        var ai = r.Ai(0);
        var first = SecondsUntil(r, () => ai.Health < 100);
        Assert.InRange(first, 2.6f, 3.0f);
        Assert.True(ai.PlayerHitting);

        // Apart for a moment, then pushing again.
        hold.Velocity = new Vector3(0, 0, -1f);
        // Backing off at 1 m/s for 0.5 s opens a gap of half a metre. Then 1.2 m/s for 0.45 s
        // covers 0.54 m, enough to touch again yet too slow to count as a ram.
        r.H.Seconds(0.5f);
        Assert.Equal(PushTimerAfterContact, ai.time);
        hold.Velocity = new Vector3(0, 0, 1.2f);
        r.H.Seconds(0.45f);
        hold.Velocity = new Vector3(0, 0, 0.02f);
        // The first push left 90, so the second has to take it below that.
        var again = SecondsUntil(r, () => ai.Health < 90);
        Assert.InRange(again, 4.3f, 5.0f);
    }

    [Fact]
    public void Pushing_an_opponent_down_to_no_health_and_on_wrecks_it_with_its_wheels_off_and_the_push_is_forgotten_3_s_after_contact()
    {
        var r = new DerbyRun().Start();
        var ai = r.Ai(0);
        var opp = r.Opponent(0);
        var wheels = opp.GetComponent<VehicleController>()!.WheelModels.Select(w => w!).ToArray();
        ai.Health = 10;
        ai.time = 0.5f; // most of a push already behind it
        r.Ram(0.05f, gap: 0.01f);
        var hold = r.Bus.GetComponent<HoldVelocity>()!;
        hold.Velocity = new Vector3(0, 0, 0.02f);
        hold.Enabled = true;
        r.H.Seconds(0.6f);
        Assert.Equal(0, ai.Health);
        Assert.False(ai.vehicleDestroyed);
        // Health 0 alone does not wreck the opponent; one more full spell of pushing has to pass.
        r.H.Seconds(2.9f);
        Assert.True(ai.vehicleDestroyed);
        Assert.All(wheels, w =>
        {
            Assert.Null(w.Parent);
            Assert.NotNull(w.GetComponent<RigidBody>());
        });
        Assert.DoesNotContain(opp, r.M.AICar);

        // The wreck's contact with the bus ends; three seconds later the push no longer counts.
        hold.Velocity = new Vector3(0, 0, -2f);
        r.H.Seconds(0.5f);
        hold.Velocity = Vector3.Zero;
        // Half a second after backing away the push still counts, so a fall now would be credited
        // to the bus.
        Assert.True(ai.PlayerHitting);
        r.H.Seconds(3.1f);
        Assert.False(ai.PlayerHitting);
    }

    private const float PushTimerAfterContact = aiDerbyScript.PushTimerAfterContact;

    /// <summary>
    /// Steps one frame at a time, counting each as 1/60 s. It gives up at 12 s, so a condition that
    /// is never met fails the range check and does not hang the test.
    /// </summary>
    private static float SecondsUntil(DerbyRun r, Func<bool> condition)
    {
        var t = 0f;
        while (!condition() && t < 12f)
        {
            r.H.Frames(1);
            t += 1f / 60f;
        }

        return t;
    }

    /// <summary>
    /// Any other name falls through to red, so a misspelt colour in the test data would be checked
    /// as red.
    /// </summary>
    private static Color Colour(string name) => name switch
    {
        "green" => DerbyDamage.Green,
        "yellow" => DerbyDamage.Yellow,
        _ => DerbyDamage.Red,
    };

    private static class MessageColour
    {
        public static readonly Color Red = new(1, 0, 0);
    }
}
