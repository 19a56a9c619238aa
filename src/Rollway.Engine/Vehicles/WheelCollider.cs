using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// One wheel of a <see cref="VehicleController"/>: where it sits (its object, at the wheel's centre when the
/// suspension is half compressed), how big it is and how its suspension behaves. The controller casts a ray
/// down the suspension for it every substep and fills in what it found. Deactivating its object takes the
/// wheel off the vehicle (a wreck).
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius = 0.5f;

    /// <summary>Suspension travel in metres, from fully extended to fully compressed.</summary>
    public float SuspensionDistance = 0.4f;

    /// <summary>Newtons per metre; 0 lets the controller pick one that carries the vehicle at half travel.</summary>
    public float Spring;

    /// <summary>Newton-seconds per metre; 0 lets the controller pick a firm bus damping.</summary>
    public float Damper;

    public bool IsGrounded { get; internal set; }

    /// <summary>0 fully extended to 1 fully compressed.</summary>
    public float Compression { get; internal set; }

    /// <summary>Current length of the suspension (0 compressed to <see cref="SuspensionDistance"/> extended).</summary>
    public float SuspensionLength { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    /// <summary>What the wheel stands on.</summary>
    public Collider? Ground { get; internal set; }

    /// <summary>Force of the spring and damper, newtons.</summary>
    public float SuspensionForce { get; internal set; }

    /// <summary>Sideways and lengthwise slip speeds at the contact, m/s.</summary>
    public float SidewaysSlip { get; internal set; }

    public float ForwardSlip { get; internal set; }

    /// <summary>How hard the tyre slides on the road this step, 0 gripping to 1 (over its grip, locked or sideways).</summary>
    public float Slide { get; internal set; }

    /// <summary>Turns per minute (positive rolling forward).</summary>
    public float Rpm { get; internal set; }

    /// <summary>Turned angle of the wheel about its axle, degrees (for drawing).</summary>
    public float SpinAngle { get; internal set; }

    public float SteerAngle { get; internal set; }

    internal Vector3 LocalRest { get; set; }

    internal void ClearContact()
    {
        IsGrounded = false;
        Ground = null;
        SuspensionForce = 0f;
        SidewaysSlip = 0f;
        ForwardSlip = 0f;
        Slide = 0f;
        SuspensionLength = SuspensionDistance;
        Compression = 0f;
    }
}
