/*
 * Checks the run statistics for a jump taken too slowly, from the live RunStats component through
 * to the text on the completion card. The test searches levels 0 to 5 for a take-off point with a
 * required speed, drives there at about 30 km/h, resets the car once and finishes the level.
 */
using System.Numerics;
using Rollway.Game.Records;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Records;

[Collection(StuntCollection.Name)]
public class StatsTests
{
    [Fact]
    public void The_stats_card_tells_the_speed_a_missed_jump_needed_and_counts_the_resets()
    {
        // The first level with a jump: its take-off point carries the speed the course asks for.
        var (run, k, needed) = Enumerable.Range(0, 6).Select(level =>
        {
            var r = new StuntRun(level).StartPlaying();
            // An index of 0 or 1 is passed over by the t.i > 1 filter below, as is -1 for a level
            // without such a point.
            var i = r.Player.path.FindIndex(p => p.GetComponent<CoursePoint>() is { DriveSpeed: > 0f, RideEntry: false });
            return (r, i, i >= 0 ? r.Player.path[i].GetComponent<CoursePoint>()!.DriveSpeed : 0f);
        }).First(t => t.i > 1);

        // Drive up to the take-off point too slowly, then fall.
        run.H.Seconds(0.5f);
        // Each pass puts the bus 0.3 m above its current target, moving forward, so that one frame
        // lets the run count the point. The loop ends once counter has gone past k, the take-off
        // point.
        while (run.Player.counter <= k)
        {
            var target = run.Player.Target!;
            run.Teleport(target.Position + new Vector3(0, 0.3f, 0), target.Rotation);
            // Velocity is in metres per second: 30 / 3.6 is about 8.33.
            run.Body.Velocity = target.Forward * (30f / 3.6f);
            run.H.Frames(1);
        }

        run.H.Frames(2);
        var stats = run.Bus.GetComponent<RunStats>()!;
        Assert.InRange(stats.TopSpeedKmh, 25f, 40f);
        run.M.ResetCar();
        run.H.Frames(2);
        Assert.Equal(1, stats.Resets);
        Assert.Equal(needed, stats.FellShort!.Value.NeededKmh);
        Assert.InRange(stats.FellShort.Value.HadKmh, 25f, 35f);

        run.M.LevelFinished();
        run.H.Until(() => run.H.IsActive("MissionCompletePanel"), 8f, "complete panel").Frames(1);
        var card = run.H.Object("StatsCard/Figures").RequireComponent<TextLines>().Text;
        Assert.Contains($"needed {(int)MathF.Round(needed)} km/h, had ", card, StringComparison.Ordinal);
        Assert.Contains("RESETS  1", card, StringComparison.Ordinal);
        Assert.DoesNotContain("HITS", card, StringComparison.Ordinal);
    }
}
