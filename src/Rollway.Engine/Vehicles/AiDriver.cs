using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Vehicles;

public enum AiDriverMode
{
    FollowWaypoints,
    ChasePlayer,
}

/// <summary>
/// A computer driver for the <see cref="VehicleController"/> on its object. It follows a route of waypoints
/// (slowing for sharp turns so it arrives at a speed it can turn at) or chases a target. Racing, it steers for a
/// point some way along its route (so it takes the line through a bend instead of aiming at each point), looks
/// ahead for the tightest bend within its braking distance, and keeps out of other vehicles' way: it moves
/// over to pass a slower one when there is room, and eases off behind it when there is not. Knocked off its line it
/// heads for its waypoint again, backing up first when the point lies inside its turning circle, and it
/// recovers from being stuck by reversing: every physics step in which it is at most 5 km/h and below 1 m/s
/// forward adds to a stuck timer; at the first mark it reverses, at the second mark or at the release speed it
/// drives forward again and the timer restarts. The derby switch sets the marks to 1 s / 7 s / 15 km/h; without
/// it they are 10 s / 18 s / 25 km/h.
/// </summary>
public sealed partial class AiDriver : Component
{
    public AiDriverMode Mode = AiDriverMode.FollowWaypoints;
    public WaypointContainer? Waypoints;

    /// <summary>Index of the waypoint it is heading for.</summary>
    public int CurrentWaypoint;

    public SceneObject? ChaseTarget;

    /// <summary>km/h.</summary>
    public float TopSpeed = 70f;

    /// <summary>Metres: a waypoint counts as passed within this distance.</summary>
    public float WaypointPassRadius = 5f;

    public bool Derby;

    /// <summary>Sideways acceleration it is willing to use in turns, m/s², and how hard it brakes for them.</summary>
    public float CornerGrip = 3.2f;

    public float BrakingDeceleration = 3.5f;

    /// <summary>Seconds of travel ahead along the route it steers for (0: straight at the waypoint it heads for).</summary>
    public float LookAheadTime;

    /// <summary>Keep out of other vehicles' way (following waypoints only).</summary>
    public bool Avoidance;

    /// <summary>How far it may move off its line to pass or make room, metres.</summary>
    public float PassingRoom = 3.5f;

    /// <summary>With no room to pass, it slows to follow the vehicle ahead (off: it keeps its pace, for a driver
    /// that passes through others).</summary>
    public bool YieldToTraffic = true;

    /// <summary>Half the width it keeps clear around itself and others when passing, metres.</summary>
    public float HalfWidth = 1.3f;

    private VehicleController? _car;
    private float _manoeuvre;
    private readonly List<VehicleController> _traffic = [];
    private float _trafficAge = float.MaxValue;
    private VehicleController? _passing;
    private float _passSide;
    private float _shift;

    /// <summary>Stall time counted by the stuck rule since its last restart, seconds.</summary>
    public float StuckTime { get; private set; }

    /// <summary>Backing off after being stuck.</summary>
    public bool IsRecovering { get; private set; }

    /// <summary>Backing up to get a waypoint out of its turning circle.</summary>
    public bool IsManoeuvring => _manoeuvre > 0f;

    /// <summary>Times it has come round from the last waypoint to the first.</summary>
    public int Laps { get; private set; }

    public float ReverseAfter => Derby ? 1f : 10f;

    public float ForwardAfter => Derby ? 7f : 18f;

    /// <summary>km/h at which reversing ends.</summary>
    public float ReleaseSpeed => Derby ? 15f : 25f;

    protected internal override void OnEnabled()
    {
        _car ??= GetComponent<VehicleController>();
        if (_car != null)
        {
            _car.UsePlayerInput = false;
        }
    }

    protected internal override void OnDisabled() => _car?.SetDriverInput(0f, 0f, 0f);

