using Rollway.Game.Scenes;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

public class NewPlayerTests
{
    [Fact]
    public void A_new_player_buys_bus_1_chooses_it_starts_stunt_level_1_and_comes_back_to_the_right_menu()
    {
        var h = Harness().Start(GameScenes.Splash);
        h.Until(() => h.Scene.Name == GameScenes.Menu, 2f, "menu");
        h.Seconds(7.2f);

        // Everything through the pointer, as a player presses it.
        h.Tap("Canvas/PrivacyPolicy/privacyPolicyDialogue/Box/YesButton");
        h.Tap("Canvas/thanksGiving/Box/CloseButton");
        h.Tap("Canvas/MainMenuPanel/MenuCard/PlayButton");
        h.Tap("Canvas/carSelectionPAnel/bottompanel/NextCarButton");
        Assert.Equal(1, h.Manager().currentVehicle);
        h.Tap("Canvas/carSelectionPAnel/bottompanel/BuyBTN");
        Assert.Equal(1, h.Pref(PreferenceKeys.Car(1)));
        Assert.Equal("0", h.Text("Canvas/upperPanel/Coins/TotalCoins"));
        h.Tap("Canvas/carSelectionPAnel/bottompanel/PlayBTN");
        Assert.Equal(1, h.Pref(PreferenceKeys.SelectedVehicle));
        h.Tap("Canvas/selectmodePanel/StuntModeButton");
        h.Tap("Canvas/PanelLevelSelection/Level3");
        Assert.DoesNotContain(h.Store.Writes, w => w.Key == PreferenceKeys.CurrentLevel);
        h.Tap("Canvas/PanelLevelSelection/Level1");
        Assert.Equal(0, h.Pref(PreferenceKeys.CurrentLevel));
        h.Until(() => h.Scene.Name == GameScenes.Stunt, 3f, "stunt scene");

        // The level is completed as the stunt scene records it (its coins and the unlock of the next level),
        // and its menu button loads the menu by name.
        h.Store.SetInt(PreferenceKeys.TotalPoints, h.Pref(PreferenceKeys.TotalPoints) + 100);
        h.Store.SetInt(PreferenceKeys.UnlockedLevels, 1);
        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Until(() => h.Scene.Name == GameScenes.Menu, 2f, "back in the menu");
        var m = h.Manager();
        Assert.Equal("100", m.TotalCoins!.Text);
        Assert.Equal(1, m.currentVehicle);
        Assert.Equal(BusCatalog.Get(1).Name, m.Player!.Name);
        Assert.True(m.PlayBTN!.Owner.ActiveSelf);
        Assert.Equal([true, true, false], m.LevelBTNs.Take(3).Select(b => b.Interactable));
        Assert.False(m.thanksGiving!.ActiveSelf);
        Assert.False(h.IsActive("privacyPolicyDialogue"));
    }
}
