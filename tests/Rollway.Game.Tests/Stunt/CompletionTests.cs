/*
 * Brings stunt levels to their end and checks what a completion pays, unlocks, counts and shows.
 * Most tests set stored preferences, start a StuntRun, finish it through Finish, then read the
 * preferences, labels and windows. Levels are indexes from zero: those up to 3 pay 100 coins and
 * later ones 400. Some tests also read the store's list of writes, where order and grouping
 * matter. Each run starts from the preferences it is given, so the rating test carries them from
 * one run to the next itself.
 */
using System.Numerics;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using static Rollway.Game.Tests.Menu.MenuClearanceTests;

namespace Rollway.Game.Tests.Stunt;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel, so the classes marked with
/// this one take turns.
/// </summary>
[Collection(StuntCollection.Name)]
public class CompletionTests
{
    /// <summary>Finishes the level as the bus does at the finish gate, and waits for the complete panel.</summary>
    private static void Finish(StuntRun run)
    {
        run.M.LevelFinished();
        run.H.Until(() => run.H.IsActive("MissionCompletePanel"), 8f, "complete panel");
    }

    /// <summary>
    /// Indexes 3 and 4 lie on either side of the step in pay: 500 becomes 600 on one and 900 on the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(3, 500, 600)]
    [InlineData(4, 500, 900)]
    [InlineData(11, 50, 450)]
    public void Completing_a_level_adds_its_coins(int level, int before, int after)
    {
        var run = new StuntRun(level, prefs: new() { [PreferenceKeys.TotalPoints] = before }).StartPlaying();
        Finish(run);
        Assert.Equal(after, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), run.M.TotalPoints!.Text);
        Assert.Equal((after - before).ToString(System.Globalization.CultureInfo.InvariantCulture), run.M.currentPoints!.Text);
    }

    /// <summary>
    /// The middle rows surround the limit: a balance 400 below it lands exactly on it, 399 below
    /// would pass it by one and is held, and 401 below ends one short. A negative balance is simply
    /// added to, so -5 becomes 95.
    /// </summary>
    [Theory]
    [InlineData(3, int.MaxValue, 100, int.MaxValue)]
    [InlineData(4, int.MaxValue - 399, 400, int.MaxValue)]
    [InlineData(4, int.MaxValue - 400, 400, int.MaxValue)]
    [InlineData(4, int.MaxValue - 401, 400, int.MaxValue - 1)]
    [InlineData(0, -5, 100, 95)]
    public void Coins_stop_at_the_largest_balance_instead_of_wrapping_round(int level, int before, int earned, int after)
    {
        var run = new StuntRun(level, prefs: new() { [PreferenceKeys.TotalPoints] = before, [PreferenceKeys.ComValue] = int.MaxValue }).StartPlaying();
        Finish(run);
        Assert.Equal(after, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), run.M.TotalPoints!.Text);
        // The label shows the full amount earned even where the limit let the balance grow by
        // less.
        Assert.Equal(earned.ToString(System.Globalization.CultureInfo.InvariantCulture), run.M.currentPoints!.Text);

        // The rating counter stops as well, rather than wrapping round to a negative count.
        Assert.Equal(int.MaxValue, run.H.Pref(PreferenceKeys.ComValue));
    }

    [Fact]
    public void A_completion_stores_the_mode_locks_coins_unlock_and_rating_count_in_that_order()
    {
        var run = new StuntRun(6, prefs: new() { [PreferenceKeys.TotalPoints] = 10, [PreferenceKeys.UnlockedLevels] = 6 }).StartPlaying();
        // Writes made while the level was starting are skipped, so only those of the completion
        // are compared.
        var from = run.H.Store.Writes.Count;
        Finish(run);
        // From the values above, 10 + 400 gives 410 and unlocked level 6 becomes 7. RewardWacthed
        // is filtered out because its writes are not part of the order checked here.
        Assert.Equal(
            [(PreferenceKeys.ModeLocks, 1), (PreferenceKeys.TotalPoints, 410), (PreferenceKeys.UnlockedLevels, 7), (PreferenceKeys.ComValue, 1)],
            run.H.Store.Writes.Skip(from).Where(w => w.Key != PreferenceKeys.RewardWacthed));
    }

    /// <summary>
    /// Finishing index 3 with 7 unlocked would give 4, so the key stays at 7. Index 11 is the last
    /// level: nothing follows it, so 4 stays and the Next button is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 7, 7)]
    [InlineData(5, 5, 6)]
    [InlineData(11, 4, 4)]
    public void The_next_level_unlocks_once_and_the_key_never_goes_down(int level, int unlocked, int expected)
    {
        var run = new StuntRun(level, prefs: new() { [PreferenceKeys.UnlockedLevels] = unlocked }).StartPlaying();
        Finish(run);
        Assert.Equal(expected, run.H.Pref(PreferenceKeys.UnlockedLevels));
        Assert.Equal(level < ModeLevels.Stunt - 1, run.M.NextBTN!.ActiveSelf);
    }

    [Theory]
    [InlineData(2, new[] { PreferenceKeys.TotalPoints, PreferenceKeys.UnlockedLevels, PreferenceKeys.ComValue })]
    [InlineData(6, new[] { PreferenceKeys.ModeLocks, PreferenceKeys.TotalPoints, PreferenceKeys.UnlockedLevels, PreferenceKeys.ComValue })]
    public void A_completion_pays_unlocks_and_counts_in_one_change(int level, string[] keys)
    {
        var run = new StuntRun(level).StartPlaying();
        Finish(run);
        // Exactly one change may contain the coins, and it must hold the other keys as well; a key
        // stored in a separate change would be missing from the list.
        var completion = Assert.Single(run.H.Store.Changes(), c => c.Exists(w => w.Key == PreferenceKeys.TotalPoints));
        Assert.Equal(keys, completion.Select(w => w.Key));
    }

    [Fact]
    public void The_finish_slows_time_moves_the_camera_and_shows_the_panel_after_three_game_seconds()
    {
        var run = new StuntRun(1).StartPlaying();
        var start = run.H.Engine.Time.Clock;
        run.M.LevelFinished();
        Assert.True(run.M.GameFinished);
        Assert.False(run.M.chaseCamera!.Enabled);
        Assert.True(Vector3.Distance(run.Record.finishCameraTargetPosition!.Position, run.M.chaseCamera.Owner.Position) < 0.01f);
        run.H.Seconds(1f);
        Assert.Equal(0.1f, run.H.Engine.Time.TimeScale);
        run.H.Until(() => run.H.IsActive("MissionCompletePanel"), 8f, "complete panel");
        // Measured on the game clock, which runs at a tenth of its speed during the finish, so the
        // wait in real time is much longer than three seconds.
        Assert.InRange(run.H.Engine.Time.Clock - start, 2.98, 3.05);
        Assert.Equal(1f, run.H.Engine.Time.TimeScale);

        // The camera keeps the bus in view while it rolls on.
        run.Body.Velocity = new Vector3(0, 0, 10);
        run.H.Seconds(0.5f);
        var toBus = Vector3.Normalize(run.Bus.Position - run.M.chaseCamera.Owner.Position);
        // Both vectors have length one, so a dot product above 0.999 means the bus is within about
        // 2.6 degrees of the camera's centre line.
        Assert.True(Vector3.Dot(toBus, run.M.chaseCamera.Owner.Forward) > 0.999f);
    }

    [Fact]
    public void Reaching_the_finish_again_or_with_a_second_collider_completes_the_level_once()
    {
        var run = new StuntRun(5, prefs: new() { [PreferenceKeys.TotalPoints] = 0, [PreferenceKeys.UnlockedLevels] = 5 }).StartPlaying();
        run.M.LevelFinished();
        run.H.Frames(3);
        run.M.LevelFinished();
        run.H.Until(() => run.H.IsActive("MissionCompletePanel"), 8f);
        // Calls the panel step once more after the two finishes. The totals must still be those of
        // one completion: 400 coins, level 6 unlocked, a count of 1.
        run.M.ShowLevelComplete();
        run.H.Seconds(4f);
        Assert.Equal(400, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(6, run.H.Pref(PreferenceKeys.UnlockedLevels));
        Assert.Equal(1, run.H.Pref(PreferenceKeys.ComValue));
    }

    /// <summary>
    /// Index 5 is too early, index 6 opens the modes with a dialogue, and index 9 with the lock key
    /// already at 1 shows nothing again.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false, 0)]
    [InlineData(6, 0, true, 1)]
    [InlineData(9, 1, false, 1)]
    public void A_late_stunt_level_opens_the_other_modes_once(int level, int locksBefore, bool dialogue, int locksAfter)
    {
        var run = new StuntRun(level, prefs: new() { [PreferenceKeys.ModeLocks] = locksBefore }).StartPlaying();
        Finish(run);
        Assert.Equal(dialogue, run.H.IsActive("modeDialogue"));
        Assert.Equal(locksAfter, run.H.Pref(PreferenceKeys.ModeLocks));
    }

    [Fact]
    public void Every_third_completion_asks_for_a_rating_until_the_player_rates()
    {
        // Stands in for the player's saved data: each run starts from a copy and its final store
        // is written back, so the count goes on from run to run.
        var prefs = new Dictionary<string, int>();
        bool Complete()
        {
            var run = new StuntRun(0, prefs: new(prefs)).StartPlaying();
            Finish(run);
            foreach (var (k, v) in run.H.Store.Snapshot())
            {
                prefs[k] = v;
            }

            if (run.H.IsActive("RateUswin"))
            {
                RateRun = run;
                return true;
            }

            return false;
        }

        // The count reaches 3 on the third run and starts again from 0, so the sixth asks too and
        // leaves 0. ToList runs the lazy sequence once, in order.
        Assert.Equal([false, false, true, false, false, true], Enumerable.Range(0, 6).Select(_ => Complete()).ToList());
        Assert.Equal(0, prefs[PreferenceKeys.ComValue]);

        RateRun!.H.Click("RateUswin/Box/RateButton");
        Assert.Equal(1, RateRun.H.Pref(PreferenceKeys.Rated));
        Assert.False(RateRun.H.IsActive("RateUswin"));
        Assert.Single(RateRun.H.Engine.Device.OpenedPages);
        // The click came after that run's snapshot was taken, so the rating has to be copied over
        // by hand. Four more completions pass the third, where the window would otherwise open.
        prefs[PreferenceKeys.Rated] = 1;
        Assert.DoesNotContain(true, Enumerable.Range(0, 4).Select(_ => Complete()));
    }

    /// <summary>
    /// The last run that opened the rating window, kept so the test can click in it.
    /// </summary>
    private StuntRun? RateRun { get; set; }

    [Fact]
    public void The_windows_a_completion_opens_together_leave_every_title_in_view()
    {
        // Level 7 on the third completion opens both the new-modes and the rating window.
        var run = new StuntRun(6, prefs: new() { [PreferenceKeys.ComValue] = 2 }).StartPlaying();
        Finish(run);
        Assert.True(run.H.IsActive("modeDialogue") && run.H.IsActive("RateUswin"));
        // Brings the screen rectangles up to date with the windows just opened, before they are
        // read.
        run.H.Engine.Ui.Layout();
        UiRect RectOf(string path) => run.H.Object(path).RequireComponent<Widget>().ScreenRect;
        var complete = RectOf("MissionCompletePanel/Box/Title");
        var modes = RectOf("modeDialogue/Box");
        var rate = RectOf("RateUswin/Box");
        Assert.False(Overlap(complete, modes) || Overlap(complete, rate));
        Assert.False(Overlap(RectOf("modeDialogue/Box/Title"), rate));
        Assert.False(Overlap(modes, rate));
    }
}
