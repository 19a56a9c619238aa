using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Derby;

/// <summary>
/// A derby opponent's health and temper. A ram by the bus faster than 6 m/s takes 10 off and makes it hop;
/// steady pushing takes 10 off every 2.9 s of contact. With no health left the next touch wrecks it, and a
/// bus that shoves it into a reset zone wrecks it there. A chasing opponent that touches the bus breaks off
/// and the manager sends someone else (or it again) 2 s later.
/// </summary>
public sealed class aiDerbyScript : Component
{
    /// <summary>Relative speed a ram must exceed to cost the opponent health, m/s.</summary>
    public const float RamSpeed = 6f;

    /// <summary>The push timer's start value, and its value after a contact with the bus has ended.</summary>
    public const float PushTimer = 3f;

    public const float PushTimerAfterContact = 5f;

    /// <summary>Seconds after a contact with the bus ends until it no longer counts as pushed.</summary>
    public const float PushMemory = 3f;

    /// <summary>Seconds a wreck stays before it is cleared away.</summary>
    public const float WreckTime = 5f;

    /// <summary>Top speed after leaving any trigger volume, km/h.</summary>
    public const float SpeedAfterTrigger = 20f;

    public static readonly Vector3 Hop = new(0f, 2f, 3f);
    public static readonly Vector3 PushWreckHop = new(0f, 4f, 3f);

    public Image? healthImage;
    public int Health = 100;
    public int DecreasingValue = 10;
    public AiDriver? AIControllerScript;
    public VehicleController? carController;
    public RigidBody? RB;
    public SceneObject?[] wheelModels = [];
    public bool vehicleDestroyed;
    public SceneObject? SmokeBlast;
    public SceneObject? Smoke;
    public SceneObject? fireSmoke;
    public DerbyModeIGM? gamescript;
    public float time = PushTimer;
    public bool PlayerHitting;

    private Vector3 _contact;

    private enum Wreck
    {
        Ram,
        Push,
        ResetZone,
    }

    protected override void OnSceneStart()
    {
        time = PushTimer;
        RB = GetComponent<RigidBody>();
        AIControllerScript = GetComponent<AiDriver>();
        carController = GetComponent<VehicleController>();
        wheelModels = carController != null ? [.. carController.WheelModels] : new SceneObject?[4];
        gamescript = FindFirst<DerbyModeIGM>();
    }

    private static bool IsBus(Collision c) => DerbyDamage.OtherBodyObject(c).Tag == DerbyDamage.PlayerTag;

    protected override void OnCollisionBegin(Collision collision)
    {
        _contact = DerbyDamage.FirstContact(collision, Owner);
        if (vehicleDestroyed || gamescript == null || gamescript.GameFinished || !IsBus(collision))
        {
            return;
        }

        if (AIControllerScript != null && AIControllerScript.Mode == AiDriverMode.ChasePlayer)
        {
            AIControllerScript.Mode = AiDriverMode.FollowWaypoints;
            gamescript.StartChasing();
        }

        if (!collision.Other.Name.Contains(DerbyDamage.PlayerTag, StringComparison.Ordinal))
        {
            return;
        }

        if (Health <= 0)
        {
            Destroy(Wreck.Ram);
            return;
        }

        if (collision.RelativeSpeed > RamSpeed)
        {
            TakeHit(Hop);
        }

        DerbyDamage.HitEffects(Health, Smoke, fireSmoke);
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        _contact = DerbyDamage.FirstContact(collision, Owner);
        if (vehicleDestroyed || !IsBus(collision))
        {
            return;
        }

        if (!PlayerHitting)
        {
            PlayerHitting = true;
            CancelCall(nameof(Cancelscore));
        }

        time -= GameTime.FixedStep;
        if (time > 0.1f)
        {
            return;
        }

        time = PushTimer;
        if (Health <= 0)
        {
            Destroy(Wreck.Push);
            return;
        }

        if (collision.RelativeSpeed > 0.01f)
        {
            TakeHit(Hop);
        }

        DerbyDamage.HitEffects(Health, Smoke, fireSmoke);
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (IsBus(collision))
        {
            CallLater(nameof(Cancelscore), PushMemory);
            time = PushTimerAfterContact;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != DerbyDamage.ResetZoneTag || vehicleDestroyed)
        {
            return;
        }

        if (PlayerHitting)
        {
            Destroy(Wreck.ResetZone);
        }
        else
        {
            Respawn();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (AIControllerScript != null)
        {
            AIControllerScript.Mode = AiDriverMode.FollowWaypoints;
            AIControllerScript.TopSpeed = SpeedAfterTrigger;
        }

        gamescript?.StartChasing();
    }

    /// <summary>Back on the route: still, at the waypoint its driver is heading for.</summary>
    public void Respawn()
    {
        if (RB != null)
        {
            RB.Velocity = Vector3.Zero;
            RB.AngularVelocity = Vector3.Zero;
        }

        var route = AIControllerScript?.Waypoints;
        if (route != null && route.Count > 0)
        {
            var point = route[Math.Clamp(AIControllerScript!.CurrentWaypoint, 0, route.Count - 1)];
            Owner.SetWorldPlacement(point.Position, point.Rotation);
        }
    }

    /// <summary>Bus contact no longer counts as pushing.</summary>
    public void Cancelscore() => PlayerHitting = false;

    /// <summary>Clears the wreck away; its health panel goes with it.</summary>
    public void RemoveCar() => Owner.Destroy();

    private void TakeHit(Vector3 hop)
    {
        Health -= DecreasingValue;
        RB?.AddForceAtPosition(hop, _contact, ForceMode.VelocityChange);
        if (healthImage != null)
        {
            healthImage.FillAmount = Health / 100f;
        }

        gamescript?.CountHitDealt();
    }

    private void Destroy(Wreck how)
    {
        vehicleDestroyed = true;
        if (how != Wreck.ResetZone)
        {
            RB?.AddForceAtPosition(how == Wreck.Push ? PushWreckHop : Hop, _contact, ForceMode.VelocityChange);
        }

        Owner.Tag = SceneObject.Untagged;
        DerbyDamage.DisableVehicle(carController);
        Smoke?.SetActive(false);
        SmokeBlast?.SetActive(true);
        if (how != Wreck.ResetZone)
        {
            DerbyDamage.LoosenWheels(wheelModels, RB, detach: how == Wreck.Push);
        }

        gamescript?.RemoveCar(Owner);
        CallLater(nameof(RemoveCar), WreckTime);
    }
}
