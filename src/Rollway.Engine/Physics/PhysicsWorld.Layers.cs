using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using JVector = Jitter2.LinearMath.JVector;

namespace Rollway.Engine.Physics;

/// <summary>Layers: which pairs of the 32 physics layers meet, and the broad- and narrow-phase filters that
/// apply it (and turn a pair with a trigger in it into an overlap).</summary>
public sealed partial class PhysicsWorld
{
    private readonly uint[] _layerMask = new uint[32];
    private readonly Jitter2.Collision.TriangleEdgeCollisionFilter _edgeFilter = new();

    /// <summary>Switches collisions between two layers off (<paramref name="ignore"/> true) or on again. Takes effect at once.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerMask[layerA] &= ~(1u << layerB);
            _layerMask[layerB] &= ~(1u << layerA);
            // The broad phase only stops new pairs: contacts already made between the layers go now.
            _contacts.RemoveLayerPair(layerA, layerB);
        }
        else
        {
            _layerMask[layerA] |= 1u << layerB;
            _layerMask[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMask[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers a collider on <paramref name="layer"/> collides with, as a ray-cast mask.</summary>
    public int CollisionMask(int layer) => (int)_layerMask[layer & 31];

    internal bool LayersCollide(int a, int b) => (_layerMask[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics layers are 0 to 31.");
        }
    }

    /// <summary>Broad phase: pairs whose layers are switched off never meet.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is ColliderShape a && proxyB is ColliderShape b)
            {
                return world.LayersCollide(a.Layer, b.Layer);
            }

            return true;
        }
    }

    /// <summary>
    /// Narrow phase: a pair with a trigger in it is recorded as an overlap and gets no collision response.
    /// The world is stepped on one thread, so the overlap set needs no lock.
    /// </summary>
    private sealed class TriggerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                world._triggers.Overlap(a, b);
                return false;
            }

            return world._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
