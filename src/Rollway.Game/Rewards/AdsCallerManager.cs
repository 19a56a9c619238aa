using System.Globalization;
using Rollway.Engine.Ads;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Rewards;

/// <summary>The notification the broker raises after it has credited reward coins in the menu.</summary>
public delegate void updateScore();

/// <summary>
/// The rewarded-video broker: the one object that talks to the two advertising services. Requesters write
/// "RewardAdCallDB" = 1; the broker sees it in its per-frame poll, shows a video from whichever service has
/// one, and reports the outcome: coins and <see cref="updateScore_event"/> in the menu, "RewardWacthed" in a
/// level scene (1 earned, 2 no reward). One broker lives for the whole run and survives scene changes.
/// </summary>
public sealed class AdsCallerManager : Component
{
    public const string RewardedPlacement = "rewardedVideo";
    public const int PlacementRewardCoins = 100;
    public const int AdUnitRewardCoins = 200;

    // One broker per game. The game loop runs on one thread, so the class-wide instance is kept per thread:
    // games run side by side in tests each see their own broker.
    [ThreadStatic]
    private static AdsCallerManager? s_instance;

    private bool _retired;
    private PlayerProfile? _profile;

    /// <summary>The one live broker, or null before the first is created.</summary>
    public static AdsCallerManager? _instance => s_instance is { } b && !b.Owner.IsDestroyed ? b : null;

    /// <summary>The live broker of the given game, or null before its first is created.</summary>
    public static AdsCallerManager? InstanceFor(GameEngine engine) => _instance is { } b && b.Engine == engine ? b : null;

    /// <summary>Raised after reward coins were credited while the menu is the active scene.</summary>
    public event updateScore? updateScore_event;

    /// <summary>The ad-unit service's rewarded-video object; set once the services are initialised.</summary>
    public RewardedVideo? rewardBasedVideo;

    /// <summary>The identifiers and the test device the build gives the broker.</summary>
    public AdsSettings Settings { get; set; } = new();

    /// <summary>The active identifiers: the device platform's set, chosen when the broker is created.</summary>
    public AdIdentifiers Identifiers { get; private set; } = AdIdentifiers.None;

    /// <summary>The notice that no video is available; shown only in the menu.</summary>
    public SceneObject? VideoNotAvailableMsg;

    /// <summary>Rewards are paid in coins while the menu is the active scene.</summary>
    private bool InMenuScene => Scenes.ActiveName == GameScenes.Menu;

    private PlayerProfile Profile => _profile ??= new(Prefs);

    protected override void OnCreated()
    {
        Identifiers = Device.Platform switch
        {
            DevicePlatform.Android => Settings.Android,
            DevicePlatform.IPhone => Settings.Ios,
            _ => Settings.Default,
        };

        Profile.RewardOutcome = RewardOutcome.None;
        var first = _instance;
        if (first == null || first.Engine != Engine)
        {
            s_instance = this;
            Engine.KeepAcrossScenes(Owner);
        }
        else if (first != this)
        {
            // A reloaded scene brought another broker: the first one stays, this one goes.
            _retired = true;
            Owner.SetActive(false);
            Owner.Destroy();
        }
    }

    protected override void OnSceneStart()
    {
        if (_retired)
        {
            return;
        }

        VideoNotAvailableMsg?.SetActive(false);
        if (Device.InternetReachability == Reachability.NotReachable)
        {
            return;
        }

        Log.Debug("Internet Available");
        Engine.Ads.AdUnit.Initialize(Identifiers.AppId);
        rewardBasedVideo = Engine.Ads.AdUnit.RewardedVideo;
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Started += HandleRewardBasedVideoStarted;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardBasedVideo.LeavingApplication += HandleRewardBasedVideoLeftApplication;
        Engine.Ads.Placement.Initialize(Identifiers.GameId, false);
        RequestRewardBasedVideo();
    }

    protected override void OnDestroyed()
    {
        if (rewardBasedVideo != null)
        {
            rewardBasedVideo.Loaded -= HandleRewardBasedVideoLoaded;
            rewardBasedVideo.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.Opening -= HandleRewardBasedVideoOpened;
            rewardBasedVideo.Started -= HandleRewardBasedVideoStarted;
            rewardBasedVideo.Rewarded -= HandleRewardBasedVideoRewarded;
            rewardBasedVideo.Closed -= HandleRewardBasedVideoClosed;
            rewardBasedVideo.LeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }

        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    /// <summary>The request poll: one attempt per request, in the frame the request is seen.</summary>
    protected override void OnFrame()
    {
        if (_retired || !Profile.RewardedVideoRequested)
        {
            return;
        }

        RewardedAdShowMultiple();
        Profile.RewardedVideoRequested = false;
    }

    /// <summary>Shows a video from the placement service if its default placement is ready, else a loaded ad-unit video.</summary>
    public void RewardedAdShowMultiple()
    {
        if (Device.InternetReachability == Reachability.NotReachable)
        {
            NoVideo();
            return;
        }

        if (Engine.Ads.Placement.IsReady())
        {
            ShowAd(RewardedPlacement);
            return;
        }

        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            rewardBasedVideo.Show();
            return;
        }

        NoVideo();
    }

    public void ShowAd(string zone)
    {
        var options = new PlacementShowOptions { ResultCallback = AdCallbackhandler };
        if (Engine.Ads.Placement.IsReady(zone))
        {
            Engine.Ads.Placement.Show(zone, options);
        }
        else
        {
            NoVideo();
        }
    }

    /// <summary>The placement service's verdict on a shown video.</summary>
    public void AdCallbackhandler(PlacementResult result)
    {
        switch (result)
        {
            case PlacementResult.Finished:
                Reward(PlacementRewardCoins);
                break;
            case PlacementResult.Skipped:
                Log.Info("Ad skipped. Son, I am dissapointed in you");
                NoVideo();
                break;
            case PlacementResult.Failed:
                Log.Info("I swear this has never happened to me before");
                NoVideo();
                Engine.Ads.Placement.Initialize(Identifiers.GameId, false);
                RequestRewardBasedVideo();
                break;
        }
    }

    /// <summary>Asks the ad-unit service for a video.</summary>
    public void RequestRewardBasedVideo() => rewardBasedVideo?.LoadAd(CreateAdRequest(), Identifiers.RewardedUnitId);

    public AdRequest CreateAdRequest() =>
        new AdRequest.Builder()
            .AddTestDevice(AdRequest.Simulator)
            .AddTestDevice(Settings.TestDeviceId)
            .AddKeyword("game")
            .SetGender(AdGender.Male)
            .SetBirthday(new DateOnly(1985, 1, 1))
            .TagForChildDirectedTreatment(false)
            .AddExtra("color_bg", "9B30FF")
            .Build();

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        Log.Debug("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Debug("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        Log.Debug("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        Log.Debug("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Debug("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Reward(AdUnitRewardCoins);
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) =>
        Log.Debug("HandleRewardBasedVideoClosed event received");

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        Log.Debug("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>An earned reward: coins in the menu (then the menu refreshes its label), extra time in a level.</summary>
    private void Reward(int menuCoins)
    {
        if (InMenuScene)
        {
            Profile.AddCoins(menuCoins);
            updateScore_event?.Invoke();
        }
        else
        {
            Profile.RewardOutcome = RewardOutcome.Earned;
        }
    }

    /// <summary>No video could be shown, or it was not completed.</summary>
    private void NoVideo()
    {
        if (InMenuScene)
        {
            VideoNotAvailableMsg?.SetActive(true);
        }

        Profile.RewardOutcome = RewardOutcome.NoReward;
    }
}
