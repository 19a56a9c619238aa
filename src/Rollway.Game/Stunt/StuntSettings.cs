namespace Rollway.Game.Stunt;

/// <summary>What the stunt scene tunes on its manager, in one place; the rest of the manager is wiring and play state.</summary>
public sealed record StuntSettings
{
    /// <summary>Whether the sky turns.</summary>
    public bool RotateSky { get; init; } = true;

    /// <summary>Degrees the sky turns per second of game time.</summary>
    public float SkyboxRotationSpeed { get; init; } = 0.5f;

    /// <summary>Above this speed (km/h) the boost streaks fly past the camera.</summary>
    public float BoostSpeed { get; init; } = 100f;
}
