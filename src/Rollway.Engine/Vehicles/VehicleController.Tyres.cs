using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// Tyre forces: each grounded tyre pushes along the road at its contact, lengthwise (drive, then rolling
/// resistance, brakes, retarder and engine braking) and sideways (a slip-angle tyre), both inside the tyre's
/// friction circle. Standing still, the tyres hold their patches of road instead.
/// </summary>
public sealed partial class VehicleController
{
    /// <summary>Spring and tyre forces of every grounded wheel, one wheel after the other; returns how hard the
    /// hardest-sliding tyre slides (0 gripping to 1).</summary>
    private float ApplyWheelForces(in BodyFrame body, int drivenGrounded, float dt)
    {
        var skid = 0f;
        var staticLoad = _rb!.Mass * Gravity / 4f;
        for (var i = 0; i < 4; i++)
        {
            var w = WheelColliders[i];
            if (w == null || !w.IsGrounded)
            {
                continue;
            }

            PushSpring(i, w, body, dt);
            var load = MathF.Min(_springForce[i], MaxTyreLoad * staticLoad);
            skid = MathF.Max(skid, PushTyre(i, w, load, body, drivenGrounded, dt));
        }

        return skid;
    }

    /// <summary>One tyre's push on the body; returns how hard it slides.</summary>
    private float PushTyre(int i, WheelCollider w, float load, in BodyFrame body, int drivenGrounded, float dt)
    {
        var rb = _rb!;
        var n = w.ContactNormal;
        var p = w.ContactPoint;
        var steerAngle = i < 2 ? _steerAngle : 0f;
        w.SteerAngle = steerAngle;
        if (!TyreAxes(body, n, steerAngle, out var f, out var side))
        {
            return 0f;
        }

        var vp = rb.GetPointVelocity(p);
        var vLong = Vector3.Dot(vp, f);
        var vLat = Vector3.Dot(vp, side);
        var rear = i >= 2;
        var grip = TyreGrip * (rear && _handbrake ? HandbrakeGrip : 1f);

        // Sideways: a tyre whose force grows with the slip angle up to its grip.
        var slip = MathF.Atan(vLat / MathF.Max(MathF.Abs(vLong), 3f));
        var sideGrip = grip * _scrubGrip;
        var lateral = -load * Math.Clamp(slip * CorneringStiffness, -sideGrip, sideGrip);
        var longitudinal = LengthwiseForce(rear, load, grip, vLong, drivenGrounded, dt);
        var skid = KeepInsideFrictionCircle(ref longitudinal, ref lateral, grip * load);
        w.SidewaysSlip = vLat;
        w.ForwardSlip = vLong;

        if (_hold)
        {
            HoldPatch(i, p, vp, n, grip * load, body, dt);
            w.Rpm = 0f;
            w.Slide = skid;
            return skid;
        }

        _anchored[i] = false;
        var slideRatio = MathF.Abs(slip) * CorneringStiffness / MathF.Max(0.01f, grip);
        if (slideRatio > 1f)
        {
            skid = MathF.Max(skid, MathX.Clamp01((slideRatio - 1f) * 0.5f));
        }

        rb.ApplyImpulseNow(((f * longitudinal) + (side * lateral)) * dt, TyreForcePoint(p, body));
        w.Rpm = vLong / (MathF.Tau * w.Radius) * 60f;
        w.SpinAngle = MathX.Wrap360(w.SpinAngle + (vLong / w.Radius * dt * MathX.Rad2Deg));
        w.Slide = skid;
        return skid;
    }

    /// <summary>The tyre's rolling direction (turned by the steering) and its sideways direction, both along the
    /// road; false when the wheel points straight into the road.</summary>
    private static bool TyreAxes(in BodyFrame body, Vector3 normal, float steerAngle, out Vector3 forward, out Vector3 side)
    {
        var wheelForward = steerAngle == 0f ? body.Forward : Vector3.Transform(body.Forward, Quaternion.CreateFromAxisAngle(body.Up, steerAngle * MathX.Deg2Rad));
        forward = wheelForward - (normal * Vector3.Dot(wheelForward, normal));
        if (forward.LengthSquared() < 1e-6f)
        {
            side = default;
            return false;
        }

        forward = Vector3.Normalize(forward);
        side = Vector3.Cross(normal, forward);
        return true;
    }

    /// <summary>Lengthwise: drive, then everything that only ever slows the wheel. Resistance stops the wheel but
    /// never sets it rolling the other way.</summary>
    private float LengthwiseForce(bool rear, float load, float grip, float vLong, int drivenGrounded, float dt)
    {
        var mass = _rb!.Mass;
        var driven = AllWheelDrive || rear;
        var longitudinal = driven && drivenGrounded > 0 ? _driveForce / drivenGrounded : 0f;
        var resist = RollingResistance * load;
        resist += _brake * BrakeDeceleration * mass / 4f;
        resist += _retarder / 4f;
        if (_coasting && driven && drivenGrounded > 0)
        {
            resist += CoastDeceleration * mass / drivenGrounded;
        }

        if (_hold || (rear && _handbrake))
        {
            resist += grip * load;
        }

        var stop = MathF.Abs(vLong) * (mass / 4f) / dt;
        return longitudinal - (MathF.Sign(vLong) * MathF.Min(resist, stop));
    }

    /// <summary>Scales both forces back onto the friction circle when together they ask for more than the grip;
    /// returns how far over they were (0 inside).</summary>
    private static float KeepInsideFrictionCircle(ref float longitudinal, ref float lateral, float limit)
    {
        var mag = MathF.Sqrt((longitudinal * longitudinal) + (lateral * lateral));
        if (mag > limit && mag > 0f)
        {
            var scale = limit / mag;
            longitudinal *= scale;
            lateral *= scale;
            return 1f - scale;
        }

        return 0f;
    }

    /// <summary>
    /// Standing still: the tyre holds its patch of road like a stiff spring (static friction), so the bus
    /// neither creeps nor rocks on a slope or a bank. The patch moves along when the tyre is pushed off it.
    /// </summary>
    private void HoldPatch(int i, Vector3 p, Vector3 vp, Vector3 normal, float holdLimit, in BodyFrame body, float dt)
    {
        if (!_anchored[i] || Vector3.DistanceSquared(_anchors[i], p) > 0.09f)
        {
            _anchors[i] = p;
            _anchored[i] = true;
        }

        var mEff = _rb!.Mass / 4f;
        var offset = p - _anchors[i];
        var stiff = mEff * HoldStiffness;
        var damp = 2f * HoldDamping * MathF.Sqrt(stiff * mEff);
        var hold = (-offset * stiff) - (vp * damp);
        hold -= normal * Vector3.Dot(hold, normal);
        if (hold.Length() > holdLimit)
        {
            hold = Vector3.Normalize(hold) * holdLimit;
        }

        _rb.ApplyImpulseNow(hold * dt, TyreForcePoint(p, body));
    }

    /// <summary>Tyre forces act part of the way up from the road towards the centre of mass (<see cref="TyreForceLift"/>).</summary>
    private Vector3 TyreForcePoint(Vector3 p, in BodyFrame body) =>
        p + (body.Up * (MathF.Max(0f, Vector3.Dot(body.CenterOfMass - p, body.Up)) * TyreForceLift));
}
