using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Race;

/// <summary>On every opponent: puts it back on its route when it enters a reset zone.</summary>
public sealed class AiData : Component
{
    public Material[] carMaterials = [];
    public AiDriver? AIControllerScript;
    public RigidBody? RB;

    protected override void OnSceneStart()
    {
        RB = GetComponent<RigidBody>();
        AIControllerScript = GetComponent<AiDriver>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Tag is "aicollider" or "collider")
        {
            Respawn();
        }
    }

    /// <summary>Lets tests hand the opponent a trigger contact directly.</summary>
    internal void Touch(Collider other) => OnTriggerEnter(other);

    /// <summary>Puts the opponent 5 m above the route point it heads for, facing the one after it.</summary>
    public void Respawn()
    {
        var ai = AIControllerScript;
        var w = ai?.Waypoints;
        if (ai == null || w == null || w.Count == 0)
        {
            return;
        }

        if (RB != null)
        {
            RB.Velocity = Vector3.Zero;
        }

        var k = Math.Clamp(ai.CurrentWaypoint, 0, w.Count - 1);
        Owner.Position = w.GetPosition(k) + new Vector3(0, 5f, 0);
        if (k < w.Count - 1)
        {
            // Facing the next point across, not down at it: the bus lands on its wheels.
            var next = w.GetPosition(k + 1);
            Owner.LookAt(new Vector3(next.X, Owner.Position.Y, next.Z));
        }
    }
}
