/*
 * Checks how stored settings and the countdown steer a level from start to time-out. Preferences,
 * level, bus and device are handed to StuntRun before the scene starts, since the manager takes up
 * the settings then. Later changes go through the manager's fields, clicks, key presses or the
 * preference store, followed by at least a frame whenever the game has to react. Levels count from
 * zero, and the countdown tests use level 3, because the first three run without a limit.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Stunt;

namespace Rollway.Game.Tests.Stunt;

[Collection(StuntCollection.Name)]
public class LevelFlowTests
{
    /// <summary>
    /// Only 1 turns the wheel on and only 2 the tilt. The other values, -1 among them, leave both
    /// off.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(-1, false, false)]
    public void The_stored_steering_mode_sets_the_input_switches(int controls, bool wheel, bool tilt)
    {
        var run = new StuntRun(0, prefs: new() { [PreferenceKeys.Controls] = controls }).StartPlaying();
        Assert.Equal(wheel, run.Input.SteeringWheel);
        Assert.Equal(tilt, run.Input.Tilt);
        Assert.Equal(wheel, run.M.useSteeringWheel);

        // The wheel goes away whenever the controls are hidden and comes back with them.
        run.M.HideObjects();
        Assert.False(run.Input.SteeringWheel);
        run.M.ShowObjects();
        Assert.Equal(wheel, run.Input.SteeringWheel);
    }

    [Theory]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(2, 0.77f, 0.66f)]
    public void The_sound_setting_sets_the_music_and_every_other_source(int sound, float music, float others)
    {
        var run = new StuntRun(0, prefs: new() { [PreferenceKeys.SoundControl] = sound });
        // The handler must be hooked up before Start, as it runs when the scene has been built. It
        // gives the sources the odd volumes 0.77 and 0.66, so a setting that leaves them alone, as
        // 2 does, can be told from one that writes its own values.
        run.H.Engine.Scenes.SceneBuilt += s =>
        {
            var m = s.FindAll<IngameManager>(includeInactive: true)[0];
            m.BackGroundMusic!.Volume = 0.77f;
            foreach (var src in new[] { m.ButtonClickSound, m.ButtonBackSound, m.checkpoint, m.Reset, m.passenger })
            {
                src!.Volume = 0.66f;
            }
        };
        run.Start();
        Assert.Equal(music, run.M.BackGroundMusic!.Volume, 3);
        foreach (var src in new[] { run.M.ButtonClickSound, run.M.ButtonBackSound, run.M.checkpoint, run.M.Reset, run.M.passenger })
        {
            Assert.Equal(others, src!.Volume, 3);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_first_three_levels_run_without_a_countdown(int level)
    {
        var run = new StuntRun(level).StartPlaying();
        var before = run.M.timer;
        run.H.Seconds(3f);
        Assert.Equal("UNLIMITED", run.M.TimeShow!.Text);
        // Compared without tolerance: the timer must not move at all, not merely stay out of the
        // label.
        Assert.Equal(before, run.M.timer);
    }

    /// <summary>
    /// One frame of 1/60 s passes before the label is read, and seconds are cut, not rounded: 125.7
    /// becomes 125.68 and shows 02:05, 14.9 becomes 14.88 and shows 00:14. The rows at 15.5 and
    /// 14.9 lie on either side of the colour change.
    /// </summary>
    public static TheoryData<float, string, string> Countdown => new()
    {
        // timer before the frame, label after, colour after
        { 125.7f, "02:05", "green" },
        { 15.5f, "00:15", "green" },
        { 14.9f, "00:14", "red" },
        { 10.2f, "00:10", "red" },
    };

    [Theory]
    [MemberData(nameof(Countdown))]
    public void The_countdown_shows_minutes_and_seconds_green_above_15_seconds_and_red_below(float timer, string text, string colour)
    {
        var run = new StuntRun(3).StartPlaying();
        run.M.timer = timer;
        run.H.Frames(1);
        Assert.Equal(text, run.M.TimeShow!.Text);
        Assert.Equal(colour == "red" ? Color.Red : Color.Green, run.M.TimeShow.Color);
    }

    [Theory]
    [InlineData(true, "timeFinishedPanel")]
    [InlineData(false, "MissionFailPanel")]
    public void Time_running_out_freezes_the_bus_and_offers_extra_time_only_with_internet(bool online, string panel)
    {
        // The probe stands for the network, so the test decides whether the time-out finds the
        // device online.
        var device = new DeviceOptions { SystemMemoryMB = 4096, ReachabilityProbe = () => online ? Reachability.ViaLocalAreaNetwork : Reachability.NotReachable };
        var run = new StuntRun(3, device: device).StartPlaying();
        // Less than one frame of 1/60 s, so the next frame takes the timer past zero. The label
        // must still read 00:00 and not a negative time.
        run.M.timer = 0.01f;
        run.H.Frames(1);
        Assert.Equal("00:00", run.M.TimeShow!.Text);
        Assert.True(run.H.IsActive(panel));
        Assert.False(run.M.useTimer);
        Assert.True(run.Body.IsKinematic);
        Assert.All(run.M.OptionalItems, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Extra_time_after_a_time_out_gives_60_seconds_and_lets_the_bus_go()
    {
        var run = new StuntRun(3).StartPlaying();
        run.M.timer = 0.01f;
        run.H.Frames(1);
        run.H.Click("timeFinishedPanel/Box/ExtraTimeButton");
        // The click only files a request in the preferences. The answer comes back through
        // RewardWacthed, where 1 means a reward and 2 none; the manager sets it back to 0 once it
        // has acted, so one answer counts once.
        Assert.Equal(1, run.H.Pref(PreferenceKeys.RewardAdCallDB));
        Assert.False(run.H.IsActive("timeFinishedPanel"));

        // The broker's answer: a reward earned.
        run.M.timer = -0.02f;
        run.H.Store.SetInt(PreferenceKeys.RewardWacthed, 1);
        run.H.Frames(1);
        Assert.Equal(0, run.H.Pref(PreferenceKeys.RewardWacthed));
        // The 60 s are added to what the timer held: -0.02 + 60 is 59.98, less up to a frame of
        // countdown. A timer simply set to 60 would stand at 59.983 after one frame and miss this
        // range.
        Assert.InRange(run.M.timer, 59.9f, 59.98f);
        Assert.Equal("00:59", run.M.TimeShow!.Text);
        Assert.Equal(Color.Green, run.M.TimeShow.Color);
        Assert.False(run.Body.IsKinematic);
        Assert.True(run.M.useTimer);
        Assert.All(run.M.OptionalItems, o => Assert.True(o.ActiveSelf));

        // No video: the no-reward panel, and the countdown stays stopped.
        run.M.timer = 0.01f;
        run.H.Frames(1);
        // A second time-out in the same run, this time answered with 2, so the bus must not get
        // its extra time.
        run.H.Store.SetInt(PreferenceKeys.RewardWacthed, 2);
        run.H.Frames(1);
        Assert.True(run.H.IsActive("noRewardPanel"));
        Assert.Equal(0, run.H.Pref(PreferenceKeys.RewardWacthed));
        Assert.False(run.M.useTimer);
    }

    [Fact]
    public void Pause_freezes_the_countdown_and_lowers_the_sound_resume_goes_on_from_the_same_value()
    {
        var run = new StuntRun(3).StartPlaying();
        run.H.Press(Key.Escape);
        Assert.Equal(0f, run.H.Engine.Time.TimeScale);
        Assert.Equal(0.5f, run.H.Engine.Audio.ListenerVolume);
        Assert.True(run.H.IsActive("PausePanel"));
        var frozen = run.M.timer;
        run.H.Seconds(2f);
        // With the time scale at 0 the game's time stands still while frames go on, so the value
        // must be exactly the same. After resuming, a second of play takes about a second off it.
        Assert.Equal(frozen, run.M.timer);
        Assert.All(run.M.OptionalItems, o => Assert.False(o.ActiveSelf));

        run.H.Click("PausePanel/Box/ResumeButton");
        Assert.Equal(1f, run.H.Engine.Time.TimeScale);
        Assert.Equal(1f, run.H.Engine.Audio.ListenerVolume);
        Assert.False(run.H.IsActive("PausePanel"));
        run.H.Seconds(1f);
        Assert.InRange(frozen - run.M.timer, 0.9f, 1.1f);
    }

    [Fact]
    public void The_camera_button_switches_between_the_far_and_the_near_view()
    {
        var run = new StuntRun(0).StartPlaying();
        // The direct call and the C key work the same switch, so the first gives the far view and
        // the second the near one.
        run.M.camAngleChange();
        Assert.Equal((8f, 4f), (run.M.chaseCamera!.Distance, run.M.chaseCamera.Height));
        run.H.Press(Key.C);
        Assert.Equal((2.16f, 1.8f), (run.M.chaseCamera.Distance, run.M.chaseCamera.Height));
        Assert.Equal(LogLevel.Debug, run.H.LevelOf("cam angle change"));
    }

    [Fact]
    public void Stored_indices_outside_the_game_are_clamped_with_a_warning()
    {
        // Both indices lie past the end of their lists, so each falls back to the last valid one,
        // the count less one. Each correction logs its own warning, hence the two expected below.
        var run = new StuntRun(99, bus: 42).Start();
        Assert.Equal(ModeLevels.Stunt - 1, run.M.currentLevel);
        Assert.Equal(BusCatalog.Count - 1, BusCatalog.Buses.ToList().FindIndex(b => b.Name == run.Bus.Name));
        Assert.Equal(2, run.H.Engine.Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("instead", StringComparison.Ordinal)));
    }
}
