/*
 * Checks how a request for a rewarded video ends in coins or in an outcome code, using simulated
 * ad services. A request is the value 1 under RewardAdCallDB, set directly or through the menu
 * manager; the broker clears it, plays what is available, then pays into TotalPoints or writes
 * RewardWacthed. Configure turns a Setup into simulation settings and Request plays one such
 * request through, while the later tests drive the harness step by step. The broker outlives its
 * scene, so a request made after a scene change still reaches the first instance.
 */
using Rollway.Engine.Ads;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Rewards;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;
using Rollway.Game.Tests.Menu;
using Rollway.Game.Tests.Stunt;
using static Rollway.Game.Tests.Menu.MenuRig;

namespace Rollway.Game.Tests.Rewards;

[Collection(StuntCollection.Name)]
public class BrokerTests
{
    public enum Setup
    {
        PlacementWatched,
        PlacementSkipped,
        PlacementFails,
        AdUnitOnly,
        AdUnitClosedEarly,
        Offline,
        RewardedPlacementEmpty,
        NothingToShow,
    }

    /// <summary>
    /// The probe reports a local network, so the result does not depend on the machine running the
    /// tests.
    /// </summary>
    private static readonly DeviceOptions Online = new() { SystemMemoryMB = 4096, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork };

    /// <summary>
    /// Pairs a change to the ad simulation with the device it runs on. The last arm catches
    /// NothingToShow, and would also catch a new Setup value given no arm of its own, so add the
    /// arm together with the value.
    /// </summary>
    private static (Action<AdSimulation> Sim, DeviceOptions Device) Configure(Setup setup) => setup switch
    {
        Setup.PlacementWatched => (_ => { }, Online),
        Setup.PlacementSkipped => (s => s.Viewer = ViewerBehaviour.Skip, Online),
        Setup.PlacementFails => (s => s.PlacementFails = true, Online),
        Setup.AdUnitOnly => (s => s.PlacementReadyAfterSeconds = -1, Online),
        Setup.AdUnitClosedEarly => (s => { s.PlacementReadyAfterSeconds = -1; s.Viewer = ViewerBehaviour.Skip; }, Online),
        Setup.Offline => (_ => { }, new DeviceOptions { SystemMemoryMB = 4096, ForceOffline = true }),
        Setup.RewardedPlacementEmpty => (s => s.PlacementZones.Clear(), Online),
        _ => (s => { s.PlacementReadyAfterSeconds = -1; s.AdUnitFill = false; }, Online),
    };

    /// <summary>Starts at the menu (the broker's scene), goes on to a level if asked, requests a video and lets it play out.</summary>
    private static GameHarness Request(Setup setup, bool inLevel) => Request(setup, inLevel, out _);

    /// <summary>
    /// Runs one request from a starting balance of coins. On return, outcomes holds the nonzero
    /// values written to RewardWacthed since the request, in the order they were written.
    /// </summary>
    private static GameHarness Request(Setup setup, bool inLevel, out List<int> outcomes, int coins = 500)
    {
        var (sim, device) = Configure(setup);
        var h = Harness(Returning(coins), device, s =>
        {
            // Set before the setup's own change, so that a setup can override it. Without it a
            // finished video would wait for its close button and still be current after the ten
            // seconds below.
            s.CloseWhenFinished = true;
            sim(s);
        }).Start(GameScenes.Menu).Frames(2);
        if (inLevel)
        {
            // The request has to come after this load, since the same video pays coins in the menu
            // but reports an outcome in a level.
            h.Engine.Scenes.Load(GameScenes.Stunt);
            h.Frames(2);
            Assert.Equal(GameScenes.Stunt, h.Scene.Name);
        }

        // Writing the key by hand makes the request the same way in both scenes, as the menu
        // manager is not needed for it.
        h.Store.SetInt(PreferenceKeys.RewardAdCallDB, 1);
        // Remembers how many writes came before, so that values written to the outcome key while
        // the scenes were starting are left out of outcomes.
        var from = h.Store.Writes.Count;
        h.Frames(1);
        // One frame is enough for the broker to take the request, and it resets the key even when
        // no video can be shown.
        Assert.Equal(0, h.Pref(PreferenceKeys.RewardAdCallDB));
        h.Seconds(10f);
        Assert.Null(h.Engine.Ads.CurrentVideo);

        // What the broker reported; a level scene consumes the outcome (writes 0) once it has acted on it.
        outcomes = [.. h.Store.Writes.Skip(from).Where(w => w.Key == PreferenceKeys.RewardWacthed && w.Value != 0).Select(w => w.Value)];
        return h;
    }

