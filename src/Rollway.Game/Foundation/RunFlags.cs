namespace Rollway.Game.Foundation;

/// <summary>Switches a run can be started with.</summary>
public static class RunFlags
{
    /// <summary>No window: a level run ends by itself once its result has been on screen for a moment.</summary>
    public const string Headless = "headless";

    /// <summary>The built-in driver plays the level.</summary>
    public const string Autopilot = "autopilot";
}
