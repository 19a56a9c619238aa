using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// Follows its target from behind at <see cref="Distance"/> and <see cref="Height"/>, swinging round smoothly
/// as the target turns and keeping out of the ground and walls. Distance and height are measured from the
/// target's origin, or close in from a vehicle's <see cref="VehicleController.CameraPivot"/> (placed so that the
/// near view sits in the driver's seat), and the camera looks <see cref="LookAhead"/> metres down the road, a little
/// into bends. It follows the target as drawn (between physics steps), eases its height after landings,
/// widens its view with speed and shakes only when told to (<see cref="Shake"/>). From inside the target's
/// body it hides the body. Disable it to park the camera; <see cref="AttachTo"/> puts it on a camera holder
/// and <see cref="Detach"/> frees it again.
/// </summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Target;

    /// <summary>Third-person distance behind the target and height above it, metres.</summary>
    public float Distance = 8f;

    public float Height = 4f;

    /// <summary>How high above the target's origin the camera looks.</summary>
    public float LookHeight = 1.6f;

    /// <summary>How quickly the camera swings round behind the target, and settles on a new offset (1/s).</summary>
    public float RotationSharpness = 3.5f;

    public float PositionSharpness = 6f;

    /// <summary>Never closer to the ground or a wall than this.</summary>
    public float Clearance = 0.4f;

    /// <summary>Layers the camera keeps out of.</summary>
    public int CollisionLayers = PhysicsWorld.AllLayers;

    /// <summary>The distances at which the camera measures from the driver's-seat pivot and from the target's
    /// origin; in between it slides from one to the other.</summary>
    public float NearDistance = 2.16f;

    public float FarDistance = 8f;

    /// <summary>How far ahead of the pivot, along the road, the camera looks (metres).</summary>
    public float LookAhead;

    /// <summary>How far the gaze leads into a bend, metres per radian per second of turning, and its limit.</summary>
    public float BendLook = 2.5f;

    public float MaxBendLook = 3f;

    /// <summary>How quickly the camera's height catches up with the target's (1/s): lower eases landings more.</summary>
    public float HeightSharpness = 5f;

    /// <summary>Degrees the view widens by at <see cref="WideSpeed"/> km/h and above.</summary>
    public float SpeedWidening = 7f;

    public float WideSpeed = 110f;

    /// <summary>The largest shake, metres, and how fast a shake dies away (1/s).</summary>
    public float MaxShake = 0.35f;

    public float ShakeDecay = 1.8f;

    /// <summary>The field of view at rest, degrees, that the view widens from with speed (below 0: the camera's own, taken at the first frame).</summary>
    public float BaseFieldOfView
    {
        get => _baseFov;
        set => _baseFov = value;
    }

    private Vector3 _bend;
    private float _pivotHeight;
    private float _trauma;
    private float _shakeClock;
    private float _baseFov = -1f;
    private Camera? _camera;
    private SceneObject? _hiddenFor;
    private readonly List<MeshRenderer> _hidden = [];

    private Vector3 _behind = -Vector3.UnitZ;
    private Vector3 _offset;
    private bool _placed;

    /// <summary>Puts the camera on a holder object, at its origin and turned like it (a scripted camera place).</summary>
    public void AttachTo(SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        Owner.SetParent(holder, keepWorldPlacement: false);
        Owner.LocalPosition = Vector3.Zero;
        Owner.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Back to a top-level object, keeping where it is.</summary>
    public void Detach() => Owner.SetParent(null);

    /// <summary>Jumps straight to its place behind the target.</summary>
    public void Snap() => _placed = false;

    /// <summary>Shakes the camera: 1 is a hard hit; shakes add up to that and die away.</summary>
    public void Shake(float amount) => _trauma = MathX.Clamp01(_trauma + amount);

    /// <summary>How hard the camera shakes now, 0 to 1.</summary>
    public float Trauma => _trauma;

    /// <summary>Whether the camera sits inside its target's body (the body is hidden then).</summary>
    public bool InsideTarget { get; private set; }

    protected internal override void OnEnabled() => _placed = false;

    protected internal override void OnDisabled() => ShowBody();

    protected internal override void OnAfterFrame()
    {
        if (!Target.Exists())
        {
            return;
        }

        var pose = Target!.RenderMatrix;
        var vehicle = Target.GetComponent<VehicleController>();
        var pivot = Pivot(vehicle);
        var pivotAt = Vector3.Transform(pivot, pose);
        var targetPos = pivotAt;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, pose));
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var wantBehind = flat.LengthSquared() > 0.01f ? -Vector3.Normalize(flat) : _behind;
        var dt = Time.FrameTime;
        var ahead = flat.LengthSquared() > 0.01f ? Vector3.Normalize(flat) : -_behind;

        // Into bends: the gaze leads towards where the target is turning.
        var yawRate = vehicle?.Body?.AngularVelocity.Y ?? 0f;
        var wantBend = Vector3.Cross(Vector3.UnitY, ahead) * Math.Clamp(yawRate * BendLook, -MaxBendLook, MaxBendLook);
        if (!_placed)
        {
            _pivotHeight = targetPos.Y;
            _bend = wantBend;
        }

        // The camera's height trails the target's a little, so a landing does not jolt the view.
        _pivotHeight = MathX.Lerp(_pivotHeight, targetPos.Y, MathX.SmoothFactor(HeightSharpness, dt));
        _bend = Vector3.Lerp(_bend, wantBend, MathX.SmoothFactor(2f, dt));
        var eased = new Vector3(targetPos.X, _pivotHeight, targetPos.Z);
        var look = eased + (Vector3.UnitY * LookHeight) + (ahead * LookAhead) + _bend;
        targetPos = eased;

        if (!_placed)
        {
            _behind = wantBehind;
            _offset = Offset(_behind);
            _placed = true;
            // Coming back from somewhere else (a scripted camera): glide in from there.
            var from = Owner.Position - targetPos;
            if (Owner.Parent == null && from.LengthSquared() > 0.01f && from.Length() < 200f)
            {
                _offset = from;
            }
        }
        else
        {
            _behind = Slerp(_behind, wantBehind, MathX.SmoothFactor(RotationSharpness, dt));
        }

        _offset = Vector3.Lerp(_offset, Offset(_behind), MathX.SmoothFactor(PositionSharpness, dt));
        var desired = targetPos + _offset;

        // Keep the target in view: pull in in front of walls and ground between it and the camera. The line is
        // drawn from just over the target itself: the point the camera looks at lies down the road, and on a
        // climb that point is under the road ahead, where every line back to the camera starts inside the deck.
        var physics = Scene.Physics;
        var ignore = Target.GetComponentInParent<RigidBody>();
        var origin = pivotAt + (Vector3.UnitY * LookHeight);
        var toCam = desired - origin;
        var len = toCam.Length();
        if (len > 0.01f && physics.Raycast(origin, toCam, len + Clearance, out var hit, CollisionLayers, ignore: ignore) && hit.RigidBody == null)
        {
            desired = origin + (toCam / len * MathF.Max(0.5f, hit.Distance - Clearance));
        }

        // And stay above the ground under the camera.
        var probe = desired + (Vector3.UnitY * 3f);
        if (physics.Raycast(probe, -Vector3.UnitY, 3f + Clearance, out var ground, CollisionLayers, ignore: ignore) && ground.RigidBody == null)
        {
            desired.Y = MathF.Max(desired.Y, ground.Point.Y + Clearance);
        }

        desired += ShakeOffset(dt);
        Owner.Position = desired;
        if (Vector3.DistanceSquared(look, desired) > 1e-4f)
        {
            Owner.Rotation = MathX.LookRotation(look - desired, Vector3.UnitY);
        }

        WidenWithSpeed(vehicle);
        HideBodyFromInside(desired);
    }

    /// <summary>A shake that dies away: smooth wobbles on three axes, growing with the square of the trauma.</summary>
    private Vector3 ShakeOffset(float dt)
    {
        if (_trauma <= 0f)
        {
            return Vector3.Zero;
        }

        _shakeClock += dt;
        var t = _shakeClock * 31f;
        var wobble = new Vector3(MathF.Sin(t * 1.3f), MathF.Sin((t * 1.7f) + 1.1f), MathF.Sin((t * 1.1f) + 2.3f));
        var offset = wobble * (MaxShake * _trauma * _trauma);
        _trauma = MathF.Max(0f, _trauma - (ShakeDecay * dt));
        return offset;
    }

    private void WidenWithSpeed(VehicleController? vehicle)
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null)
        {
            return;
        }

        if (_baseFov < 0f)
        {
            _baseFov = _camera.FieldOfView;
        }

        var speed = vehicle?.Speed ?? 0f;
        var want = _baseFov + (SpeedWidening * MathX.Clamp01((speed - 30f) / MathF.Max(1f, WideSpeed - 30f)));
        _camera.FieldOfView = MathX.Lerp(_camera.FieldOfView, want, MathX.SmoothFactor(2f, Time.FrameTime));
    }

    /// <summary>From inside the target's body box the body is not drawn (the view is the driver's).</summary>
    private void HideBodyFromInside(Vector3 at)
    {
        var body = Target!.GetComponent<BoxCollider>();
        var inside = false;
        if (body != null)
        {
            var local = Target.InverseTransformPoint(at) - body.Center;
            var half = (body.Size / 2f) + new Vector3(0.15f);
            inside = MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
        }

        if (inside == InsideTarget && _hiddenFor == (inside ? Target : null))
        {
            return;
        }

        ShowBody();
        InsideTarget = inside;
        if (inside)
        {
            _hiddenFor = Target;
            var renderers = new List<MeshRenderer>();
            Target.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                if (r.Enabled)
                {
                    r.Enabled = false;
                    _hidden.Add(r);
                }
            }
        }
    }

    private void ShowBody()
    {
        foreach (var r in _hidden)
        {
            if (r.Owner.Exists())
            {
                r.Enabled = true;
            }
        }

        _hidden.Clear();
        _hiddenFor = null;
        InsideTarget = false;
    }

    /// <summary>
    /// Where distance and height are measured from, in the target's space: its origin from
    /// <see cref="FarDistance"/> out, sliding to the vehicle's <see cref="VehicleController.CameraPivot"/> (ahead of
    /// the nose, so the view there is the driver's) as the distance shrinks to <see cref="NearDistance"/>.
    /// </summary>
    private Vector3 Pivot(VehicleController? vehicle)
    {
        if (vehicle == null)
        {
            return Vector3.Zero;
        }

        var far = MathX.Clamp01((Distance - NearDistance) / MathF.Max(0.01f, FarDistance - NearDistance));
        return Vector3.Lerp(vehicle.CameraPivot, Vector3.Zero, far);
    }

    private Vector3 Offset(Vector3 behind) => (behind * Distance) + (Vector3.UnitY * Height);

    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var v = Vector3.Lerp(a, b, t);
        if (v.LengthSquared() < 1e-6f)
        {
            // Half a turn: go round the side.
            v = Vector3.Lerp(a, Vector3.Cross(Vector3.UnitY, a), t);
        }

        return Vector3.Normalize(v);
    }
}
