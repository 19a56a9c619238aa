using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Splines;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenes;

namespace Rollway.Game.Stunt;

/// <summary>
/// The built-in driver: plays a stunt level as a player would. It steers for a point a little ahead on the
/// course's path, drives each stretch at the speed the course asks for there (the take-off speed of a jump,
/// slower on planks and into bends), lets the rides carry it, waves away the tutorial and the old-bus
/// dialogue, and puts the bus back on the course when it is stuck.
/// </summary>
public sealed class StuntAutopilot : Component
{
    private IngameManager? _manager;
    private PlayerScript? _player;
    private float _stuckFor;
    private float _holdSpeed;
    private int _holdUntil = -1;
    private readonly List<SceneObject> _path = [];

    /// <summary>Cruising speed on open decks, km/h.</summary>
    public float Cruise = 62f;

    /// <summary>Speed on narrow planks, km/h.</summary>
    public float PlankSpeed = 38f;

    public float LastSteer { get; private set; }

    public float LastThrottle { get; private set; }

    protected override void OnSceneStart() => _manager = GetComponent<IngameManager>() ?? FindFirst<IngameManager>();

    protected override void OnFrame()
    {
        if (_manager == null)
        {
            return;
        }

        DismissDialogs();
        var bus = _manager.Player;
        var controller = _manager.playercarcontroller;
        if (bus == null || controller == null || !_manager.started || _manager.GameFinished)
        {
            return;
        }

        if (_player == null || _player.Owner != bus)
        {
            // A fresh bus after a retry.
            _player = bus.GetComponent<PlayerScript>();
            _holdUntil = -1;
            _stuckFor = 0f;
        }
        if (_player == null || _player.path.Count == 0)
        {
            return;
        }

        var riding = bus.GetComponent<SplineFollower>()?.Enabled ?? false;
        if (riding)
        {
            Drive(controller, 0f, 0f, false);
            return;
        }

        var (steer, throttle, brake) = Plan(bus, controller.Speed);
        Drive(controller, steer, throttle, brake);
        Unstick(controller, throttle);
    }

    /// <summary>Steering (-1 left .. 1 right), throttle (-1 reverse .. 1) and brake for this frame.</summary>
    private (float Steer, float Throttle, bool Brake) Plan(SceneObject bus, float speed)
    {
        var path = _player!.path;
        var k = Math.Clamp(_player.counter, 0, path.Count - 1);
        var here = bus.Position;
        var fwd = bus.Forward;

        // Aim at a point some way along the polyline from the segment the bus is on.
        var look = Math.Clamp(MathF.Abs(speed) * 0.35f, 7f, 22f);
        var aim = AlongPath(path, k, here, look);
        var to = aim - here;
        var heading = MathF.Atan2(fwd.X, fwd.Z);
        var wanted = MathF.Atan2(to.X, to.Z);
        var error = MathX.Wrap180((wanted - heading) * MathX.Rad2Deg);
        var steer = Math.Clamp(error / 28f, -1f, 1f);

        // The speed the course asks for: a jump's take-off speed holds until the landing point.
        var target = Cruise;
        var point = path[k].GetComponent<CoursePoint>();
        if (point != null && point.DriveSpeed > 0f)
        {
            target = point.DriveSpeed;
            if (!point.RideEntry)
            {
                _holdSpeed = point.DriveSpeed;
                _holdUntil = k + 1;
            }
        }
        else if (k <= _holdUntil)
        {
            target = _holdSpeed;
        }
        else if (IsPlank(path, k) || (k + 1 < path.Count && IsPlank(path, k + 1)))
        {
            target = PlankSpeed;
        }

        // Over the jump to its landing the take-off speed holds, even where the landing point is a ride's way in
        // with a speed of its own.
        if (k <= _holdUntil)
        {
            target = MathF.Max(target, _holdSpeed);
        }

        // Slow for a sharp bend ahead.
        var bend = BendAhead(path, k);
        target = MathF.Min(target, MathX.Lerp(Cruise, 28f, MathX.InverseLerp(15f, 80f, bend)));

        // Build up speed early for a jump coming up: a bus needs a long run to reach take-off speed.
        var takeoff = TakeoffAhead(path, k, here, 110f);
        if (takeoff > target && bend < 25f)
        {
            target = takeoff;
        }
        if (MathF.Abs(error) > 35f)
        {
            target = MathF.Min(target, 25f);
        }

        var diff = target - speed;
        var throttle = Math.Clamp(diff / 8f, -1f, 1f);
        var brake = diff < -12f;
        return (steer, brake ? 0f : MathF.Max(throttle, 0.05f), brake);
    }

