using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Scenes;

/// <summary>How long the bus took to get off a rail it was pressed against, and how fast it stood there.</summary>
public readonly record struct RailEscape(float Angle, float PinnedSpeed, float SecondsToFree)
{
    public bool Freed => !float.IsPositiveInfinity(SecondsToFree);
}

/// <summary>One weave along the rail: where it started, how it steered, and whether the bus was still on the lane.</summary>
public readonly record struct SlalomRun(float StartSpeed, float HalfPeriod, float Approach, bool OffCourse, string Outcome);

/// <summary>
/// Repeatable driving trials on the proving ground's rail run, played through the keyboard as a player would:
/// drive into a rail at an angle, keep the pedal down, then steer away, and time how long the bus takes to
/// come free; and weave at full throttle for three seconds beside a rail, and see whether the bus is still on
/// the lane and on its wheels afterwards.
/// </summary>
public sealed class DrivingTrials
{
    /// <summary>Longest wait for the bus to come off the rail before it counts as stuck.</summary>
    public const float GiveUpSeconds = 8f;

    private const float Frame = 1f / 60f;
    private readonly GameEngine _engine;
    private readonly VehicleController _bus;
    private const float BodyHalfWidth = 1.25f;
    private const float BodyHalfLength = 5.5f;

    private DrivingTrials(GameEngine engine, VehicleController bus)
    {
        _engine = engine;
        _bus = bus;
    }

    /// <summary>Takes the proving ground's own bus (the scene must be running) off its self-drive.</summary>
    public static DrivingTrials On(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var bus = engine.Scenes.Active.FindObject("Player")?.GetComponent<VehicleController>()
            ?? throw new InvalidOperationException("the proving ground is not running");
        if (bus.Owner.GetComponent<AiDriver>() is { } auto)
        {
            auto.Enabled = false;
        }

        bus.UsePlayerInput = true;
        return new DrivingTrials(engine, bus);
    }

    /// <summary>
    /// Into the rail on the lane's right at <paramref name="angle"/> degrees from a standing start: the pedal stays
    /// down for two seconds against the rail, then the driver steers away (pedal still down). The time runs from
    /// the steer until the bus is off the rail and rolling, and stays off it for half a second.
    /// </summary>
    public RailEscape EscapeRail(float angle)
    {
        Place(FromRail(angle, 1.5f, 60f), angle, 0f);

        Keys(up: true);
        var pressed = 0f;
        for (var t = 0f; t < 6f && pressed < 2f; t += Frame)
        {
            Step();
            if (Touching)
            {
                pressed += Frame;
            }
        }

        var pinned = _bus.Speed;
        Keys(up: true, left: true);
        var freeFor = 0f;
        for (var t = 0f; t < GiveUpSeconds; t += Frame)
        {
            Step();
            var free = !Touching && _bus.ForwardSpeed > 1.5f;
            freeFor = free ? freeFor + Frame : 0f;
            if (freeFor >= 0.5f)
            {
                Keys();
                return new RailEscape(angle, pinned, MathF.Max(0f, t + Frame - freeFor));
            }
        }

        Keys();
        return new RailEscape(angle, pinned, float.PositiveInfinity);
    }

