/*
 * Walks the menu's purchase guidance, which starts when VehicleToSelect names a bus the player was
 * refused. The guidance moves a focus from the buy button to the next button, then to the stunt
 * mode button and finally to a level button, and each click must bring on the following step. The
 * tests also cover the ways out of that path: a bus already owned, a bus whose guidance was
 * already given, and too few coins. Each test reads the state through the MainMenuManager of a
 * menu started with chosen preferences.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

public class GuidanceTests
{
    /// <summary>
    /// Focus is judged by sibling order: BGpanel must be second to last under the button's parent
    /// and the button last, so with ten children they sit at indices 8 and 9.
    /// </summary>
    private static void AssertFocused(MainMenuManager m, SceneObject? parent, SceneObject? button, SceneObject? marker)
    {
        Assert.True(m.BGpanel!.ActiveSelf);
        Assert.Same(parent, m.BGpanel.Parent);
        var siblings = parent!.Children;
        Assert.Same(button, siblings[^1]);
        Assert.Same(m.BGpanel, siblings[^2]);
        Assert.True(marker!.ActiveSelf);
    }

    /// <summary>
    /// Bus 1 goes with the first key and level index 4, bus 2 with the second key and index 7. The
    /// third case owns its bus, so the walk starts at the next button.
    /// </summary>
    [Theory]
    // refused bus + 1, already owned, the key it uses, the level it ends on, first log line
    [InlineData(1, false, PreferenceKeys.FirstTimeBuyVehicle, 4, "Next")]
    [InlineData(2, false, PreferenceKeys.SecondTimeBuyVehicle, 7, "Next")]
    [InlineData(1, true, PreferenceKeys.FirstTimeBuyVehicle, 4, "Direct Next")]
    public void The_purchase_guidance_leads_from_the_bus_to_the_level_that_refused_the_old_one(int bus, bool owned, string key, int level, string firstLine)
    {
        var prefs = Returning(5000, (PreferenceKeys.VehicleToSelect, bus), (PreferenceKeys.UnlockedLevels, 7));
        if (owned)
        {
            prefs[PreferenceKeys.Car(bus)] = 1;
        }

        var h = StartMenu(prefs);
        var m = h.Manager();
        Assert.Equal(bus, m.currentVehicle);
        // The key is already set when the guidance appears, not when it is completed, so leaving
        // halfway still uses it up.
        Assert.Equal(1, h.Pref(key));
        var buy = m.buybusBtn!.RequireComponent<Button>();
        // While the bus is for sale, the guidance has one listener of its own on the buy button,
        // so the configured count is one less. The click must bring the count back to this, or a
        // later purchase would run the guidance step again.
        var configuredBuyHandlers = owned ? buy.OnClick.ListenerCount : buy.OnClick.ListenerCount - 1;
        var caption = m.BGpanel!.FindChild("Tip")!;

        // The caption asks for a new bus only while there is one to buy.
        Assert.Equal(!owned, caption.ActiveSelf);

        if (!owned)
        {
            AssertFocused(m, m.bottompanel, m.buybusBtn, m.buybusHighlighter);
            Assert.False(m.NextHighlighter!.ActiveSelf);
            h.ClickUi("carSelectionPAnel/bottompanel/BuyBTN");
            Assert.Equal(1, h.Pref(PreferenceKeys.Car(bus)));
            Assert.False(m.buybusHighlighter!.ActiveSelf);
            Assert.Equal(configuredBuyHandlers, buy.OnClick.ListenerCount);
        }

        Assert.True(h.Logged(firstLine));
        AssertFocused(m, m.bottompanel, m.nextBtn, m.NextHighlighter);
        Assert.False(caption.ActiveSelf);

        h.ClickUi("carSelectionPAnel/bottompanel/PlayBTN");
        Assert.True(h.Logged("Stunt"));
        Assert.False(m.NextHighlighter!.ActiveSelf);
        AssertFocused(m, m.selectmodePanel, m.stuntModeBtn, m.StuntHighlighter);

        var stunt = m.stuntModeBtn!.RequireComponent<Button>();
        // Counted only now, because the guidance adds its stunt listener when this step begins;
        // taken earlier, subtracting one would give the wrong base.
        var configuredStuntHandlers = stunt.OnClick.ListenerCount - 1;
        h.ClickUi("selectmodePanel/StuntModeButton");
        Assert.False(m.StuntHighlighter!.ActiveSelf);
        var (target, marker) = level == 4 ? (m.Level4Btn, m.Level4Highlighter) : (m.Level7Btn, m.Levels7Highlighter);
        // Ties the separately named button field to the list entry with the same zero-based index,
        // so the two cannot drift apart.
        Assert.Same(m.LevelBTNs[level].Owner, target);
        AssertFocused(m, m.PanelLevelSelection, target, marker);

        // The last step has detached itself: the stunt button is back to its own handlers.
        Assert.Equal(configuredStuntHandlers, stunt.OnClick.ListenerCount);
        Assert.True(m.PanelLevelSelection!.ActiveSelf);
    }

    [Fact]
    public void A_second_refusal_of_the_same_bus_opens_the_showroom_without_guidance()
    {
        // A key of 1 is what the first guidance leaves behind; the bus is still preselected, but
        // nothing is focused.
        var h = StartMenu(Returning(5000, (PreferenceKeys.VehicleToSelect, 1), (PreferenceKeys.FirstTimeBuyVehicle, 1)));
        var m = h.Manager();
        Assert.True(m.carSelectionPAnel!.ActiveSelf);
        Assert.Equal(1, m.currentVehicle);
        Assert.False(m.BGpanel!.ActiveSelf);
        Assert.False(m.buybusHighlighter!.ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_for_the_highlighted_purchase_ends_the_guidance_instead_of_trapping_the_player()
    {
        var h = StartMenu(Returning(100, (PreferenceKeys.VehicleToSelect, 1)));
        var m = h.Manager();
        Assert.True(m.BGpanel!.ActiveSelf);
        h.ClickUi("carSelectionPAnel/bottompanel/BuyBTN");
        Assert.True(m.insufficeintCoinsPanel!.ActiveSelf);
        Assert.False(m.BGpanel.ActiveSelf);
        Assert.False(m.NextHighlighter!.ActiveSelf);
        // "Next" is logged when a purchase moves the guidance on, so its absence shows that the
        // guidance stopped rather than advanced.
        Assert.False(h.Logged("Next"));

        // The menu is free again: the coins panel closes and the player can look elsewhere.
        h.ClickUi("insufficeintCoinsPanel/Box/CloseButton").ClickUi("carSelectionPAnel/BackButton");
        Assert.True(m.MainMenuPanel!.ActiveSelf);
    }
}
