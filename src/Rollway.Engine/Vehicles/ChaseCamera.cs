using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// Follows its target from behind at <see cref="Distance"/> and <see cref="Height"/>, swinging round smoothly
/// as the target turns and keeping out of the ground and walls. It follows the target as drawn (between physics
/// steps), so it never shakes. Disable it to park the camera; <see cref="AttachTo"/> puts it on a camera holder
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

    protected internal override void OnEnabled() => _placed = false;

    protected internal override void OnAfterFrame()
    {
        if (!Target.Exists())
        {
            return;
        }

        var pose = Target!.RenderMatrix;
        var targetPos = pose.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, pose));
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var wantBehind = flat.LengthSquared() > 0.01f ? -Vector3.Normalize(flat) : _behind;
        var dt = Time.FrameTime;
        var look = targetPos + (Vector3.UnitY * LookHeight);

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

        // Keep the target in view: pull in in front of walls and ground between it and the camera.
        var physics = Scene.Physics;
        var ignore = Target.GetComponentInParent<RigidBody>();
        var toCam = desired - look;
        var len = toCam.Length();
        if (len > 0.01f && physics.Raycast(look, toCam, len + Clearance, out var hit, CollisionLayers, ignore: ignore) && hit.RigidBody == null)
        {
            desired = look + (toCam / len * MathF.Max(0.5f, hit.Distance - Clearance));
        }

        // And stay above the ground under the camera.
        var probe = desired + (Vector3.UnitY * 3f);
        if (physics.Raycast(probe, -Vector3.UnitY, 3f + Clearance, out var ground, CollisionLayers, ignore: ignore) && ground.RigidBody == null)
        {
            desired.Y = MathF.Max(desired.Y, ground.Point.Y + Clearance);
        }

        Owner.Position = desired;
        if (Vector3.DistanceSquared(look, desired) > 1e-4f)
        {
            Owner.Rotation = MathX.LookRotation(look - desired, Vector3.UnitY);
        }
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
