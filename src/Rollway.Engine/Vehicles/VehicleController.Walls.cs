using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// Walls and rails: a body pressed against a wall turns along it and slides instead of standing pinned with
/// the pedal down, and its tyres give a little while they scrub along it, so steering away frees it at once.
/// </summary>
public sealed partial class VehicleController
{
    /// <summary>How fast a bus nosed into a wall swings round along it, radians per second at a head-on hit.</summary>
    public float WallTurnRate = 1.6f;

    /// <summary>Sideways grip left on the tyres while the body scrubs along a wall.</summary>
    public float WallScrubGrip = 0.45f;

    /// <summary>A contact counts as a wall when its normal is this close to level (the cosine from vertical).</summary>
    private const float WallSteepness = 0.6f;

    /// <summary>Nosed in closer to square than this (the cosine from the wall's normal), the bus only turns when steered.</summary>
    private const float SquareOn = 0.97f;

    private Vector3 _wallNormalSum;
    private long _wallStep = -10;
    private Vector3 _wallNormal;
    private float _wallImpact;

    /// <summary>Whether the body touched a wall or rail in the last physics step.</summary>
    public bool IsScrapingWall => Scene.Physics.StepCount - _wallStep <= 1;

    /// <summary>Level direction out of the wall last touched, towards the bus.</summary>
    public Vector3 WallNormal => _wallNormal;

    /// <summary>Where the body last touched a wall, in world space.</summary>
    public Vector3 WallContactPoint { get; private set; }

    /// <summary>The hardest hit since it was last read (m/s of closing speed), for sparks, sounds and shake.</summary>
    public float TakeImpact()
    {
        var v = _wallImpact;
        _wallImpact = 0f;
        return v;
    }

    protected internal override void OnCollisionBegin(Collision collision)
    {
        NoteWall(collision);
        var points = collision.Points;
        var hit = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, points.Count > 0 ? points[0].Normal : Vector3.Zero));
        _wallImpact = MathF.Max(_wallImpact, hit);
    }

    protected internal override void OnCollisionContinue(Collision collision) => NoteWall(collision);

    /// <summary>Sums the level normals of the contacts on still geometry whose faces stand up like walls.</summary>
    private void NoteWall(Collision collision)
    {
        if (collision.OtherBody is { IsKinematic: false })
        {
            return;
        }

        var step = Scene.Physics.StepCount;
        if (_wallStep != step)
        {
            _wallNormalSum = Vector3.Zero;
        }

        var any = false;
        var points = collision.Points;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (MathF.Abs(p.Normal.Y) < WallSteepness)
            {
                _wallNormalSum += new Vector3(p.Normal.X, 0f, p.Normal.Z);
                WallContactPoint = p.Point;
                any = true;
            }
        }

        if (any && _wallNormalSum.LengthSquared() > 1e-6f)
        {
            _wallStep = step;
            _wallNormal = Vector3.Normalize(_wallNormalSum);
        }
    }

    /// <summary>Sideways grip of the tyres: they give while the body scrubs along a wall at low speed.</summary>
    private float ScrubGrip(float speed) =>
        IsScrapingWall ? MathX.Lerp(WallScrubGrip, 1f, MathX.Clamp01(speed / (40f / 3.6f))) : 1f;

    /// <summary>
    /// Nosed into a wall and still pushing, the bus swings round towards the way along the wall it already
    /// leans to, faster the more squarely it hit; a bus already running along the wall is left alone.
    /// </summary>
    private void TurnAlongWall(float throttle, float brake)
    {
        var rb = _rb!;
        if (!IsScrapingWall || !IsGrounded)
        {
            return;
        }

        var f = Owner.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() < 1e-4f)
        {
            return;
        }

        flat = Vector3.Normalize(flat);
        // Backing into the wall counts as well: the tail then swings the other way.
        var backing = ForwardSpeed < -0.5f || (brake > 0f && throttle <= 0f);
        var heading = backing ? -flat : flat;
        var into = -Vector3.Dot(heading, _wallNormal);
        if (into < 0.08f)
        {
            return;
        }

        // Square on, a wall is a dead stop (the driver backs off) unless the driver steers one way.
        float side;
        if (into > SquareOn)
        {
            if (Steer == 0f)
            {
                return;
            }

            side = MathF.Sign(Steer);
        }
        else
        {
            side = MathF.Sign(Vector3.Cross(heading, heading + (_wallNormal * into)).Y);
        }

        var target = side * WallTurnRate * MathX.Clamp01(into * 1.5f);
        var w = rb.AngularVelocity;
        if ((target > 0f && w.Y < target) || (target < 0f && w.Y > target))
        {
            rb.AngularVelocity = new Vector3(w.X, MathX.MoveTowards(w.Y, target, WallTurnRate * 0.25f), w.Z);
        }
    }
}
