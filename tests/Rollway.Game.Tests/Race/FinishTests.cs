/*
 * Tests what follows when vehicles reach the finish line of a race: who wins, what is paid and
 * unlocked, and which panels show. Each test starts a RaceRun, lets it get under way and calls
 * Cross, which touches the finish with vehicles in a given order instead of waiting for them to
 * drive there. The outcome is read from the panels, the stored preferences, the finish's position
 * counter and the vehicles' controllers.
 */
using Rollway.Game.Foundation;
using Rollway.Game.Race;

namespace Rollway.Game.Tests.Race;

public class FinishTests
{
    /// <summary>Sends vehicles through the finish line in order: "B" the bus, a digit the opponent of that index.</summary>
    private static void Cross(RaceRun run, string order)
    {
        foreach (var who in order)
        {
            // Subtracting '0' turns the digit into an index, so '1' gives 1. The order may hold
            // just 'B' and digits below the number of opponents.
            var car = who == 'B' ? run.Bus : run.M.AICar[who - '0'];
            run.Finish.Touch(RaceRun.ColliderOf(car));
        }
    }

    public static TheoryData<int, int, string, bool> Results => new()
    {
        // level, opponents, order through the finish, bus wins
        { 1, 0, "B", true },
        { 1, 2, "B01", true },
        { 1, 2, "0B1", false },
        { 1, 2, "01B", false },
        { 4, 2, "B10", true },
        { 4, 2, "1B0", false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_bus_wins_only_when_no_opponent_crossed_the_line_before_it(int level, int opponents, string order, bool wins)
    {
        var run = new RaceRun(level, prefs: new() { [PreferenceKeys.TotalPoints] = 1000 }, opponents: opponents).Start();
        Assert.Equal(opponents, run.M.AICar.Length);
        run.H.Click("SkipButton");
        run.At(6f);
        Cross(run, order);
        run.H.Frames(1);

        Assert.Equal(wins, run.H.IsActive("MissionCompletePanel"));
        Assert.Equal(!wins, run.H.IsActive("MissionFailPanel"));
        Assert.Equal(wins, run.M.GameFinished);
        // Win or lose, the bus takes no more input and the control buttons are gone.
        Assert.False(run.Controller.AcceptsInput);
        Assert.False(run.M.controlButtons!.ActiveSelf);
        // Levels 0 to 3 pay 100 and later ones 400, so a win on level 4 takes 1000 points to 1400
        // and a loss leaves 1000.
        var award = level <= 3 ? 100 : 400;
        Assert.Equal(wins ? 1000 + award : 1000, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(wins ? level + 1 : 0, run.H.Pref(PreferenceKeys.UnlockedRaceLevels));
        if (!wins)
        {
            Assert.Equal(RaceModeIGM.OpponentWins, run.M.LevelFailInfo!.Text);

            // After a loss the countdown runs on.
            var left = run.M.timer;
            run.H.Seconds(1f);
            Assert.InRange(left - run.M.timer, 0.95f, 1.05f);
        }
    }

    /// <summary>
    /// The position counts crossings, not different opponents: 0, 1 and 0 again give 1, 2 and 3.
    /// </summary>
    [Fact]
    public void Opponents_are_counted_as_they_cross_and_again_when_they_cross_again()
    {
        var run = new RaceRun(2).Start().At(6f);
        var reported = new List<int>();
        Cross(run, "0");
        reported.Add(run.Finish.position);
        Cross(run, "1");
        reported.Add(run.Finish.position);
        Cross(run, "0");
        reported.Add(run.Finish.position);
        Assert.Equal([1, 2, 3], reported);
        Cross(run, "B");
        Assert.True(run.H.IsActive("MissionFailPanel"));
    }

    [Fact]
    public void An_opponent_that_crossed_the_line_drives_no_more()
    {
        var run = new RaceRun(1).Start().At(12f);
        var car = run.M.AICar[0];
        var controller = car.GetComponent<Rollway.Engine.Vehicles.VehicleController>()!;
        // The opponent must be driving well first, or the zero controls checked later would prove
        // nothing.
        Assert.True(controller.AcceptsInput && controller.Speed > 20f, $"{controller.Speed} km/h");
        Cross(run, "0");
        run.H.Seconds(3f);
        Assert.False(controller.AcceptsInput);
        Assert.Equal((0f, 0f, 0f), (controller.Throttle, controller.Brake, controller.Steer));
        // An opponent at the finish does not end the race by itself; that waits for the bus.
        Assert.False(run.H.IsActive("MissionFailPanel"));
        Assert.False(run.H.IsActive("MissionCompletePanel"));
    }

    [Theory]
    [InlineData("BB")]
    [InlineData("B0B")]
    [InlineData("0BB")]
    public void The_first_entry_of_the_bus_decides_the_race_once(string order)
    {
        var run = new RaceRun(1, prefs: new() { [PreferenceKeys.TotalPoints] = 1000 }, opponents: 1).Start().At(6f);
        Cross(run, order);
        run.H.Frames(1);
        // The first letter settles the result. "B0B" is a win paid once, 1100 and not 1200, and
        // "0BB" stays a loss though the bus crosses twice.
        var won = order[0] == 'B';
        Assert.Equal(won, run.H.IsActive("MissionCompletePanel"));
        Assert.Equal(!won, run.H.IsActive("MissionFailPanel"));
        Assert.Equal(won ? 1100 : 1000, run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(won ? 2 : 0, run.H.Pref(PreferenceKeys.UnlockedRaceLevels));
    }

    [Fact]
    public void After_a_loss_time_up_shows_over_the_fail_panel()
    {
        var run = new RaceRun(1, opponents: 1).Start();
        run.H.Click("SkipButton");
        run.At(6f);
        Cross(run, "0B");
        // Cuts the countdown short so that the second played next runs it out while the fail panel
        // is open.
        run.M.timer = 0.5f;
        run.H.Seconds(1f);
        Assert.True(run.H.IsActive("MissionFailPanel"));
        Assert.True(run.H.IsActive("timeFinishedPanel"));
        // Both panels are active, so their order among the children decides: the later one lies on
        // top.
        Assert.True(run.H.Object("timeFinishedPanel").SiblingIndex > run.H.Object("MissionFailPanel").SiblingIndex);
    }
}
