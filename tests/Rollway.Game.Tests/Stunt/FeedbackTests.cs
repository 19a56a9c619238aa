/*
 * Checks what the player sees and feels while driving: landing dust and camera shake, brake
 * lights, tyre marks, speed lines and the progress strip. Each test brings a StuntRun into play,
 * causes the event through held keys, a teleport, a set velocity or a direct call, steps simulated
 * time and reads the effect's component. The progress test lets the autopilot drive the whole
 * course instead.
 */
using System.Numerics;
using Rollway.Engine.Input;
using Rollway.Game.Scenery;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Stunt;

[Collection(StuntCollection.Name)]
public class FeedbackTests
{
    [Theory]
    [InlineData(2f, false)]
    [InlineData(8f, true)]
    public void A_landing_raises_dust_and_shakes_the_camera_only_when_it_is_hard(float fallSpeed, bool felt)
    {
        var run = new StuntRun(0).StartPlaying();
        var fx = run.Bus.GetComponent<BusFeedback>()!;
        // Calling Landed directly gives an exact fall speed without physics. The limit for a hard
        // landing lies somewhere between the two speeds tried, 2 and 8.
        fx.Landed(fallSpeed);
        Assert.Equal(felt, fx.Dust!.ParticleCount > 0);
        Assert.Equal(felt, run.M.chaseCamera!.Trauma > 0f);
    }

    [Fact]
    public void A_real_drop_onto_the_deck_is_felt()
    {
        var run = new StuntRun(0).StartPlaying();
        // Here physics makes the fall, so the test also covers noticing the landing, which the
        // direct call above leaves out.
        run.Teleport(run.Bus.Position + new Vector3(0, 6f, 0));
        run.H.Until(() => run.Bus.GetComponent<BusFeedback>()!.Dust!.ParticleCount > 0, 3f, "dust on landing");
        Assert.True(run.M.chaseCamera!.Trauma > 0f);
    }

    [Fact]
    public void The_brake_lights_come_on_while_braking_and_go_off_after()
    {
        var run = new StuntRun(0).StartPlaying();
        var fx = run.Bus.GetComponent<BusFeedback>()!;
        var input = run.H.Engine.Input;
        // A key set down stays down until it is set up again, so it acts through all the seconds
        // stepped after it.
        input.SetKey(Key.Up, true);
        run.H.Seconds(3f);
        Assert.False(fx.BrakeLightsOn);
        input.SetKey(Key.Up, false);
        input.SetKey(Key.Down, true);
        run.H.Seconds(0.3f);
        Assert.True(fx.BrakeLightsOn);
        input.SetKey(Key.Down, false);
        run.H.Seconds(0.3f);
        Assert.False(fx.BrakeLightsOn);
    }

    [Fact]
    public void A_hard_stop_leaves_dark_strips_behind_the_wheels_that_steady_driving_does_not()
    {
        var run = new StuntRun(0).StartPlaying();
        var marks = run.Bus.GetComponent<BusFeedback>()!.Marks!;
        var input = run.H.Engine.Input;
        input.SetKey(Key.Up, true);
        run.H.Seconds(3f);
        Assert.Equal(0, marks.Count);
        // Shows that the bus is really moving before it brakes; otherwise the marks counted below
        // could not be put down to a hard stop.
        Assert.True(run.Bus.GetComponent<Rollway.Engine.Vehicles.VehicleController>()!.ForwardSpeed > 8f);

        input.SetKey(Key.Up, false);
        input.SetKey(Key.Down, true);
        run.H.Seconds(1f);
        input.SetKey(Key.Down, false);
        Assert.True(marks.Count >= 4, $"{marks.Count} stretches of tyre mark");
        for (var i = 0; i < marks.Count; i++)
        {
            ref readonly var s = ref marks.Segment(i);
            Assert.InRange(Vector3.Distance(s.EndLeft, run.Bus.Position), 0f, 40f);
            // The height is taken relative to the bus, so marks must lie near the deck under it,
            // not high in the air or far below.
            Assert.InRange(s.EndLeft.Y - run.Bus.Position.Y, -1.5f, 0.5f);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(60f, false)]
    [InlineData(90f, true)]
    [InlineData(140f, true)]
    public void Speed_lines_show_at_the_edges_of_the_view_only_at_high_speed(float kmh, bool shown)
    {
        var run = new StuntRun(0).StartPlaying();
        var lines = run.H.Find<SpeedLines>();
        // The speed is set in metres per second, so 90 km/h becomes 25. Only 0.05 s is stepped
        // afterwards, which leaves little time for the bus to lose it.
        run.Body.Velocity = run.Bus.Forward * (kmh / 3.6f);
        run.H.Seconds(0.05f);
        var streaks = lines.Owner.FindChild("Speed lines")!;
        Assert.Equal(shown, streaks.ActiveSelf);
        Assert.Equal(shown, lines.Opacity > 0f);
        Assert.InRange(lines.Opacity, 0f, lines.MaxOpacity);
        // Past FullSpeed the opacity stays at its maximum, while between 90 and 110 it must still
        // be rising.
        Assert.Equal(lines.MaxOpacity, lines.OpacityAt(lines.FullSpeed + 50f), 3);
        Assert.True(lines.OpacityAt(90f) < lines.OpacityAt(110f));
    }

    [Fact]
    public void The_progress_strip_runs_from_the_start_to_the_end_of_the_course()
    {
        var run = new StuntRun(0, autopilot: true).Start();
        var readout = run.H.Find<SpeedReadout>();
        Assert.Equal(0f, SpeedReadout.Along(run.Player), 2);
        var most = 0f;
        run.H.Until(() =>
        {
            // The wait calls this condition again and again, so it also serves to sample: it keeps
            // the largest share of the course reached up to the finish.
            most = MathF.Max(most, SpeedReadout.Along(run.Player));
            return run.M.GameFinished;
        }, 200f, "the finish");
        Assert.InRange(most, 0.9f, 1f);
        Assert.True(readout.Progress!.FillAmount > 0.9f);
    }
}
