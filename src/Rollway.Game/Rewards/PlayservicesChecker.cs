using Rollway.Engine.Core;

namespace Rollway.Game.Rewards;

/// <summary>
/// Lets the rewarded-video broker run only where the device's store application is installed: it activates
/// the broker's object at scene start then, and deactivates it otherwise.
/// </summary>
public sealed class PlayservicesChecker : Component
{
    /// <summary>Package name of the device's store application.</summary>
    public const string StorePackage = "com.android.vending";

    public SceneObject? AdsManagerGO;
    public bool serviceavlbl;

    protected override void OnCreated() => serviceavlbl = IsAppInstalled(StorePackage);

    protected override void OnSceneStart() => AdsManagerGO?.SetActive(serviceavlbl);

    public bool IsAppInstalled(string bundleID)
    {
        Log.Debug(" ********LaunchOtherApp ");
        return Device.IsApplicationInstalled(bundleID);
    }
}
