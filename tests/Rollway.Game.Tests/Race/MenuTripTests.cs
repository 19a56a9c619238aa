/*
 * Plays one whole trip through the game, from the splash scene through the menu pages into a race,
 * and back to the menu after the win. The steps depend on each other, and each scene change is
 * waited for before the next tap.
 */
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Race;

public class MenuTripTests
{
    [Fact]
    public void From_the_menu_a_player_races_level_1_and_comes_back_with_the_coins_and_the_next_race_open()
    {
        // A player who has just opened the other modes, driving the bus bought before; the built-in driver races.
        var prefs = Returning(700, (PreferenceKeys.ModeLocks, 1), (PreferenceKeys.Car(2), 1), (PreferenceKeys.SelectedVehicle, 2));
        var h = Harness(prefs, flags: new HashSet<string> { RunFlags.Autopilot }).Start(GameScenes.Splash);
        h.Until(() => h.Scene.Name == GameScenes.Menu, 2f, "menu");
        h.Seconds(7.2f);

        h.Tap("Canvas/MainMenuPanel/MenuCard/PlayButton");
        h.Tap("Canvas/carSelectionPAnel/bottompanel/PlayBTN");
        h.Tap("Canvas/selectmodePanel/RaceModeButton");
        h.Tap("Canvas/RaceLevelSelectionPanel/Level1");
        // Stored levels count from 0, so the button Level1 stores 0.
        Assert.Equal(0, h.Pref(PreferenceKeys.CurrentLevel));
        h.Until(() => h.Scene.Name == GameScenes.Race, 3f, "race scene");

        var complete = h.Object("MissionCompletePanel");
        h.Until(() => complete.ActiveInHierarchy, 120f, "race won");
        // The 700 coins at the start plus 100 for winning the first level.
        Assert.Equal(800, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(1, h.Pref(PreferenceKeys.UnlockedRaceLevels));

        complete.FindChild("Box/MenuButton")!.RequireComponent<Button>().Click();
        h.Until(() => h.Scene.Name == GameScenes.Menu, 3f, "back in the menu");
        var m = h.Manager();
        Assert.Equal("800", m.TotalCoins!.Text);
        // An unlocked value of 1 opens the buttons with index 0 and 1 and leaves index 2 shut.
        Assert.Equal([true, true, false], m.RaceLevelBTNs.Take(3).Select(b => b.Interactable));
    }
}
