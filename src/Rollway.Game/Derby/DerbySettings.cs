namespace Rollway.Game.Derby;

/// <summary>What the derby scene tunes on its manager, in one place; the rest of the manager is wiring and play state.</summary>
public sealed record DerbySettings
{
    /// <summary>Whether the sky turns.</summary>
    public bool RotateSky { get; init; } = true;

    /// <summary>Degrees the sky turns per second of game time.</summary>
    public float SkyboxRotationSpeed { get; init; } = 0.5f;

    /// <summary>Seconds from a chase order being given to an opponent setting off after the bus.</summary>
    public float ChaseDelay { get; init; } = 2f;

    /// <summary>Seconds the cracked screen stays after the latest hit.</summary>
    public float CrackTime { get; init; } = 1f;
}
