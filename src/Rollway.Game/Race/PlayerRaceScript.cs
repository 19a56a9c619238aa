using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Race;

/// <summary>
/// On the race bus: follows its progress along the level's path points, puts the bus back on the course from a
/// reset zone and plays the passengers' cheer at a crowd. The race's result comes from the finish line, not
/// from here.
/// </summary>
public sealed class PlayerRaceScript : Component
{
    public VehicleController? busController;
    public RaceModeIGM? managerScript;
    public RigidBody? RB;
    public List<SceneObject> path = [];
    public SceneObject? PathGroup;
    public SceneObject? Target;
    public bool smooth = true;
    public float damping = 6f;
    public int counter;
    public float DstanceFromPoint = 1f;

    protected override void OnSceneStart()
    {
        busController = GetComponent<VehicleController>();
        managerScript = FindFirst<RaceModeIGM>();
        if (managerScript != null && managerScript.currentLevel < managerScript.LevlesScript.Length)
        {
            PathGroup = managerScript.LevlesScript[managerScript.currentLevel].checkpoints;
        }

        GetPathPoints();
        Target = counter < path.Count ? path[counter] : null;
        RB = GetComponent<RigidBody>();
    }

    /// <summary>The path points: the active objects under the group, in hierarchy order.</summary>
    public void GetPathPoints()
    {
        path = [];
        PathGroup?.CollectDescendants(path, activeOnly: true);
    }

    protected override void OnFrame() => NextPoint();

    /// <summary>Moves the target on once the bus is within reach of it; the last point is kept.</summary>
    public void NextPoint()
    {
        if (Target == null || Vector3.Distance(Owner.Position, Target.Position) > DstanceFromPoint || counter >= path.Count - 1)
        {
            return;
        }

        counter++;
        Target = path[counter];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Tag == "collider" && managerScript is { GameFinished: false })
        {
            Respawn();
        }

        if (other.Tag == "crowd")
        {
            managerScript?.passengersound();
        }
    }

    /// <summary>Lets tests hand the bus a trigger contact directly.</summary>
    internal void Touch(Collider other) => OnTriggerEnter(other);

    /// <summary>
    /// Puts the bus, stopped, on the last path point it reached, facing the one it heads for, with the camera
    /// there. Before it has reached any point it goes on the first one, facing the second.
    /// </summary>
    public void Respawn()
    {
        if (RB != null)
        {
            RB.Velocity = Vector3.Zero;
            RB.IsKinematic = true;
            RB.IsKinematic = false;
        }

        if (path.Count == 0)
        {
            return;
        }

        var at = path[Math.Max(0, counter - 1)];
        var facing = counter > 0 ? path[counter] : path[Math.Min(1, path.Count - 1)];
        Owner.Position = at.Position;
        if (managerScript?.chaseCamera != null)
        {
            managerScript.chaseCamera.Owner.Position = at.Position;
        }

        if (facing != at)
        {
            Owner.LookAt(facing.Position);
        }
    }
}
