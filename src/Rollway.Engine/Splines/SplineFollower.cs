using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Splines;

/// <summary>
/// Carries an object along a <see cref="Spline"/> at <see cref="Speed"/> metres per second, from
/// <see cref="Position"/> metres along it, while enabled. A rigid body is carried as a kinematic body (it pushes
/// what it meets) and gets the ride's velocity back when the ride stops, so it flies on from the end. Reaching the
/// end is reported once per ride through <see cref="EndReached"/>.
/// </summary>
public sealed class SplineFollower : Component
{
    public Spline? Spline;

    /// <summary>Metres per second along the curve.</summary>
    public float Speed = 10f;

    /// <summary>Metres along the curve.</summary>
    public float Position;

    /// <summary>The object carried; this object when left empty.</summary>
    public SceneObject? Target;

    /// <summary>Turn the carried object to face along the curve.</summary>
    public bool Align = true;

    /// <summary>Start again from the beginning at the end (a closed curve just keeps going).</summary>
    public bool Loop;

    private RigidBody? _body;
    private bool _wasKinematic;
    private bool _carrying;

    /// <summary>True once the ride has reached the end of the curve (until it is enabled again).</summary>
    public bool ReachedEnd { get; private set; }

    /// <summary>Raised once when the end of the curve is reached (the stunt rides hand control back here).</summary>
    public event Action? EndReached;

    private SceneObject Carried => Target ?? Owner;

    protected internal override void OnEnabled()
    {
        ReachedEnd = false;
        _body = Carried.GetComponent<RigidBody>();
        if (_body != null)
        {
            _wasKinematic = _body.IsKinematic;
            _body.IsKinematic = true;
            _carrying = true;
        }

        Place(snap: true);
    }

    protected internal override void OnDisabled()
    {
        if (_carrying && _body != null && !_body.IsDestroyed)
        {
            _body.IsKinematic = _wasKinematic;
            if (Spline != null && !ReachedEnd)
            {
                _body.Velocity = Spline.GetTangent(Position) * Speed;
            }
            else if (Spline != null)
            {
                _body.Velocity = Spline.GetTangent(Spline.Length) * Speed;
            }
        }

        _carrying = false;
        _body = null;
    }

    protected internal override void OnPhysicsStep()
    {
        if (Spline == null || ReachedEnd)
        {
            return;
        }

        var length = Spline.Length;
        Position += Speed * GameTime.FixedStep;
        if (!Spline.Closed && Position >= length)
        {
            if (Loop)
            {
                Position -= length;
            }
            else
            {
                Position = length;
                Place(snap: false);
                ReachedEnd = true;
                EndReached?.Invoke();
                return;
            }
        }

        Place(snap: false);
    }

    private void Place(bool snap)
    {
        if (Spline == null)
        {
            return;
        }

        var pos = Spline.GetPoint(Position);
        var rot = Align ? Spline.GetRotation(Position) : Carried.Rotation;
        if (_body != null && _body.IsKinematic && !snap)
        {
            // Moved by velocity over the coming step, so it pushes and is drawn smoothly.
            _body.MoveKinematic(pos, rot);
        }
        else
        {
            Carried.SetWorldPlacement(pos, rot);
        }
    }
}
