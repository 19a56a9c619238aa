using Rollway.Engine.Core;

namespace Rollway.Game.Stunt;

/// <summary>One stunt level's record, on the level's root object. Only the current level's root is active.</summary>
public sealed class LevelDataScript : Component
{
    public SceneObject? finishCameraTargetPosition;
    public SceneObject? checkpoints;
    public SceneObject? spawnPoint;
    public SceneObject[] CheckPointsArea = [];
    public float LevelTimer = 120f;
    public SceneObject[] cameraLocations = [];
}
