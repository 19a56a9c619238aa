using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenes;

namespace Rollway.Game.Derby;

/// <summary>
/// The built-in driver of the derby. It fights from a home ground: the health place lying furthest from the
/// opponents' routes, where the traffic of the arena does not grind the bus down with slow bumps (a bump over
/// 2 m/s costs the bus, only one over 6 m/s costs the opponent). There it turns to face the opponent sent after
/// it and meets it: nose first or tail first, fast enough that the hit lands well over 6 m/s and costs the
/// chaser as much as the bus, then it backs clear before the chaser's hop brings it back at a costly crawl. It
/// leans on an opponent that has stalled close by (steady pushing costs the bus nothing), takes health
/// pick-ups as they come, finishes off wrecked-out opponents with a touch, and goes hunting when nobody comes.
/// </summary>
public sealed class DerbyAutopilot : Component
{
    /// <summary>Health at which it goes for any pick-up; above it, only for one near home.</summary>
    public int LowHealth = 60;

    /// <summary>Health below which it takes a pick-up close by.</summary>
    public int TopUpHealth = 100;

    public float TopUpRange = 24f;

    /// <summary>Speed it drives at a chaser to meet it, km/h.</summary>
    public float MeetSpeed = 40f;

    /// <summary>Metres within which a chaser coming at the bus is met.</summary>
    public float MeetRange = 30f;

    /// <summary>Speed it charges an opponent at when it goes hunting, km/h.</summary>
    public float RamSpeed = 45f;

    /// <summary>Seconds without a chaser after which it goes hunting.</summary>
    public float HuntAfter = 2f;

    /// <summary>Health it needs to go hunting.</summary>
    public int HuntHealth = 50;

    private DerbyModeIGM? _manager;
    private ContactSense? _sense;
    private float _stalled;
    private float _stateTime;
    private float _lastHard = -10f;
    private float _lastChaser;
    private bool _backForward;
    private Vector3? _home;
    private Vector3 _mark;
    private float _markClock;
    private bool _crawling;

    public SceneObject? Target { get; private set; }

    /// <summary>What the driver is doing, for the developer's eye.</summary>
    public DriveState State { get; private set; } = DriveState.Home;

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
        var body = bus.GetComponent<RigidBody>();
        if (controller == null || !controller.Enabled || health == null || health.vehicleDestroyed || body == null)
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

        var dt = Time.FrameTime;
        var clock = Time.ClockSeconds;
        var bounds = m.Record?.Owner.GetComponent<ArenaBounds>();
        _home ??= Home(m);
        var speed = controller.ForwardSpeed;
        _stateTime += dt;
        _stalled = MathF.Abs(speed) < 0.8f ? _stalled + dt : 0f;
        if (clock - _markClock >= 1.2f)
        {
            _crawling = Vector3.Distance(bus.Position, _mark) < 1.5f;
            _mark = bus.Position;
            _markClock = clock;
        }

        if (Rub(m, _sense, controller, bus, body, clock))
        {
            return;
        }

        var edgeBehind = NearOpenEdgeBehind(bus, bounds) || HazardBehind(bus);
        var edgeAhead = bounds != null && bounds.OpenEdges && bounds.Inside(bus.Position + (bus.Forward * 8f)) < 2.5f;

        // A hard hit has landed: get clear before the opponent's hop brings it back into the bus at a crawl.
        if (_sense.HardHitSince(_lastHard))
        {
            _lastHard = clock;
            BackAway(m, bus);
        }

        switch (State)
        {
            case DriveState.BackOff:
                if (_stateTime > 1.4f || (_backForward ? edgeAhead : edgeBehind) || (_stalled > 0.4f && _stateTime > 0.5f) || (_stateTime > 0.6f && ClearOfAll(m, bus, 6f)))
                {
                    Enter(DriveState.Home);
                    break;
                }

                controller.SetDriverInput(0f, _backForward ? 1f : 0f, _backForward ? 0f : 1f);
                return;

            case DriveState.Unstick:
                if (_stateTime > 1.5f || edgeBehind || (_stalled > 0.5f && _stateTime > 0.6f))
                {
                    Enter(DriveState.Home);
                    break;
                }

                controller.SetDriverInput(_unstickSteer, 0f, 1f);
                return;

            case DriveState.ReverseTurn:
                {
                    // Backing round: reversing with the wheels turned away swings the nose towards where it is going.
                    var aim = Angle(bus, Target?.Position ?? _home!.Value);
                    if (MathF.Abs(aim) < 55f || _stateTime > 2.8f || edgeBehind || (_stalled > 0.5f && _stateTime > 0.6f) || IncomingChaser(m, bus, body) != null)
                    {
                        _forwardUntil = clock + 1.5f;
                        Enter(DriveState.Home);
                        break;
                    }

                    controller.SetDriverInput(aim >= 0f ? -1f : 1f, 0f, 1f);
                    return;
                }
        }

