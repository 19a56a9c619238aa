/*
 * Runs the real game headless and checks what a player meets at launch: the splash's spinner and
 * its delay before the menu, the preference values a first start stores, and how long the loading
 * panel stays up. Each test builds its own GameHarness, so no store or clock is shared between
 * games, and durations are differences of the engine clock over fixed 1/60 s frames.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Foundation;

public class LaunchTests
{
    [Fact]
    public void Splash_spins_the_indicator_then_loads_the_menu_after_a_third_of_a_second()
    {
        var h = new GameHarness().Start(GameScenes.Splash);
        Assert.True(h.Engine.Device.ActivityIndicator.IsSpinning);
        var startClock = h.Engine.Time.Clock;

        h.Until(() => h.Scene.Name == GameScenes.Menu, 2f, "menu loaded");
        var waited = h.Engine.Time.Clock - startClock;
        // The wait comes out in whole frames: 0.3 s is 18 of them, and the upper bound of about
        // 0.342 s leaves room for two more around the scene change.
        Assert.InRange(waited, 0.3, 0.3 + (2.5 * GameHarness.FrameSeconds));
        Assert.Equal(1, h.Scene.BuildIndex);
        Assert.False(h.Engine.Device.ActivityIndicator.IsSpinning);
    }

    [Fact]
    public void First_start_initialises_coins_and_sound_and_a_second_start_leaves_them_alone()
    {
        var h = new GameHarness().Start(GameScenes.Splash).Seconds(1f);
        Assert.Equal(1, h.Pref(PreferenceKeys.FirstTime));
        Assert.Equal(1, h.Pref(PreferenceKeys.SoundControl));
        Assert.Equal(500, h.Pref(PreferenceKeys.TotalPoints));
        // The first-run initialisation comes before anything else the menu stores.
        Assert.Equal(["FirstTime", "SoundControl", "TotalPoints"], h.Store.Writes.Take(3).Select(w => w.Key));

        // Coins spent since then must survive the next start.
        var second = new GameHarness(new Dictionary<string, int> { ["FirstTime"] = 1, ["SoundControl"] = 0, ["TotalPoints"] = 120 })
            .Start(GameScenes.Splash).Seconds(1f);
        // Looking at the writes as well as the values also catches a start that stores the same
        // number again.
        Assert.DoesNotContain(second.Store.Writes, w => w.Key is "FirstTime" or "SoundControl" or "TotalPoints");
        Assert.Equal(120, second.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal("120", second.Text("TotalCoins"));
    }

    [Theory]
    [InlineData(7, 7f)]
    [InlineData(2, 2f)]
    [InlineData(0, GameHarness.FrameSeconds)]
    public void The_loading_panel_covers_the_menu_for_TimetoWait_seconds(int timeToWait, float expectedSeconds)
    {
        var h = new GameHarness();
        // Subscribed before Start, because the scene is built there and a later change could come
        // after the manager has read TimetoWait.
        h.Engine.Scenes.SceneBuilt += s =>
        {
            if (s.Name == GameScenes.Menu)
            {
                s.FindAll<MainMenuManager>(includeInactive: true)[0].TimetoWait = timeToWait;
            }
        };
        h.Start(GameScenes.Menu);
        var panel = h.Find<MainMenuManager>().LoadingPanel!;
        var shownAt = h.Engine.Time.Clock;
        Assert.True(panel.ActiveSelf);
        h.Until(() => !panel.ActiveSelf, timeToWait + 1f, "loading panel hidden");
        var shown = h.Engine.Time.Clock - shownAt;
        // The 1e-4 absorbs rounding in the clock. A wait of 0 still shows the panel for one frame,
        // so that case expects 1/60 s and accepts up to 2.5 frames.
        Assert.InRange(shown, expectedSeconds - 1e-4, expectedSeconds + (1.5 * GameHarness.FrameSeconds));
    }
}
