using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Derby;

/// <summary>
/// What the derby's vehicles share about damage: the health bands with their bar colours and effects, and
/// turning a vehicle into a wreck whose wheels come off as loose parts.
/// </summary>
public static class DerbyDamage
{
    public const string PlayerTag = "Player";
    public const string OpponentTag = "opponent";
    public const string ResetZoneTag = "collider";
    public const string HealthTag = "life";
    public const string HazardTag = "destructor";

    /// <summary>Loose wheels fall on this layer, which meets the arena but not the vehicles they came off.</summary>
    public const int DebrisLayer = 12;

    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Damage effects after a hit: smoke from 40 down, smoke giving way to fire from 20 down; a hit never puts an effect out otherwise.</summary>
    public static void HitEffects(int health, SceneObject? smoke, SceneObject? fire)
    {
        if (health is >= 21 and <= 40)
        {
            smoke?.SetActive(true);
        }
        else if (health <= 20)
        {
            smoke?.SetActive(false);
            fire?.SetActive(true);
        }
    }

    /// <summary>The health bar after a hit: yellow from 60 down, red from 40 down, left as it was above 60.</summary>
    public static void HitBar(int health, Image? bar)
    {
        if (bar == null || health >= 61)
        {
            return;
        }

        bar.Color = health >= 41 ? Yellow : Red;
    }

    /// <summary>After a pick-up both the bar and the effects follow the band the new health lies in.</summary>
    public static void PickUpBand(int health, Image? bar, SceneObject? smoke, SceneObject? fire)
    {
        if (bar != null)
        {
            bar.Color = health >= 61 ? Green : health >= 41 ? Yellow : Red;
        }

        smoke?.SetActive(health is >= 21 and <= 40);
        fire?.SetActive(health <= 20);
    }

    /// <summary>The vehicle stops being one: its wheel colliders go (front left to rear right) and its controller is switched off.</summary>
    public static void DisableVehicle(VehicleController? controller)
    {
        if (controller == null)
        {
            return;
        }

        foreach (var w in controller.WheelColliders)
        {
            w?.Owner.SetActive(false);
        }

        controller.Enabled = false;
    }

    /// <summary>
    /// Each wheel model gets a rigid body of its own, then each a box collider, so they tumble off as loose
    /// parts; a little outward pop sends them rolling clear of the wreck. <paramref name="detach"/> frees them
    /// from the vehicle altogether.
    /// </summary>
    public static void LoosenWheels(SceneObject?[] wheelModels, RigidBody? vehicleBody, bool detach)
    {
        ArgumentNullException.ThrowIfNull(wheelModels);
        var bodies = new RigidBody?[wheelModels.Length];
        for (var i = 0; i < wheelModels.Length; i++)
        {
            var w = wheelModels[i];
            if (w == null || w.IsDestroyed)
            {
                continue;
            }

            foreach (var o in w.SelfAndDescendants())
            {
                o.Layer = DebrisLayer;
                o.Tag = SceneObject.Untagged;
            }

            bodies[i] = w.AddComponent(new RigidBody { Mass = 90f, Friction = 0.8f, AngularDamping = 0.05f, LinearDamping = 0.02f });
        }

        for (var i = 0; i < wheelModels.Length; i++)
        {
            var w = wheelModels[i];
            if (w == null || bodies[i] == null)
            {
                continue;
            }

            w.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 1f, 1f) });
            var side = vehicleBody != null ? Vector3.Normalize(w.Position - vehicleBody.WorldCenterOfMass) : Vector3.UnitY;
            side.Y = 0f;
            var carried = vehicleBody?.GetPointVelocity(w.Position) ?? Vector3.Zero;
            bodies[i]!.Velocity = carried + (side * 3.5f) + new Vector3(0, 2.5f, 0);
            bodies[i]!.AngularVelocity = w.Right * 12f;
        }

        if (detach)
        {
            foreach (var w in wheelModels)
            {
                w?.SetParent(null);
            }
        }
    }

    /// <summary>The first contact point of a collision, or the object's own place when the contact has none.</summary>
    public static Vector3 FirstContact(Collision collision, SceneObject self)
    {
        ArgumentNullException.ThrowIfNull(collision);
        ArgumentNullException.ThrowIfNull(self);
        return collision.ContactCount > 0 ? collision.Points[0].Point : self.Position;
    }

    /// <summary>The object of the other side's rigid body, or the collider's own object when it has none.</summary>
    public static SceneObject OtherBodyObject(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        return collision.OtherBody?.Owner ?? collision.Other;
    }
}