        var chaser = health.Health > 0 ? IncomingChaser(m, bus, body) : null;
        if (chaser != null)
        {
            _lastChaser = clock;
        }

        Target = chaser ?? PickUp(bus, health.Health, low: true) ?? Finish(m, bus, health.Health) ?? KeepLeaning(m, bus)
            ?? PickUp(bus, health.Health, low: false) ?? Lean(m, bus) ?? Hunt(m, bus, health.Health, clock);

        // The nose at an open edge or a hazard: back away from it.
        if ((edgeAhead || (HazardAhead(bus) && speed > -0.5f)) && !edgeBehind && chaser == null)
        {
            _unstickSteer = 0f;
            Enter(DriveState.Unstick);
            return;
        }

        // Stuck against something while it means to go somewhere: back out, turning.
        if ((_crawling || _stalled > 1f) && _stateTime > 1f && (Target == null || Target.Tag == DerbyDamage.HealthTag || NoseGap(bus, Target) > 1.5f)
            && chaser == null && !edgeBehind && DistanceTo(bus, Target?.Position ?? _home!.Value) > 4f)
        {
            var aim = Angle(bus, Target?.Position ?? _home!.Value);
            _unstickSteer = aim >= 0f ? -1f : 1f;
            _crawling = false;
            _markClock = clock;
            _mark = bus.Position;
            Enter(DriveState.Unstick);
            return;
        }

        if (chaser != null)
        {
            Meet(controller, bus, chaser, speed, edgeBehind, edgeAhead || HazardAhead(bus));
            return;
        }

        if (Target == null)
        {
            Enter(DriveState.Home);
            GoHome(controller, bus, bounds, m, speed);
            return;
        }

        var isPickUp = Target.Tag == DerbyDamage.HealthTag;
        var ai = Target.GetComponent<aiDerbyScript>();
        Enter(isPickUp ? DriveState.PickUp : ai != null && ai.Health <= 0 ? DriveState.Finish : State == DriveState.Lean || Target == _leaning ? DriveState.Lean : DriveState.Hunt);
        var angle = Angle(bus, Target.Position);
        if (State == DriveState.Lean)
        {
            // Nose on at a creep, then keep pressing; rub just before its push timer runs out, or two buses locked
            // together wear nothing down.
            var gap = NoseGap(bus, Target);
            var steer = Math.Clamp(angle / 12f, -1f, 1f);
            var targetBody = Target.GetComponent<RigidBody>();
            if (ai != null && targetBody != null && gap < 0.6f && ai.time < 0.45f)
            {
                var nose = bus.Position + (bus.Forward * 6f);
                if ((body.GetPointVelocity(nose) - targetBody.GetPointVelocity(nose)).Length() < 0.3f)
                {
                    steer = ((int)(clock * 5f) & 1) == 0 ? 1f : -1f;
                }
            }

            Drive(controller, steer, 0.9f + (0.4f * MathF.Max(0f, gap - 0.4f)), speed);
            return;
        }

        // A pick-up, a wrecked-out opponent (a slow touch finishes it for free) or a charge.
        var wanted = State switch
        {
            DriveState.PickUp => 11f,
            DriveState.Finish => Math.Clamp(0.9f + (0.5f * NoseGap(bus, Target)), 0.9f, 9f),
            _ => RamSpeed / 3.6f,
        };
        if (MathF.Abs(angle) > 125f && !edgeBehind && (isPickUp || State == DriveState.Finish))
        {
            // Well behind: back onto it tail first rather than swinging round in a wide loop.
            var tail = Angle(bus, bus.Position - (Target.Position - bus.Position));
            var reverse = -speed;
            controller.SetDriverInput(Math.Clamp(-tail / 20f, -1f, 1f), reverse > 6f ? 0.3f : 0f, reverse > 6f ? 0f : 1f);
            return;
        }

