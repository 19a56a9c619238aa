/*
 * Follows a returning player through the showroom: browsing, buying, selecting and painting a bus.
 * Clicks drive the menu manager, whose current bus, buttons and panels are compared with the
 * preference store and with BusCatalog. The catalog is static, so a paint changed in one test
 * stays changed until it is put back. The last test pins the catalog rules that the indexes and
 * prices used here depend on.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Game.Foundation;
using Rollway.Game.Tests.Hosting;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

public class ShowroomTests
{
    /// <summary>
    /// Copies are recognised by bus name. Destroyed objects are skipped, so one that is still
    /// listed among the roots is not counted as a second copy.
    /// </summary>
    private static int ShowroomCopies(GameHarness h) =>
        h.Scene.Roots.Count(r => !r.IsDestroyed && BusCatalog.Buses.Any(b => b.Name == r.Name));

    [Fact]
    public void Browsing_stops_at_both_ends_and_keeps_exactly_one_copy_framed_by_its_camera()
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.SelectedVehicle, 0)));
        var m = h.Manager();
        h.ClickUi("MainMenuPanel/MenuCard/PlayButton");
        var first = m.Player;
        h.ClickUi("carSelectionPAnel/bottompanel/PreviousButton").Frames(1);
        Assert.Equal(0, m.currentVehicle);
        // The same object, not just the same bus: pressing previous on the first bus must not
        // rebuild the copy.
        Assert.Same(first, m.Player);

        // Presses next twice more than there are buses to reach. With six buses the expected
        // indexes run 1, 2, 3, 4, 5, 5, 5.
        for (var i = 1; i < BusCatalog.Count + 2; i++)
        {
            h.ClickUi("carSelectionPAnel/bottompanel/NextCarButton").Frames(1);
            var expected = Math.Min(i, BusCatalog.Count - 1);
            Assert.Equal(expected, m.currentVehicle);
            Assert.Equal(BusCatalog.Get(expected).Name, m.Player!.Name);
            Assert.Equal(m.cameraDistance[expected], m.Cameraobj!.LocalPosition);
            Assert.Equal(1, ShowroomCopies(h));
        }

        // Browsing never changes the bus the player drives.
        Assert.Equal(0, h.Pref(PreferenceKeys.SelectedVehicle));
        Assert.False(m.PlayBTN!.Owner.ActiveSelf);
        Assert.True(m.LockedBtn!.ActiveSelf);
    }

    /// <summary>
    /// The rows sit on both sides of the price: 500 is just enough and leaves 0, 499 is one short
    /// and keeps its coins, and 2000 leaves 1500.
    /// </summary>
    [Theory]
    // coins, owned afterwards, coins afterwards
    [InlineData(500, true, 0)]
    [InlineData(499, false, 499)]
    [InlineData(2000, true, 1500)]
    public void Buying_bus_1_priced_500(int coins, bool bought, int coinsAfter)
    {
        var h = StartMenu(Returning(coins));
        var m = h.Manager();
        Assert.Equal(500, m.CarUnlockingPoints[1]);
        h.ClickUi("MainMenuPanel/MenuCard/PlayButton").ClickUi("carSelectionPAnel/bottompanel/NextCarButton");
        Assert.Equal("500", m.vehiclePrice!.Text);
        // Lets the refused purchase prove that it wrote nothing at all, not merely that the values
        // look the same.
        var writesBefore = h.Store.Writes.Count;

        h.ClickUi("carSelectionPAnel/bottompanel/BuyBTN");
        Assert.Equal(bought ? 1 : 0, h.Pref(PreferenceKeys.Car(1)));
        Assert.Equal(coinsAfter, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), m.TotalCoins!.Text);
        Assert.Equal(bought, m.PlayBTN!.Owner.ActiveSelf);
        Assert.Equal(!bought, m.LockedBtn!.ActiveSelf);
        // The buy button is hidden after either outcome, because a refusal puts up the
        // insufficient coins panel.
        Assert.False(m.BuyBTN!.ActiveSelf);
        Assert.Equal(bought, m.panelSuceeded!.ActiveSelf);
        Assert.Equal(!bought, m.insufficeintCoinsPanel!.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(writesBefore, h.Store.Writes.Count);

            // The buy button comes back once the showroom shows the bus again.
            h.ClickUi("carSelectionPAnel/bottompanel/PreviousButton").ClickUi("carSelectionPAnel/bottompanel/NextCarButton");
            Assert.True(m.BuyBTN.ActiveSelf);
        }
    }

    [Fact]
    public void A_bought_bus_is_selected_by_the_select_button_which_goes_on_to_the_modes()
    {
        var h = StartMenu(Returning(900));
        var m = h.Manager();
        h.ClickUi("MainMenuPanel/MenuCard/PlayButton").ClickUi("carSelectionPAnel/bottompanel/NextCarButton")
            .ClickUi("carSelectionPAnel/bottompanel/BuyBTN").ClickUi("carSelectionPAnel/bottompanel/PlayBTN");
        Assert.Equal(1, h.Pref(PreferenceKeys.SelectedVehicle));
        Assert.False(m.carSelectionPAnel!.ActiveSelf);
        Assert.True(m.selectmodePanel!.ActiveSelf);

        // The success message goes by itself.
        Assert.True(m.panelSuceeded!.ActiveSelf);
        h.Seconds(3f);
        Assert.False(m.panelSuceeded.ActiveSelf);
    }

    [Fact]
    public void A_colour_goes_into_the_bus_paint_so_the_next_copy_of_that_bus_shows_it()
    {
        var paint = BusCatalog.Get(1).Paint;
        var original = paint.GetColor("_SpecColor");
        var otherBus = BusCatalog.Get(2).Paint.GetColor("_SpecColor");
        // The paint belongs to the static catalog and outlives this harness, so the finally block
        // must restore the colour even when a check fails, or other tests would see it.
        try
        {
            var h = StartMenu(Returning(500));
            var m = h.Manager();
            h.ClickUi("MainMenuPanel/MenuCard/PlayButton").ClickUi("carSelectionPAnel/bottompanel/NextCarButton");
            h.ClickUi("carSelectionPAnel/PaintCard/Color2");
            // Moving to bus 2 and back replaces the showroom copy, so the colour is checked on a
            // newly made bus and not on the one that was painted.
            h.ClickUi("carSelectionPAnel/bottompanel/NextCarButton").ClickUi("carSelectionPAnel/bottompanel/PreviousButton").Frames(1);
            Assert.Equal(m.Colors[2], paint.GetColor("_SpecColor"));
            // The copy has to use the catalog's own material object. With a clone, later colour
            // changes would not reach the catalog.
            Assert.Same(paint, m.Player!.FindChild("Body")!.RequireComponent<MeshRenderer>().Material);
            Assert.Equal(otherBus, BusCatalog.Get(2).Paint.GetColor("_SpecColor"));
        }
        finally
        {
            paint.SetColor("_SpecColor", original);
        }
    }

    [Fact]
    public void The_catalog_keeps_the_invariants_the_scenes_rely_on()
    {
        var buses = BusCatalog.Buses;
        Assert.True(buses.Count >= 6);
        // Each index must equal the position in the list, since stored preferences and per-bus
        // arrays such as cameraDistance are addressed by that number.
        Assert.Equal(Enumerable.Range(0, buses.Count), buses.Select(b => b.Index));
        Assert.Equal([0, 1], buses.Where(b => b.IsOld).Select(b => b.Index));
        Assert.Equal(0, buses[0].Price);
        Assert.All(buses.Skip(1), b => Assert.True(b.Price > 0));
        // No two buses may share a paint, because colouring one writes into its material and would
        // recolour the other as well.
        Assert.Equal(buses.Count, buses.Select(b => b.Paint).Distinct().Count());
        Assert.All(buses, b => Assert.Equal(ShaderKind.Paint, b.Paint.Shader));
        Assert.Equal(buses.Count, buses.Select(b => (b.Look.Length, b.Look.Height, b.Paint.Color)).Distinct().Count());
        Assert.Equal(buses.Count, BusCatalog.ShowroomTemplates.Count);
    }
}
