using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>What acts on the whole body: air drag, and in the air a pull back to level so a jump lands on its wheels.</summary>
public sealed partial class VehicleController
{
    /// <summary>Air drag through the centre of mass.</summary>
    private void ApplyAirDrag(RigidBody rb, Vector3 centerOfMass, float dt)
    {
        var vel = rb.Velocity;
        var sp = vel.Length();
        if (sp > 0.1f)
        {
            rb.ApplyImpulseNow(-vel * (AirDrag * sp * dt), centerOfMass);
        }
    }

    /// <summary>With no wheel on the road the body levels itself and stops tumbling; its yaw is left alone.</summary>
    private void LevelInTheAir(RigidBody rb, Vector3 up, float dt)
    {
        var w = rb.AngularVelocity;
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        var yaw = Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
        var tumble = w - yaw;
        var dw = (tilt * (AirRighting * dt)) - (tumble * MathX.Clamp01(AirSpinDamping * dt));
        rb.AngularVelocity = w + dw;
    }
}
