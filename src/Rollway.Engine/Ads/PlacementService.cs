namespace Rollway.Engine.Ads;

/// <summary>The placement service's verdict on a shown video.</summary>
public enum PlacementResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>How to show a placement: who hears the result.</summary>
public sealed class PlacementShowOptions
{
    public Action<PlacementResult>? ResultCallback { get; init; }
}

/// <summary>
/// The simulated placement service: initialised once with a game identifier, it has a default placement and
/// named placements that become ready after a while, shows the video of a named placement and reports the
/// result as finished, skipped or failed when the video leaves the screen.
/// </summary>
public sealed class PlacementService
{
    /// <summary>The placement asked about by <see cref="IsReady()"/>.</summary>
    public const string DefaultPlacement = "video";

    private readonly AdServices _services;
    private readonly Dictionary<string, float> _emptyUntil = new(StringComparer.Ordinal);
    private float _initialisedAt;

    internal PlacementService(AdServices services) => _services = services;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>How many times the service was initialised (the broker initialises it again after a failure).</summary>
    public int InitializeCount { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        InitializeCount++;
        GameId = gameId ?? "";
        TestMode = testMode;
        IsInitialized = GameId.Length > 0;
        _initialisedAt = _services.Clock;
        _emptyUntil.Clear();
        if (!IsInitialized)
        {
            _services.Log?.Warning("The placement service was initialised without a game identifier; it will have no videos.");
        }
    }

    /// <summary>Whether the default placement has a video to show.</summary>
    public bool IsReady() => Ready(DefaultPlacement, _services.Simulation.PlacementDefaultReady);

    /// <summary>Whether the named placement has a video to show.</summary>
    public bool IsReady(string placementId) =>
        placementId == DefaultPlacement ? IsReady() : Ready(placementId, _services.Simulation.PlacementZones.Contains(placementId));

    private bool Ready(string placement, bool hasFill)
    {
        var sim = _services.Simulation;
        if (!IsInitialized || !hasFill || sim.PlacementReadyAfterSeconds < 0f || _services.CurrentVideo != null)
        {
            return false;
        }

        if (_services.Clock - _initialisedAt < sim.PlacementReadyAfterSeconds)
        {
            return false;
        }

        return !_emptyUntil.TryGetValue(placement, out var until) || _services.Clock >= until;
    }

    /// <summary>Shows the placement's video; the result reaches <see cref="PlacementShowOptions.ResultCallback"/> when it closes.
    /// A placement that is not ready fails at once.</summary>
    public void Show(string placementId, PlacementShowOptions? options = null)
    {
        var callback = options?.ResultCallback;
        if (!IsReady(placementId))
        {
            _services.Log?.Warning($"Placement '{placementId}' is not ready; nothing is shown.");
            callback?.Invoke(PlacementResult.Failed);
            return;
        }

        var sim = _services.Simulation;
        _emptyUntil[placementId] = _services.Clock + sim.PlacementRefillSeconds;
        _services.Open(new AdVideo(_services, AdServices.PlacementNetwork, placementId, sim.PlacementFails, null, (_, end) =>
        {
            callback?.Invoke(end switch
            {
                AdVideoEnd.Completed => PlacementResult.Finished,
                AdVideoEnd.Skipped => PlacementResult.Skipped,
                _ => PlacementResult.Failed,
            });
        }, _ => _services.OpenLandingPage()));
    }
}
