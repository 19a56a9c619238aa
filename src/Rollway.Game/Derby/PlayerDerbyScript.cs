using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Derby;

/// <summary>
/// The bus's health in the derby: opponents and hazards that hit it faster than 2 m/s take 10 off, health
/// pick-ups give 40 back (100 at most), a reset zone costs a chance, and a hit once the health has run out
/// wrecks the bus: it hops, its wheels come off and the match is lost.
/// </summary>
public sealed class PlayerDerbyScript : Component
{
    /// <summary>Relative speed a contact must exceed to count as a hit, m/s.</summary>
    public const float HitSpeed = 2f;

    public const int HitDamage = 10;
    public const int PickUpHealth = 40;
    public const int FullHealth = 100;

    /// <summary>Seconds the wreck stays before it is cleared away.</summary>
    public const float WreckTime = 10f;

    public static readonly Vector3 WreckHop = new(0f, 3f, 3f);

    public VehicleController? busController;
    public DerbyModeIGM? managerScript;
    public RigidBody? RB;
    public int Health = FullHealth;
    public SceneObject?[] wheelModels = [];
    public bool vehicleDestroyed;
    public SceneObject? SmokeBlast;
    public SceneObject? Smoke;
    public SceneObject? fireSmoke;

    /// <summary>Hits that cost health, for the match report.</summary>
    public int HitsTaken { get; private set; }

    protected override void OnSceneStart()
    {
        busController = GetComponent<VehicleController>();
        managerScript = FindFirst<DerbyModeIGM>();
        RB = GetComponent<RigidBody>();
        wheelModels = busController != null ? [.. busController.WheelModels] : new SceneObject?[4];
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (managerScript == null)
        {
            return;
        }

        if (other.Tag == DerbyDamage.ResetZoneTag)
        {
            managerScript.playerHit();
        }

        if (other.Tag == DerbyDamage.HealthTag)
        {
            other.Owner.SetActive(false);
            managerScript.startSpawnHealthObj();
            Health = Math.Min(Health + PickUpHealth, FullHealth);
            SetBar();
            DerbyDamage.PickUpBand(Health, managerScript.HealthImage, Smoke, fireSmoke);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var point = DerbyDamage.FirstContact(collision, Owner);
        var other = collision.Other;
        var fast = collision.RelativeSpeed > HitSpeed;
        if (fast && other.Tag == DerbyDamage.OpponentTag && other.Name.Contains(DerbyDamage.OpponentTag, StringComparison.Ordinal))
        {
            Hit(point);
        }

        if (fast && other.Tag == DerbyDamage.HazardTag)
        {
            Hit(point);
        }
    }

    private void Hit(Vector3 point)
    {
        if (Health >= 1)
        {
            managerScript?.showCarckPanel();
            Health -= HitDamage;
            HitsTaken++;
            SetBar();
            DerbyDamage.HitBar(Health, managerScript?.HealthImage);
            DerbyDamage.HitEffects(Health, Smoke, fireSmoke);
        }
        else if (!vehicleDestroyed)
        {
            Destroy(point);
        }
    }

    private void SetBar()
    {
        if (managerScript?.HealthImage != null)
        {
            managerScript.HealthImage.FillAmount = Health / 100f;
        }
    }

    /// <summary>The bus becomes a wreck: a hop at the contact, wheels off, the match lost.</summary>
    private void Destroy(Vector3 point)
    {
        vehicleDestroyed = true;
        RB?.AddForceAtPosition(WreckHop, point, ForceMode.VelocityChange);
        Owner.Tag = SceneObject.Untagged;
        DerbyDamage.DisableVehicle(busController);
        Smoke?.SetActive(false);
        SmokeBlast?.SetActive(true);
        DerbyDamage.LoosenWheels(wheelModels, RB, detach: false);
        CallLater(nameof(RemoveCar), WreckTime);
        managerScript?.MissionFail();
    }

    /// <summary>Clears the wreck away.</summary>
    public void RemoveCar() => Owner.Destroy();
}
