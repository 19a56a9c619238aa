namespace Rollway.Engine.Ads;

/// <summary>How a video left the screen.</summary>
public enum AdVideoEnd
{
    /// <summary>Watched to its end, then closed.</summary>
    Completed,

    /// <summary>Closed before its end.</summary>
    Skipped,

    /// <summary>Playback broke off.</summary>
    Failed,
}

/// <summary>
/// A rewarded video on screen. It runs in real seconds (a paused game does not hold it); the interface shows
/// its countdown and progress and offers skip (after a few seconds) and close (at the end).
/// </summary>
public sealed class AdVideo
{
    private readonly Action<AdVideo>? _ended;
    private readonly Action<AdVideo, AdVideoEnd> _closed;
    private readonly Action<AdVideo>? _leftApplication;
    private readonly AdServices _services;
    private bool _endReported;

    internal AdVideo(AdServices services, string network, string placement, bool fails, Action<AdVideo>? ended, Action<AdVideo, AdVideoEnd> closed, Action<AdVideo>? leftApplication)
    {
        _services = services;
        var sim = services.Simulation;
        Network = network;
        Placement = placement;
        Length = sim.VideoSeconds;
        SkipAfter = MathF.Min(sim.SkipAfterSeconds, sim.VideoSeconds);
        FailsAt = fails ? MathF.Min(sim.FailAfterSeconds, sim.VideoSeconds) : null;
        _ended = ended;
        _closed = closed;
        _leftApplication = leftApplication;
    }

    /// <summary>Which service shows it ("placement" or "ad unit").</summary>
    public string Network { get; }

    /// <summary>The placement or unit it was shown for.</summary>
    public string Placement { get; }

    /// <summary>Length in real seconds.</summary>
    public float Length { get; }

    /// <summary>Real seconds played so far.</summary>
    public float Elapsed { get; private set; }

    public float SkipAfter { get; }

    /// <summary>When playback breaks off, if it does.</summary>
    public float? FailsAt { get; }

    public bool HasEnded => Elapsed >= Length;

    public bool IsOpen { get; private set; } = true;

    /// <summary>How it left the screen, once it has.</summary>
    public AdVideoEnd? HowItEnded { get; private set; }

    /// <summary>0 at the start to 1 at the end.</summary>
    public float Progress => Length <= 0f ? 1f : Math.Clamp(Elapsed / Length, 0f, 1f);

    /// <summary>Whole seconds left, for the countdown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Length - Elapsed) - 1e-4f);

    /// <summary>The skip button may be used (before the end, once <see cref="SkipAfter"/> has passed).</summary>
    public bool CanSkip => IsOpen && !HasEnded && Elapsed >= SkipAfter;

    /// <summary>The close button may be used (at the end).</summary>
    public bool CanClose => IsOpen && HasEnded;

    /// <summary>Closes the video before its end (the skip button). Does nothing while skipping is not yet allowed.</summary>
    public bool Skip()
    {
        if (!CanSkip)
        {
            return false;
        }

        Finish(AdVideoEnd.Skipped);
        return true;
    }

    /// <summary>Closes a video that has played to its end (the close button).</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        Finish(AdVideoEnd.Completed);
        return true;
    }

    /// <summary>The viewer followed the video's link out of the game; the video stays on screen.</summary>
    public void LeaveApplication()
    {
        if (IsOpen)
        {
            _leftApplication?.Invoke(this);
        }
    }

    internal void Advance(float realSeconds)
    {
        var sim = _services.Simulation;
        if (!IsOpen)
        {
            return;
        }

        Elapsed = MathF.Min(Length, Elapsed + MathF.Max(0f, realSeconds));
        if (FailsAt is { } failAt && Elapsed >= failAt)
        {
            Finish(AdVideoEnd.Failed);
            return;
        }

        if (sim.Viewer == ViewerBehaviour.Skip && CanSkip)
        {
            Finish(AdVideoEnd.Skipped);
            return;
        }

        if (HasEnded && !_endReported)
        {
            _endReported = true;
            _ended?.Invoke(this);
        }

        if (HasEnded && sim.CloseWhenFinished)
        {
            Finish(AdVideoEnd.Completed);
        }
    }

    private void Finish(AdVideoEnd how)
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        HowItEnded = how;
        _services.Closing(this);
        _closed(this, how);
    }
}
