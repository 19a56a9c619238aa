/*
 * Lets the built-in driver race each level to the end and checks that it wins, is paid, opens the
 * next level and has an opponent at the finish within 12 seconds.
 */
using Rollway.Game.Foundation;

namespace Rollway.Game.Tests.Race;

public class AutopilotTests
{
    [Theory]
    [MemberData(nameof(RaceContentTests.LevelIndices), MemberType = typeof(RaceContentTests))]
    public void The_built_in_driver_wins_every_race_but_not_by_a_mile(int level)
    {
        var run = new RaceRun(level, prefs: new() { [PreferenceKeys.Car(2)] = 1, [PreferenceKeys.TotalPoints] = 500 }, autopilot: true).Start();
        run.H.Until(() => run.M.MissionCompletePanel!.ActiveSelf || run.M.MissionFailPanel!.ActiveSelf, 150f, "the race's end");
        Assert.True(run.M.GameFinished, "the bus lost");
        var finished = run.Clock;
        Assert.Equal(500 + (level <= 3 ? 100 : 400), run.H.Pref(PreferenceKeys.TotalPoints));
        // Levels count from 0: winning level 2 stores 3, while the last level has no next one and
        // leaves 0.
        Assert.Equal(level < ModeLevels.Race - 1 ? level + 1 : 0, run.H.Pref(PreferenceKeys.UnlockedRaceLevels));

        // The first opponent is not far behind.
        run.H.Until(() => run.Finish.position > 0, 12f, "an opponent at the finish");
        Assert.InRange(run.Clock - finished, 0f, 12f);
    }
}
