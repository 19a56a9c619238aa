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

    /// <summary>
    /// With no wheel on the road the body levels itself and stops tumbling; its yaw is left alone. A player
    /// driving gets a little say as well: steering turns the bus gently about the vertical, the pedal tips the
    /// nose down and the brake lifts it (computer drivers keep to their line without it).
    /// </summary>
    private void LevelInTheAir(RigidBody rb, Vector3 up, float dt)
    {
        var w = rb.AngularVelocity;
        var tilt = Vector3.Cross(up, Vector3.UnitY);
        var yaw = Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
        var tumble = w - yaw;
        var dw = (tilt * (AirRighting * dt)) - (tumble * MathX.Clamp01(AirSpinDamping * dt));
        if (UsePlayerInput && AcceptsInput)
        {
            dw += AirControl(w, rb.Owner.Right, dt);
        }

        rb.AngularVelocity = w + dw;
    }

    /// <summary>The player's pull on the bus in the air, towards a gentle turn rate, never past it.</summary>
    private Vector3 AirControl(Vector3 w, Vector3 right, float dt)
    {
        var dw = Vector3.Zero;
        var yawRate = Vector3.Dot(w, Vector3.UnitY);
        var wantYaw = Steer * AirYawRate;
        if (Steer != 0f && MathF.Abs(yawRate) < MathF.Abs(wantYaw) + 0.01f)
        {
            dw += Vector3.UnitY * ((wantYaw - yawRate) * MathX.Clamp01(AirControlSharpness * dt));
        }

        var pitch = Throttle - Brake;
        var pitchRate = Vector3.Dot(w, right);
        var wantPitch = pitch * AirPitchRate;
        if (pitch != 0f && MathF.Abs(pitchRate) < MathF.Abs(wantPitch) + 0.01f)
        {
            dw += right * ((wantPitch - pitchRate) * MathX.Clamp01(AirControlSharpness * dt));
        }

        return dw;
    }
}