    public static TheoryData<Setup, bool, int, int, bool, string?> Rows => new()
    {
        // setup, in a level, coins afterwards, outcome reported in "RewardWacthed" (0: none), notice shown, log line
        { Setup.PlacementWatched, false, 600, 0, false, null },
        { Setup.PlacementWatched, true, 500, 1, false, null },
        { Setup.PlacementSkipped, false, 500, 2, true, "Ad skipped. Son, I am dissapointed in you" },
        { Setup.PlacementSkipped, true, 500, 2, false, "Ad skipped. Son, I am dissapointed in you" },
        { Setup.PlacementFails, false, 500, 2, true, "I swear this has never happened to me before" },
        { Setup.PlacementFails, true, 500, 2, false, "I swear this has never happened to me before" },
        { Setup.AdUnitOnly, false, 700, 0, false, "HandleRewardBasedVideoRewarded event received for 200 coins" },
        { Setup.AdUnitOnly, true, 500, 1, false, "HandleRewardBasedVideoRewarded event received for 200 coins" },
        { Setup.AdUnitClosedEarly, false, 500, 0, false, "HandleRewardBasedVideoClosed event received" },
        { Setup.AdUnitClosedEarly, true, 500, 0, false, "HandleRewardBasedVideoClosed event received" },
        { Setup.Offline, false, 500, 2, true, null },
        { Setup.Offline, true, 500, 2, false, null },
        { Setup.RewardedPlacementEmpty, false, 500, 2, true, null },
        { Setup.NothingToShow, true, 500, 2, false, "HandleRewardBasedVideoFailedToLoad event received with message: No fill" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_request_ends_in_coins_in_the_menu_or_an_outcome_for_the_level(Setup setup, bool inLevel, int coins, int outcome, bool notice, string? line)
    {
        var h = Request(setup, inLevel, out var outcomes);
        var broker = AdsCallerManager._instance!;
        Assert.Equal(coins, h.Pref(PreferenceKeys.TotalPoints));
        // Zeros were filtered out of the recorded writes, so an expected outcome of 0 means an
        // empty list. Otherwise the list must hold that one value once, which also catches an
        // outcome reported twice.
        Assert.Equal(outcome == 0 ? [] : [outcome], outcomes);
        Assert.Equal(notice, broker.VideoNotAvailableMsg!.ActiveSelf);
        if (line != null)
        {
            Assert.True(h.Logged(line), line);
        }

        if (inLevel)
        {
            // The stunt scene has taken the outcome.
            Assert.Equal(0, h.Pref(PreferenceKeys.RewardWacthed));
        }
        else
        {
            // In the menu the broker never reports an earned reward through the key; the coin label follows by itself.
            Assert.Equal(outcome, h.Pref(PreferenceKeys.RewardWacthed));
            // Looks through the whole write history, because a 1 that was written and then cleared
            // would not show in the final value.
            Assert.DoesNotContain((PreferenceKeys.RewardWacthed, 1), h.Store.Writes);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Manager().TotalCoins!.Text);
        }

        Assert.Equal(setup != Setup.Offline, h.Logged("Internet Available"));
    }

    /// <summary>
    /// Covers the edges of the addition. MaxValue - 101 plus 100 gives MaxValue - 1 and must not be
    /// cut short, while MaxValue - 150 plus 200 would overflow by 50 and stops at MaxValue. A
    /// negative balance is added to as it stands: -5 plus 200 is 195.
    /// </summary>
    [Theory]
    [InlineData(Setup.PlacementWatched, int.MaxValue, int.MaxValue)]
    [InlineData(Setup.PlacementWatched, int.MaxValue - 99, int.MaxValue)]
    [InlineData(Setup.PlacementWatched, int.MaxValue - 101, int.MaxValue - 1)]
    [InlineData(Setup.AdUnitOnly, int.MaxValue - 150, int.MaxValue)]
    [InlineData(Setup.AdUnitOnly, -5, 195)]
    public void Reward_coins_stop_at_the_largest_balance_and_the_label_follows(Setup setup, int before, int after)
    {
        var h = Request(setup, inLevel: false, out _, before);
        Assert.Equal(after, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Manager().TotalCoins!.Text);
    }

    [Fact]
    public void A_stored_balance_reads_back_as_the_store_has_it()
    {
        // No video is requested here, so the -5 must come through the start of the menu unchanged,
        // neither raised to zero nor written back differently.
        var h = Harness(Returning(-5)).Start(GameScenes.Menu).Frames(2);
        Assert.Equal("-5", h.Manager().TotalCoins!.Text);
        Assert.Equal(-5, h.Pref(PreferenceKeys.TotalPoints));
    }

    [Fact]
    public void The_coin_label_of_a_menu_loaded_again_follows_the_first_broker()
    {
        var h = Harness(Returning(500), ads: s => s.CloseWhenFinished = true).Start(GameScenes.Menu).Frames(2);
        h.Engine.Scenes.Load(GameScenes.Stunt);
        h.Frames(2);
        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Frames(2);
        // This label belongs to the second menu, whereas the broker came with the first. The test
        // fails if the broker goes on updating the label it knew at the start.
        var label = h.Manager().TotalCoins!;
        Assert.Equal("500", label.Text);
        h.Manager().rewardADShow();
        h.Seconds(10f);
        Assert.Equal(600, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal("600", label.Text);
    }

    [Fact]
    public void A_failed_placement_video_initialises_the_placement_service_again_and_reloads_the_ad_unit_video()
    {
        var h = Request(Setup.PlacementFails, inLevel: false);
        // The first initialisation comes with the start and the second follows the failure. The ad
        // unit's load count of 2 is made up the same way.
        Assert.Equal(2, h.Engine.Ads.Placement.InitializeCount);
        Assert.Equal(2, h.Engine.Ads.AdUnit.RewardedVideo.LoadCount);
        Assert.True(h.Engine.Ads.AdUnit.RewardedVideo.IsLoaded());
    }

    [Fact]
    public void The_ad_unit_video_is_used_up_once_shown()
    {
        var h = Request(Setup.AdUnitOnly, inLevel: false);
        Assert.Equal(700, h.Pref(PreferenceKeys.TotalPoints));
        // A second request in the same session finds the ad unit's video spent. No new video
        // starts and the outcome is 2, and the load count of 1 shows that nothing was reloaded
        // after the first showing.
        h.Store.SetInt(PreferenceKeys.RewardAdCallDB, 1);
        h.Frames(1);
        Assert.Null(h.Engine.Ads.CurrentVideo);
        Assert.Equal(2, h.Pref(PreferenceKeys.RewardWacthed));
        Assert.Equal(1, h.Engine.Ads.AdUnit.RewardedVideo.LoadCount);
    }

    [Fact]
    public void The_player_skips_and_closes_a_video_with_its_button()
    {
        // CloseWhenFinished is left unset here, so the video stays open until the test clicks its
        // button.
        var h = Harness(Returning(500)).Start(GameScenes.Menu).Frames(2);
        var broker = AdsCallerManager._instance!;
        var overlay = broker.Owner.GetComponentInChildren<RewardedVideoOverlay>()!;
        h.Manager().rewardADShow();
        h.Frames(2);
        var video = h.Engine.Ads.CurrentVideo!;
        Assert.True(overlay.VideoPanel!.ActiveSelf);
        // Two frames into the video the button does not accept a click yet; Click returns false
        // and the video plays on.
        Assert.False(overlay.SkipButton!.Click());

        // Watched to the end the video waits for its close button; the coins come when it closes.
        h.Seconds(8.1f);
        Assert.True(video.HasEnded);
        Assert.Equal(500, h.Pref(PreferenceKeys.TotalPoints));
        Assert.Equal("CLOSE", overlay.SkipLabel!.Text);
        Assert.True(overlay.SkipButton.Click());
        Assert.Equal(600, h.Pref(PreferenceKeys.TotalPoints));
        h.Frames(1);
        Assert.False(overlay.VideoPanel.ActiveSelf);

        // A second video skipped after three seconds pays nothing.
        h.Manager().get200Coins();
        h.Seconds(3.1f);
        Assert.Equal("SKIP", overlay.SkipLabel.Text);
        Assert.True(overlay.SkipButton.Click());
        Assert.Equal(600, h.Pref(PreferenceKeys.TotalPoints));
        Assert.True(broker.VideoNotAvailableMsg!.ActiveSelf);
        Assert.True(h.Logged("Ad skipped. Son, I am dissapointed in you"));
    }

    [Fact]
    public void A_reloaded_menu_brings_a_second_broker_that_resets_the_outcome_and_removes_itself()
    {
        var h = Harness(Returning(500)).Start(GameScenes.Menu).Frames(2);
        var first = AdsCallerManager._instance!;
        // Plants an outcome that nobody has taken, so that the 0 expected after the reload proves
        // a reset and not just an untouched key.
        h.Store.SetInt(PreferenceKeys.RewardWacthed, 2);
        h.Engine.Scenes.Load(GameScenes.Menu);
        h.Frames(2);
        Assert.Same(first, AdsCallerManager._instance);
        Assert.Equal(0, h.Pref(PreferenceKeys.RewardWacthed));
        // Inactive objects are included in both searches, so a second broker that was merely
        // switched off instead of removed would be found.
        Assert.Single(h.Engine.Persistent.FindAll<AdsCallerManager>(includeInactive: true));
        Assert.Empty(h.Scene.FindAll<AdsCallerManager>(includeInactive: true));

        // The one broker still answers requests in the new menu.
        h.Manager().rewardADShow();
        h.Frames(1);
        Assert.NotNull(h.Engine.Ads.CurrentVideo);
    }

    [Fact]
    public void Without_the_store_application_the_broker_never_runs_and_a_request_stays_unanswered()
    {
        // The device is online, which leaves the missing store application as the reason for the
        // broker being switched off.
        var h = Harness(Returning(500), new DeviceOptions { SystemMemoryMB = 4096, StoreInstalled = false, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork })
            .Start(GameScenes.Menu).Frames(2);
        Assert.False(h.Object("AdsCallerManager").ActiveSelf);
        Assert.Equal(LogLevel.Debug, h.LevelOf(" ********LaunchOtherApp "));
        h.Manager().get200Coins();
        h.Seconds(2f);
        // The key still holds 1 after two seconds. With the broker's object inactive, nothing
        // picks up the request, and the placement service is not initialised either.
        Assert.Equal(1, h.Pref(PreferenceKeys.RewardAdCallDB));
        Assert.Null(h.Engine.Ads.CurrentVideo);
        Assert.False(h.Engine.Ads.Placement.IsInitialized);
    }

    /// <summary>
    /// Each row pairs a platform with the three setting keys it must use; Linux takes the keys
    /// without a platform in their name.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Linux, AdsBroker.GameIdKey, AdsBroker.AppIdKey, AdsBroker.RewardedUnitIdKey)]
    [InlineData(DevicePlatform.Android, AdsBroker.AndroidGameIdKey, AdsBroker.AndroidAppIdKey, AdsBroker.AndroidRewardedUnitIdKey)]
    [InlineData(DevicePlatform.IPhone, AdsBroker.IosGameIdKey, AdsBroker.IosAppIdKey, AdsBroker.IosRewardedUnitIdKey)]
    public void The_services_get_the_identifiers_of_the_device_platform_from_the_settings(DevicePlatform platform, string gameKey, string appKey, string unitKey)
    {
        var h = Harness(Returning(500), new DeviceOptions { SystemMemoryMB = 4096, Platform = platform, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork })
            .Start(GameScenes.Menu).Frames(2);
        var ads = h.Engine.Ads;
        Assert.Equal((Settings[gameKey], false), (ads.Placement.GameId, ads.Placement.TestMode));
        Assert.Equal(Settings[appKey], ads.AdUnit.AppId);
        var video = ads.AdUnit.RewardedVideo;
        Assert.Equal(Settings[unitKey], video.UnitId);
        var request = video.LastRequest!;
        // The comparison is by order as well as content: the simulator entry comes first, then the
        // device from the settings.
        Assert.Equal([AdRequest.Simulator, Settings[AdsBroker.TestDeviceIdKey]], request.TestDevices);
        Assert.Matches("^[0-9A-F]{32}$", Settings[AdsBroker.TestDeviceIdKey]);
        Assert.Equal(["game"], request.Keywords);
        Assert.Equal((AdGender.Male, new DateOnly(1985, 1, 1), false), (request.Gender, request.Birthday!.Value, request.ChildDirected!.Value));
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
    }
}
