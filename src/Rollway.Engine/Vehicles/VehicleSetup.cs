using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>The physical make of a vehicle: its weight, its body box and where its wheels are.</summary>
public sealed record VehicleMake
{
    /// <summary>A full-size bus: 9 t, 2.5 m wide, 11 m long.</summary>
    public static readonly VehicleMake Bus = new();

    public float Mass { get; init; } = 9000f;

    /// <summary>Body box: width, height, length; it starts <see cref="Clearance"/> above the ground.</summary>
    public Vector3 BodySize { get; init; } = new(2.5f, 2.9f, 11f);

    public float Clearance { get; init; } = 0.45f;

    /// <summary>Height of the centre of mass above the ground. Well below the middle of the body: the engine,
    /// tanks and chassis sit low.</summary>
    public float CenterOfMassHeight { get; init; } = 0.95f;

    /// <summary>Wheel centres in the vehicle's space: front left, front right, rear left, rear right.</summary>
    public Vector3[] WheelPositions { get; init; } = [new(-1.05f, 0.5f, 4f), new(1.05f, 0.5f, 4f), new(-1.05f, 0.5f, -3.6f), new(1.05f, 0.5f, -3.6f)];

    public float WheelRadius { get; init; } = 0.5f;

    public float SuspensionTravel { get; init; } = 0.4f;

    /// <summary>The driver's eye, in the vehicle's space: a metre behind the front, well up the windscreen.</summary>
    public Vector3 DriverEye => new(0f, Clearance + (MathF.Min(BodySize.Y, 3f) * 0.62f), (BodySize.Z / 2f) - 1f);
}

/// <summary>Turns an object into a drivable vehicle: rigid body, body collider, four wheel colliders and a controller.</summary>
public static class VehicleSetup
{
    /// <summary>
    /// Adds the physics of a vehicle to <paramref name="root"/> (its origin on the ground, facing +Z). The wheel
    /// colliders are new children "WheelCollider FL/FR/RL/RR"; <paramref name="wheelModels"/> (front left, front
    /// right, rear left, rear right; any may be null) are turned and spun by the controller.
    /// </summary>
    public static VehicleController Add(SceneObject root, VehicleMake make, IReadOnlyList<SceneObject?>? wheelModels = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(make);
        root.AddComponent(new RigidBody
        {
            Mass = make.Mass,
            CenterOfMass = new Vector3(0, make.CenterOfMassHeight, 0),
            CanSleep = false,
            Friction = 0.35f,
            AngularDamping = 0.01f,
        });
        root.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, make.Clearance + (make.BodySize.Y / 2f), 0),
            Size = make.BodySize,
        });

        // The camera button's near view stands 2.16 m behind and 1.8 m above the camera's pivot: put the pivot
        // where that view is the driver's.
        var controller = new VehicleController { CameraPivot = make.DriverEye + new Vector3(0f, -1.8f, 2.16f) };
        string[] names = ["FL", "FR", "RL", "RR"];
        for (var i = 0; i < 4; i++)
        {
            var o = root.Scene.CreateObject("WheelCollider " + names[i], root);
            o.LocalPosition = make.WheelPositions[i];
            controller.WheelColliders[i] = o.AddComponent(new WheelCollider { Radius = make.WheelRadius, SuspensionDistance = make.SuspensionTravel });
            if (wheelModels != null && i < wheelModels.Count)
            {
                controller.WheelModels[i] = wheelModels[i];
            }
        }

        return root.AddComponent(controller);
    }
}
