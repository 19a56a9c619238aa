/*
 * Checks the camera tour before play, the ways to end it, the tutorial after it, the respawn flash
 * and the rider that flies a camera along points. During the tour the chase camera is a child of
 * the current stop, so its parent tells which stop is on show, and a null parent means the tour
 * has let go of it. The tests step simulated time to just before or after a change, so their waits
 * depend on the tour's timing, with the first cut at about 5.5 s.
 */
using System.Numerics;
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Scenery;

namespace Rollway.Game.Tests.Stunt;

[Collection(StuntCollection.Name)]
public class IntroTests
{
    [Fact]
    public void The_intro_tours_the_camera_stops_and_starts_play_by_itself()
    {
        var run = new StuntRun(0).Start();
        Assert.Equal(2, run.Record.cameraLocations.Length);
        Assert.False(run.M.started);
        Assert.True(run.H.IsActive("SkipButton"));
        Assert.All(run.M.OptionalItems, o => Assert.False(o.ActiveSelf));
        Assert.Same(run.Record.cameraLocations[0], run.M.chaseCamera!.Owner.Parent);

        // The waits add up to moments just past each change: at 1.1 s the opening fade is gone, at
        // 4.6 s the panel is back ahead of the cut, and at 5.6 s the camera hangs at the second
        // stop.
        run.H.Seconds(1.1f);
        Assert.False(run.M.fadingPanel!.ActiveSelf);
        run.H.Seconds(3.5f);
        Assert.True(run.M.fadingPanel.ActiveSelf);
        run.H.Seconds(1f);
        Assert.Same(run.Record.cameraLocations[1], run.M.chaseCamera.Owner.Parent);

        // The last stop flies over the course and ends the tour; play starts by 10 seconds in.
        run.H.Until(() => run.M.started, 11f, "play started");
        // The wait above may run for 11 s from where it begins, so it is this clock reading that
        // holds the start of play between 8.5 and 10.1 s.
        Assert.InRange(run.H.Engine.Time.Clock, 8.5, 10.1);
        Assert.Null(run.M.chaseCamera.Owner.Parent);
        Assert.True(run.M.chaseCamera.Enabled);
        Assert.True(run.M.useTimer);
        Assert.All(run.M.OptionalItems, o => Assert.True(o.ActiveSelf));
        Assert.False(run.H.IsActive("SkipButton"));
    }

    [Fact]
    public void Skipping_during_the_second_stop_starts_play_at_once_and_nothing_of_the_intro_follows()
    {
        var run = new StuntRun(3).Start();
        // Six seconds is just past the first cut, so the skip lands in the second stop.
        run.H.Seconds(6f);
        Assert.Same(run.Record.cameraLocations[1], run.M.chaseCamera!.Owner.Parent);
        run.H.Click("SkipButton");
        Assert.True(run.M.started);
        Assert.Null(run.M.chaseCamera.Owner.Parent);
        Assert.False(run.M.fadingPanel!.ActiveSelf);
        var placement = run.M.chaseCamera.Owner.Position;
        // Twelve more seconds run well past the time when an unskipped tour would have ended, so
        // any step of it still pending would show up in the checks below.
        run.H.Seconds(12f);
        Assert.False(run.M.fadingPanel.ActiveSelf);
        Assert.Null(run.M.chaseCamera.Owner.Parent);
        // The countdown starts from 120 at the skip, so 12 s later at least 11 must be gone; the
        // last second is slack.
        Assert.True(run.M.timer < 120f - 11f);
        Assert.NotEqual(placement, run.M.chaseCamera.Owner.Position);
    }