    protected internal override void OnPhysicsStep()
    {
        if (_car == null || _car.Body == null)
        {
            return;
        }

        var dt = GameTime.FixedStep;
        var kmh = _car.Speed;
        var forwardSpeed = _car.ForwardSpeed;
        UpdateStuck(kmh, forwardSpeed, dt);

        if (!TryTarget(out var target, out var desired))
        {
            _car.SetDriverInput(0f, 0f, 1f);
            return;
        }

        if (Mode == AiDriverMode.FollowWaypoints && LookAheadTime > 0f)
        {
            target = AlongRoute(MathF.Max(6f + (_car.Wheelbase * 0.6f), forwardSpeed * LookAheadTime));
        }

        if (Mode == AiDriverMode.FollowWaypoints && Avoidance)
        {
            desired = KeepClear(ref target, desired, forwardSpeed, dt);
        }

        var local = Owner.InverseTransformDirection(target - Owner.Position);
        var flat = new Vector2(local.X, local.Z);
        var angle = MathF.Atan2(flat.X, flat.Y) * MathX.Rad2Deg;
        var steer = Math.Clamp(angle / MathF.Max(5f, _car.CurrentMaxSteer), -1f, 1f);

        // A point inside the turning circle cannot be reached going forward: back up, steering the other way.
        var radius = _car.Wheelbase / MathF.Tan(_car.MaxSteerAngle * MathX.Deg2Rad);
        var centre = new Vector2(MathF.Sign(flat.X) * radius, 0f);
        var inside = Vector2.Distance(flat, centre) < radius * 0.9f && flat.Length() < radius * 2f;
        // Only from a crawl: at speed it keeps turning and slows, which gets it round sooner than reversing.
        if (inside && _manoeuvre <= 0f && MathF.Abs(angle) > 30f && forwardSpeed < 3f)
        {
            _manoeuvre = 3f;
        }

        if (_manoeuvre > 0f)
        {
            _manoeuvre -= dt;
            if (!inside && Vector2.Distance(flat, centre) > radius * 1.15f)
            {
                _manoeuvre = 0f;
            }
        }

        if (IsRecovering || _manoeuvre > 0f)
        {
            _car.SetDriverInput(-MathF.Sign(angle), 0f, 1f);
            return;
        }

        // Slow down when pointing away from the target.
        var heading = MathF.Abs(angle);
        if (heading > 20f)
        {
            desired = MathF.Min(desired, MathF.Max(4f, desired * MathF.Cos(MathF.Min(heading, 80f) * MathX.Deg2Rad)));
        }

        var error = desired - forwardSpeed;
        var throttle = Math.Clamp(error / 2.5f, 0f, 1f);
        var brake = error < -1.5f ? Math.Clamp(-error / 2.5f, 0f, 1f) : 0f;
        _car.SetDriverInput(steer, throttle, brake);
    }

    private void UpdateStuck(float kmh, float forwardSpeed, float dt)
    {
        if (kmh <= 5f && forwardSpeed < 1f)
        {
            StuckTime += dt;
        }

        if (StuckTime >= ForwardAfter - 1e-4f || kmh >= ReleaseSpeed)
        {
            IsRecovering = false;
            StuckTime = 0f;
        }
        else if (StuckTime >= ReverseAfter - 1e-4f)
        {
            IsRecovering = true;
        }
    }

    private bool TryTarget(out Vector3 target, out float desired)
    {
        var top = MathF.Max(0f, TopSpeed) / 3.6f;
        desired = top;
        if (Mode == AiDriverMode.ChasePlayer && ChaseTarget.Exists())
        {
            target = ChaseTarget!.Position;
            return true;
        }

        target = default;
        var route = Waypoints;
        if (route == null || route.Count == 0)
        {
            return false;
        }

        CurrentWaypoint = Math.Clamp(CurrentWaypoint, 0, route.Count - 1);
        var pos = Owner.Position;
        var here = route.GetPosition(CurrentWaypoint);
        var next = route.Next(CurrentWaypoint);
        var passed = Flat(pos - here).Length() <= WaypointPassRadius;
        if (!passed && next >= 0)
        {
            // Pushed past the point (a bump, a wide line): if it is behind and the next one is nearer, move on.
            var toNext = Flat(route.GetPosition(next) - pos).Length();
            var span = Flat(route.GetPosition(next) - here).Length();
            passed = toNext < span && Vector3.Dot(Owner.Forward, here - pos) < 0f;
        }

        if (passed && next >= 0)
        {
            if (next == 0)
            {
                Laps++;
            }

            CurrentWaypoint = next;
            here = route.GetPosition(next);
            next = route.Next(next);
        }

        target = here;
        var distance = Flat(here - pos).Length();
        // The end of the route: stop there.
        var cornerSpeed = next < 0 ? 0f : CornerSpeed(route, CurrentWaypoint, top);
        var brakingRoom = MathF.Max(0f, distance - WaypointPassRadius);
        desired = MathF.Min(top, MathF.Sqrt((cornerSpeed * cornerSpeed) + (2f * BrakingDeceleration * brakingRoom)));
        desired = MathF.Min(desired, BendsAhead(route, CurrentWaypoint, distance, top));
        return true;
    }

