/*
 * Runs the real race scene to chosen moments and reads its state there: the panel, the lamps, the
 * rigid body constraints, the controls, the camera and the countdown. Every test builds a RaceRun,
 * calls Start, which loads the scene and plays one frame, and then moves on by clock time or by
 * seconds. Two timelines are checked apart from each other: the lights, which turn green at 5.5 s
 * of game time, and the opening view, whose end starts the countdown.
 */
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Ui;

namespace Rollway.Game.Tests.Race;

public class StartLightsTests
{
    /// <summary>
    /// Compares each lamp's sprite with the manager's own red and green sprites; any other sprite
    /// reads as "-". "RR--" thus means two red lamps followed by two that are neither red nor
    /// green.
    /// </summary>
    private static string Lamps(RaceRun run) =>
        string.Concat(run.M.Lights.Select(l => l.Sprite == run.M.RedLight ? 'R' : l.Sprite == run.M.GreenLight ? 'G' : '-'));

    /// <summary>What the grid looks like at a moment: the panel, the four lamps ("-" unlit, "R", "G"), whether
    /// everyone is still held along Z, whether the controls show and whether the panel slides away.</summary>
    public static TheoryData<float, bool, string, bool, bool, bool> Timeline => new()
    {
        { 0.5f, false, "----", true, false, true },
        { 1.5f, true, "----", true, false, true },
        { 3.0f, true, "R---", true, false, true },
        { 4.0f, true, "RR--", true, false, true },
        { 5.0f, true, "RRR-", true, false, true },
        { 6.0f, true, "GGGG", false, true, true },
        { 7.0f, true, "GGGG", false, true, false },
        { 8.0f, false, "GGGG", false, true, false },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void The_lights_go_red_one_by_one_and_all_green_at_five_and_a_half_seconds(float t, bool panel, string lamps, bool held, bool controls, bool slideDown)
    {
        var run = new RaceRun(1).Start().At(t);
        var m = run.M;
        Assert.Equal(panel, m.LightsPanel!.ActiveSelf);
        Assert.Equal(lamps, Lamps(run));
        // The player is appended to the opponents so that one check covers the whole grid.
        var cars = m.AICar.Append(m.Player!).ToList();
        Assert.All(cars, c => Assert.Equal(held ? RigidBodyConstraints.FreezePositionZ : RigidBodyConstraints.None, c.GetComponent<RigidBody>()!.Constraints));
        Assert.All(m.OptionalItems, o => Assert.Equal(controls, o.ActiveSelf));
        Assert.Equal(slideDown, m.LightsPanel.GetComponent<AnimationController>()!.GetBool("SlideDown"));
        // Derived from the time rather than given in the row: the 5.0 s row expects false, the 6.0
        // s row true.
        Assert.Equal(t >= 5.5f, m.Started);
    }

    [Fact]
    public void Everyone_is_held_along_Z_until_green_and_races_off_after()
    {
        var run = new RaceRun(3).Start();
        run.H.Engine.Input.SetKey(Key.Up, true); // the player floors it on the grid as well
        var cars = run.M.AICar.Append(run.Bus).ToList();
        var startZ = cars.Select(c => c.Position.Z).ToList();
        // A tenth of a second short of green, with the up key held since the grid, so a car that
        // is not held would show here.
        run.At(5.4f);
        for (var i = 0; i < cars.Count; i++)
        {
            Assert.Equal(startZ[i], cars[i].Position.Z, 2);
        }

        // Two seconds after green each car must have gained more than 3 m towards positive Z.
        run.At(7.5f);
        Assert.All(cars.Select((c, i) => c.Position.Z - startZ[i]), moved => Assert.True(moved > 3f, $"moved {moved} m after green"));
    }

    [Fact]
    public void A_pause_during_the_lights_moves_green_later_by_its_length()
    {
        var run = new RaceRun(1).Start().At(3f);
        run.M.PauseButton(run.M.PausePanel!);
        run.H.Seconds(2f);
        // Two seconds have run under pause, yet the lamps still show the state of 3 s; by 4 s an
        // unpaused run has a second red lamp.
        Assert.Equal("R---", Lamps(run));
        run.M.ResumeButton(run.M.PausePanel!);
        run.H.Seconds(2.4f); // 5.4 s of game time
        Assert.False(run.M.Started);
        run.H.Seconds(0.2f);
        Assert.True(run.M.Started);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]
    public void The_countdown_starts_when_the_player_leaves_the_opening_view_whatever_the_lights_do(float skipAt)
    {
        // Stops a tenth of a second before the skip to show that neither the countdown nor the
        // chase camera has begun, even at 6.9 s when the lights are already green.
        var run = new RaceRun(1).Start().At(skipAt - 0.1f);
        Assert.False(run.M.useTimer);
        Assert.Equal(run.Record.LevelTimer, run.M.timer);
        Assert.False(run.M.chaseCamera!.Enabled);

        run.H.Click("SkipButton");
        Assert.True(run.M.useTimer);
        Assert.True(run.M.chaseCamera.Enabled);
        Assert.Null(run.M.chaseCamera.Owner.Parent);
        Assert.False(run.Record.CameraPosition!.ActiveSelf);
        Assert.False(run.M.SkipButton!.ActiveSelf);
        Assert.All(run.M.OptionalItems, o => Assert.True(o.ActiveSelf));

        // The lights keep their own time.
        Assert.Equal(skipAt > 5.5f, run.M.Started);
        // At only moves forward: for the 7 s case the clock is already past 5.4 s, so no frame
        // runs and the race simply stays started.
        run.At(5.4f);
        Assert.Equal(skipAt > 5.5f, run.M.Started);
        run.At(5.6f);
        Assert.True(run.M.Started);
        var left = run.M.timer;
        run.H.Seconds(1f);
        Assert.InRange(left - run.M.timer, 0.95f, 1.05f);
    }
}
