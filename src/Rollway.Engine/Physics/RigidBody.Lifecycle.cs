/*
 * Creates the Jitter body when the component is enabled and removes it when disabled; _body is set
 * and cleared there, and the other methods test or rely on it. OnEnabled places the body, attaches
 * its colliders and only then sets the mass, since each stage reads what the one before left.
 * Colliders that come or go later pass through Adopt and Release, which work out the mass again.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Rollway.Engine.Physics;

/// <summary>The body's life in the world: created when the component is enabled, with the colliders below it
/// as its shapes and its mass set from them; removed when disabled, keeping its velocity for later.</summary>
public sealed partial class RigidBody
{
    protected internal override void OnEnabled()
    {
        _world = Scene.Physics;
        var body = _world.CreateBody();
        body.Tag = this;
        _body = body;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = UseGravity;
        body.Friction = Friction;
        body.Restitution = Restitution;
        body.Damping = (Math.Clamp(LinearDamping, 0f, 1f), Math.Clamp(AngularDamping, 0f, 1f));
        if (!CanSleep)
        {
            body.DeactivationTime = TimeSpan.MaxValue;
        }

        // Must come before any Attach, which builds each shape from the body's pose.
        PlaceBodyAtObject();
        _world.AddBody(this);

        _scratch.Clear();
        Owner.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            // With one body nested under another, a collider goes to the body its own upward
            // search finds.
            if (c.IsActiveAndEnabled && c.Owner.GetComponentInParent<RigidBody>() == this)
            {
                Attach(c);
            }
        }

        _scratch.Clear();
        UpdateMass();
        body.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            body.Velocity = PhysicsWorld.ToJitter(_pendingVelocity);
            body.AngularVelocity = PhysicsWorld.ToJitter(_pendingAngularVelocity);
        }
    }

    protected internal override void OnDisabled()
    {
        if (_body == null || _world == null)
        {
            return;
        }

        _pendingVelocity = Velocity;
        _pendingAngularVelocity = AngularVelocity;
        // Links are cleared here directly: Release would remove from _colliders during the loop
        // and work out the mass once per collider.
        foreach (var c in _colliders)
        {
            c.AttachedBody = null;
            c.Shape = null;
        }

        _colliders.Clear();
        _world.RemoveBody(this, _body);
        _body = null;
    }

    /// <summary>A collider below this body was enabled: it becomes one of the body's shapes (if the body lives).</summary>
    internal void Adopt(Collider c)
    {
        if (_body == null)
        {
            return;
        }

        Attach(c);
        UpdateMass();
    }

    /// <summary>
    /// Shapes are added with the mass preserved, so the caller runs UpdateMass afterwards;
    /// OnEnabled does so once for the whole set.
    /// </summary>
    private void Attach(Collider c)
    {
        if (c.AttachedBody == this)
        {
            return;
        }

        c.Detach();
        var shape = c.CreateShape(Matrix4x4.CreateFromQuaternion(PhysicsWorld.ToNumerics(_body!.Orientation)) * Matrix4x4.CreateTranslation(PhysicsWorld.ToNumerics(_body.Position)));
        if (shape == null)
        {
            return;
        }

        c.Shape = shape;
        c.AttachedBody = this;
        _colliders.Add(c);
        _body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _world!.Register(shape);
    }

    internal void Release(Collider c)
    {
        if (_body != null && c.Shape != null)
        {
            _world!.Forget(c.Shape);
            _body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            UpdateMass();
        }

        _colliders.Remove(c);
        c.AttachedBody = null;
        c.Shape = null;
    }

    private void UpdateMass()
    {
        if (_body == null)
        {
            return;
        }

        // When the shapes yield no usable inertia the call throws, and the fallback puts 0.4 *
        // Mass on the diagonal: a mass of 10 gives 4 about each axis.
        try
        {
            _body.SetMassInertia(MathF.Max(Mass, 1e-3f));
        }
        catch (InvalidOperationException)
        {
            // Only trigger shapes or degenerate ones: treat it as a small solid ball.
            _body.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Identity * (0.4f * Mass), MathF.Max(Mass, 1e-3f), false);
        }
    }
}
