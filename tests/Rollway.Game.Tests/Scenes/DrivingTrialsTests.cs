/*
 * Holds the bus to limits measured by DrivingTrials in the proving scene: how it comes off a rail,
 * and whether a weave beside one stays on the lane. Each case builds its own engine with seed 1,
 * so no state carries over between cases.
 */
using Rollway.Engine.Core;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Scenes;

/// <summary>The proving ground's driving figures, held as the game's own standard.</summary>
public class DrivingTrialsTests
{
    private static DrivingTrials Trials()
    {
        var engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions { Seed = 1, RethrowHookExceptions = true });
        engine.Start("proving");
        engine.RunFrames(30);
        return DrivingTrials.On(engine);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void A_bus_pressed_against_a_rail_keeps_moving_and_steering_away_frees_it_within_a_second(float angle)
    {
        var e = Trials().EscapeRail(angle);
        Assert.True(e.PinnedSpeed > 2f, $"stood at {e.PinnedSpeed:0.0} km/h against the rail at {angle}°");
        Assert.True(e.SecondsToFree < 1f, $"took {e.SecondsToFree} s to come off the rail at {angle}°");
    }

    [Fact]
    public void No_full_throttle_weave_beside_a_rail_ends_off_the_lane()
    {
        var runs = Trials().SlalomSet();
        // Assert.All goes through the whole set before failing, so the message lists each run that
        // left the course.
        Assert.All(runs, r => Assert.False(r.OffCourse, $"{r.StartSpeed} km/h, {r.HalfPeriod} s, {r.Approach}°: {r.Outcome}"));
    }
}
