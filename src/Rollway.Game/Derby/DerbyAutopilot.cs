using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenes;

namespace Rollway.Game.Derby;

/// <summary>
/// The built-in driver of the derby: it picks the opponent it can reach soonest (near and in front), rams it
/// at speed, backs off turning away and comes again, backs out when it stalls, drives for a health pick-up
/// when its health runs low, and keeps away from an open edge.
/// </summary>
public sealed class DerbyAutopilot : Component
{
    /// <summary>Speed it rams at, km/h (well above the opponents' 6 m/s damage threshold).</summary>
    public float RamSpeed = 50f;

    /// <summary>Health at which it goes for a pick-up instead.</summary>
    public int LowHealth = 60;

    /// <summary>Seconds it backs out when it has stalled against something.</summary>
    public float BackOffTime = 1.2f;

    /// <summary>Seconds it drives on, swinging away, after a ram before it turns for the next.</summary>
    public float EscapeTime = 0.9f;

    private DerbyModeIGM? _manager;
    private ContactSense? _sense;
    private float _reverseFor;
    private float _escapeFor;
    private float _stalled;
    private float _swing = 1f;
    private float _lastRam;
    private float _runUp;

    public SceneObject? Target { get; private set; }

    protected override void OnSceneStart() => _manager = GetComponent<DerbyModeIGM>() ?? FindFirst<DerbyModeIGM>();

    protected override void OnFrame()
    {
        var m = _manager;
        if (m?.Player == null || !m.Player.Exists() || Time.FrameTime <= 0f)
        {
            return;
        }

        var bus = m.Player;
        var controller = bus.GetComponent<VehicleController>();
        var health = bus.GetComponent<PlayerDerbyScript>();
        if (controller == null || !controller.Enabled || health == null || health.vehicleDestroyed)
        {
            return;
        }

        controller.UsePlayerInput = false;
        _sense ??= bus.GetComponent<ContactSense>() ?? bus.AddComponent<ContactSense>();
        if (!controller.AcceptsInput)
        {
            controller.SetDriverInput(0f, 0f, 0f);
            return;
        }

        var bounds = m.Record?.Owner.GetComponent<ArenaBounds>();
        var dt = Time.FrameTime;
        var speed = controller.ForwardSpeed * 3.6f;
        Target = PickTarget(m, bus, health.Health);

        // Backing out of a stall.
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            _stalled = MathF.Abs(speed) < 3f ? _stalled + dt : 0f;
            if (_stalled > 0.7f || NearOpenEdgeBehind(bus, bounds))
            {
                // Backed into something: drive out forward, away from it.
                _reverseFor = 0f;
                _stalled = 0f;
                _escapeFor = 1f;
                _swing = -_swing;
            }

            controller.SetDriverInput(_swing, 0f, 1f);
            return;
        }

        // Just rammed: back off, turning away, and come again.
        if (_sense.HitSince(_lastRam))
        {
            _lastRam = Time.ClockSeconds;
            _reverseFor = BackOffTime;
            _stalled = 0f;
            return;
        }

        if (_escapeFor > 0f)
        {
            _escapeFor -= dt;
            controller.SetDriverInput(EdgeSteer(bus, bounds, speed) ?? _swing, 1f, 0f);
            return;
        }

        _stalled = MathF.Abs(speed) < 3f ? _stalled + dt : 0f;
        if (_stalled > 0.7f)
        {
            // Stalled nose-first: back out, swinging the nose round towards the target.
            _stalled = 0f;
            _reverseFor = BackOffTime + 0.4f;
            return;
        }

        if (Target == null)
        {
            controller.SetDriverInput(0f, 0f, 1f);
            return;
        }

        // Aim where the target will be when the bus gets there.
        var toTarget = Target.Position - bus.Position;
        var closing = MathF.Max(8f, controller.ForwardSpeed);
        var lead = Target.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        var aim = Target.Position + (lead * MathF.Min(1.2f, toTarget.Length() / closing));
        if (bounds != null && bounds.OpenEdges)
        {
            aim = bounds.Clamp(aim, 5f);
        }

        var local = bus.InverseTransformDirection(aim - bus.Position);
        var angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        _swing = -MathF.Sign(angle == 0f ? 1f : angle);
        var distance = new Vector2(local.X, local.Z).Length();

        // Point, then charge: turn tight at low speed until the target is ahead, then run at it. A target
        // close beside or behind lies inside even the tightest turn: back round towards it first.
        var steer = Math.Clamp(angle / 20f, -1f, 1f);
        var turn = MathF.Abs(angle);
        if (turn > 70f && distance < 16f && !NearOpenEdgeBehind(bus, bounds))
        {
            controller.SetDriverInput(-MathF.Sign(angle), 0f, 1f);
            return;
        }

        // Too close to reach ramming speed: back away for a run-up.
        if (distance < 16f && speed < 20f && turn < 60f && _runUp <= 0f && !NearOpenEdgeBehind(bus, bounds))
        {
            _runUp = 1.6f;
        }

