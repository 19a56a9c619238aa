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
/// </summary>
public sealed class RigidBody : Component, IRenderPose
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
    private Vector3 _prevPos, _curPos;
    private Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    private Vector3 _writtenLocalPos;
    private Quaternion _writtenLocalRot;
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

    // ---- forces --------------------------------------------------------------------------------

    /// <summary>A force through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
        {
            return;
        }

        var j = PhysicsWorld.ToJitter(ToImpulse(force, mode));
        _body!.ApplyImpulse(j, true);
    }

    /// <summary>A force along the body's own axes (x right, y up, z forward).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Owner.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body. A velocity change at a point changes the
    /// linear velocity by exactly that much and sets the body spinning as an impulse there would.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
        {
            return;
        }

        var j = PhysicsWorld.ToJitter(ToImpulse(force, mode));
        var p = PhysicsWorld.ToJitter(worldPoint);
        _body!.ApplyImpulse(j, p, true);
    }

    /// <summary>A torque about world axes (newton-metres, or rad/s² and rad/s for the mass-free modes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed())
        {
            return;
        }

        var dt = GameTime.FixedStep;
        var dw = mode switch
        {
            ForceMode.Force => InverseInertiaTimes(torque * dt),
            ForceMode.Impulse => InverseInertiaTimes(torque),
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        _body!.AngularVelocity += PhysicsWorld.ToJitter(Frozen(dw, linear: false));
        _body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to a pose by the end of the next step, pushing what it meets.</summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (_body == null || !_isKinematic)
        {
            return;
        }

        var dt = GameTime.FixedStep;
        var targetCom = position + Vector3.Transform(CenterOfMass, rotation);
        _body.Velocity = PhysicsWorld.ToJitter((targetCom - PhysicsWorld.ToNumerics(_body.Position)) / dt);
        var current = PhysicsWorld.ToNumerics(_body.Orientation);
        var delta = Quaternion.Normalize(rotation * Quaternion.Inverse(current));
        if (delta.W < 0f)
        {
            delta = -delta;
        }

        var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (delta.W * delta.W)));
        var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
        _body.AngularVelocity = PhysicsWorld.ToJitter(axis * (angle / dt));
        _body.SetActivationState(true);
    }

    /// <summary>Applies an impulse now, from inside a physics substep (vehicle suspension and tyres).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 worldPoint)
    {
        _body!.ApplyImpulse(PhysicsWorld.ToJitter(impulse), PhysicsWorld.ToJitter(worldPoint), true);
    }

    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (_body == null)
        {
            return Vector3.Zero;
        }

        ref var d = ref _body.Data;
        var m = d.InverseInertiaWorld;
        return new Vector3(
            (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z),
            (m.M12 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z),
            (m.M13 * v.X) + (m.M23 * v.Y) + (m.M33 * v.Z));
    }

    /// <summary>The mass an impulse along <paramref name="direction"/> at <paramref name="worldPoint"/> "feels".</summary>
    internal float EffectiveMass(Vector3 worldPoint, Vector3 direction)
    {
        var r = worldPoint - WorldCenterOfMass;
        var rn = Vector3.Cross(r, direction);
        var k = (1f / MathF.Max(Mass, 1e-4f)) + Vector3.Dot(Vector3.Cross(InverseInertiaTimes(rn), r), direction);
        return k > 1e-9f ? 1f / k : 0f;
    }

    private bool CanBePushed() => _body != null && _body.MotionType == MotionType.Dynamic;

    private Vector3 ToImpulse(Vector3 f, ForceMode mode)
    {
        var dt = GameTime.FixedStep;
        var m = _body?.Mass ?? Mass;
        return mode switch
        {
            ForceMode.Force => f * dt,
            ForceMode.Acceleration => f * dt * m,
            ForceMode.Impulse => f,
            _ => f * m,
        };
    }

    private Vector3 Frozen(Vector3 v, bool linear)
    {
        var c = (int)_constraints >> (linear ? 0 : 3);
        return new Vector3((c & 1) != 0 ? 0f : v.X, (c & 2) != 0 ? 0f : v.Y, (c & 4) != 0 ? 0f : v.Z);
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0)
        {
            m &= ~MotionAxes.LinearX;
        }

        if ((c & RigidBodyConstraints.FreezePositionY) != 0)
        {
            m &= ~MotionAxes.LinearY;
        }

        if ((c & RigidBodyConstraints.FreezePositionZ) != 0)
        {
            m &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidBodyConstraints.FreezeRotationX) != 0)
        {
            m &= ~MotionAxes.AngularX;
        }

        if ((c & RigidBodyConstraints.FreezeRotationY) != 0)
        {
            m &= ~MotionAxes.AngularY;
        }

        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0)
        {
            m &= ~MotionAxes.AngularZ;
        }

        return m;
    }

    // ---- life ----------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        _world = Scene.Physics;
        var body = _world.CreateBody();
        body.Tag = this;
        _body = body;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = UseGravity;
        body.Friction = Friction;
        body.Restitution = Restitution;
        body.Damping = (Math.Clamp(LinearDamping, 0f, 1f), Math.Clamp(AngularDamping, 0f, 1f));
        if (!CanSleep)
        {
            body.DeactivationTime = TimeSpan.MaxValue;
        }

        PlaceBodyAtObject();
        _world.AddBody(this);

        _scratch.Clear();
        Owner.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            if (c.IsActiveAndEnabled && c.Owner.GetComponentInParent<RigidBody>() == this)
            {
                Attach(c);
            }
        }

        _scratch.Clear();
        UpdateMass();
        body.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            body.Velocity = PhysicsWorld.ToJitter(_pendingVelocity);
            body.AngularVelocity = PhysicsWorld.ToJitter(_pendingAngularVelocity);
        }
    }

    protected internal override void OnDisabled()
    {
        if (_body == null || _world == null)
        {
            return;
        }

        _pendingVelocity = Velocity;
        _pendingAngularVelocity = AngularVelocity;
        foreach (var c in _colliders)
        {
            c.AttachedBody = null;
            c.Shape = null;
        }

        _colliders.Clear();
        _world.RemoveBody(this, _body);
        _body = null;
    }

    /// <summary>A collider below this body was enabled: it becomes one of the body's shapes (if the body lives).</summary>
    internal void Adopt(Collider c)
    {
        if (_body == null)
        {
            return;
        }

        Attach(c);
        UpdateMass();
    }

    private void Attach(Collider c)
    {
        if (c.AttachedBody == this)
        {
            return;
        }

        c.Detach();
        var shape = c.CreateShape(Matrix4x4.CreateFromQuaternion(PhysicsWorld.ToNumerics(_body!.Orientation)) * Matrix4x4.CreateTranslation(PhysicsWorld.ToNumerics(_body.Position)));
        if (shape == null)
        {
            return;
        }

        c.Shape = shape;
        c.AttachedBody = this;
        _colliders.Add(c);
        _body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _world!.Register(shape);
    }

    internal void Release(Collider c)
    {
        if (_body != null && c.Shape != null)
        {
            _world!.Forget(c.Shape);
            _body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            UpdateMass();
        }

        _colliders.Remove(c);
        c.AttachedBody = null;
        c.Shape = null;
    }

    private void UpdateMass()
    {
        if (_body == null)
        {
            return;
        }

        try
        {
            _body.SetMassInertia(MathF.Max(Mass, 1e-3f));
        }
        catch (InvalidOperationException)
        {
            // Only trigger shapes or degenerate ones: treat it as a small solid ball.
            _body.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Identity * (0.4f * Mass), MathF.Max(Mass, 1e-3f), false);
        }
    }

    private void PlaceBodyAtObject()
    {
        var rot = Owner.Rotation;
        var pos = Owner.Position;
        _body!.Orientation = PhysicsWorld.ToJitter(rot);
        _body.Position = PhysicsWorld.ToJitter(pos + Vector3.Transform(CenterOfMass, rot));
        _prevPos = _curPos = pos;
        _prevRot = _curRot = rot;
        _writtenLocalPos = Owner.LocalPosition;
        _writtenLocalRot = Owner.LocalRotation;
    }

    private bool MovedByGameCode => Owner.LocalPosition != _writtenLocalPos || Owner.LocalRotation != _writtenLocalRot;

    internal void BeforeStep()
    {
        if (_body == null)
        {
            return;
        }

        if (MovedByGameCode)
        {
            PlaceBodyAtObject();
            _body.SetActivationState(true);
        }

        _prevPos = _curPos;
        _prevRot = _curRot;
        StepStartVelocity = PhysicsWorld.ToNumerics(_body.Velocity);
        StepStartAngularVelocity = PhysicsWorld.ToNumerics(_body.AngularVelocity);
    }

    internal void AfterStep()
    {
        if (_body == null || (!_body.IsActive && _body.MotionType != MotionType.Kinematic))
        {
            return;
        }

        var rot = PhysicsWorld.ToNumerics(_body.Orientation);
        var pos = PhysicsWorld.ToNumerics(_body.Position) - Vector3.Transform(CenterOfMass, rot);
        Owner.SetWorldPlacement(pos, rot);
        _writtenLocalPos = Owner.LocalPosition;
        _writtenLocalRot = Owner.LocalRotation;
        _curPos = pos;
        _curRot = rot;
    }

    public bool TryGetRenderMatrix(out Matrix4x4 rotationAndPosition)
    {
        if (_body == null || MovedByGameCode)
        {
            rotationAndPosition = default;
            return false;
        }

        var a = Engine.PhysicsInterpolation;
        var rot = Quaternion.Slerp(_prevRot, _curRot, a);
        var pos = Vector3.Lerp(_prevPos, _curPos, a);
        rotationAndPosition = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        return true;
    }
}
