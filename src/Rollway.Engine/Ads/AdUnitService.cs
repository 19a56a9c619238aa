namespace Rollway.Engine.Ads;

public enum AdGender
{
    Unknown = 0,
    Male = 1,
    Female = 2,
}

/// <summary>What an ad request tells the ad-unit service about where the video is shown.</summary>
public sealed class AdRequest
{
    /// <summary>The test-device name that stands for any emulator or simulator.</summary>
    public const string Simulator = "SIMULATOR";

    private AdRequest(Builder b)
    {
        TestDevices = [.. b.TestDevices];
        Keywords = [.. b.Keywords];
        Gender = b.Gender;
        Birthday = b.Birthday;
        ChildDirected = b.ChildDirected;
        Extras = new Dictionary<string, string>(b.Extras, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }

    public IReadOnlyList<string> Keywords { get; }

    public AdGender Gender { get; }

    public DateOnly? Birthday { get; }

    public bool? ChildDirected { get; }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        internal List<string> TestDevices { get; } = [];

        internal List<string> Keywords { get; } = [];

        internal AdGender Gender { get; private set; }

        internal DateOnly? Birthday { get; private set; }

        internal bool? ChildDirected { get; private set; }

        internal Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

        public Builder AddTestDevice(string deviceId)
        {
            TestDevices.Add(deviceId);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            Keywords.Add(keyword);
            return this;
        }

        public Builder SetGender(AdGender gender)
        {
            Gender = gender;
            return this;
        }

        public Builder SetBirthday(DateOnly birthday)
        {
            Birthday = birthday;
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool childDirected)
        {
            ChildDirected = childDirected;
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            Extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(this);
    }
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>
/// The ad-unit service's one shared rewarded-video object: it loads a video for a unit with a request, says
/// whether one is loaded, shows it and raises its events. A shown video is used up; the next one needs a new load.
/// </summary>
public sealed class RewardedVideo
{
    private readonly AdServices _services;
    private float? _loadDoneAt;

    internal RewardedVideo(AdServices services) => _services = services;

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Started;

    public event EventHandler<AdRewardEventArgs>? Rewarded;

    public event EventHandler? Closed;

    public event EventHandler? LeavingApplication;

    /// <summary>The request and unit of the last load (diagnostics and tests).</summary>
    public AdRequest? LastRequest { get; private set; }

    public string? UnitId { get; private set; }

    public int LoadCount { get; private set; }

    public bool IsLoading => _loadDoneAt != null;

    private bool _loaded;

    public bool IsLoaded() => _loaded;

    /// <summary>Starts loading a video; <see cref="Loaded"/> or <see cref="FailedToLoad"/> follows at a later service update.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCount++;
        LastRequest = request;
        UnitId = adUnitId;
        _loaded = false;
        _loadDoneAt = _services.Clock + _services.Simulation.AdUnitLoadSeconds;
    }

    /// <summary>Shows the loaded video. Without one, nothing happens.</summary>
    public void Show()
    {
        if (!_loaded || _services.CurrentVideo != null)
        {
            _services.Log?.Warning("The rewarded video has nothing loaded to show.");
            return;
        }

        _loaded = false;
        var sim = _services.Simulation;
        _services.Open(new AdVideo(_services, AdServices.AdUnitNetwork, UnitId ?? "", false,
            _ => Rewarded?.Invoke(this, new AdRewardEventArgs(sim.AdUnitRewardType, sim.AdUnitRewardAmount)),
            (_, _) => Closed?.Invoke(this, EventArgs.Empty),
            _ =>
            {
                LeavingApplication?.Invoke(this, EventArgs.Empty);
                _services.OpenLandingPage();
            }));
        Opening?.Invoke(this, EventArgs.Empty);
        Started?.Invoke(this, EventArgs.Empty);
    }

    internal void Update()
    {
        if (_loadDoneAt is not { } at || _services.Clock < at)
        {
            return;
        }

        _loadDoneAt = null;
        string? problem = !_services.AdUnit.IsInitialized ? "The service is not initialised"
            : string.IsNullOrEmpty(UnitId) ? "No ad unit identifier"
            : !_services.Simulation.AdUnitFill ? "No fill"
            : null;
        if (problem != null)
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(problem));
            return;
        }

        _loaded = true;
        Loaded?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>The simulated ad-unit service: initialised with an application identifier, it offers one shared rewarded video.</summary>
public sealed class AdUnitService
{
    private readonly AdServices _services;

    internal AdUnitService(AdServices services)
    {
        _services = services;
        RewardedVideo = new RewardedVideo(services);
    }

    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = "";

    /// <summary>The shared rewarded-video object.</summary>
    public RewardedVideo RewardedVideo { get; }

    public void Initialize(string appId)
    {
        AppId = appId ?? "";
        IsInitialized = AppId.Length > 0;
        if (!IsInitialized)
        {
            _services.Log?.Warning("The ad-unit service was initialised without an application identifier; its loads will fail.");
        }
    }
}