    /// <summary>The speed it can take the turn at waypoint <paramref name="k"/> with, m/s.</summary>
    private float CornerSpeed(WaypointContainer route, int k, float top)
    {
        var prev = k > 0 ? k - 1 : route.Loop && route.Count > 2 ? route.Count - 1 : -1;
        var next = route.Next(k);
        if (next < 0)
        {
            return 0f;
        }

        var here = route.GetPosition(k);
        var inDir = prev >= 0 && k != CurrentWaypoint ? Flat(here - route.GetPosition(prev)) : Flat(here - Owner.Position);
        var outDir = Flat(route.GetPosition(next) - here);
        if (inDir.LengthSquared() < 1e-4f || outDir.LengthSquared() < 1e-4f)
        {
            return top;
        }

        var turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(inDir), Vector2.Normalize(outDir)), -1f, 1f));
        if (turn < 0.05f)
        {
            return top;
        }

        // A lone sharp corner is taken through the pass circle (the tighter the turn, the smaller the radius);
        // a bend drawn by many close points has the radius of the arc through them. The smaller one counts.
        var throughCircle = (WaypointPassRadius + (outDir.Length() * 0.5f)) / MathF.Max(0.05f, MathF.Tan(turn * 0.5f));
        var radius = throughCircle;
        if (prev >= 0)
        {
            var leg = MathF.Min(Flat(here - route.GetPosition(prev)).Length(), outDir.Length());
            radius = MathF.Min(radius, leg / (2f * MathF.Max(0.02f, MathF.Sin(turn * 0.5f))));
        }

        return MathF.Min(top, MathF.Sqrt(CornerGrip * MathF.Max(_car!.TurningRadius, radius)));
    }

    /// <summary>The fastest it may go now to slow in time for every bend within its braking distance, m/s.</summary>
    private float BendsAhead(WaypointContainer route, int from, float toFirst, float top)
    {
        var limit = top;
        var travelled = toFirst;
        var horizon = (top * top / (2f * BrakingDeceleration)) + 20f;
        var k = from;
        for (var n = 0; n < 40 && travelled < horizon; n++)
        {
            var next = route.Next(k);
            if (next < 0 || next == from)
            {
                break;
            }

            travelled += Flat(route.GetPosition(next) - route.GetPosition(k)).Length();
            k = next;
            var corner = CornerSpeed(route, k, top);
            var room = MathF.Max(0f, travelled - WaypointPassRadius);
            limit = MathF.Min(limit, MathF.Sqrt((corner * corner) + (2f * BrakingDeceleration * room)));
        }

        return limit;
    }

    /// <summary>The point <paramref name="distance"/> metres on along the route from where it is now.</summary>
    private Vector3 AlongRoute(float distance)
    {
        var route = Waypoints!;
        var k = CurrentWaypoint;
        var prev = k > 0 ? k - 1 : route.Loop ? route.Count - 1 : -1;
        var pos = Owner.Position;
        var at = pos;
        if (prev >= 0)
        {
            var a = route.GetPosition(prev);
            var seg = route.GetPosition(k) - a;
            var t = seg.LengthSquared() > 1e-4f ? Math.Clamp(Vector3.Dot(pos - a, seg) / seg.LengthSquared(), 0f, 1f) : 1f;
            at = a + (seg * t);
        }

        var left = distance;
        for (var n = 0; n < route.Count && k >= 0; n++)
        {
            var p = route.GetPosition(k);
            var d = Vector3.Distance(at, p);
            if (d >= left)
            {
                return at + ((p - at) / d * left);
            }

            left -= d;
            at = p;
            k = route.Next(k);
        }

        return at;
    }

    /// <summary>
    /// Moves the steering point over to pass the nearest vehicle in its way, or holds back behind it when there
    /// is no room either side; alongside another it edges away. Returns the speed to aim for.
    /// </summary>
    private float KeepClear(ref Vector3 target, float desired, float forwardSpeed, float dt)
    {
        _trafficAge += dt;
        if (_trafficAge > 1f)
        {
            _trafficAge = 0f;
            _traffic.Clear();
            Scene.FindAll(_traffic);
            _traffic.Remove(_car!);
        }

        var me = Owner;
        var clear = (HalfWidth * 2f) + 1.6f;

        // In a bend there is no room to go round anyone: it keeps its line (and its distance) there.
        var ahead = Flat(AlongRoute(30f) - me.Position);
        var heading = Flat(me.Forward);
        var bend = ahead.LengthSquared() > 1f && heading.LengthSquared() > 1e-4f
            ? MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(ahead), Vector2.Normalize(heading)), -1f, 1f)) * MathX.Rad2Deg
            : 0f;
        var room = bend > 12f ? MathF.Min(PassingRoom, 1f) : PassingRoom;
        var range = 10f + (MathF.Max(0f, forwardSpeed) * 2.2f);
        VehicleController? blocker = null;
        var blockerAhead = float.MaxValue;
        var blockerSide = 0f;
        var blockerSpeed = 0f;
        var nudge = 0f;
        foreach (var other in _traffic)
        {
            if (other.IsDestroyed || !other.Owner.ActiveInHierarchy)
            {
                continue;
            }

            var rel = me.InverseTransformPoint(other.Owner.Position);
            var otherSpeed = other.Body != null ? Vector3.Dot(other.Body.Velocity, me.Forward) : 0f;

            // Only a vehicle going its way counts: one crossing or coming the other way in a hairpin is no queue to join.
            var sameWay = Vector3.Dot(other.Owner.Forward, me.Forward) > 0.5f;
            if (sameWay && rel.Z > 3f && rel.Z < range && MathF.Abs(rel.X - _shift) < clear && forwardSpeed - otherSpeed > -0.5f)
            {
                if (rel.Z < blockerAhead)
                {
                    (blocker, blockerAhead, blockerSide, blockerSpeed) = (other, rel.Z, rel.X, otherSpeed);
                }
            }
            else if (MathF.Abs(rel.Z) <= 15f && MathF.Abs(rel.X) < clear)
            {
                // Alongside: give it a little room.
                nudge -= (rel.X >= 0f ? 1f : -1f) * (clear - MathF.Abs(rel.X));
            }
        }

        var wanted = 0f;
        if (blocker != null)
        {
            if (blocker != _passing)
            {
                _passing = blocker;
                _passSide = blockerSide > 0.3f ? -1f : blockerSide < -0.3f ? 1f : (_shift >= 0f ? 1f : -1f);
            }

            wanted = blockerSide + (_passSide * clear);
            if (MathF.Abs(wanted) > room)
            {
                var otherWay = blockerSide - (_passSide * clear);
                if (MathF.Abs(otherWay) <= room)
                {
                    _passSide = -_passSide;
                    wanted = otherWay;
                }
                else
                {
                    // No room either side: follow it until there is. A vehicle that has stopped is passed
                    // as close as it goes rather than waited for, or two of them could wait for each other.
                    wanted = Math.Clamp(wanted, -room, room);
                    if (YieldToTraffic && blockerSpeed > 4f && blockerAhead < 8f + (forwardSpeed * 0.6f))
                    {
                        desired = MathF.Min(desired, blockerSpeed - 0.5f);
                    }
                }
            }
        }
        else
        {
            _passing = null;
        }

        wanted = Math.Clamp(wanted + nudge, -room, room);
        _shift = MathX.MoveTowards(_shift, wanted, 2.5f * dt);
        target += me.Right * _shift;
        return desired;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
