/*
 * Checks how stored progress decides which levels and modes the menu opens, and how a chosen level
 * reaches its scene. Preferences are set before the menu starts, and the tests then read the
 * buttons, locks and sprites it built from them. The last test clicks through from the main menu
 * to a level, checks the level left in CurrentLevel, and follows the delayed load of the mode's
 * scene.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Stunt;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Menu;

[Collection(StuntCollection.Name)]
public class LevelSelectionTests
{
    /// <summary>
    /// Open buttons equal the stored value plus one, at least 2 and at most the mode's level count:
    /// 0 gives 2, 5 gives 6, and 40 gives 12 for stunt but 8 for race.
    /// </summary>
    public static TheoryData<int, int, int, int> Progress => new()
    {
        // stored stunt, stored race, open stunt buttons, open race buttons
        { 0, 0, 2, 2 },
        { 1, 1, 2, 2 },
        { 2, 0, 3, 2 },
        { 5, 0, 6, 2 },
        { 0, 3, 2, 4 },
        { 11, 7, 12, 8 },
        { 40, 40, 12, 8 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_opens_the_level_buttons_and_marks_the_newest(int stunt, int race, int openStunt, int openRace)
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.UnlockedLevels, stunt), (PreferenceKeys.UnlockedRaceLevels, race)));
        var m = h.Manager();
        Check(m.LevelBTNs, m.Locks, openStunt, stunt, ModeLevels.Stunt);
        Check(m.RaceLevelBTNs, m.RaceLocks, openRace, race, ModeLevels.Race);

        void Check(List<Button> buttons, List<SceneObject> locks, int open, int stored, int count)
        {
            Assert.Equal(count, buttons.Count);
            for (var i = 0; i < buttons.Count; i++)
            {
                Assert.Equal(i < open, buttons[i].Interactable);
                Assert.Equal(i >= open, locks[i].ActiveSelf);
                var marked = buttons[i].Owner.GetComponent<Image>()!.Sprite == m.currentLevel;
                // The first two buttons are open from the start and get no mark. Stored 5 marks
                // index 5, while 40 matches no button, so none is marked.
                Assert.Equal(i >= 2 && i == stored, marked);
            }
        }
    }

    /// <summary>
    /// Progress 0 is the value that would leave the most locks in the other modes.
    /// </summary>
    [Fact]
    public void Derby_arenas_are_all_open_whatever_the_derby_progress()
    {
        var m = StartMenu(Returning(500, (PreferenceKeys.UnlockedDerbyLevels, 0))).Manager();
        Assert.Equal(ModeLevels.Derby, m.DerbyLevelBTNs.Count);
        Assert.All(m.DerbyLevelBTNs, b => Assert.True(b.Interactable));
        Assert.All(m.DerbyLocks, l => Assert.False(l.ActiveSelf));
    }

    /// <summary>
    /// ModeLock0 stays hidden in all three cases; ModeLock1 shows at 0 and is gone from 1 upwards,
    /// so 9 behaves like 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(9, false, false)]
    public void Mode_locks_lift_with_progress(int modeLocks, bool firstShown, bool othersShown)
    {
        var h = StartMenu(Returning(500, (PreferenceKeys.ModeLocks, modeLocks)));
        Assert.Equal(firstShown, h.Ui("selectmodePanel/ModeLock0").ActiveSelf);
        Assert.Equal(othersShown, h.Ui("selectmodePanel/ModeLock1").ActiveSelf);
    }

    /// <summary>
    /// Button names count from one and stored levels from zero, so "Level5" hands over 4.
    /// </summary>
    [Theory]
    [InlineData("StuntModeButton", "PanelLevelSelection", "Level5", 4, GameScenes.Stunt)]
    [InlineData("RaceModeButton", "RaceLevelSelectionPanel", "Level3", 2, GameScenes.Race)]
    [InlineData("DerbyModeButton", "DerbyLevelSelectionPanel", "Level6", 5, GameScenes.Derby)]
    public void A_level_button_hands_its_level_to_its_mode_scene(string modeButton, string list, string levelButton, int level, string scene)
    {
        // The progress is just enough to open the buttons clicked: 4 opens five stunt levels, 2
        // opens three race levels, and ModeLocks 1 lifts the mode lock.
        var h = StartMenu(Returning(500, (PreferenceKeys.UnlockedLevels, 4), (PreferenceKeys.UnlockedRaceLevels, 2), (PreferenceKeys.ModeLocks, 1)));
        var indicator = h.Engine.Device.ActivityIndicator;
        // The menu's opening loading panel has to be gone first; otherwise finding it active after
        // the level click would prove nothing.
        h.Seconds(7.5f);
        var m = h.Manager();
        Assert.False(m.LoadingPanel!.ActiveSelf);

        h.ClickUi("MainMenuPanel/MenuCard/PlayButton").ClickUi("carSelectionPAnel/bottompanel/PlayBTN")
            .ClickUi("selectmodePanel/" + modeButton).ClickUi(list + "/" + levelButton);
        Assert.Equal(level, h.Pref(PreferenceKeys.CurrentLevel));
        Assert.True(indicator.IsSpinning);
        Assert.True(m.LoadingPanel.ActiveSelf);

        // The load is delayed: the menu must still be there after 0.9 s, and the mode's scene must
        // follow within the next second.
        h.Seconds(0.9f);
        Assert.Equal(GameScenes.Menu, h.Scene.Name);
        h.Until(() => h.Scene.Name == scene, 1f, scene + " loaded");
        Assert.False(indicator.IsSpinning);
    }
}
