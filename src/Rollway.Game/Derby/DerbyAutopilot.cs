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

    /// <summary>After a ram it keeps shoving while the contact lasts, instead of backing off at once.</summary>
    public bool Pushes = true;

    /// <summary>Health at which it goes for a pick-up instead.</summary>
    public int LowHealth = 60;

    private DerbyModeIGM? _manager;
    private ContactSense? _sense;
    private float _stalled;
    private float _lastRam;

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
        if (Target == null)
        {
            State = DriveState.Idle;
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
        var turn = MathF.Abs(angle);
        var side = angle >= 0f ? 1f : -1f;
        var distance = new Vector2(local.X, local.Z).Length();
        var edgeBehind = NearOpenEdgeBehind(bus, bounds) || HazardBehind(bus);
        var edgeAhead = bounds != null && bounds.OpenEdges && bounds.Inside(bus.Position + (bus.Forward * 8f)) < 2.5f;
        _stateTime += dt;
        _stalled = MathF.Abs(speed) < 3f ? _stalled + dt : 0f;

        // A ram has landed: keep shoving while the contact lasts (steady pushing wears an opponent down
        // without hurting the bus), and back away for a run-up once it is lost.
        if (_sense.HitSince(_lastRam))
        {
            _lastRam = Time.ClockSeconds;
            if (!Pushes)
            {
                Enter(DriveState.BackOff);
            }
            else if (State != DriveState.Push)
            {
                Enter(DriveState.Push);
                _pushHealth = Target.GetComponent<aiDerbyScript>()?.Health ?? 0;
            }
        }

        switch (State)
        {
            case DriveState.Push:
                // A push that has worn nothing down for a while is going nowhere (a wreck in the way, an
                // opponent slipping along a wall): let go and come again.
                var pushed = Target.GetComponent<aiDerbyScript>();
                if (pushed != null && pushed.Health < _pushHealth)
                {
                    _pushHealth = pushed.Health;
                    _stateTime = 0f;
                }

                // At an open edge it lets go: the shove carries the opponent over, the bus stays on the deck.
                if (_sense.Touching(Time.ClockSeconds, 0.8f) && _stateTime < 6f && !edgeAhead)
                {
                    controller.SetDriverInput(Math.Clamp(angle / 15f, -1f, 1f), 1f, 0f);
                    return;
                }

                Enter(DriveState.BackOff);
                break;

            case DriveState.BackOff:
                // Straight back until there is room for a run-up (or something is in the way).
                if ((distance > 18f && _stateTime > 0.6f) || _stateTime > 2.2f || edgeBehind || (_stalled > 0.6f && _stateTime > 0.6f))
                {
                    // No room behind for a full run-up: go in with what there is rather than backing up again.
                    _chargeUntil = distance > 18f ? 0f : Time.ClockSeconds + 3f;
                    Enter(turn > 35f ? DriveState.Turn : DriveState.Charge);
                    break;
                }

                controller.SetDriverInput(-side * 0.3f, 0f, 1f);
                return;

            case DriveState.ReverseTurn:
                // Backing round: reversing with the wheels turned away swings the nose towards the target.
                if (turn < 30f || _stateTime > 3f || edgeBehind || (_stalled > 0.6f && _stateTime > 0.6f))
                {
                    // Backing round got stuck or went on too long: drive forward for a while before trying again.
                    _forwardUntil = turn < 30f ? 0f : Time.ClockSeconds + 2f;
                    Enter(DriveState.Turn);
                    break;
                }

                controller.SetDriverInput(-side, 0f, 1f);
                return;

            case DriveState.Unstick:
                if (_stateTime > 1.3f || edgeBehind || (_stalled > 0.6f && _stateTime > 0.6f))
                {
                    Enter(DriveState.Turn);
                    break;
                }

                controller.SetDriverInput(-side, 0f, 1f);
                return;
        }

        // Driving forward: stalled nose-first against something, or the nose at an open edge, back out.
        if ((_stalled > 0.6f && _stateTime > 0.6f) || (edgeAhead && !edgeBehind))
        {
            Enter(DriveState.Unstick);
            controller.SetDriverInput(-side, 0f, 1f);
            return;
        }

        // A three-point turn rather than circling: the bus's lock is too wide to swing onto a pick-up, or an
        // opponent close by, that lies well aside.
        var tooTight = Target.Tag == DerbyDamage.HealthTag ? turn > 50f && distance < 30f : turn > 70f && distance < 15f;
        if (tooTight && !edgeBehind && Time.ClockSeconds >= _forwardUntil)
        {
            Enter(DriveState.ReverseTurn);
            controller.SetDriverInput(-side, 0f, 1f);
            return;
        }

        if (Target.GetComponent<aiDerbyScript>() != null && distance < 12f && speed < 18f && turn < 40f && !edgeBehind && Time.ClockSeconds >= _chargeUntil)
        {
            // Too close to reach ramming speed.
            Enter(DriveState.BackOff);
            controller.SetDriverInput(0f, 0f, 1f);
            return;
        }

        // Turning on the spot for long (round an island, say): drive on and look again.
        var next = turn > 35f && distance > 10f && !(State == DriveState.Turn && _stateTime > 4f) ? DriveState.Turn : DriveState.Charge;
        if (next != State)
        {
            Enter(next);
        }

        var steer = Math.Clamp(angle / 20f, -1f, 1f);
        var wanted = State == DriveState.Charge ? RamSpeed : 14f;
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

    /// <summary>What the driver is doing, for the developer's eye.</summary>
    public DriveState State { get; private set; } = DriveState.Charge;

    private float _stateTime;
    private float _forwardUntil;
    private float _chargeUntil;
    private int _pushHealth;

    private void Enter(DriveState state)
    {
        State = state;
        _stateTime = 0f;
        _stalled = 0f;
    }

    /// <summary>Steering back towards the middle when an open edge lies just ahead; null when it does not.</summary>
    private static float? EdgeSteer(SceneObject bus, ArenaBounds? bounds, float speed)
    {
        if (bounds == null || !bounds.OpenEdges)
        {
            return null;
        }

        // Look straight ahead and along both full-lock arcs: a bus turning at the lip swings its nose out.
        var reach = MathF.Max(12f, speed * 0.5f);
        var ahead = bus.Position + (bus.Forward * reach);
        var aheadLeft = bus.Position + (Vector3.Normalize(bus.Forward - (bus.Right * 0.6f)) * reach * 0.8f);
        var aheadRight = bus.Position + (Vector3.Normalize(bus.Forward + (bus.Right * 0.6f)) * reach * 0.8f);
        if (MathF.Min(bounds.Inside(ahead), MathF.Min(bounds.Inside(aheadLeft), bounds.Inside(aheadRight))) >= 7f)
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
            return o.Tag is DerbyDamage.OpponentTag or DerbyDamage.HealthTag ? reach : hit.Distance;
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

    /// <summary>Whether a crusher or a spike strip lies just behind the bus, where backing up would run into it.</summary>
    private bool HazardBehind(SceneObject bus)
    {
        var rear = bus.Position + (bus.Up * 0.8f) - (bus.Forward * ((bus.GetComponent<BoxCollider>()?.Size.Z ?? 11f) / 2f));
        var back = -bus.Forward;
        var body = bus.GetComponent<RigidBody>();
        foreach (var degrees in RearFeelers)
        {
            var dir = Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad));
            if (Scene.Physics.Raycast(rear, dir, 7f, out var hit, ignore: body) && (hit.RigidBody?.Owner ?? hit.Object).Tag == DerbyDamage.HazardTag)
            {
                return true;
            }
        }

        return false;
    }

    private static readonly float[] RearFeelers = [0f, -35f, 35f];

    private static bool NearOpenEdgeBehind(SceneObject bus, ArenaBounds? bounds) =>
        bounds != null && bounds.OpenEdges && bounds.Inside(bus.Position - (bus.Forward * 13f)) < 6f;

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

            // Near, ahead, and not slipping away sideways: a target that is easy to hit. It sticks with the one it
            // is after and favours the worn-down, so the damage it deals adds up to wrecks.
            var local = bus.InverseTransformDirection(car.Position - bus.Position);
            var angle = MathF.Abs(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg);
            var across = Vector3.Cross(Vector3.Normalize(car.Position - bus.Position + new Vector3(0, 0.001f, 0)), car.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero).Length();
            var cost = new Vector2(local.X, local.Z).Length() + (angle * 0.3f) + (across * 2f) + (car == Target ? -40f : 0f) + ((car.GetComponent<aiDerbyScript>()?.Health ?? 100) * 0.3f);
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
    private float _lastTouch = -1f;

    /// <summary>Whether the bus has run into a living opponent since the clock read <paramref name="clock"/>.</summary>
    public bool HitSince(float clock) => _lastHit > clock;

    /// <summary>Whether the bus has been touching a living opponent within the last <paramref name="within"/> seconds.</summary>
    public bool Touching(float clock, float within) => _lastTouch >= 0f && clock - _lastTouch <= within;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (DerbyDamage.OtherBodyObject(collision).Tag == DerbyDamage.OpponentTag)
        {
            _lastHit = _lastTouch = Time.ClockSeconds;
        }
    }

    protected override void OnCollisionContinue(Collision collision)
    {
        if (DerbyDamage.OtherBodyObject(collision).Tag == DerbyDamage.OpponentTag)
        {
            _lastTouch = Time.ClockSeconds;
        }
    }
}

/// <summary>What the built-in derby driver is doing.</summary>
public enum DriveState
{
    Idle,
    Charge,
    Push,
    Turn,
    BackOff,
    ReverseTurn,
    Unstick,
}