        if (_runUp > 0f)
        {
            _runUp -= dt;
            if (distance < 22f && !NearOpenEdgeBehind(bus, bounds))
            {
                controller.SetDriverInput(-steer, 0f, 1f);
                return;
            }

            _runUp = 0f;
        }

        var wanted = turn <= 25f || distance < 10f ? RamSpeed : turn <= 60f ? 25f : 12f;

        if (EdgeSteer(bus, bounds, speed) is { } away)
        {
            steer = away;
            wanted = MathF.Min(wanted, 18f);
        }
        else if (Obstacle(bus, speed, steer) is { } round)
        {
            steer = round;
            wanted = MathF.Min(wanted, 30f);
        }

        var throttle = Math.Clamp((wanted - speed) / 8f, 0f, 1f);
        var brake = speed > wanted + 8f ? 0.7f : 0f;
        controller.SetDriverInput(steer, throttle, brake);
    }

    /// <summary>Steering back towards the middle when an open edge lies just ahead; null when it does not.</summary>
    private static float? EdgeSteer(SceneObject bus, ArenaBounds? bounds, float speed)
    {
        if (bounds == null || !bounds.OpenEdges)
        {
            return null;
        }

        var ahead = bus.Position + (bus.Forward * MathF.Max(9f, speed * 0.4f));
        if (bounds.Inside(ahead) >= 5f)
        {
            return null;
        }

        var toCentre = bus.InverseTransformDirection(bounds.Owner.Position - bus.Position);
        return toCentre.X >= 0f ? 1f : -1f;
    }

    /// <summary>
    /// Steering round a wall, a block or a wreck ahead (anything that is not a living opponent), from three
    /// feelers off the front of the bus; null when the way is clear.
    /// </summary>
    private float? Obstacle(SceneObject bus, float speed, float steer)
    {
        var body = bus.GetComponent<RigidBody>();
        var front = bus.Position + (bus.Up * 1.2f) + (bus.Forward * ((bus.GetComponent<BoxCollider>()?.Size.Z ?? 11f) / 2f));
        var reach = Math.Clamp(speed * 0.45f, 7f, 20f);
        float Clear(float degrees)
        {
            var dir = Vector3.Transform(bus.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));
            if (!Scene.Physics.Raycast(front, dir, reach, out var hit, ignore: body))
            {
                return reach;
            }

            var o = hit.RigidBody?.Owner ?? hit.Object;
            return o.Tag == DerbyDamage.OpponentTag ? reach : hit.Distance;
        }

        var ahead = Clear(0f);
        if (ahead >= reach)
        {
            return null;
        }

        var left = Clear(-30f);
        var right = Clear(30f);
        return left > right ? -1f : right > left ? 1f : (steer >= 0f ? 1f : -1f);
    }

    private static bool NearOpenEdgeBehind(SceneObject bus, ArenaBounds? bounds) =>
        bounds != null && bounds.OpenEdges && bounds.Inside(bus.Position - (bus.Forward * 10f)) < 4f;

    /// <summary>A pick-up when the health is low and one is out; otherwise the opponent it can reach soonest.</summary>
    private SceneObject? PickTarget(DerbyModeIGM m, SceneObject bus, int health)
    {
        if (health <= LowHealth)
        {
            SceneObject? best = null;
            var bestDistance = float.MaxValue;
            foreach (var root in Scene.Roots)
            {
                if (root.Tag == DerbyDamage.HealthTag && root.ActiveInHierarchy && !root.IsDestroyed)
                {
                    var d = Vector3.DistanceSquared(root.Position, bus.Position);
                    if (d < bestDistance)
                    {
                        best = root;
                        bestDistance = d;
                    }
                }
            }

            if (best != null)
            {
                return best;
            }
        }

        SceneObject? pick = null;
        var bestCost = float.MaxValue;
        foreach (var car in m.AICar)
        {
            if (!car.Exists())
            {
                continue;
            }

            var local = bus.InverseTransformDirection(car.Position - bus.Position);
            var angle = MathF.Abs(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg);
            var cost = new Vector2(local.X, local.Z).Length() + (angle * 0.3f) + (car == Target ? -15f : 0f);
            if (cost < bestCost)
            {
                pick = car;
                bestCost = cost;
            }
        }

        return pick;
    }
}

/// <summary>What the built-in driver feels of its bus's contacts: when it last ran into a living opponent.</summary>
public sealed class ContactSense : Component
{
    private float _lastHit = -1f;

    /// <summary>Whether the bus has run into a living opponent since the clock read <paramref name="clock"/>.</summary>
    public bool HitSince(float clock) => _lastHit > clock;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (DerbyDamage.OtherBodyObject(collision).Tag == DerbyDamage.OpponentTag)
        {
            _lastHit = Time.ClockSeconds;
        }
    }
}
