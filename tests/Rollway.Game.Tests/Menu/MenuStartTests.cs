/*
 * Checks how the menu scene turns stored preferences into its opening state, and how its settings
 * write back to the store. A test picks the preferences, passes them to StartMenu, which starts
 * the scene and runs one frame, and then compares the store with the manager's fields. Calling
 * StartMenu with no preferences takes the first-run path, while Returning supplies a player who is
 * already past it. Cases that need a later start load the menu again on the same harness, so the
 * preferences carry over but the manager is new.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

public class MenuStartTests
{
    [Fact]
    public void The_first_run_set_up_is_one_change_so_a_game_stopped_half_way_never_keeps_part_of_it()
    {
        var h = StartMenu();
        // Each entry of Changes() is a group of writes made together. Only the group holding
        // FirstTime is compared, so a sound or coin default written in a separate change would be
        // absent from it and fail the test.
        var first = Assert.Single(h.Store.Changes(), c => c.Exists(w => w.Key == PreferenceKeys.FirstTime));
        Assert.Equal([(PreferenceKeys.FirstTime, 1), (PreferenceKeys.SoundControl, 1), (PreferenceKeys.TotalPoints, 500)], first);
    }

    [Fact]
    public void A_fresh_installation_starts_on_bus_0_with_sound_on_buttons_steering_500_coins_and_the_first_run_panels()
    {
        var h = StartMenu();
        var m = h.Manager();
        Assert.Equal(1, h.Pref(PreferenceKeys.FirstTime));
        Assert.Equal(1, h.Pref(PreferenceKeys.SoundControl));
        Assert.Equal("500", m.TotalCoins!.Text);
        Assert.True(m.CheckSound);
        Assert.Equal(0.8f, m.BackGroundMusic!.Volume);
        Assert.Same(Sprite.SoundOn, m.soundIMG!.Sprite);
        // The order is buttons, steering wheel, tilt, so this also proves that the other two marks
        // are off.
        Assert.Equal([true, false, false], new[] { m.ButtonCheck!, m.SteeringCheck!, m.TiltCheck! }.Select(c => c.ActiveSelf));
        Assert.Equal(0, m.currentVehicle);
        Assert.Equal(BusCatalog.Get(0).Name, m.Player!.Name);
        Assert.True(m.PlayBTN!.Owner.ActiveSelf);
        Assert.False(m.LockedBtn!.ActiveSelf);
        Assert.False(m.BuyBTN!.ActiveSelf);
        Assert.True(m.thanksGiving!.ActiveSelf);
        Assert.True(h.IsActive("privacyPolicyDialogue"));
        // Only one frame has run, so the loading panel is still up together with the first-run
        // panels.
        Assert.True(m.LoadingPanel!.ActiveSelf);
        Assert.Equal(m.cameraDistance[0], m.Cameraobj!.LocalPosition);
    }

    /// <summary>
    /// The configure callback is tied to SceneBuilt, so it sets deletPreferences on the second menu
    /// scene as well as the first. That is what lets one harness show the wipe happening at two
    /// starts.
    /// </summary>
    [Fact]
    public void The_wipe_switch_makes_every_menu_start_a_fresh_installation()
    {
        var progress = Returning(3000, (PreferenceKeys.Car(1), 1), (PreferenceKeys.UnlockedLevels, 5), (PreferenceKeys.SelectedVehicle, 1), (PreferenceKeys.SoundControl, 0));
        var h = StartMenu(progress, configure: m => m.deletPreferences = true);
        var first = h.Manager();
        Assert.Equal(500, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(1, h.Pref(PreferenceKeys.SoundControl));
        Assert.Equal(0, h.Pref(PreferenceKeys.Car(1)));
        Assert.Equal(0, first.currentVehicle);
        // The player came in with UnlockedLevels at 5, so a locked third level shows that level
        // progress was wiped too, not just coins and buses.
        Assert.False(first.LevelBTNs[2].Interactable);
        Assert.True(first.thanksGiving!.ActiveSelf);

        // Spend, leave and come back: the wipe runs again at the next start.
        first.currentVehicle = 1;
        // Bus 1 costs exactly the 500 coins of a fresh start, so the balance drops to 0. The later
        // 500 can then only come from a second wipe.
        first.BuyVehicle();
        Assert.Equal(0, h.Pref(PreferenceKeys.TotalPoints));
        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Frames(2);
        // Proves that the scene was really rebuilt. Without it the checks below could be reading
        // the old manager.
        Assert.NotSame(first, h.Manager());
        Assert.Equal(500, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(0, h.Pref(PreferenceKeys.Car(1)));
        Assert.True(h.Manager().thanksGiving!.ActiveSelf);
    }

    /// <summary>
    /// The limit is exclusive: 2200 MB still gets level 1, and one megabyte more gets level 0, the
    /// full quality.
    /// </summary>
    [Theory]
    [InlineData(2200, 1)]
    [InlineData(2201, 0)]
    public void Only_a_device_with_more_than_2200_MB_gets_full_quality(int memoryMB, int expectedLevel)
    {
        var h = StartMenu(device: new DeviceOptions { SystemMemoryMB = memoryMB, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork });
        Assert.Equal(expectedLevel, h.Engine.Quality.Level);
    }

    /// <summary>
    /// The row with 5 covers a stored value that is neither on nor off: sound counts as off, yet
    /// the music volume stays at 1 rather than 0 or 0.8. The first toggle then stores 1 and brings
    /// the setting back into its normal range.
    /// </summary>
    [Theory]
    // stored, sound after start, music after start, stored after a toggle, music after a toggle
    [InlineData(1, true, 0.8f, 0, 0f)]
    [InlineData(0, false, 0f, 1, 0.8f)]
    [InlineData(5, false, 1f, 1, 0.8f)]
    public void The_sound_button_toggles_and_stores_the_setting(int stored, bool onAtStart, float musicAtStart, int storedAfter, float musicAfter)
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.SoundControl, stored)));
        var m = h.Manager();
        Assert.Equal(onAtStart, m.CheckSound);
        h.ClickUi("upperPanel/SettingsButton");
        Assert.Equal(musicAtStart, m.BackGroundMusic!.Volume);

        h.ClickUi("SettingsPanel/Box/SoundButton");
        Assert.Equal(storedAfter, h.Pref(PreferenceKeys.SoundControl));
        Assert.Equal(musicAfter, m.BackGroundMusic.Volume);
        // Only the music plays at 0.8. The two button sounds switch between 0 and 1, so their
        // expected volume is derived from whether the music is audible.
        Assert.Equal(musicAfter > 0 ? 1f : 0f, m.ButtonClickSound!.Volume);
        Assert.Equal(musicAfter > 0 ? 1f : 0f, m.ButtonBackSound!.Volume);
        Assert.Same(musicAfter > 0 ? Sprite.SoundOn : Sprite.SoundOff, m.soundIMG!.Sprite);

        h.ClickUi("SettingsPanel/Box/SoundButton");
        // The second click must undo the first: a stored 1 goes to 0 and back to 1, while a stored
        // 5 goes to 1 and then 0.
        Assert.Equal(1 - storedAfter, h.Pref(PreferenceKeys.SoundControl));
    }

    /// <summary>
    /// Modes 0, 1 and 2 have a mark each. The value 7 stands for an unknown mode and must fall back
    /// to the buttons mark instead of leaving the panel without one.
    /// </summary>
    [Theory]
    [InlineData(0, "ButtonCheck")]
    [InlineData(1, "SteeringCheck")]
    [InlineData(2, "TiltCheck")]
    [InlineData(7, "ButtonCheck")]
    public void The_stored_steering_mode_shows_exactly_its_check_mark(int stored, string shown)
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.Controls, stored)));
        var m = h.Manager();
        foreach (var check in new[] { m.ButtonCheck!, m.SteeringCheck!, m.TiltCheck! })
        {
            Assert.Equal(check.Name == shown, check.ActiveSelf);
        }
    }

    /// <summary>
    /// The start is on tilt, mode 2, so two rows move the mark and the tilt row presses the mode
    /// that is already chosen, which must keep its mark.
    /// </summary>
    [Theory]
    [InlineData("SteeringWheelButton", 1, "SteeringCheck")]
    [InlineData("TiltButton", 2, "TiltCheck")]
    [InlineData("ButtonsButton", 0, "ButtonCheck")]
    public void A_steering_button_stores_its_mode_and_moves_the_check_mark(string button, int stored, string shown)
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.Controls, 2)));
        h.ClickUi("MainMenuPanel/MenuCard/SettingsButton").ClickUi("SettingsPanel/Box/" + button);
        Assert.Equal(stored, h.Pref(PreferenceKeys.Controls));
        var m = h.Manager();
        Assert.Equal([shown], new[] { m.ButtonCheck!, m.SteeringCheck!, m.TiltCheck! }.Where(c => c.ActiveSelf).Select(c => c.Name));
    }

    [Fact]
    public void A_level_hand_off_opens_the_showroom_on_the_named_bus_and_is_consumed()
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.VehicleToSelect, 2), (PreferenceKeys.SecondTimeBuyVehicle, 1)));
        var m = h.Manager();
        Assert.False(m.MainMenuPanel!.ActiveSelf);
        Assert.True(m.carSelectionPAnel!.ActiveSelf);
        Assert.Equal(2, m.currentVehicle);
        Assert.Equal(BusCatalog.Get(2).Name, m.Player!.Name);
        // Exactly one root may carry a bus name, so opening on bus 2 must not leave a copy of bus
        // 0 beside it.
        Assert.Single(h.Scene.Roots, r => BusCatalog.Buses.Any(b => b.Name == r.Name));
        // The request is reset once used, otherwise the next menu start would open the showroom
        // again. SelectedVehicle stays 0 because being shown a bus does not choose it.
        Assert.Equal(0, h.Pref(PreferenceKeys.VehicleToSelect));
        Assert.Equal(0, h.Pref(PreferenceKeys.SelectedVehicle));
        Assert.True(m.BuyBTN!.ActiveSelf);
        Assert.Equal(BusCatalog.Get(2).Price.ToString(System.Globalization.CultureInfo.InvariantCulture), m.vehiclePrice!.Text);
    }

    /// <summary>
    /// Count + 3 lies beyond the last valid index, Count - 1. Either key must lead to bus 0, and a
    /// bad hand-off must also leave the main menu open instead of the showroom.
    /// </summary>
    [Theory]
    [InlineData(PreferenceKeys.VehicleToSelect)]
    [InlineData(PreferenceKeys.SelectedVehicle)]
    public void A_bus_index_this_build_lacks_falls_back_to_the_first_bus(string key)
    {
        var h = StartMenu(Returning(500, (key, BusCatalog.Count + 3)));
        var m = h.Manager();
        Assert.Equal(0, m.currentVehicle);
        Assert.True(m.MainMenuPanel!.ActiveSelf);
        Assert.Equal(0, h.Pref(PreferenceKeys.VehicleToSelect));
    }
}
