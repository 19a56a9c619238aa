using Rollway.Engine.Core;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Race;

/// <summary>One race level's record, on the level's root object. Only the current level's root is active.</summary>
public sealed class LevelDataRaceModeScript : Component
{
    public SceneObject? finishCameraTargetPosition;
    public SceneObject? checkpoints;

    /// <summary>Entry 0: the bus's start place; entry i + 1: opponent i's.</summary>
    public SceneObject[] spawnPoint = [];
    public int totalAICars;
    public SceneObject[] CheckPointsArea = [];
    public SceneObject? CameraPosition;
    public float LevelTimer = 120f;

    /// <summary>Entry i: the route opponent i drives.</summary>
    public WaypointContainer[] waypoints = [];

    /// <summary>Entry i: how fast opponent i drives on this level.</summary>
    public OpponentFile[] pace = [];
}
