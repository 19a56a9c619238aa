namespace Rollway.Game.Race;

/// <summary>What the race scene tunes on its manager, in one place; the rest of the manager is wiring and play state.</summary>
public sealed record RaceSettings
{
    /// <summary>Whether the sky turns.</summary>
    public bool RotateSky { get; init; } = true;

    /// <summary>Degrees the sky turns per second of game time.</summary>
    public float SkyboxRotationSpeed { get; init; } = 0.5f;
}