    private static Vector3 AlongPath(List<SceneObject> path, int k, Vector3 here, float distance)
    {
        var from = k > 0 ? path[k - 1].Position : here;
        var to = path[k].Position;
        var seg = to - from;
        var t = seg.LengthSquared() > 1e-4f ? Math.Clamp(Vector3.Dot(here - from, seg) / seg.LengthSquared(), 0f, 1f) : 1f;
        var at = from + (seg * t);
        var left = distance;
        var i = k;
        while (i < path.Count)
        {
            var next = path[i].Position;
            var d = Vector3.Distance(at, next);
            if (d >= left)
            {
                return at + ((next - at) / d * left);
            }

            left -= d;
            at = next;
            i++;
        }

        return path[^1].Position;
    }

    /// <summary>The take-off speed of the next jump within <paramref name="range"/> metres along the path, or 0.</summary>
    private static float TakeoffAhead(List<SceneObject> path, int k, Vector3 here, float range)
    {
        var travelled = 0f;
        var at = here;
        for (var i = k; i < path.Count && travelled < range; i++)
        {
            travelled += Vector3.Distance(at, path[i].Position);
            at = path[i].Position;
            if (path[i].GetComponent<CoursePoint>() is { DriveSpeed: > 0f, RideEntry: false } p && travelled < range)
            {
                return p.DriveSpeed;
            }
        }

        return 0f;
    }

    private static float BendAhead(List<SceneObject> path, int k)
    {
        if (k + 1 >= path.Count || k < 1)
        {
            return 0f;
        }

        var a = path[k].Position - path[k - 1].Position;
        var b = path[k + 1].Position - path[k].Position;
        var ya = MathF.Atan2(a.X, a.Z);
        var yb = MathF.Atan2(b.X, b.Z);
        return MathF.Abs(MathX.Wrap180((yb - ya) * MathX.Rad2Deg));
    }

    private bool IsPlank(List<SceneObject> path, int k) =>
        k >= 1 && path[k].GetComponent<CoursePoint>() is { } p && p.DriveSpeed == 0f && Scene.Physics.Raycast(path[k].Position + new Vector3(0, 1, 0), -Vector3.UnitY, 6f, out var hit) && hit.Object.Name == "Plank";

    private void Unstick(VehicleController controller, float throttle)
    {
        if (throttle > 0.3f && MathF.Abs(controller.Speed) < 3f && Time.TimeScale > 0f)
        {
            _stuckFor += Time.FrameTime;
            if (_stuckFor > 4f)
            {
                _stuckFor = 0f;
                if (Log.Verbose)
                {
                    Log.Debug(FormattableString.Invariant($"Autopilot: stuck before path point {_player?.counter} at {_player?.Owner.Position}, putting the bus back"));
                }

                _manager!.ResetCar();
            }
        }
        else
        {
            _stuckFor = 0f;
        }
    }

    private void Drive(VehicleController controller, float steer, float throttle, bool brake)
    {
        LastSteer = steer;
        LastThrottle = throttle;
        controller.UsePlayerInput = false;
        controller.SetDriverInput(steer, throttle, brake ? 1f : 0f, handbrake: false);
    }

    /// <summary>Closes the tutorial and the old-bus dialogue as a player would.</summary>
    private void DismissDialogs()
    {
        if (Time.TimeScale == 0f)
        {
            // A tutorial page is up (it pauses the game).
            ClickIfShown(_manager!.tutoObjects, "Box/NextButton");
        }

        ClickIfShown(_manager!.oldCarShowDialogue, "Box/KeepButton");
    }

    private static void ClickIfShown(SceneObject? panel, string button)
    {
        if (panel != null && panel.ActiveInHierarchy && panel.FindChild(button)?.GetComponent<Button>() is { } b)
        {
            b.Click();
        }
    }
}