        if ((MathF.Abs(angle) > 100f || InsideTurn(bus, controller, Target.Position)) && !edgeBehind && clock >= _forwardUntil)
        {
            // Behind, or inside the circle of its tightest turn: a three-point turn rather than circling.
            Enter(DriveState.ReverseTurn);
            controller.SetDriverInput(angle >= 0f ? -1f : 1f, 0f, 1f);
            return;
        }

        var s = Math.Clamp(angle / 20f, -1f, 1f);
        if (MathF.Abs(angle) > 35f)
        {
            wanted = MathF.Min(wanted, 5f);
        }

        Steer(bus, bounds, speed, ref s, ref wanted);
        Drive(controller, s, wanted, speed);
    }

    /// <summary>
    /// A steady push only tells while the two slide on each other: buses pressed together at a standstill wear
    /// nothing down when the opponent's push timer runs out. In the last moments before it does, the bus edges
    /// towards whichever opponent it is pressed against, working the wheel, so the two rub.
    /// </summary>
    private static bool Rub(DerbyModeIGM m, ContactSense sense, VehicleController controller, SceneObject bus, RigidBody body, float clock)
    {
        foreach (var car in m.AICar)
        {
            var ai = car.Exists() ? car.GetComponent<aiDerbyScript>() : null;
            var theirs = car.GetComponent<RigidBody>();
            if (ai == null || theirs == null || ai.vehicleDestroyed || ai.time > 0.34f || !sense.Touching(car, 0.1f))
            {
                continue;
            }

            var at = (bus.Position + car.Position) / 2f;
            if ((body.GetPointVelocity(at) - theirs.GetPointVelocity(at)).Length() > 0.25f)
            {
                continue;
            }

            var wiggle = ((int)(clock * 8f) & 1) == 0 ? 1f : -1f;
            var ahead = bus.InverseTransformPoint(car.Position).Z >= 0f;
            controller.SetDriverInput(wiggle, ahead ? 0.7f : 0f, ahead ? 0f : 0.7f);
            return true;
        }

        return false;
    }

    /// <summary>Whether a place lies inside the circle the bus's tightest turn towards it would drive round.</summary>
    private static bool InsideTurn(SceneObject bus, VehicleController controller, Vector3 p)
    {
        var local = bus.InverseTransformDirection(p - bus.Position);
        var radius = controller.Wheelbase / MathF.Tan(controller.MaxSteerAngle * MathX.Deg2Rad);
        var centre = new Vector2(MathF.Sign(local.X) * radius, 0f);
        return local.Z > -2f && Vector2.Distance(new Vector2(local.X, local.Z), centre) < radius * 0.9f;
    }

    private float _unstickSteer;
    private float _forwardUntil;
    private SceneObject? _leaning;

    /// <summary>Goes back to its home ground and waits there, facing the nearest opponent.</summary>
    private void GoHome(VehicleController controller, SceneObject bus, ArenaBounds? bounds, DerbyModeIGM m, float speed)
    {
        var home = _home!.Value;
        var distance = DistanceTo(bus, home);
        if (distance > 5f)
        {
            var angle = Angle(bus, home);
            if (MathF.Abs(angle) > 110f && distance < 25f)
            {
                // Close and behind: reverse onto it.
                var back = Angle(bus, bus.Position - (home - bus.Position));
                controller.SetDriverInput(Math.Clamp(-back / 20f, -1f, 1f), 0f, 1f);
                return;
            }

            var steer = Math.Clamp(angle / 20f, -1f, 1f);
            var wanted = MathF.Abs(angle) > 35f ? 4f : MathF.Min(9f, 1f + (distance * 0.4f));
            Steer(bus, bounds, speed, ref steer, ref wanted);
            Drive(controller, steer, wanted, speed);
            return;
        }

        // At home: turn slowly to face the nearest opponent, so the next chaser meets the bus's nose.
        SceneObject? nearest = null;
        var best = float.MaxValue;
        foreach (var car in m.AICar)
        {
            var d = car.Exists() ? DistanceTo(bus, car.Position) : float.MaxValue;
            if (d < best)
            {
                best = d;
                nearest = car;
            }
        }

        var face = nearest != null ? Angle(bus, nearest.Position) : 0f;
        if (MathF.Abs(face) > 30f)
        {
            // Creep round in small circles about home.
            Drive(controller, face >= 0f ? 1f : -1f, 2f, speed);
            return;
        }

        controller.SetDriverInput(0f, 0f, MathF.Abs(speed) > 0.3f ? 0.6f : 0f);
    }

    /// <summary>Meets a chaser: nose or tail first, adding its own speed so the hit lands well over 6 m/s.</summary>
    private void Meet(VehicleController controller, SceneObject bus, SceneObject chaser, float speed, bool edgeBehind, bool edgeAhead)
    {
        Enter(DriveState.Meet);
        var toward = Angle(bus, chaser.Position);
        if (edgeAhead && edgeBehind)
        {
            controller.SetDriverInput(0f, 0f, MathF.Abs(speed) > 0.3f ? 1f : 0f);
            return;
        }

        if (edgeAhead)
        {
            controller.SetDriverInput(0f, 0f, 1f);
            return;
        }

        if (MathF.Abs(toward) < 55f)
        {
            Drive(controller, Math.Clamp(toward / 20f, -1f, 1f), MeetSpeed / 3.6f, speed);
            return;
        }

        // Coming at the flank: no time to turn, so gather speed straight on; speed across its path adds to the hit.
        if (MathF.Abs(toward) < 125f || edgeBehind)
        {
            Drive(controller, 0f, MeetSpeed / 3.6f, speed);
            return;
        }

        var tail = Angle(bus, bus.Position - (chaser.Position - bus.Position));
        controller.SetDriverInput(Math.Clamp(-tail / 20f, -1f, 1f), 0f, 1f);
    }

    private static void Steer(SceneObject bus, ArenaBounds? bounds, float speed, ref float steer, ref float wanted)
    {
        if (EdgeSteer(bus, bounds, speed * 3.6f) is { } away)
        {
            steer = away;
            wanted = MathF.Min(wanted, 5f);
        }
    }

    private static void Drive(VehicleController controller, float steer, float wanted, float speed)
    {
        var error = wanted - speed;
        var throttle = Math.Clamp((error / 2f) + 0.05f, 0f, 1f);
        var brake = error < -1f && speed > 0.3f ? Math.Clamp(-error / 2f, 0f, 1f) : 0f;
        controller.SetDriverInput(steer, throttle, brake);
    }

    private void Enter(DriveState state)
    {
        if (State == state)
        {
            return;
        }

        State = state;
        _stateTime = 0f;
        _stalled = 0f;
    }

    /// <summary>Gets clear of the nearest opponent: backing up from one in front, driving on from one behind.</summary>
    private void BackAway(DerbyModeIGM m, SceneObject bus)
    {
        SceneObject? nearest = null;
        var best = float.MaxValue;
        foreach (var car in m.AICar)
        {
            var d = car.Exists() ? BodyGap(bus, car) : float.MaxValue;
            if (d < best)
            {
                best = d;
                nearest = car;
            }
        }

        _backForward = nearest != null && bus.InverseTransformPoint(nearest.Position).Z < -2f;
        State = DriveState.Home;
        Enter(DriveState.BackOff);
    }

    /// <summary>The health place furthest from every opponent's route: the quiet ground it fights from.</summary>
    private static Vector3 Home(DerbyModeIGM m)
    {
        var record = m.Record;
        if (record == null || record.HealthSpawnPoint.Length == 0)
        {
            return m.spawnPoint?.Position ?? Vector3.Zero;
        }

        var best = record.HealthSpawnPoint[0].Position;
        var bestClear = float.MinValue;
        foreach (var place in record.HealthSpawnPoint)
        {
            var clear = float.MaxValue;
            foreach (var route in record.waypoints)
            {
                for (var i = 0; i < route.Count; i++)
                {
                    var next = route.Next(i);
                    if (next >= 0)
                    {
                        clear = MathF.Min(clear, SegmentDistance(place.Position, route.GetPosition(i), route.GetPosition(next)));
                    }
                }
            }

            // Ties go to the one nearer the middle; on a deck with open edges, well away from them.
            clear -= Vector3.Distance(place.Position, record.Owner.Position) * 0.05f;
            if (record.Owner.GetComponent<ArenaBounds>() is { OpenEdges: true } deck)
            {
                clear -= MathF.Max(0f, 16f - deck.Inside(place.Position));
            }
            if (clear > bestClear)
            {
                bestClear = clear;
                best = place.Position;
            }
        }

        return best;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var t = ab.LengthSquared() > 1e-4f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }

    private static float DistanceTo(SceneObject bus, Vector3 p) => new Vector2(p.X - bus.Position.X, p.Z - bus.Position.Z).Length();

    private static float Angle(SceneObject bus, Vector3 to)
    {
        var local = bus.InverseTransformDirection(to - bus.Position);
        return MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
    }

    /// <summary>The nearest living opponent that is chasing the bus and closing in on it, if any is near.</summary>
    private SceneObject? IncomingChaser(DerbyModeIGM m, SceneObject bus, RigidBody body)
    {
        SceneObject? best = null;
        var bestDistance = MeetRange;
        foreach (var car in m.AICar)
        {
            if (!car.Exists() || car.GetComponent<AiDriver>()?.Mode != AiDriverMode.ChasePlayer)
            {
                continue;
            }

            var toBus = bus.Position - car.Position;
            toBus.Y = 0f;
            var d = toBus.Length();
            var rel = (car.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero) - body.Velocity;
            if (d < bestDistance && d > 1f && Vector3.Dot(rel, toBus / d) > 2f)
            {
                best = car;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>The nearest pick-up when the health is low, or one near home when it is a little worn.</summary>
    private SceneObject? PickUp(SceneObject bus, int health, bool low)
    {
        if (health >= TopUpHealth || (low && health > LowHealth))
        {
            return null;
        }

        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        // By index: the scene's list of roots enumerated as an interface would make garbage every frame.
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.Tag == DerbyDamage.HealthTag && root.ActiveInHierarchy && !root.IsDestroyed)
            {
                var d = DistanceTo(bus, root.Position);
                if (d < bestDistance)
                {
                    best = root;
                    bestDistance = d;
                }
            }
        }

        return best != null && (health <= LowHealth || bestDistance < TopUpRange || Vector3.Distance(best.Position, _home!.Value) < TopUpRange) ? best : null;
    }

    /// <summary>An opponent with no health left: any touch wrecks it.</summary>
    private static SceneObject? Finish(DerbyModeIGM m, SceneObject bus, int health)
    {
        SceneObject? best = null;
        var bestDistance = health >= 30 ? 60f : 25f;
        foreach (var car in m.AICar)
        {
            if (car.Exists() && (car.GetComponent<aiDerbyScript>()?.Health ?? 100) <= 0)
            {
                var d = DistanceTo(bus, car.Position);
                if (d < bestDistance)
                {
                    best = car;
                    bestDistance = d;
                }
            }
        }

        return best;
    }

    /// <summary>An opponent stalled close by, with nobody else near it: worth a steady push.</summary>
    private SceneObject? Lean(DerbyModeIGM m, SceneObject bus)
    {
        SceneObject? best = null;
        var bestGap = LeanRange;
        foreach (var car in m.AICar)
        {
            if (!car.Exists() || (car.GetComponent<RigidBody>()?.Velocity.Length() ?? 99f) > 1.5f || Crowded(m, bus, car) || OnTheLip(m, car))
            {
                continue;
            }

            var gap = BodyGap(bus, car) + (MathF.Abs(Angle(bus, car.Position)) * 0.1f);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = car;
            }
        }

        _leaning = best;
        return best;
    }

    /// <summary>Metres it goes out of its way for a stalled opponent to lean on.</summary>
    public float LeanRange = 25f;

    /// <summary>The opponent it is leaning on, while the push lasts and nobody else comes near.</summary>
    private SceneObject? KeepLeaning(DerbyModeIGM m, SceneObject bus)
    {
        var car = _leaning;
        if (car == null)
        {
            return null;
        }

        var gap = BodyGap(bus, car);
        if (!car.Exists() || car.Tag != DerbyDamage.OpponentTag || Crowded(m, bus, car) || OnTheLip(m, car) || gap > 10f || (gap > 3f && (car.GetComponent<RigidBody>()?.Velocity.Length() ?? 99f) > 3f))
        {
            _leaning = null;
            return null;
        }

        return car;
    }

    private float _huntStart = -100f;
    private SceneObject? _hunted;

    /// <summary>Nobody has come for a while and the bus is fit: it goes after the nearest opponent for a hard hit.</summary>
    private SceneObject? Hunt(DerbyModeIGM m, SceneObject bus, int health, float clock)
    {
        if (health < HuntHealth || clock - _lastChaser < HuntAfter)
        {
            _hunted = null;
            return null;
        }

        // One run at a time: after a hit (or 12 s without one) it goes home again.
        if (_hunted != null && (!_hunted.Exists() || _hunted.Tag != DerbyDamage.OpponentTag || clock - _huntStart > 12f || _lastHard > _huntStart))
        {
            _hunted = null;
            _lastChaser = clock;
            return null;
        }

        if (_hunted == null)
        {
            var best = float.MaxValue;
            foreach (var car in m.AICar)
            {
                var d = car.Exists() && !OnTheLip(m, car) ? DistanceTo(bus, car.Position) + (MathF.Abs(Angle(bus, car.Position)) * 0.2f) + OverTheEdge(m, bus, car) : float.MaxValue;
                if (d < best)
                {
                    best = d;
                    _hunted = car;
                }
            }

            _huntStart = clock;
        }

        return _hunted;
    }

    /// <summary>An opponent hanging on (or over) an open edge: out of the bus's reach, which stops short of the lip.</summary>
    private static bool OnTheLip(DerbyModeIGM m, SceneObject car) =>
        m.Record?.Owner.GetComponent<ArenaBounds>() is { OpenEdges: true } deck && deck.Inside(car.Position) < 4f;

    /// <summary>
    /// On a deck with open edges, a shove that carries an opponent over the lip wrecks it: it favours one near an
    /// edge with the bus on the inside of it (a bonus, as negative metres), and none elsewhere.
    /// </summary>
    private static float OverTheEdge(DerbyModeIGM m, SceneObject bus, SceneObject car)
    {
        if (m.Record?.Owner.GetComponent<ArenaBounds>() is not { OpenEdges: true } deck)
        {
            return 0f;
        }

        var outward = deck.Inside(bus.Position) - deck.Inside(car.Position);
        return outward > 2f ? -MathF.Max(0f, 14f - deck.Inside(car.Position)) * 2f : 0f;
    }

    /// <summary>Whether another living opponent than <paramref name="target"/> is close by the bus or coming at it.</summary>
    private static bool Crowded(DerbyModeIGM m, SceneObject bus, SceneObject? target)
    {
        var mine = bus.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        foreach (var car in m.AICar)
        {
            if (car == target || !car.Exists())
            {
                continue;
            }

            var gap = BodyGap(bus, car);
            if (gap > 12f)
            {
                continue;
            }

            var toBus = bus.Position - car.Position;
            toBus.Y = 0f;
            var rel = (car.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero) - mine;
            var closing = toBus.LengthSquared() > 1e-4f ? Vector3.Dot(rel, Vector3.Normalize(toBus)) : 0f;
            if (gap < 3f || (closing > 1f && gap / closing < 2f))
            {
                return true;
            }
        }

        return false;
    }

    private static bool ClearOfAll(DerbyModeIGM m, SceneObject bus, float room)
    {
        foreach (var car in m.AICar)
        {
            if (car.Exists() && BodyGap(bus, car) < room)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Metres from the bus's nose (its middle and both corners) to another vehicle's body box.</summary>
    private static float NoseGap(SceneObject bus, SceneObject other)
    {
        var size = bus.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.5f, 3f, 12f);
        var nose = bus.Position + (bus.Forward * (size.Z / 2f));
        var side = bus.Right * (size.X / 2f);
        return MathF.Min(BoxDistance(other, nose), MathF.Min(BoxDistance(other, nose - side), BoxDistance(other, nose + side)));
    }

    /// <summary>A near measure of the room between two vehicle bodies: corners and ends of each against the other's box.</summary>
    private static float BodyGap(SceneObject a, SceneObject b) => MathF.Min(CornersTo(a, b), CornersTo(b, a));

    private static float CornersTo(SceneObject from, SceneObject to)
    {
        var size = from.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.5f, 3f, 12f);
        var f = from.Forward * (size.Z / 2f);
        var r = from.Right * (size.X / 2f);
        var p = from.Position;
        var best = MathF.Min(BoxDistance(to, p + f), BoxDistance(to, p - f));
        best = MathF.Min(best, MathF.Min(BoxDistance(to, p + f + r), BoxDistance(to, p + f - r)));
        return MathF.Min(best, MathF.Min(BoxDistance(to, p - f + r), BoxDistance(to, p - f - r)));
    }

    /// <summary>Level distance from a point to a vehicle's body box (0 inside it).</summary>
    private static float BoxDistance(SceneObject vehicle, Vector3 point)
    {
        var half = (vehicle.GetComponent<BoxCollider>()?.Size ?? new Vector3(2.5f, 3f, 12f)) / 2f;
        var local = vehicle.InverseTransformDirection(point - vehicle.Position);
        var dx = MathF.Max(0f, MathF.Abs(local.X) - half.X);
        var dz = MathF.Max(0f, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt((dx * dx) + (dz * dz));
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

    /// <summary>Whether a crusher or a spike strip lies just behind the bus, where backing up would run into it.</summary>
    private bool HazardBehind(SceneObject bus) => HazardNear(bus, -1f);

    /// <summary>Whether a crusher or a spike strip lies just ahead of the bus's nose.</summary>
    private bool HazardAhead(SceneObject bus) => HazardNear(bus, 1f);

    private bool HazardNear(SceneObject bus, float way)
    {
        var rear = bus.Position + (bus.Up * 0.8f) + (bus.Forward * (way * (bus.GetComponent<BoxCollider>()?.Size.Z ?? 11f) / 2f));
        var back = bus.Forward * way;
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
}

/// <summary>What the built-in driver feels of its bus's contacts with living opponents.</summary>
public sealed class ContactSense : Component
{
    /// <summary>A contact begun faster than this is a hard hit, one that sends the opponent hopping.</summary>
    public const float HardHit = 4f;

    private float _lastHard = -1f;

    // The opponents touched lately, with when: a few slots, reused, so feeling makes no garbage.
    private readonly SceneObject?[] _touched = new SceneObject?[8];
    private readonly float[] _touchedAt = new float[8];

    /// <summary>Whether a hard hit with a living opponent has begun since the clock read <paramref name="clock"/>.</summary>
    public bool HardHitSince(float clock) => _lastHard > clock;

    /// <summary>Whether the bus touched <paramref name="car"/> within the last <paramref name="within"/> seconds.</summary>
    public bool Touching(SceneObject car, float within)
    {
        for (var i = 0; i < _touched.Length; i++)
        {
            if (_touched[i] == car)
            {
                return Time.ClockSeconds - _touchedAt[i] <= within;
            }
        }

        return false;
    }

    protected override void OnCollisionContinue(Collision collision) => Touch(DerbyDamage.OtherBodyObject(collision));

    private void Touch(SceneObject other)
    {
        if (other.Tag != DerbyDamage.OpponentTag)
        {
            return;
        }

        var slot = 0;
        for (var i = 0; i < _touched.Length; i++)
        {
            if (_touched[i] == other)
            {
                slot = i;
                break;
            }

            if (_touchedAt[i] < _touchedAt[slot])
            {
                slot = i;
            }
        }

        _touched[slot] = other;
        _touchedAt[slot] = Time.ClockSeconds;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = DerbyDamage.OtherBodyObject(collision);
        Touch(other);
        if (other.Tag == DerbyDamage.OpponentTag && collision.RelativeSpeed > HardHit)
        {
            _lastHard = Time.ClockSeconds;
        }
    }
}

/// <summary>What the built-in derby driver is doing.</summary>
public enum DriveState
{
    Idle,
    Home,
    Meet,
    BackOff,
    PickUp,
    Finish,
    Lean,
    Hunt,
    Unstick,
    ReverseTurn,
}
