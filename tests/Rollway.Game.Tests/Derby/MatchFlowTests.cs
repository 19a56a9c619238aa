/*
 * Plays derby matches in the real scene and checks their state as simulated time passes. A test
 * begins with Start, which leaves the match waiting, or with StartPlaying, which presses START and
 * runs 5.1 s through the countdown. It then acts on DerbyModeIGM directly, by removing opponents,
 * setting the clock or moving the bus, and steps the harness on. Many waits end just before or
 * just after a delay, so added frames or reordered steps can turn a result.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Foundation;

namespace Rollway.Game.Tests.Derby;

/// <summary>The match from the introduction to its end: set-up, countdown, chase orders, falls, wins, losses.</summary>
public class MatchFlowTests
{
    [Fact]
    public void The_scene_sets_the_match_up_frozen_named_and_counted_and_gives_a_first_chase_order_at_2_s()
    {
        var r = new DerbyRun(level: 1).Start();
        var m = r.M;
        Assert.Equal("Player", r.Bus.Name);
        Assert.Equal(3, m.AICar.Count);
        for (var i = 0; i < 3; i++)
        {
            // Ties the list order to the names: AICar[i] must be the object called "opponent Car"
            // plus i, which DerbyRun.Opponent relies on.
            Assert.Same(m.AICar[i], r.Opponent(i));
            Assert.Equal("PositionPanel " + i, m.positionpanel[i].Name);
            Assert.Same(m.positionCanvas, m.positionpanel[i].Parent);
            Assert.Equal(RigidBodyConstraints.FreezePositionZ, r.Opponent(i).GetComponent<RigidBody>()!.Constraints);
            Assert.False(r.Opponent(i).GetComponent<VehicleController>()!.AcceptsInput);
            Assert.True(r.Driver(i).Derby);
            Assert.Equal(AiDriverMode.FollowWaypoints, r.Driver(i).Mode);
        }

        Assert.False(r.Bus.GetComponent<VehicleController>()!.AcceptsInput);
        Assert.Equal("3", m.CarsLeftText!.Text);
        Assert.Equal("2", m.ChancesLeftText!.Text);
        // Collisions between the two layers must not be ignored, or no ram would reach the damage
        // scripts.
        Assert.False(r.H.Scene.Physics.GetIgnoreLayerCollision(DerbyModeIGM.BusLayer, DerbyModeIGM.OpponentLayer));
        Assert.True(r.H.IsActive("IntroPanel"));
        Assert.Contains(m.enviornmentMeshRenderer[1].Material, m.enviornmentMaterial);

        // Nobody can drive yet, but one opponent is already sent after the bus.
        r.H.Seconds(2.1f);
        // Assert.Single demands exactly one match, so two opponents sent at once would fail as
        // well.
        Assert.Single(m.AICar, c => c.GetComponent<AiDriver>()!.Mode == AiDriverMode.ChasePlayer);
        Assert.False(r.Bus.GetComponent<VehicleController>()!.AcceptsInput);
    }

    /// <summary>
    /// Samples fall half a second into each step, clear of the changes. The texts are compared with
    /// their spaces, and the last is two spaces, not an empty string.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "", false, false)]
    [InlineData(1.5f, " 3 ", false, false)]
    [InlineData(2.5f, " 2 ", false, false)]
    [InlineData(3.5f, " 1 ", false, false)]
    [InlineData(4.5f, " START ", true, false)]
    [InlineData(5.5f, "  ", true, true)]
    public void The_countdown_shows_3_2_1_START_releases_everyone_on_START_and_starts_the_clock_a_second_later(float after, string text, bool released, bool clock)
    {
        var r = new DerbyRun().Start();
        r.H.Click("StartButton");
        r.H.Seconds(after);
        Assert.Equal(text, r.M.StartRaceText!.Text);
        Assert.Equal(released, r.Bus.GetComponent<VehicleController>()!.AcceptsInput);
        Assert.Equal(released ? RigidBodyConstraints.None : RigidBodyConstraints.FreezePositionZ, r.Opponent(1).GetComponent<RigidBody>()!.Constraints);
        Assert.Equal(released, r.H.IsActive("DrivingControls"));
        Assert.Equal(clock, r.M.startGame);
        // The remaining time drops below the arena's full time only once the clock runs, so this
        // also catches a clock started too early.
        Assert.Equal(clock, r.M.timer < r.M.Record!.LevelTimer);
    }

    [Fact]
    public void Two_falls_put_the_bus_back_at_its_start_and_the_third_loses_the_match_where_it_fell()
    {
        var r = new DerbyRun(level: 2).StartPlaying();
        var start = r.M.spawnPoint!.Position;
        // Scene objects count levels from 1, so level 2 is found under Level3.
        var zone = r.H.Object("Level3/ResetZones/ResetZone").Position;
        foreach (var left in new[] { "1", "0" })
        {
            // A health below full shows that a fall neither hurts nor heals the bus.
            r.Damage.Health = 70;
            DerbyRun.Place(r.Bus, zone + new Vector3(30, 0, 30));
            r.H.Frames(3);
            Assert.Equal(left, r.M.ChancesLeftText!.Text);
            Assert.True(Vector3.Distance(start, r.Bus.Position) < 1f);
            Assert.Equal(70, r.Damage.Health);
            r.H.Frames(3);
        }

        DerbyRun.Place(r.Bus, zone + new Vector3(30, 0, 30));
        r.H.Frames(3);
        Assert.Equal(DerbyModeIGM.VehicleDestroyed, r.M.StartRaceText!.Text);
        Assert.True(r.M.GameFinished);
        // After the third fall the bus must stay down and not be lifted back to its start.
        Assert.True(r.Bus.Position.Y < 5f);
        // Three frames and 1.4 s make 1.45 s, with no panel yet; 0.2 s more makes 1.65 s, so the
        // fail panel is due between the two.
        r.H.Seconds(1.4f);
        Assert.False(r.M.MissionFailPanel!.ActiveSelf);
        r.H.Seconds(0.2f);
        Assert.True(r.M.MissionFailPanel.ActiveSelf);
    }

    [Fact]
    public void Wrecking_three_of_three_counts_down_shows_each_wreck_and_completes_the_arena_3_s_after_the_last()
    {
        var r = new DerbyRun(level: 1, prefs: new() { [PreferenceKeys.TotalPoints] = 500 }).StartPlaying();
        var m = r.M;
        foreach (var left in new[] { "2", "1", "0" })
        {
            // The list shrinks with each call, so index 0 is a different opponent every round.
            m.RemoveCar(m.AICar[0]);
            Assert.Equal(left, m.CarsLeftText!.Text);
            Assert.Equal(DerbyModeIGM.OpponentDestroyed, m.StartRaceText!.Text);
            Assert.Equal(DerbyModeIGM.MessageFontSize, m.StartRaceText.FontSize);
            r.H.Seconds(2.05f);
            Assert.Equal("", m.StartRaceText.Text);
        }

        Assert.True(m.GameFinished);
        Assert.False(m.MissionCompletePanel!.ActiveSelf);
        // With the 2.05 s waited in the last round this makes 3.05 s, just past the 3 s delay.
        r.H.Seconds(1f);
        Assert.True(m.MissionCompletePanel.ActiveSelf);
        // The win pays 100 on top of the 500 set at the start.
        Assert.Equal(600, r.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(2, r.H.Pref(PreferenceKeys.UnlockedDerbyLevels));
        Assert.Equal("100", m.currentPoints!.Text);
    }

    [Fact]
    public void A_clock_run_out_is_logged_once_and_a_match_retried_after_it_runs_its_clock_again()
    {
        var r = new DerbyRun().StartPlaying();
        // Counts recent log entries by their opening words; an entry without a message is not
        // counted. The full sentence finds one kind of ending, "Derby match" finds them all.
        int Reports(string start) => r.H.Engine.Log.Recent.Count(e => e.Message?.StartsWith(start, StringComparison.Ordinal) == true);
        // Must match the arena's name and its two opponents, so a change to that arena's file
        // needs a change here.
        const string OutOfTime = "Derby match out of time at Dust Bowl: health 100, hits taken 0, hits dealt 0, opponents wrecked 0 of 2";

        r.M.timer = 0.2f;
        r.H.Seconds(1f);
        Assert.True(((ILevelFrameHost)r.M).TimeFinishedPanel!.ActiveSelf);
        Assert.Equal(1, Reports(OutOfTime));
        r.H.Seconds(1f);
        Assert.Equal(1, Reports(OutOfTime));

        // A retried match is a match of its own, on a running clock: it reports its own end, and only that.
        r.M.Retry();
        // Six seconds take the new match past its countdown, so its clock must have moved.
        r.H.Seconds(6f);
        Assert.True(r.M.timer < r.M.Record!.LevelTimer);
        // Still one entry in all: retrying must not log an ending of its own.
        Assert.Equal(1, Reports("Derby match"));
        r.M.timer = 0.2f;
        r.H.Seconds(1f);
        Assert.Equal(2, Reports(OutOfTime));
    }

    [Fact]
    public void A_match_lost_stays_lost_when_the_last_opponent_is_wrecked_afterwards()
    {
        var r = new DerbyRun(prefs: new() { [PreferenceKeys.TotalPoints] = 500 }).StartPlaying();
        var m = r.M;
        m.RemoveCar(m.AICar[0]);
        r.Damage.Health = 0;
        // The first opponent is gone, so AICar[0] is now the remaining one. With the bus at no
        // health, this touch wrecks it and loses the match.
        r.Ram(3f);
        Assert.True(r.Damage.vehicleDestroyed);
        r.H.Seconds(2f);
        Assert.True(m.MissionFailPanel!.ActiveSelf);

        // The last opponent is wrecked after the loss (pushed to death, say): the counter and the message
        // follow, the fail panel stays, and nothing is paid.
        m.RemoveCar(m.AICar[0]);
        Assert.Equal("0", m.CarsLeftText!.Text);
        Assert.Equal(DerbyModeIGM.OpponentDestroyed, m.StartRaceText!.Text);
        // Longer than the 3 s after which a win is completed and paid, so a wrongly granted win
        // would show.
        r.H.Seconds(4f);
        Assert.True(m.MissionFailPanel.ActiveSelf);
        Assert.False(m.MissionCompletePanel!.ActiveSelf);
        Assert.Equal(500, r.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(0, r.H.Pref(PreferenceKeys.UnlockedDerbyLevels));
        Assert.True(m.Frame.Lost);
    }

    /// <summary>
    /// Without extra time the points stay at 500 and the match is lost; with it the same wreck wins
    /// and pays 100.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_match_whose_clock_ran_out_is_lost_unless_extra_time_is_earned_before_the_last_opponent_is_wrecked(bool extraTime, bool won)
    {
        var r = new DerbyRun(prefs: new() { [PreferenceKeys.TotalPoints] = 500 }).StartPlaying();
        var m = r.M;
        m.RemoveCar(m.AICar[0]);
        r.H.Seconds(1f);
        m.timer = 0.2f;
        r.H.Seconds(1f);
        Assert.True(((ILevelFrameHost)m).TimeFinishedPanel!.ActiveSelf);
        if (extraTime)
        {
            // Extra time is given by writing the outcome to the preference store, which the match
            // has to pick up within two frames.
            r.H.Store.SetInt(PreferenceKeys.RewardWacthed, (int)RewardOutcome.Earned);
            r.H.Frames(2);
        }

        // The frozen bus wears the last opponent down after all.
        m.RemoveCar(m.AICar[0]);
        r.H.Seconds(4f);
        Assert.Equal(won, m.MissionCompletePanel!.ActiveSelf);
        Assert.Equal(won ? 600 : 500, r.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(!won, m.Frame.Lost);
        Assert.Equal(won, r.H.Engine.Log.Recent.Any(e => e.Message?.StartsWith("Derby match won", StringComparison.Ordinal) == true));
    }

    [Fact]
    public void Each_pick_up_taken_brings_exactly_one_more_after_the_arena_delay()
    {
        var r = new DerbyRun().StartPlaying();
        var delay = r.M.respawingtime;
        // Counts again on each call. Pick-ups already taken are inactive and therefore left out.
        int Out() => r.H.Scene.Roots.Count(o => o.Tag == DerbyDamage.HealthTag && o.ActiveSelf);
        Assert.Equal(0, Out());
        r.H.Seconds(delay + 0.1f);
        for (var round = 0; round < 3; round++)
        {
            // Were a pick-up to bring more than one successor, the count would exceed 1 in a later
            // round.
            Assert.Equal(1, Out());
            var pickUp = r.H.Scene.Roots.First(o => o.Tag == DerbyDamage.HealthTag && o.ActiveSelf);
            DerbyRun.Place(r.Bus, pickUp.Position);
            r.H.Frames(3);
            Assert.Equal(0, Out());
            DerbyRun.Place(r.Bus, r.M.spawnPoint!.Position, r.M.spawnPoint.Rotation); // out of the way again
            // With the three frames above this is 0.15 s short of the delay; the next wait ends
            // 0.15 s past it.
            r.H.Seconds(delay - 0.2f);
            Assert.Equal(0, Out());
            r.H.Seconds(0.3f);
        }

        Assert.Equal(1, Out());
    }

    [Fact]
    public void The_cracked_screen_stays_until_a_second_after_the_latest_hit()
    {
        var r = new DerbyRun().StartPlaying();
        var m = r.M;
        m.showCarckPanel();
        r.H.Seconds(0.5f);
        m.showCarckPanel();
        // Now 1.4 s after the first hit but 0.9 s after the second. The panel would already be
        // gone if the first hit's timer still ran.
        r.H.Seconds(0.9f);
        Assert.True(m.CrackPanel!.ActiveSelf);
        r.H.Seconds(0.15f);
        Assert.False(m.CrackPanel.ActiveSelf);
    }

    [Fact]
    public void Chase_orders_pile_up_pick_the_lone_opponent_and_stop_once_the_match_is_over()
    {
        var r = new DerbyRun().StartPlaying();
        var m = r.M;
        // With one opponent left there is no choice in whom an order picks, so the result is
        // certain.
        m.RemoveCar(m.AICar[1]);
        var lone = m.AICar[0].GetComponent<AiDriver>()!;
        for (var i = 0; i < 5; i++)
        {
            lone.Mode = AiDriverMode.FollowWaypoints;
            m.chasePlayer();
            Assert.Equal(AiDriverMode.ChasePlayer, lone.Mode);
        }

        lone.Mode = AiDriverMode.FollowWaypoints;
        // Two orders are left waiting when the match ends; 2.1 s takes both past their 2 s delay,
        // and neither may change the mode.
        m.StartChasing();
        m.StartChasing();
        m.GameFinished = true;
        r.H.Seconds(2.1f);
        Assert.Equal(AiDriverMode.FollowWaypoints, lone.Mode);
    }
}
