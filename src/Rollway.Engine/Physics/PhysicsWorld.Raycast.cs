using System.Numerics;
using Jitter2.Collision;
using Rollway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollway.Engine.Physics;

/// <summary>Ray casts through the world's tree of shapes, by layer, with or without triggers.</summary>
public sealed partial class PhysicsWorld
{
    // Ray cast state read by the cached filter delegates (ray casts run on the main thread only).
    private int _rayMask;
    private bool _rayTriggers;
    private JBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    /// <summary>
    /// The first collider along a ray, within <paramref name="maxDistance"/>. Triggers are skipped unless asked
    /// for; <paramref name="ignore"/> leaves out one body's own colliders (a ray that starts inside it).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f)
        {
            return false;
        }

        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?.Body;
        var found = World.DynamicTree.RayCast(ToJitter(origin), ToJitter(dir), maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + (dir * lambda), ToNumerics(normal), lambda, shape.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape)
        {
            return false;
        }

        if (shape.RigidBody == _rayIgnore && _rayIgnore != null)
        {
            return false;
        }

        if (shape.IsTrigger && !_rayTriggers)
        {
            return false;
        }

        return (_rayMask & (1 << (shape.Layer & 31))) != 0;
    }
}

/// <summary>What a ray cast met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Owner;

    /// <summary>The rigid body the collider belongs to, or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedBody;
}