    /// <summary>
    /// Three seconds of full throttle weaving beside the lane's right rail: the bus starts with its nearest front
    /// corner three metres from the rail at <paramref name="speed"/> km/h, heading <paramref name="approach"/> degrees towards the
    /// rail, and steers at full lock towards the rail for two <paramref name="halfPeriod"/>s and away from it
    /// for one, again and again, so it keeps closing on the rail and glancing off it; then the keys are let go
    /// for two seconds. Off the course: the bus's middle is past a rail, or it is tipped over,
    /// at any moment.
    /// </summary>
    public SlalomRun Slalom(float speed, float halfPeriod, float approach)
    {
        Place(FromRail(approach, 3f, 20f), approach, speed / 3.6f);
        var outcome = "on the lane";
        var touched = false;
        var highest = 0f;
        var limit = ProvingGroundScene.RailRunHalfWidth + 0.4f;
        for (var t = 0f; t < 5f; t += Frame)
        {
            if (t < 3f)
            {
                var towardsRail = ((int)(t / halfPeriod) % 3) != 2;
                Keys(up: true, right: towardsRail, left: !towardsRail);
            }
            else
            {
                Keys();
            }

            Step();
            touched |= Touching;
            var p = _bus.Owner.Position;
            highest = MathF.Max(highest, p.Y);
            if (MathF.Abs(p.X - ProvingGroundScene.RailRunX) > limit)
            {
                outcome = $"over the rail at {t:0.00} s";
                break;
            }

            if (Vector3.Dot(_bus.Owner.Up, Vector3.UnitY) < 0.5f)
            {
                outcome = $"tipped over at {t:0.00} s";
                break;
            }
        }

        Keys();
        var off = outcome != "on the lane";
        if (!off)
        {
            outcome = touched ? "on the lane, after scraping the rail" : outcome;
        }

        outcome += $" (highest {highest:0.00} m)";
        return new SlalomRun(speed, halfPeriod, approach, off, outcome);
    }

    /// <summary>The standard set of weaves: four speeds, three rhythms, parallel to the rail or closing on it.</summary>
    public IReadOnlyList<SlalomRun> SlalomSet()
    {
        var runs = new List<SlalomRun>();
        foreach (var speed in new[] { 40f, 56f, 70f, 85f })
        {
            foreach (var half in new[] { 0.3f, 0.5f, 0.8f })
            {
                foreach (var approach in new[] { 0f, 12f, 25f })
                {
                    runs.Add(Slalom(speed, half, approach));
                }
            }
        }

        return runs;
    }

    /// <summary>Where the bus stands, turned <paramref name="yaw"/> degrees towards the right rail, for its nearest
    /// front corner to be <paramref name="gap"/> metres from the rail, <paramref name="along"/> metres up the run.</summary>
    private static Vector3 FromRail(float yaw, float gap, float along)
    {
        var railSide = ProvingGroundScene.RailRunX + ProvingGroundScene.RailRunHalfWidth;
        var a = yaw * MathX.Deg2Rad;
        var corner = (MathF.Sin(a) * BodyHalfLength) + (MathF.Cos(a) * BodyHalfWidth);
        return new Vector3(railSide - gap - corner, 0.05f, ProvingGroundScene.RailRunStartZ + along);
    }

    private void Place(Vector3 at, float yaw, float speed)
    {
        Keys();
        var rb = _bus.Body!;
        var rotation = MathX.FromEuler(0, yaw, 0);
        // Let the suspension take the weight and the wheels come straight, at rest; then set it going.
        for (var i = 0; i < 30; i++)
        {
            _bus.Owner.SetWorldPlacement(i == 0 ? at : new Vector3(at.X, _bus.Owner.Position.Y, at.Z), rotation);
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 0);
            rb.AngularVelocity = Vector3.Zero;
            Step();
        }

        rb.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * speed;
    }

    private void Keys(bool up = false, bool left = false, bool right = false)
    {
        var input = _engine.Input;
        input.BeginFrame();
        input.SetKey(Key.Up, up);
        input.SetKey(Key.Left, left);
        input.SetKey(Key.Right, right);
    }

    private void Step() => _engine.Frame(Frame);

    /// <summary>Whether the bus's body reaches the right rail's face: its corners, from the body box.</summary>
    private bool Touching
    {
        get
        {
            var face = ProvingGroundScene.RailRunX + ProvingGroundScene.RailRunHalfWidth;
            var o = _bus.Owner;
            var reach = MathF.Abs(Vector3.Dot(o.Right, Vector3.UnitX) * BodyHalfWidth) + MathF.Abs(Vector3.Dot(o.Forward, Vector3.UnitX) * BodyHalfLength);
            return o.Position.X + reach >= face - 0.15f;
        }
    }
}
