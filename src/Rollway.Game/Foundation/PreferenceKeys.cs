using System.Globalization;

namespace Rollway.Game.Foundation;

/// <summary>
/// Every key the game keeps in the preference store, in one place. All values are integers and a missing
/// key reads as 0, which is always the state of a fresh installation.
/// </summary>
public static class PreferenceKeys
{
    // Settings.

    /// <summary>1 = sound on, 0 = sound off; any other value leaves volumes as the scene has them.</summary>
    public const string SoundControl = "SoundControl";

    /// <summary>Steering: 0 = on-screen buttons, 1 = steering wheel, 2 = tilt; anything else behaves as 0.</summary>
    public const string Controls = "Controls";

    // Coins and buses.

    /// <summary>The player's coins (500 after the first-run initialisation).</summary>
    public const string TotalPoints = "TotalPoints";

    /// <summary>Bus index of the bus the player drives.</summary>
    public const string SelectedVehicle = "SelectedVehicle";

    /// <summary>The key that says whether bus <paramref name="busIndex"/> (1 or more) is owned: "car1", "car2", ...
    /// Bus 0 has no key: it is always owned.</summary>
    public static string Car(int busIndex) => "car" + busIndex.ToString(CultureInfo.InvariantCulture);

    // Progress.

    /// <summary>Level index the next level scene loads; one key shared by all three modes.</summary>
    public const string CurrentLevel = "CurrentLevel";

    /// <summary>Highest unlocked stunt level index.</summary>
    public const string UnlockedLevels = "UnlockedLevels";

    /// <summary>Highest unlocked race level index.</summary>
    public const string UnlockedRaceLevels = "UnlockedRaceLevels";

    /// <summary>Highest unlocked derby level index.</summary>
    public const string UnlockedDerbyLevels = "UnlockedDerbyLevels";

    /// <summary>How many mode locks are removed, less one.</summary>
    public const string ModeLocks = "modelocks";

    // First-run and guidance flags: 0 = not yet, 1 = done.

    public const string FirstTime = "FirstTime";
    public const string FirstTimePolicy = "firsttimepolicy";
    public const string PolicyShow = "policyshow";
    public const string TutoShow = "tutoshow";
    public const string FirstTimeBuyVehicle = "FirsttimeBuyVehicle";
    public const string SecondTimeBuyVehicle = "secondtimeBuyVehicle";

    // Rating prompt.

    /// <summary>Stunt completions counted towards the next rating prompt.</summary>
    public const string ComValue = "ComValue";

    /// <summary>1 once the player opened the store page from the rating prompt.</summary>
    public const string Rated = "Rated";

    // Hand-off from a stunt level to the menu (consumed and reset by the menu).

    /// <summary>0 = nothing; k = open the showroom on bus k.</summary>
    public const string VehicleToSelect = "vehicletoselect";

    // Rewarded-video handshake.

    /// <summary>1 = a rewarded video is requested; the broker writes 0 once it acts.</summary>
    public const string RewardAdCallDB = "RewardAdCallDB";

    /// <summary>Outcome of the last request: 0 none, 1 reward earned, 2 no reward.</summary>
    public const string RewardWacthed = "RewardWacthed";

    /// <summary>Every fixed key (the per-bus ownership keys come from <see cref="Car"/>).</summary>
    public static readonly IReadOnlyList<string> All =
    [
        SoundControl, Controls, TotalPoints, SelectedVehicle, CurrentLevel, UnlockedLevels, UnlockedRaceLevels,
        UnlockedDerbyLevels, ModeLocks, FirstTime, FirstTimePolicy, PolicyShow, TutoShow, FirstTimeBuyVehicle,
        SecondTimeBuyVehicle, ComValue, Rated, VehicleToSelect, RewardAdCallDB, RewardWacthed,
    ];
}
