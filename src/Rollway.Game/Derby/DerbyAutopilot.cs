using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenes;

namespace Rollway.Game.Derby;

/// <summary>
/// The built-in driver of the derby: it hunts the nearest living opponent and rams it at speed, backs off
/// after a hit or when it stalls and comes again, drives for a health pick-up when its health runs low, and
/// keeps away from an open edge.
/// </summary>
public sealed class DerbyAutopilot : Component
{
    /// <summary>Speed it rams at, km/h (well above the opponents' 6 m/s damage threshold).</summary>
    public float RamSpeed = 55f;

    /// <summary>Health at which it goes for a pick-up instead.</summary>
    public float LowHealth = 40;

    /// <summary>Seconds it backs off after a ram.</summary>
    public float BackOffTime = 1.1f;

    private DerbyModeIGM? _manager;
    private float _backOff;
    private float _stalled;
    private float _steerBack;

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
        if (!m.startGame && !controller.AcceptsInput)
        {
            controller.SetDriverInput(0f, 0f, 0f);
            return;
        }

        var bounds = m.Record?.Owner.GetComponent<ArenaBounds>();
        var dt = Time.FrameTime;
        Target = PickTarget(m, bus, health.Health);
        if (Target == null)
        {
            controller.SetDriverInput(0f, 0f, 1f);
            return;
        }

        var aim = Target.Position;
        if (bounds != null && bounds.OpenEdges)
        {
            aim = bounds.Clamp(aim, 5f);
        }

        var local = bus.InverseTransformDirection(aim - bus.Position);
        var angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        var distance = new Vector2(local.X, local.Z).Length();
        var speed = controller.ForwardSpeed * 3.6f;

        // After a ram (or stuck against something): reverse for a moment, turning away, then come again.
        if (_backOff > 0f)
        {
            _backOff -= dt;
            controller.SetDriverInput(_steerBack, 0f, 1f);
            return;
        }

        _stalled = speed < 4f ? _stalled + dt : 0f;
        if (_stalled > 1.2f)
        {
            BackOff(angle, 1.4f);
            return;
        }

        var wanted = RamSpeed;
        if (MathF.Abs(angle) > 50f)
        {
            wanted = 22f; // turn round first
        }

        // An open edge ahead: slow down and swing back towards the middle.
        var steer = Math.Clamp(angle / 30f, -1f, 1f);
        if (bounds != null && bounds.OpenEdges)
        {
            var ahead = bus.Position + (bus.Forward * MathF.Max(8f, speed * 0.35f));
            if (bounds.Inside(ahead) < 4f)
            {
                var toCentre = bus.InverseTransformDirection(bounds.Owner.Position - bus.Position);
                steer = MathF.Sign(toCentre.X);
                wanted = MathF.Min(wanted, 18f);
            }
        }

        var throttle = Math.Clamp((wanted - speed) / 10f, 0f, 1f);
        var brake = speed > wanted + 12f ? 0.6f : 0f;
        controller.SetDriverInput(steer, throttle, brake);
        if (Target.GetComponent<aiDerbyScript>() != null && distance < 9f && MathF.Abs(angle) < 40f && speed > 25f)
        {
            // The hit lands about now: back off straight after.
            _backOff = 0f;
            _pendingBackOff = true;
        }
        else if (_pendingBackOff && distance > 9f)
        {
            _pendingBackOff = false;
            BackOff(angle, BackOffTime);
        }
    }

    private bool _pendingBackOff;

    private void BackOff(float angle, float seconds)
    {
        _backOff = seconds;
        _stalled = 0f;
        _steerBack = -MathF.Sign(angle == 0f ? 1f : angle);
    }

    /// <summary>A pick-up when the health is low and one is out; otherwise the nearest living opponent.</summary>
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

        SceneObject? nearest = null;
        var nearestDistance = float.MaxValue;
        foreach (var car in m.AICar)
        {
            if (!car.Exists())
            {
                continue;
            }

            var d = Vector3.DistanceSquared(car.Position, bus.Position);
            if (d < nearestDistance)
            {
                nearest = car;
                nearestDistance = d;
            }
        }

        return nearest;
    }
}
