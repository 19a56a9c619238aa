using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// Suspension: a ray per wheel down its travel, a spring and damper along the body's up axis with a bump stop
/// near the end of the travel, and anti-roll bars that share the load between the two wheels of an axle.
/// </summary>
public sealed partial class VehicleController
{
    /// <summary>Where the body is this substep, as the suspension and the tyres see it.</summary>
    private readonly struct BodyFrame
    {
        public BodyFrame(RigidBody rb)
        {
            var body = rb.Body!;
            Rotation = PhysicsWorld.ToNumerics(body.Orientation);
            CenterOfMass = PhysicsWorld.ToNumerics(body.Position);
            Origin = CenterOfMass - Vector3.Transform(rb.CenterOfMass, Rotation);
            Up = Vector3.Transform(Vector3.UnitY, Rotation);
            Forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        }

        public Quaternion Rotation { get; }

        public Vector3 CenterOfMass { get; }

        /// <summary>The object's own origin.</summary>
        public Vector3 Origin { get; }

        public Vector3 Up { get; }

        public Vector3 Forward { get; }
    }

    private float SpringRate(WheelCollider w) =>
        w.Spring > 0f ? w.Spring : (_rb!.Mass * Gravity / 4f) / (0.5f * MathF.Max(0.05f, w.SuspensionDistance));

    private float DamperRate(WheelCollider w) =>
        w.Damper > 0f ? w.Damper : 2f * 0.5f * MathF.Sqrt(SpringRate(w) * _rb!.Mass / 4f);

    private static float Travel(WheelCollider w) => MathF.Max(0.05f, w.SuspensionDistance);

    /// <summary>The top of a wheel's suspension: its rest point raised by half the travel.</summary>
    private static Vector3 SuspensionAnchor(WheelCollider w, in BodyFrame body, float travel) =>
        body.Origin + Vector3.Transform(w.LocalRest, body.Rotation) + (body.Up * (travel * 0.5f));

    /// <summary>Casts every wheel's ray; returns how many wheels touch the road, and how many of them are driven.</summary>
    private (int Grounded, int DrivenGrounded) CastSuspension(in BodyFrame body)
    {
        var grounded = 0;
        var drivenGrounded = 0;
        for (var i = 0; i < 4; i++)
        {
            if (CastWheel(i, body))
            {
                grounded++;
                if (AllWheelDrive || i >= 2)
                {
                    drivenGrounded++;
                }
            }
        }

        return (grounded, drivenGrounded);
    }

    /// <summary>One wheel's ray: on the road it records the contact and the spring's push; otherwise it clears them.</summary>
    private bool CastWheel(int i, in BodyFrame body)
    {
        var w = WheelColliders[i];
        _springForce[i] = 0f;
        _compression[i] = 0f;
        if (w == null || !w.IsActiveAndEnabled)
        {
            w?.ClearContact();
            return false;
        }

        var travel = Travel(w);
        var anchor = SuspensionAnchor(w, body, travel);
        // The wheels touch only what the body may touch: vehicles on layers set apart pass through each other.
        if (!Scene.Physics.Raycast(anchor, -body.Up, travel + w.Radius, out var hit, Scene.Physics.CollisionMask(Owner.Layer), ignore: _rb))
        {
            w.ClearContact();
            _anchored[i] = false;
            return false;
        }

        var length = Math.Clamp(hit.Distance - w.Radius, 0f, travel);
        var x = travel - length;
        var k = SpringRate(w);
        var compressing = -Vector3.Dot(_rb!.GetPointVelocity(anchor), body.Up);
        var force = (k * x) + (DamperRate(w) * compressing);
        if (x > BumpStop * travel)
        {
            force += BumpStopStiffness * k * (x - (BumpStop * travel));
        }

        w.IsGrounded = true;
        w.Ground = hit.Collider;
        w.ContactPoint = hit.Point;
        w.ContactNormal = hit.Normal;
        w.SuspensionLength = length;
        w.Compression = x / travel;
        _springForce[i] = MathF.Max(0f, force);
        _compression[i] = x;
        return true;
    }

    /// <summary>Anti-roll bars share load between the two wheels of an axle.</summary>
    private void ApplyAntiRoll()
    {
        for (var axle = 0; axle < 4; axle += 2)
        {
            var l = WheelColliders[axle];
            var r = WheelColliders[axle + 1];
            if (l == null || r == null || !l.IsGrounded || !r.IsGrounded)
            {
                continue;
            }

            var bar = (_compression[axle] - _compression[axle + 1]) * SpringRate(l) * AntiRoll;
            _springForce[axle] = MathF.Max(0f, _springForce[axle] + bar);
            _springForce[axle + 1] = MathF.Max(0f, _springForce[axle + 1] - bar);
        }
    }

    /// <summary>The spring's push on the body, at the top of the wheel's suspension.</summary>
    private void PushSpring(int i, WheelCollider w, in BodyFrame body, float dt)
    {
        var anchor = SuspensionAnchor(w, body, Travel(w));
        w.SuspensionForce = _springForce[i];
        if (_springForce[i] > 0f)
        {
            _rb!.ApplyImpulseNow(body.Up * (_springForce[i] * dt), anchor);
        }
    }
}
