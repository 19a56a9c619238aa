using Rollway.Game.Foundation;

namespace Rollway.Game.Tests.Stunt;

[Collection(StuntCollection.Name)]
public class AutopilotTests
{
    /// <summary>Every level with the first new bus and with the longest one.</summary>
    public static TheoryData<int, int> Levels()
    {
        var d = new TheoryData<int, int>();
        foreach (var bus in new[] { 2, 5 })
        {
            for (var i = 0; i < ModeLevels.Stunt; i++)
            {
                d.Add(i, bus);
            }
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_built_in_driver_finishes_every_level_within_its_countdown(int level, int bus)
    {
        var run = new StuntRun(level, bus, prefs: new() { [PreferenceKeys.TotalPoints] = 500 }, autopilot: true).Start();
        run.H.Until(() => run.H.Engine.ScriptedRunEnded, 220f, $"level {level} finished");
        Assert.True(run.H.IsActive("MissionCompletePanel"));
        Assert.Equal(500 + (level <= 3 ? 100 : 400), run.H.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(level < ModeLevels.Stunt - 1 ? level + 1 : 0, run.H.Pref(PreferenceKeys.UnlockedLevels));
        if (level >= 3)
        {
            Assert.True(run.M.timer > 0f);
        }
    }

    [Fact]
    public void A_headless_run_that_runs_out_of_time_ends_on_the_time_up_panel()
    {
        // Before, only a won or lost level ended the run: out of time, it played on to its frame limit.
        var run = new StuntRun(5, autopilot: true).StartPlaying();
        run.M.timer = 0.5f;
        run.H.Until(() => run.H.Engine.ScriptedRunEnded, 10f, "the run ended");
        Assert.True(run.H.IsActive("timeFinishedPanel"));
        Assert.False(run.H.IsActive("MissionCompletePanel"));
    }
}
