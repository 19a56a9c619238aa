using Rollway.Engine.Device;

namespace Rollway.Engine.Ads;

/// <summary>
/// The two simulated rewarded-video services and the one video on screen. The engine updates them once per
/// frame in real time; their callbacks and events arrive on the game's thread during that update.
/// </summary>
public sealed class AdServices
{
    public const string PlacementNetwork = "placement";
    public const string AdUnitNetwork = "ad unit";

    private readonly Func<string, bool>? _openUrl;

    public AdServices(AdSimulation? simulation = null, GameLog? log = null, Func<string, bool>? openUrl = null)
    {
        Simulation = simulation ?? new AdSimulation();
        Log = log;
        _openUrl = openUrl;
        Placement = new PlacementService(this);
        AdUnit = new AdUnitService(this);
    }

    public AdSimulation Simulation { get; }

    public PlacementService Placement { get; }

    public AdUnitService AdUnit { get; }

    /// <summary>The video on screen, or null.</summary>
    public AdVideo? CurrentVideo { get; private set; }

    /// <summary>Videos opened so far.</summary>
    public int VideosShown { get; private set; }

    /// <summary>Real seconds the services have run.</summary>
    public float Clock { get; private set; }

    internal GameLog? Log { get; }

    /// <summary>Advances loads, readiness and the video on screen by <paramref name="realSeconds"/>.</summary>
    public void Update(float realSeconds)
    {
        Clock += MathF.Max(0f, realSeconds);
        AdUnit.RewardedVideo.Update();
        CurrentVideo?.Advance(realSeconds);
    }

    internal void Open(AdVideo video)
    {
        VideosShown++;
        CurrentVideo = video;
    }

    internal void Closing(AdVideo video)
    {
        if (CurrentVideo == video)
        {
            CurrentVideo = null;
        }
    }

    internal void OpenLandingPage()
    {
        if (Simulation.LandingPageUrl.Length > 0)
        {
            _openUrl?.Invoke(Simulation.LandingPageUrl);
        }
    }
}
