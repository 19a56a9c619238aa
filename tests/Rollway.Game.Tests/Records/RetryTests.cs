/*
 * Checks that a retry in a stunt level starts a fresh run inside the loaded scene, from three
 * situations: the pause panel, the wait between a finish and its panel, and the time-up panel.
 * Each test changes the run first, retries with the button or the backspace key, and then looks
 * for leftovers such as an old bus, a late payment or a stopped countdown.
 */
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Records;

[Collection(StuntCollection.Name)]
public class RetryTests
{
    /// <summary>Drives the bus over the first path points, as if it had got that far.</summary>
    private static void Progress(StuntRun run, int points)
    {
        // Target is read anew in each round, and the frame after the teleport lets the bus
        // register the point; without it the next round would aim at the same one.
        for (var k = 0; k < points; k++)
        {
            run.Teleport(run.Player.Target!.Position);
            run.H.Frames(1);
        }
    }

    [Fact]
    public void Retry_from_the_pause_panel_puts_everything_back_in_this_scene_without_the_intro()
    {
        var run = new StuntRun(3).StartPlaying();
        var scene = run.H.Scene;
        var oldBus = run.Bus;
        var freshCounter = run.Player.counter; // the points a bus at the spawn point reaches in its first frames
        var freshMarkers = run.Record.CheckPointsArea.Select(m => m.ActiveSelf).ToList();
        Progress(run, 3);
        run.H.Seconds(10f);
        // Shows that points were reached and time was used, so the equal values after the retry
        // are a real reset.
        Assert.True(run.Player.counter > freshCounter);
        Assert.True(run.M.timer < run.Record.LevelTimer - 9f);

        run.M.PauseButton(run.M.PausePanel!);
        run.H.Click("RetryButton").Frames(3);

        // The same scene object means that the retry did not load the level again.
        Assert.Same(scene, run.H.Scene);
        Assert.True(oldBus.IsDestroyed);
        Assert.NotSame(oldBus, run.Bus);
        Assert.True(System.Numerics.Vector3.Distance(run.Record.spawnPoint!.Position, run.Bus.Position) < 0.5f);
        Assert.Equal(freshCounter, run.Player.counter);
        Assert.Equal(freshMarkers, run.Record.CheckPointsArea.Select(m => m.ActiveSelf));
        // The three frames after the click have already used a little of the time, hence the
        // margin of 0.1 s.
        Assert.InRange(run.M.timer, run.Record.LevelTimer - 0.1f, run.Record.LevelTimer);
        Assert.InRange(run.M.Frame.RunSeconds, 0f, 0.1f);
        Assert.True(run.M.useTimer && run.M.started && !run.M.GameFinished);
        // The retry came from a paused game, so time must be running at normal speed again.
        Assert.Equal(1f, run.H.Engine.Time.TimeScale);
        Assert.False(run.H.IsActive("PausePanel"));
        Assert.All(run.M.OptionalItems, o => Assert.True(o.ActiveSelf));
        Assert.False(run.M.SkipButton!.ActiveSelf);
        Assert.True(run.M.chaseCamera!.Enabled);
        // The old bus is destroyed, so the camera has to be given the new one.
        Assert.Same(run.Bus, run.M.chaseCamera.Target);
    }

    [Fact]
    public void A_retry_between_the_finish_and_its_panel_pays_nothing_and_the_next_finish_pays_once()
    {
        var run = new StuntRun(3, prefs: new() { [PreferenceKeys.TotalPoints] = 0 }).StartPlaying();
        run.M.LevelFinished();
        // The retry falls one second after the finish, before its panel. The 5 s that follow are
        // as long as the panel needs in the second finish below, so a payment still pending would
        // show up.
        run.H.Seconds(1f).Press(Key.Backspace).Seconds(5f);
        Assert.False(run.H.IsActive("MissionCompletePanel"));
        Assert.Equal(0, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(0, run.H.Pref(PreferenceKeys.UnlockedLevels));

        run.H.Seconds(2f);
        run.M.LevelFinished();
        run.H.Seconds(5f);
        Assert.True(run.H.IsActive("MissionCompletePanel"));
        // Two finishes were called, but only the second one was allowed to pay its 100 points.
        Assert.Equal(100, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal("100", run.M.currentPoints!.Text);

        // From the complete panel the key starts a fresh run, which pays again only when it finishes.
        run.H.Press(Key.Backspace).Seconds(4f);
        Assert.False(run.H.IsActive("MissionCompletePanel"));
        Assert.Equal(100, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.False(run.M.GameFinished);
        // Input ended with the finished run must be accepted again by the fresh bus.
        Assert.True(run.M.playercarcontroller!.AcceptsInput);
    }

    [Fact]
    public void A_retry_during_time_up_lets_the_fresh_bus_drive_and_the_countdown_run()
    {
        var run = new StuntRun(3).StartPlaying();
        // Half a second is left, so the next second takes the run past the end of its time.
        run.M.timer = 0.5f;
        run.H.Seconds(1f);
        Assert.True(run.H.IsActive("timeFinishedPanel"));

        run.H.Press(Key.Backspace).Seconds(1f);
        Assert.False(run.H.IsActive("timeFinishedPanel"));
        Assert.False(run.Body.IsKinematic);
        // After one second of the fresh run the countdown must have moved, but by no more than 1.1
        // s from the full time.
        Assert.True(run.M.timer < run.Record.LevelTimer && run.M.timer > run.Record.LevelTimer - 1.1f);
    }
}
