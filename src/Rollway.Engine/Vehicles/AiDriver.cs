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
/// (slowing for sharp turns so it arrives at a speed it can turn at) or chases a target. Knocked off its line it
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

    private VehicleController? _car;
    private float _manoeuvre;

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

        var local = Owner.InverseTransformDirection(target - Owner.Position);
        var flat = new Vector2(local.X, local.Z);
        var angle = MathF.Atan2(flat.X, flat.Y) * MathX.Rad2Deg;
        var steer = Math.Clamp(angle / MathF.Max(5f, _car.CurrentMaxSteer), -1f, 1f);

        // A point inside the turning circle cannot be reached going forward: back up, steering the other way.
        var radius = _car.Wheelbase / MathF.Tan(_car.MaxSteerAngle * MathX.Deg2Rad);
        var centre = new Vector2(MathF.Sign(flat.X) * radius, 0f);
        var inside = Vector2.Distance(flat, centre) < radius * 0.9f && flat.Length() < radius * 2f;
        if (inside && _manoeuvre <= 0f && MathF.Abs(angle) > 30f)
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
        var brake = error < -1.5f ? Math.Clamp(-error / 4f, 0f, 1f) : 0f;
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
        float cornerSpeed;
        if (next < 0)
        {
            cornerSpeed = 0f; // the end of the route: stop there
        }
        else
        {
            var inDir = Flat(here - pos);
            var outDir = Flat(route.GetPosition(next) - here);
            var turn = inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f
                ? MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(inDir), Vector2.Normalize(outDir)), -1f, 1f))
                : 0f;
            // The tighter the turn, the smaller the radius it can take through the pass circle.
            var radius = MathF.Max(_car!.TurningRadius, (WaypointPassRadius + (outDir.Length() * 0.5f)) / MathF.Max(0.05f, MathF.Tan(turn * 0.5f)));
            cornerSpeed = turn < 0.05f ? top : MathF.Sqrt(CornerGrip * radius);
        }

        var brakingRoom = MathF.Max(0f, distance - WaypointPassRadius);
        desired = MathF.Min(top, MathF.Sqrt((cornerSpeed * cornerSpeed) + (2f * BrakingDeceleration * brakingRoom)));
        return true;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
