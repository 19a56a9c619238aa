using System.Numerics;
using Jitter2.Dynamics;
using Rollway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JVector = Jitter2.LinearMath.JVector;

namespace Rollway.Engine.Physics;

/// <summary>
/// Makes its object move by physics. The colliders on the object and below it (down to another rigid body)
/// are its shapes. Game code may move the object at any time: the body follows at the next step (a respawn).
/// The renderer draws it between its last two physics steps, so motion stays smooth in slow motion.
/// Forces, the body's life in the world and its sync with the object each have a file of their own.
/// </summary>
public sealed partial class RigidBody : Component, IRenderPose
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _friction = 0.4f;
    private float _restitution;

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-3f);
            UpdateMass();
        }
    }

    /// <summary>In the object's space. Lower it to make a tall body harder to tip over. Set it before the body comes alive.</summary>
    public Vector3 CenterOfMass;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body != null)
            {
                _body.AffectedByGravity = value;
            }
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (_body != null)
            {
                _body.Friction = _friction;
            }
        }
    }

    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            if (_body != null)
            {
                _body.Restitution = _restitution;
            }
        }
    }

    /// <summary>Fractions of linear and angular velocity lost per step. No air drag by default: what flies keeps its speed.</summary>
    public float LinearDamping;

    public float AngularDamping = 0.002f;

    /// <summary>Whether the body may fall asleep when it has come to rest.</summary>
    public bool CanSleep = true;

    private JBody? _body;
    private PhysicsWorld? _world;
    private bool _isKinematic;
    private RigidBodyConstraints _constraints;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _scratch = [];

    internal JBody? Body => _body;

    /// <summary>Linear and angular velocity as the last step began (for the impact speed of new contacts).</summary>
    internal Vector3 StepStartVelocity { get; private set; }

    internal Vector3 StepStartAngularVelocity { get; private set; }

    /// <summary>The colliders that are this body's shapes.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Moved only by game code (and by <see cref="MoveKinematic"/>); forces and contacts do not move it. Switching it on stops the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (_body != null)
            {
                _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
                _body.SetActivationState(true);
            }
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body != null)
            {
                _body.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Metres per second, world axes.</summary>
    public Vector3 Velocity
    {
        get => _body != null ? PhysicsWorld.ToNumerics(_body.Velocity) : _pendingVelocity;
        set
        {
            value = Frozen(value, linear: true);
            if (_body == null)
            {
                _pendingVelocity = value;
                return;
            }

            if (_body.MotionType == MotionType.Dynamic)
            {
                _body.Velocity = PhysicsWorld.ToJitter(value);
                _body.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body != null ? PhysicsWorld.ToNumerics(_body.AngularVelocity) : _pendingAngularVelocity;
        set
        {
            value = Frozen(value, linear: false);
            if (_body == null)
            {
                _pendingAngularVelocity = value;
                return;
            }

            if (_body.MotionType == MotionType.Dynamic)
            {
                _body.AngularVelocity = PhysicsWorld.ToJitter(value);
                _body.SetActivationState(true);
            }
        }
    }

    /// <summary>The object's world position (the body's origin, not its centre of mass).</summary>
    public Vector3 Position => Owner.Position;

    public Quaternion Rotation => Owner.Rotation;

    public Vector3 WorldCenterOfMass => _body != null ? PhysicsWorld.ToNumerics(_body.Position) : Owner.TransformPoint(CenterOfMass);

    public bool IsSleeping => _body != null && !_body.IsActive;

    public void WakeUp() => _body?.SetActivationState(true);

    /// <summary>Velocity of the body at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);
}
