/*
 * Checks what happens when a bus is too old for a level: it is slowed, a dialogue says so, and
 * three seconds in some course pieces vanish. The verdict is kept in the static
 * IngameManager.busIsOld, which outlives a run, so the last test plays two runs in a row to see it
 * worked out afresh.
 */
using Rollway.Game.Foundation;
using Rollway.Game.Stunt;

namespace Rollway.Game.Tests.Stunt;

[Collection(StuntCollection.Name)]
public class OldBusTests
{
    /// <summary>
    /// The rows sit on both sides of each bus's limit: bus 0 is fit on level 3 and old on 4, bus 1
    /// fit on 6 and old on 7.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, 1f)]
    [InlineData(0, 4, true, 0.5f)]
    [InlineData(1, 6, false, 1f)]
    [InlineData(1, 7, true, 0.4f)]
    [InlineData(2, 11, false, 1f)]
    public void Old_buses_are_slowed_and_told_so_on_the_later_levels(int bus, int level, bool old, float factor)
    {
        var run = new StuntRun(level, bus).Start();
        var entry = BusCatalog.Get(bus);
        Assert.Equal(entry.TopSpeedKmh * factor, run.Controller.TopSpeed, 2);
        Assert.Equal(entry.MaxEngineRpm * factor, run.Controller.MaxEngineRpm, 1);
        Assert.Equal(old, IngameManager.busIsOld);
        Assert.Equal(old, run.H.IsActive("oldCarShowDialogue"));
        if (old)
        {
            Assert.Equal("THIS BUS IS TOO OLD TO PERFORM NEW STUNTS!\nBUY NEW BUS FROM MAIN MENU", run.M.oldcarText!.Text);
        }

        Assert.Equal(bus == 1 && old, run.H.Engine.Log.Recent.Exists(e => e.Message == "errrr" + level));

        // Three seconds in, an old bus loses the course pieces it must not use.
        var pieces = run.Record.Owner.GetComponent<OldBusHandler>()!.objectsToDeactive;
        // Removable pieces exist from level 4 on, for fit buses too, which must keep them. On
        // level 3 the list is empty and the checks below have nothing to go through.
        Assert.Equal(level >= 4, pieces.Length > 0);
        // 2.9 s and then 0.2 s more bracket the three-second mark, so the pieces may go neither
        // early nor late.
        run.H.Seconds(2.9f);
        Assert.All(pieces, p => Assert.True(p.ActiveSelf));
        run.H.Seconds(0.2f);
        Assert.All(pieces, p => Assert.Equal(!old, p.ActiveSelf));
    }

    [Fact]
    public void The_dialogue_comes_back_after_a_fall_and_its_showroom_button_picks_the_next_bus()
    {
        var run = new StuntRun(7, bus: 1).StartPlaying();
        run.H.Click("oldCarShowDialogue/Box/KeepButton");
        Assert.False(run.H.IsActive("oldCarShowDialogue"));
        // Closing the dialogue lasts only until the next respawn, as the bus is still too old.
        run.Player.Respawn();
        Assert.True(run.H.IsActive("oldCarShowDialogue"));
        run.H.Click("oldCarShowDialogue/Box/ShowroomButton");
        Assert.Equal(2, run.H.Pref(PreferenceKeys.VehicleToSelect));
        run.H.Frames(2);
        Assert.Equal("Menu", run.H.Scene.Name);
    }

    [Fact]
    public void A_fit_bus_on_the_next_level_starts_afresh()
    {
        // This run is there to leave the static flag true, so that the next one has something to
        // clear.
        _ = new StuntRun(5, bus: 0).Start();
        Assert.True(IngameManager.busIsOld);
        var fit = new StuntRun(5, bus: 3).Start();
        Assert.False(IngameManager.busIsOld);
        fit.H.Seconds(3.5f);
        Assert.All(fit.Record.Owner.GetComponent<OldBusHandler>()!.objectsToDeactive, p => Assert.True(p.ActiveSelf));
    }
}
