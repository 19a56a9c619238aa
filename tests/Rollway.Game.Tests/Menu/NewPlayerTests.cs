/*
 * Plays one continuous session from the splash scene through a purchase and a stunt level back to
 * the menu, on a single harness and preference store. Each stage depends on what the one before it
 * stored: the purchase enables the play button, the chosen bus is remembered across the level, and
 * finishing the level pays coins and opens the next. The steps therefore cannot be reordered or
 * run alone.
 */
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Stunt;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

/// <summary>
/// Tests in the same xUnit collection do not run in parallel with each other, so this level run
/// never overlaps the others in that collection.
/// </summary>
[Collection(StuntCollection.Name)]
public class NewPlayerTests
{
    [Fact]
    public void A_new_player_buys_bus_1_plays_stunt_level_1_with_it_and_comes_back_to_the_right_menu()
    {
        // The built-in driver takes the wheel in the level; everything in the menu goes through the pointer.
        var h = Harness(flags: new HashSet<string> { RunFlags.Autopilot }).Start(GameScenes.Splash);
        h.Until(() => h.Scene.Name == GameScenes.Menu, 2f, "menu");
        h.Seconds(7.2f);

        h.Tap("Canvas/PrivacyPolicy/privacyPolicyDialogue/Box/YesButton");
        h.Tap("Canvas/thanksGiving/Box/CloseButton");
        h.Tap("Canvas/MainMenuPanel/MenuCard/PlayButton");
        h.Tap("Canvas/carSelectionPAnel/bottompanel/NextCarButton");
        Assert.Equal(1, h.Manager().currentVehicle);
        h.Tap("Canvas/carSelectionPAnel/bottompanel/BuyBTN");
        Assert.Equal(1, h.Pref(PreferenceKeys.Car(1)));
        // The 500 starting coins pay for bus 1 exactly, leaving 0.
        Assert.Equal("0", h.Text("Canvas/upperPanel/Coins/TotalCoins"));
        h.Tap("Canvas/carSelectionPAnel/bottompanel/PlayBTN");
        Assert.Equal(1, h.Pref(PreferenceKeys.SelectedVehicle));
        h.Tap("Canvas/selectmodePanel/StuntModeButton");
        h.Tap("Canvas/PanelLevelSelection/Level3");
        // Level 3 is still locked, so its tap must write nothing. The write list is checked
        // because it would reveal any stored level, whatever its value.
        Assert.DoesNotContain(h.Store.Writes, w => w.Key == PreferenceKeys.CurrentLevel);
        h.Tap("Canvas/PanelLevelSelection/Level1");
        // Levels are stored from zero, so level 1 is 0.
        Assert.Equal(0, h.Pref(PreferenceKeys.CurrentLevel));
        h.Until(() => h.Scene.Name == GameScenes.Stunt, 3f, "stunt scene");

        // A first level shows the how-to pages once; the player pages through them, then the level runs to its end.
        var complete = h.Object("MissionCompletePanel");
        var tutorial = h.Object("tutoObjects");
        var pages = 0;
        // The condition also acts: at each check it presses the next button if the tutorial is
        // showing, and counts only presses the button accepted. Without those presses the pages
        // would stay open and the level would not reach its end.
        h.Until(() =>
        {
            if (tutorial.ActiveInHierarchy && tutorial.FindChild("Box/NextButton")!.RequireComponent<Rollway.Engine.Ui.Button>().Click())
            {
                pages++;
            }

            return complete.ActiveInHierarchy;
        }, 200f, "level complete");
        Assert.True(pages > 0);
        Assert.Equal(1, h.Pref(PreferenceKeys.TutoShow));
        // Nothing was left after the purchase, so the 100 coins come from the level alone.
        Assert.Equal(100, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(1, h.Pref(PreferenceKeys.UnlockedLevels));

        complete.FindChild("Box/MenuButton")!.RequireComponent<Rollway.Engine.Ui.Button>().Click();
        h.Until(() => h.Scene.Name == GameScenes.Menu, 3f, "back in the menu");
        var m = h.Manager();
        Assert.Equal("100", m.TotalCoins!.Text);
        Assert.Equal(1, m.currentVehicle);
        Assert.Equal(BusCatalog.Get(1).Name, m.Player!.Name);
        Assert.True(m.PlayBTN!.Owner.ActiveSelf);
        // One unlocked level beyond the first means buttons 0 and 1 are open and button 2 is not.
        Assert.Equal([true, true, false], m.LevelBTNs.Take(3).Select(b => b.Interactable));
        Assert.False(m.thanksGiving!.ActiveSelf);
        Assert.False(h.IsActive("privacyPolicyDialogue"));
    }
}
