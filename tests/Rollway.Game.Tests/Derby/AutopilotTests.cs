/*
 * Lets the built-in driver play, to prove that it starts the match, attacks and stays on an open
 * platform.
 */
using System.Numerics;
using Rollway.Game.Derby;

namespace Rollway.Game.Tests.Derby;

public class AutopilotTests
{
    [Fact]
    public void The_built_in_driver_presses_start_and_goes_for_the_opponents()
    {
        var r = new DerbyRun(autopilot: true, headless: true, seed: 1).Start();
        var start = r.Bus.Position;
        r.H.Until(() => r.M.Started, 2f, "START pressed");
        Assert.False(r.H.IsActive("IntroPanel"));
        r.H.Until(() => r.M.HitsDealt > 0, 40f, "a ram that costs an opponent health");
        Assert.True(Vector3.Distance(start, r.Bus.Position) > 10f);
        Assert.NotNull(r.H.Find<DerbyAutopilot>().Target);
    }

    [Fact]
    public void On_an_open_platform_the_built_in_driver_keeps_the_bus_on_it()
    {
        var r = new DerbyRun(level: 2, autopilot: true, headless: true, seed: 1).Start();
        r.H.Seconds(40f);
        // A match begins with two chances and a fall takes one, so 2 means that no fall was
        // counted.
        Assert.Equal(2, r.M.TotalChancesleft);
    }
}