    [Fact]
    public void Between_stops_the_screen_only_dips_to_black_for_the_cut()
    {
        var run = new StuntRun(0).Start();
        // An active panel is not yet a dark one: it comes back clear and darkens towards the cut.
        // That is why the test reads Darkness as well as ActiveSelf.
        var fade = run.M.fadingPanel!.GetComponent<FadePanel>()!;
        run.H.Seconds(0.5f);
        Assert.True(fade.Darkness < 0.05f, $"still {fade.Darkness} dark half a second into the first stop");

        // The panel comes back a second before the cut: clear, then black at the cut, then clear again.
        run.H.Seconds(4.2f);
        Assert.True(run.M.fadingPanel.ActiveSelf);
        Assert.True(fade.Darkness < 0.05f, $"{fade.Darkness} dark 0.8 s before the cut");
        // Waiting for the change of parent, not for a fixed time, reads the darkness right at the
        // cut, when the jump of the camera has to be hidden.
        run.H.Until(() => run.M.chaseCamera!.Owner.Parent == run.Record.cameraLocations[1], 2f, "the cut");
        Assert.True(fade.Darkness > 0.85f, $"only {fade.Darkness} dark at the cut");
        run.H.Seconds(0.5f);
        Assert.True(fade.Darkness < 0.05f, $"{fade.Darkness} dark half a second after the cut");
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void Any_key_or_click_ends_the_intro_as_the_skip_button_does(string how)
    {
        var run = new StuntRun(0).Start();
        run.H.Seconds(2f);
        var input = run.H.Engine.Input;
        // The press is set by hand and only one frame is stepped after it, so the intro must end
        // in that very frame.
        input.BeginFrame();
        if (how == "key")
        {
            input.SetKey(Key.Space, true);
        }
        else
        {
            input.SetMouse(new Vector2(300, 300), Vector2.Zero);
            input.SetMouseButton(MouseButton.Left, true);
        }

        run.H.Frames(1);
        Assert.True(run.M.started);
        Assert.Null(run.M.chaseCamera!.Owner.Parent);
        Assert.True(run.M.useTimer);
        Assert.False(run.H.IsActive("SkipButton"));
    }

    [Fact]
    public void The_tutorial_follows_the_intro_once_pausing_the_game_for_its_pages()
    {
        // A stored 0 means the tutorial has not been shown. The preference must already be 1 once
        // the game is paused, before any page has been turned.
        var run = new StuntRun(0, prefs: new() { [PreferenceKeys.TutoShow] = 0 }).StartPlaying();
        var tutorial = run.M.tutoObjects!;
        Assert.True(tutorial.ActiveSelf);
        run.H.Seconds(1.6f);
        Assert.Equal(0f, run.H.Engine.Time.TimeScale);
        Assert.Equal(1, run.H.Pref(PreferenceKeys.TutoShow));
        var handler = tutorial.GetComponent<TutorialHandler>()!;
        // One click per page: each click but the last brings the next text, and the last closes
        // the tutorial and lets time run again. The clicks have to work while the time scale is 0.
        for (var i = 0; i < handler.textToShow.Count; i++)
        {
            Assert.Equal(handler.textToShow[i], handler.textField!.Text);
            run.H.Click("tutoObjects/Box/NextButton");
        }

        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(1f, run.H.Engine.Time.TimeScale);

        var again = new StuntRun(0, prefs: new() { [PreferenceKeys.TutoShow] = 1 }).StartPlaying();
        Assert.False(again.M.tutoObjects!.ActiveSelf);
    }

    [Fact]
    public void A_respawn_flashes_the_fade_panel_for_a_moment()
    {
        var run = new StuntRun(0).StartPlaying();
        run.H.Click("HUD/Buttons/ResetButton");
        Assert.True(run.M.RespawnFaddingPanel!.ActiveSelf);
        // The two waits bracket the end of the flash: still on at 0.75 s, gone by 0.85 s.
        run.H.Seconds(0.75f);
        Assert.True(run.M.RespawnFaddingPanel.ActiveSelf);
        run.H.Seconds(0.1f);
        Assert.False(run.M.RespawnFaddingPanel.ActiveSelf);
        Assert.True(run.H.Sound.HasPlayed("reset"));
    }

    [Fact]
    public void The_path_rider_flies_through_its_points_and_ends_the_intro_once()
    {
        var run = new StuntRun(0).Start();
        var scene = run.H.Scene;
        var group = scene.CreateObject("Ride");
        // The corners of a 10 m square, created in the order they are to be flown.
        foreach (var p in new[] { new Vector3(0, 20, 0), new Vector3(0, 20, 10), new Vector3(10, 20, 10), new Vector3(10, 20, 0) })
        {
            scene.CreateObject("P", group).Position = p;
        }

        var rider = scene.CreateObject("Rider");
        rider.Position = new Vector3(0, 20, 0.5f);
        // The rider starts 0.5 m from point 0, inside the reach of 1 m, so the first frame already
        // moves its target on to point 1.
        var follow = rider.AddComponent(new pathFollow { PathGroup = group, movingSpeed = 10f, DistanceFrompoint = 1f, RestartingPoint = 0 });
        var skips = 0;
        var started = false;
        run.H.Frames(1);
        Assert.Equal(1, follow.currentPathObject); // started within reach of point 0
        // At 10 m/s a frame of 1/60 s covers 0.167 m, so Z goes from 0.5 to about 0.667.
        Assert.Equal(0.5f + (10f / 60f), rider.Position.Z, 3);
        // LastPoint comes true when the rider has turned back towards point 0, its restarting
        // point, to close the round.
        run.H.Until(() => follow.LastPoint, 10f, "closing point");
        Assert.Equal(0, follow.currentPathObject);
        // The condition runs at each check of the wait, so it can note when play is first seen to
        // have started; the wait itself ends once the rider is inactive.
        run.H.Until(() =>
        {
            if (!started && run.M.started)
            {
                started = true;
                skips++;
            }

            return !rider.ActiveSelf;
        }, 10f, "ride over");
        Assert.True(run.M.started);
        // Point 0 lies at the origin seen from above, so the distance to zero is the distance to
        // the closing point.
        var d = Vector2.Distance(new Vector2(rider.Position.X, rider.Position.Z), Vector2.Zero);
        Assert.True(d <= 6f, $"ended {d} m from the closing point");
        Assert.Equal(1, skips);
    }
}
