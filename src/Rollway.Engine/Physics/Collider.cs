using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rollway.Engine.Core;

namespace Rollway.Engine.Physics;

/// <summary>
/// A shape that takes part in physics. On an object with a <see cref="RigidBody"/> (on it or above it) it moves
/// with that body; otherwise it is static level geometry. Triggers report overlaps instead of pushing back.
/// The physics layer and the tag are its object's.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>When set, contacts with this collider use this friction instead of the bodies' own (the lower
    /// of two such colliders wins): a barrier that a bus slides along rather than sticks to.</summary>
    public float? Friction;

    /// <summary>
    /// Also tell of a contact the solver pushed on in the last step although it had broken by the step's end. A
    /// body pressed against a still wall is pushed clear within the step, so its contact often counts as
    /// broken although it stopped the body: without this a bus scraping along a rail is told only now and then
    /// that it touches it. Off by default, so other contacts are told as before.
    /// </summary>
    public bool ReportsPressedContacts;

    public SceneObject Object => Owner;

    public string Tag => Owner.Tag;

    /// <summary>The rigid body this collider moves with, or null while it is static.</summary>
    public RigidBody? AttachedBody { get; internal set; }

    internal ColliderShape? Shape { get; set; }

    internal PhysicsWorld.StaticBatch? StaticBatch { get; set; }

    internal int StaticVersion { get; set; }

    /// <summary>The shape in its own object's space (before the object's scale).</summary>
    private protected abstract RigidBodyShape? BuildShape(Vector3 scale, out Vector3 center);

    /// <summary>
    /// Makes the Jitter shape placed relative to a body whose world pose (rotation and position, no scale) is
    /// <paramref name="bodyWorld"/>: identity for static geometry. The object's own scale applies.
    /// </summary>
    internal ColliderShape? CreateShape(Matrix4x4 bodyWorld)
    {
        var s = Owner.LossyScale;
        var inner = BuildShape(new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)), out var center);
        if (inner == null)
        {
            return null;
        }

        Matrix4x4.Invert(bodyWorld, out var invBody);
        var worldCenter = Owner.TransformPoint(center);
        var local = Vector3.Transform(worldCenter, invBody);
        var bodyRot = Quaternion.CreateFromRotationMatrix(bodyWorld);
        var rel = Quaternion.Normalize(Quaternion.Inverse(bodyRot) * Owner.Rotation);
        var m = JMatrix.CreateFromQuaternion(PhysicsWorld.ToJitter(rel));
        return new ColliderShape(this, inner, PhysicsWorld.ToJitter(local), m);
    }

    protected internal override void OnEnabled()
    {
        var rb = Owner.GetComponentInParent<RigidBody>();
        if (rb != null)
        {
            // The body takes its colliders when it comes alive; if it already lives, it takes this one now.
            rb.Adopt(this);
            return;
        }

        Scene.Physics.AddStatic(this);
    }

    protected internal override void OnDisabled() => Detach();

    internal void Detach()
    {
        if (AttachedBody != null)
        {
            AttachedBody.Release(this);
        }
        else if (StaticBatch != null)
        {
            Scene.Physics.RemoveStatic(this);
        }
    }

    /// <summary>Rebuilds the shape after a change of size or centre made while the game runs.</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Detach();
        OnEnabled();
    }
}

/// <summary>A Jitter shape that knows which collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
    }

    public Collider Collider { get; }

    public bool IsTrigger { get; }

    public int Layer => Collider.Owner.Layer;

    public bool IsRemoved { get; set; }
}

/// <summary>A box. Left at size zero it fits the meshes drawn on its object and below (a loose wheel).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size;

    private protected override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 center)
    {
        var size = Size;
        center = Center;
        if (size == Vector3.Zero)
        {
            (center, size) = MeshBounds.Local(Owner);
        }

        var scaled = Vector3.Max(size * scale, new Vector3(0.01f));
        return new BoxShape(scaled.X, scaled.Y, scaled.Z);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    private protected override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 center)
    {
        center = Center;
        return new SphereShape(MathF.Max(0.01f, Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
    }
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> includes the two caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;

    private protected override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 center)
    {
        center = Center;
        var r = MathF.Max(0.01f, Radius * MathF.Max(scale.X, scale.Z));
        var len = MathF.Max(0f, (Height * scale.Y) - (2f * r));
        return new CapsuleShape(r, len);
    }
}

/// <summary>The convex hull of a set of points in the object's space: ramps, wedges, slanted blocks.</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] Points = [];

    private protected override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 center)
    {
        center = Vector3.Zero;
        if (Points.Length < 4)
        {
            return null;
        }

        var pts = new JVector[Points.Length];
        for (var i = 0; i < Points.Length; i++)
        {
            pts[i] = PhysicsWorld.ToJitter(Points[i] * scale);
        }

        return new PointCloudShape(pts);
    }

    /// <summary>The six corners of a ramp rising towards +Z: full height at +Z, a sharp edge at -Z; base centred on the origin.</summary>
    public static Vector3[] Wedge(Vector3 size)
    {
        var h = size / 2f;
        return
        [
            new(-h.X, 0, -h.Z), new(h.X, 0, -h.Z),
            new(-h.X, 0, h.Z), new(h.X, 0, h.Z),
            new(-h.X, size.Y, h.Z), new(h.X, size.Y, h.Z),
        ];
    }
}

/// <summary>Local bounds of the meshes drawn under an object, for colliders that fit themselves.</summary>
internal static class MeshBounds
{
    public static (Vector3 Center, Vector3 Size) Local(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(root.WorldMatrix, out var toRoot);
        var any = false;
        foreach (var o in root.SelfAndDescendants())
        {
            var r = o.GetComponent<Rendering.MeshRenderer>();
            if (r?.Mesh == null)
            {
                continue;
            }

            var m = o.WorldMatrix * toRoot;
            foreach (var p in r.Mesh.Positions)
            {
                var q = Vector3.Transform(p, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
                any = true;
            }
        }

        return any ? ((min + max) / 2f, max - min) : (Vector3.Zero, Vector3.One);
    }
}
