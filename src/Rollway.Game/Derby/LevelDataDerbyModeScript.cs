using Rollway.Engine.Core;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Derby;

/// <summary>One derby arena's record, on the arena's root object. Only the arena being played is active.</summary>
public sealed class LevelDataDerbyModeScript : Component
{
    /// <summary>Element 0: the bus's start (and where it is put back after a fall); element i + 1: opponent i's.</summary>
    public SceneObject[] spawnPoint = [];

    /// <summary>The places a health pick-up may appear at; one is drawn for every pick-up.</summary>
    public SceneObject[] HealthSpawnPoint = [];

    public int totalAICars;
    public float LevelTimer = 120f;

    /// <summary>Element i is opponent i's route.</summary>
    public WaypointContainer[] waypoints = [];

    /// <summary>Which of the manager's arena surfaces gets a skin drawn at random.</summary>
    public int enviornmentno;

    public float respawningTime;

    /// <summary>Top speed of the opponents, km/h.</summary>
    public int Aispeed;

    public int nextwaypoinypassRadius = 5;

    /// <summary>The arena's name, for the introduction panel.</summary>
    public string ArenaName = "";
}
