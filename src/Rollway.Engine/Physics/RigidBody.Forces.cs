using System.Numerics;
using Jitter2.Dynamics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Physics;

/// <summary>Forces and impulses, at the centre of mass or at a point, in the modes game code asks for; frozen
/// axes stay still.</summary>
public sealed partial class RigidBody
{
    /// <summary>A force through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
        {
            return;
        }

        var j = PhysicsWorld.ToJitter(ToImpulse(force, mode));
        _body!.ApplyImpulse(j, true);
    }

    /// <summary>A force along the body's own axes (x right, y up, z forward).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Owner.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body. A velocity change at a point changes the
    /// linear velocity by exactly that much and sets the body spinning as an impulse there would.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
        {
            return;
        }

        var j = PhysicsWorld.ToJitter(ToImpulse(force, mode));
        var p = PhysicsWorld.ToJitter(worldPoint);
        _body!.ApplyImpulse(j, p, true);
    }

    /// <summary>A torque about world axes (newton-metres, or rad/s² and rad/s for the mass-free modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
        {
            return;
        }

        var dt = GameTime.FixedStep;
        var dw = mode switch
        {
            ForceMode.Force => InverseInertiaTimes(torque * dt),
            ForceMode.Impulse => InverseInertiaTimes(torque),
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        _body!.AngularVelocity += PhysicsWorld.ToJitter(Frozen(dw, linear: false));
        _body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to a pose by the end of the next step, pushing what it meets.</summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (_body == null || !_isKinematic)
        {
            return;
        }

        var dt = GameTime.FixedStep;
        var targetCom = position + Vector3.Transform(CenterOfMass, rotation);
        _body.Velocity = PhysicsWorld.ToJitter((targetCom - PhysicsWorld.ToNumerics(_body.Position)) / dt);
        var current = PhysicsWorld.ToNumerics(_body.Orientation);
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(current));
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
        var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
        _body.AngularVelocity = PhysicsWorld.ToJitter(axis * (angle / dt));
        _body.SetActivationState(true);
    }

    /// <summary>Applies an impulse now, from inside a physics substep (vehicle suspension and tyres).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 worldPoint)
    {
        _body!.ApplyImpulse(PhysicsWorld.ToJitter(impulse), PhysicsWorld.ToJitter(worldPoint), true);
    }

    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (_body == null)
        {
            return Vector3.Zero;
        }

        ref var d = ref _body.Data;
        var m = d.InverseInertiaWorld;
        return new Vector3(
            (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z),
            (m.M12 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z),
            (m.M13 * v.X) + (m.M23 * v.Y) + (m.M33 * v.Z));
    }

    /// <summary>The mass an impulse along <paramref name="direction"/> at <paramref name="worldPoint"/> "feels".</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        var r = worldPoint - WorldCenterOfMass;
        var rn = Vector3.Cross(r, direction);
        var k = (1f / MathF.Max(Mass, 1e-4f)) + Vector3.Dot(Vector3.Cross(InverseInertiaTimes(rn), r), direction);
        return k > 1e-9f ? 1f / k : 0f;
    }

    private bool CanBePushed() => _body != null && _body.MotionType == MotionType.Dynamic;

    private Vector3 ToImpulse(Vector3 f, ForceMode mode)
    {
        var dt = GameTime.FixedStep;
        var m = _body?.Mass ?? Mass;
        return mode switch
        {
            ForceMode.Force => f * dt,
            ForceMode.Acceleration => f * dt * m,
            ForceMode.Impulse => f,
            _ => f * m,
        };
    }

    private Vector3 Frozen(Vector3 v, bool linear)
    {
        var c = (int)_constraints >> (linear ? 0 : 3);
        return new Vector3((c & 1) != 0 ? 0f : v.X, (c & 2) != 0 ? 0f : v.Y, (c & 4) != 0 ? 0f : v.Z);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0)
        {
            m &= ~MotionAxes.LinearX;
        }

        if ((c & RigidBodyConstraints.FreezePositionY) != 0)
        {
            m &= ~MotionAxes.LinearY;
        }

        if ((c & RigidBodyConstraints.FreezePositionZ) != 0)
        {
            m &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidBodyConstraints.FreezeRotationX) != 0)
        {
            m &= ~MotionAxes.AngularX;
        }

        if ((c & RigidBodyConstraints.FreezeRotationY) != 0)
        {
            m &= ~MotionAxes.AngularY;
        }

        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0)
        {
            m &= ~MotionAxes.AngularZ;
        }

        return m;
    }
}

/// <summary>How a force is applied (the same four ways as most physics engines).</summary>
public enum ForceMode
{
    /// <summary>Newtons, over one physics step.</summary>
    Force,

    /// <summary>Metres per second squared over one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, at once.</summary>
    Impulse,

    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Movement constraints in world axes.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
