using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollway.Engine.Physics;

/// <summary>Bodies and colliders: the rigid bodies the world steps, the shapes by id, and the static colliders
/// gathered onto shared static bodies.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<StaticBatch> _staticBatches = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly Dictionary<ulong, ColliderShape> _shapesById = [];

    internal JBody CreateBody()
    {
        var body = World.CreateRigidBody();
        JitterRoom.ReserveBody(body, JitterRoom.MovingBody);
        return body;
    }

    internal void AddBody(RigidBody rb) => _bodies.Add(rb);

    internal void RemoveBody(RigidBody rb, JBody body)
    {
        _bodies.Remove(rb);
        foreach (var shape in body.Shapes)
        {
            if (shape is ColliderShape cs)
            {
                Forget(cs);
            }
        }

        World.Remove(body);
    }

    internal void Register(ColliderShape shape) => _shapesById[shape.ShapeId] = shape;

    /// <summary>Drops a shape and every trigger pair and contact it had (no exit or end hooks: it is gone).</summary>
    internal void Forget(ColliderShape shape)
    {
        _shapesById.Remove(shape.ShapeId);
        shape.IsRemoved = true;
        _contacts.Forget(shape);
        _triggers.Forget(shape);
    }

    internal ColliderShape? ShapeById(ulong id) => _shapesById.GetValueOrDefault(id);

    internal void AddStatic(Collider c)
    {
        _staticColliders.Add(c);
        c.StaticVersion = c.Owner.PlacementVersion;
        var batch = _staticBatches.Count > 0 && _staticBatches[^1].Count < StaticBatchSize ? _staticBatches[^1] : null;
        if (batch == null)
        {
            var body = World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Friction = 0.6f;
            JitterRoom.ReserveBody(body, JitterRoom.StaticBody);
            batch = new StaticBatch(body);
            _staticBatches.Add(batch);
        }

        var shape = c.CreateShape(Matrix4x4.Identity);
        if (shape == null)
        {
            return;
        }

        c.Shape = shape;
        c.StaticBatch = batch;
        batch.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        batch.Count++;
        Register(shape);
    }

    internal void RemoveStatic(Collider c)
    {
        _staticColliders.Remove(c);
        if (c.Shape != null && c.StaticBatch != null)
        {
            Forget(c.Shape);
            c.StaticBatch.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.StaticBatch.Count--;
        }

        c.Shape = null;
        c.StaticBatch = null;
    }

    /// <summary>Static colliders whose objects were moved by game code get their shapes rebuilt in place.</summary>
    private void RefreshStaticColliders()
    {
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            if (c.StaticVersion == c.Owner.PlacementVersion)
            {
                continue;
            }

            RemoveStatic(c);
            AddStatic(c);
            i--;
            // RemoveStatic took it out and AddStatic appended it: the loop meets it again at the end, unchanged.
        }
    }

    /// <summary>The rigid body whose Jitter body this is, or null for static geometry.</summary>

    internal sealed class StaticBatch(JBody body)
    {
        public JBody Body { get; } = body;

        public int Count { get; set; }
    }
}
