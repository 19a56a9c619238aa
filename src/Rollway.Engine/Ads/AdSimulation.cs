using System.Globalization;
using Rollway.Engine.Device;

namespace Rollway.Engine.Ads;

/// <summary>What the viewer of a simulated video does.</summary>
public enum ViewerBehaviour
{
    /// <summary>Watches; the skip and close buttons are the player's.</summary>
    Watch,

    /// <summary>Skips as soon as skipping is allowed (tries the skipped path without a player).</summary>
    Skip,
}

/// <summary>
/// How the two simulated rewarded-video services behave: when they are ready, whether they have videos to
/// give, whether playback fails, how long a video runs. Read from the build settings, so every outcome can
/// be tried without touching code; the defaults give a ready service with a video right after initialising.
/// </summary>
public sealed class AdSimulation
{
    /// <summary>Placement service: seconds after initialising before its placements are ready (negative: never).</summary>
    public float PlacementReadyAfterSeconds { get; set; }

    /// <summary>Placement service: whether its default placement has a video.</summary>
    public bool PlacementDefaultReady { get; set; } = true;

    /// <summary>Placement service: the named placements that have videos.</summary>
    public HashSet<string> PlacementZones { get; } = new(StringComparer.Ordinal) { "rewardedVideo" };

    /// <summary>Placement service: playback breaks off after <see cref="FailAfterSeconds"/>.</summary>
    public bool PlacementFails { get; set; }

    /// <summary>Placement service: seconds until a placement has a new video after one was shown.</summary>
    public float PlacementRefillSeconds { get; set; } = 1f;

    /// <summary>Ad-unit service: whether a load finds a video.</summary>
    public bool AdUnitFill { get; set; } = true;

    /// <summary>Ad-unit service: seconds a load takes (0: done at the next service update).</summary>
    public float AdUnitLoadSeconds { get; set; }

    /// <summary>Ad-unit service: reward type and amount it reports.</summary>
    public string AdUnitRewardType { get; set; } = "coins";

    public int AdUnitRewardAmount { get; set; } = 200;

    /// <summary>Length of a video in real seconds.</summary>
    public float VideoSeconds { get; set; } = 8f;

    /// <summary>Seconds before the skip button may be used.</summary>
    public float SkipAfterSeconds { get; set; } = 3f;

    public float FailAfterSeconds { get; set; } = 1.5f;

    public ViewerBehaviour Viewer { get; set; } = ViewerBehaviour.Watch;

    /// <summary>A video that has played to its end closes by itself (headless runs, where nobody presses close).</summary>
    public bool CloseWhenFinished { get; set; }

    /// <summary>The page a video's "learn more" opens (http or https only).</summary>
    public string LandingPageUrl { get; set; } = "";

    // Setting keys.
    public const string PlacementReadyAfterKey = "Ads.Placement.ReadyAfterSeconds";
    public const string PlacementDefaultReadyKey = "Ads.Placement.DefaultReady";
    public const string PlacementZonesKey = "Ads.Placement.Zones";
    public const string PlacementFailsKey = "Ads.Placement.Fails";
    public const string PlacementRefillKey = "Ads.Placement.RefillSeconds";
    public const string AdUnitFillKey = "Ads.AdUnit.Fill";
    public const string AdUnitLoadSecondsKey = "Ads.AdUnit.LoadSeconds";
    public const string AdUnitRewardTypeKey = "Ads.AdUnit.RewardType";
    public const string AdUnitRewardAmountKey = "Ads.AdUnit.RewardAmount";
    public const string VideoSecondsKey = "Ads.VideoSeconds";
    public const string SkipAfterKey = "Ads.SkipAfterSeconds";
    public const string FailAfterKey = "Ads.FailAfterSeconds";
    public const string ViewerKey = "Ads.Viewer";
    public const string CloseWhenFinishedKey = "Ads.CloseWhenFinished";
    public const string LandingPageKey = "Ads.LandingPageUrl";

    /// <summary>Reads the simulation from settings; a missing or unreadable value keeps its default (with a warning for the latter).</summary>
    public static AdSimulation FromSettings(IReadOnlyDictionary<string, string>? settings, GameLog? log = null)
    {
        var s = new AdSimulation();
        if (settings == null)
        {
            return s;
        }

        float Float(string key, float fallback)
        {
            if (!settings.TryGetValue(key, out var v))
            {
                return fallback;
            }

            if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            {
                return f;
            }

            log?.Warning($"Setting {key} = '{v}' is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        bool Bool(string key, bool fallback)
        {
            if (!settings.TryGetValue(key, out var v))
            {
                return fallback;
            }

            if (bool.TryParse(v, out var b))
            {
                return b;
            }

            log?.Warning($"Setting {key} = '{v}' is not true or false; using {(fallback ? "true" : "false")}.");
            return fallback;
        }

        s.PlacementReadyAfterSeconds = Float(PlacementReadyAfterKey, s.PlacementReadyAfterSeconds);
        s.PlacementDefaultReady = Bool(PlacementDefaultReadyKey, s.PlacementDefaultReady);
        if (settings.TryGetValue(PlacementZonesKey, out var zones))
        {
            s.PlacementZones.Clear();
            foreach (var z in zones.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                s.PlacementZones.Add(z);
            }
        }

        s.PlacementFails = Bool(PlacementFailsKey, s.PlacementFails);
        s.PlacementRefillSeconds = Math.Max(0f, Float(PlacementRefillKey, s.PlacementRefillSeconds));
        s.AdUnitFill = Bool(AdUnitFillKey, s.AdUnitFill);
        s.AdUnitLoadSeconds = Math.Max(0f, Float(AdUnitLoadSecondsKey, s.AdUnitLoadSeconds));
        if (settings.TryGetValue(AdUnitRewardTypeKey, out var type))
        {
            s.AdUnitRewardType = type;
        }

        s.AdUnitRewardAmount = (int)Float(AdUnitRewardAmountKey, s.AdUnitRewardAmount);
        s.VideoSeconds = Math.Max(0.1f, Float(VideoSecondsKey, s.VideoSeconds));
        s.SkipAfterSeconds = Math.Max(0f, Float(SkipAfterKey, s.SkipAfterSeconds));
        s.FailAfterSeconds = Math.Max(0f, Float(FailAfterKey, s.FailAfterSeconds));
        if (settings.TryGetValue(ViewerKey, out var viewer))
        {
            if (Enum.TryParse<ViewerBehaviour>(viewer, ignoreCase: true, out var vb))
            {
                s.Viewer = vb;
            }
            else
            {
                log?.Warning($"Setting {ViewerKey} = '{viewer}' is neither Watch nor Skip; using Watch.");
            }
        }

        s.CloseWhenFinished = Bool(CloseWhenFinishedKey, s.CloseWhenFinished);
        if (settings.TryGetValue(LandingPageKey, out var page))
        {
            s.LandingPageUrl = page;
        }

        return s;
    }
}
