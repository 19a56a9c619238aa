using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// A ray-cast suspension vehicle on the <see cref="RigidBody"/> of its object. Each wheel casts a ray down its
/// suspension every physics substep; a spring and damper hold the body up, and the tyre at the contact pushes
/// along the ground: drive and brakes lengthwise, a slip-angle tyre sideways, both inside the tyre's friction
/// circle. The engine delivers its torque times its top revolutions as power, so more revolutions mean more
/// pull at speed; a governor holds the top speed.
/// <para>
/// The driver is the player (keyboard, gamepad, on-screen controls) unless an <see cref="AiDriver"/> drives.
/// With <see cref="AcceptsInput"/> off the vehicle ignores its driver and rolls out.
/// </para>
/// </summary>
public sealed class VehicleController : Component, ISubstepper
{
    private const float Gravity = 9.81f;

    /// <summary>Top speed, km/h. The governor holds it on the flat.</summary>
    public float TopSpeed = 110f;

    /// <summary>Top engine revolutions per minute. Power is <see cref="EngineTorque"/> times these revolutions.</summary>
    public float MaxEngineRpm = 2600f;

    public float IdleRpm = 650f;

    /// <summary>Newton-metres, flat over the rev range (a big diesel).</summary>
    public float EngineTorque = 1350f;

    /// <summary>The pull at low speed, as an acceleration (gearing and traction limit it).</summary>
    public float MaxDriveAcceleration = 4f;

    /// <summary>Reverse top speed, km/h (above the computer drivers' 25 km/h release speed).</summary>
    public float ReverseTopSpeed = 30f;

    /// <summary>Full brakes, m/s².</summary>
    public float BrakeDeceleration = 7f;

    /// <summary>Engine braking with the pedal up, m/s².</summary>
    public float CoastDeceleration = 0.3f;

    /// <summary>Rolling resistance as a fraction of the load on each tyre.</summary>
    public float RollingResistance = 0.012f;

    /// <summary>Air drag, newtons per (m/s)².</summary>
    public float AirDrag = 3f;

    /// <summary>Front wheel lock, degrees, at a standstill and at 100 km/h and above.</summary>
    public float MaxSteerAngle = 34f;

    public float HighSpeedSteerAngle = 7f;

    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed = 100f;

    /// <summary>Tyre friction coefficient.</summary>
    public float TyreGrip = 0.95f;

    /// <summary>Sideways force per radian of slip angle, as a multiple of the tyre's load.</summary>
    public float CorneringStiffness = 9f;

    /// <summary>Grip left on the rear tyres with the handbrake on (slides the tail round).</summary>
    public float HandbrakeGrip = 0.45f;

    /// <summary>Anti-roll bars, as a fraction of the spring rate: keeps a tall body flat in turns.</summary>
    public float AntiRoll = 0.5f;

    /// <summary>Tyre forces act this fraction of the way up from the road to the centre of mass (0 = at the road).
    /// Higher values lean the body less in turns.</summary>
    public float TyreForceLift = 0.3f;

    /// <summary>In the air: how strongly the body levels itself (1/s²) and how fast its tumbling dies away (1/s).</summary>
    public float AirRighting = 2.5f;

    public float AirSpinDamping = 1.2f;

    public bool AllWheelDrive;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider?[] WheelColliders = new WheelCollider?[4];

    /// <summary>The drawn wheels, front left, front right, rear left, rear right; the controller turns and spins them.</summary>
    public SceneObject?[] WheelModels = new SceneObject?[4];

    /// <summary>When off the vehicle ignores its driver (player or computer) and rolls out.</summary>
    public bool AcceptsInput = true;

    /// <summary>Whether the player drives (an <see cref="AiDriver"/> switches this off while it drives).</summary>
    public bool UsePlayerInput = true;

    /// <summary>A looping engine sound: pitch follows the revolutions, volume the throttle.</summary>
    public SoundSource? EngineSound;

    /// <summary>A looping tyre squeal: volume follows how hard the tyres slide.</summary>
    public SoundSource? TyreSound;

    private RigidBody? _rb;
    private float _steerAngle;
    private float _driveForce;
    private float _brake;
    private float _retarder;
    private bool _handbrake;
    private bool _hold;
    private bool _coasting;
    private float _rpm;
    private float _skid;
    private float _aiSteer, _aiThrottle, _aiBrake;
    private bool _aiHandbrake;
    private readonly float[] _springForce = new float[4];
    private readonly float[] _compression = new float[4];
    private readonly Vector3[] _anchors = new Vector3[4];
    private readonly bool[] _anchored = new bool[4];
    private readonly Vector3[] _modelRest = new Vector3[4];
    private readonly Quaternion[] _modelRestRotation = new Quaternion[4];
    private float _wheelbase = 6f;

    // ---- state others read ----------------------------------------------------------------------

    /// <summary>Speed, km/h.</summary>
    public float Speed => (_rb?.Velocity.Length() ?? 0f) * 3.6f;

    /// <summary>Velocity along the vehicle's own forward axis, m/s (negative backwards).</summary>
    public float ForwardSpeed => _rb == null ? 0f : Vector3.Dot(_rb.Velocity, Owner.Forward);

    public float EngineRpm => _rpm;

    /// <summary>1 to 4 forward, -1 reverse.</summary>
    public int Gear { get; private set; } = 1;

    public float SteerAngle => _steerAngle;

    /// <summary>The commands in use this step, after the input switch.</summary>
    public float Steer { get; private set; }

    public float Throttle { get; private set; }

    public float Brake { get; private set; }

    public bool Handbrake => _handbrake;

    public int GroundedWheels { get; private set; }

    public bool IsGrounded => GroundedWheels > 0;

    /// <summary>0 gripping to 1 sliding hard (for tyre sounds and smoke).</summary>
    public float Skid => _skid;

    public RigidBody? Body => _rb;

    /// <summary>Distance between the axles, metres.</summary>
    public float Wheelbase => _wheelbase;

    /// <summary>Steering lock available at the current speed, degrees.</summary>
    public float CurrentMaxSteer => SteerLimit(MathF.Abs(ForwardSpeed));

    /// <summary>Radius of the tightest turn at the current speed, metres.</summary>
    public float TurningRadius => _wheelbase / MathF.Tan(MathF.Max(1f, CurrentMaxSteer) * MathX.Deg2Rad);

    /// <summary>Drives this step from a computer driver (ignored while <see cref="AcceptsInput"/> is off).</summary>
    public void SetDriverInput(float steer, float throttle, float brake, bool handbrake = false)
    {
        _aiSteer = Math.Clamp(steer, -1f, 1f);
        _aiThrottle = Math.Clamp(throttle, 0f, 1f);
        _aiBrake = Math.Clamp(brake, 0f, 1f);
        _aiHandbrake = handbrake;
    }

    // ---- life ----------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        _rb ??= GetComponent<RigidBody>();
        Scene.Physics.AddSubstepper(this);
    }

    protected internal override void OnDisabled()
    {
        Scene.Physics.RemoveSubstepper(this);
        EngineSound?.Stop();
        TyreSound?.Stop();
    }

    protected internal override void OnSceneStart()
    {
        _rb ??= GetComponent<RigidBody>();
        var front = 0f;
        var rear = 0f;
        for (var i = 0; i < 4; i++)
        {
            var w = WheelColliders[i];
            if (w != null)
            {
                w.LocalRest = Owner.InverseTransformPoint(w.Owner.Position);
                if (i < 2)
                {
                    front += w.LocalRest.Z / 2f;
                }
                else
                {
                    rear += w.LocalRest.Z / 2f;
                }

                w.ClearContact();
            }

            var m = WheelModels[i];
            if (m != null)
            {
                _modelRest[i] = m.LocalPosition;
                _modelRestRotation[i] = m.LocalRotation;
            }
        }

        _wheelbase = MathF.Max(1f, front - rear);
        _rpm = IdleRpm;
    }

    private float SteerLimit(float speed) =>
        MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle, MathX.Clamp01(speed / (100f / 3.6f)));

    private float SpringRate(WheelCollider w) =>
        w.Spring > 0f ? w.Spring : (_rb!.Mass * Gravity / 4f) / (0.5f * MathF.Max(0.05f, w.SuspensionDistance));

    private float DamperRate(WheelCollider w) =>
        w.Damper > 0f ? w.Damper : 2f * 0.5f * MathF.Sqrt(SpringRate(w) * _rb!.Mass / 4f);

    /// <summary>Once per physics step: the driver's commands become drive, brake and steering.</summary>
    protected internal override void OnPhysicsStep()
    {
        if (_rb == null || _rb.Body == null)
        {
            return;
        }

        var dt = GameTime.FixedStep;
        float steer = 0f, throttle = 0f, brake = 0f;
        var handbrake = false;
        if (AcceptsInput)
        {
            if (UsePlayerInput)
            {
                var di = DriverInput.For(Engine);
                di.Update(Scene.Physics.StepCount, dt);
                (steer, throttle, brake, handbrake) = (di.Steer, di.Throttle, di.Brake, di.Handbrake);
            }
            else
            {
                (steer, throttle, brake, handbrake) = (_aiSteer, _aiThrottle, _aiBrake, _aiHandbrake);
            }
        }

        Steer = steer;
        Throttle = throttle;
        Brake = brake;
        _handbrake = handbrake;

        var v = ForwardSpeed;
        var speed = MathF.Abs(v);
        _steerAngle = MathX.MoveTowards(_steerAngle, steer * SteerLimit(speed), SteerSpeed * dt);

        var mass = _rb.Mass;
        var power = EngineTorque * MathF.Max(0f, MaxEngineRpm) * MathF.Tau / 60f;
        var top = MathF.Max(0f, TopSpeed) / 3.6f;
        var reverseTop = MathF.Max(0f, ReverseTopSpeed) / 3.6f;
        _driveForce = 0f;
        _brake = 0f;
        _retarder = 0f;
        _hold = false;

        // The pedals: brake while moving the other way, otherwise drive (the brake pedal reverses from a stop).
        if (throttle > 0f && v < -0.5f)
        {
            _brake = throttle;
        }
        else if (throttle > 0f)
        {
            var pull = MathF.Min(MaxDriveAcceleration * mass, power / MathF.Max(speed, 0.5f));
            var governor = MathX.Clamp01((top - v) / ((0.02f * top) + 0.1f));
            _driveForce = pull * throttle * governor;
        }

        if (brake > 0f && v > 0.5f)
        {
            _brake = MathF.Max(_brake, brake);
        }
        else if (brake > 0f && throttle <= 0f)
        {
            var pull = MathF.Min(MaxDriveAcceleration * 0.7f * mass, power / MathF.Max(speed, 0.5f));
            var governor = MathX.Clamp01((reverseTop + v) / ((0.02f * reverseTop) + 0.1f));
            _driveForce = -pull * brake * governor;
        }

        // Over the top speed (downhill, off a ramp) the retarder pulls it back.
        if (v > top + 0.3f)
        {
            _retarder = 1.5f * mass;
        }

        _coasting = throttle <= 0f && brake <= 0f;
        _hold = _coasting && speed < 0.4f && !handbrake;
        UpdateEngine(speed, throttle, brake, dt);
    }

    private void UpdateEngine(float speed, float throttle, float brake, float dt)
    {
        var top = MathF.Max(1f, TopSpeed / 3.6f);
        ReadOnlySpan<float> gearTop = [0.22f, 0.42f, 0.66f, 1.02f];
        var reversing = ForwardSpeed < -0.3f || (brake > 0f && speed < 0.5f);
        float target;
        if (reversing)
        {
            Gear = -1;
            target = IdleRpm + ((MaxEngineRpm - IdleRpm) * MathX.Clamp01(speed / MathF.Max(1f, ReverseTopSpeed / 3.6f)));
        }
        else
        {
            var g = 0;
            while (g < gearTop.Length - 1 && speed > gearTop[g] * top * 0.97f)
            {
                g++;
            }

            Gear = g + 1;
            var low = g == 0 ? 0f : gearTop[g - 1] * top * 0.6f;
            var t = MathX.Clamp01((speed - low) / MathF.Max(0.1f, (gearTop[g] * top) - low));
            target = IdleRpm + ((MaxEngineRpm - IdleRpm) * t);
            if (!IsGrounded && throttle > 0f)
            {
                target = MaxEngineRpm * 0.95f;
            }
        }

        target = MathF.Max(target, IdleRpm + ((MaxEngineRpm - IdleRpm) * 0.25f * MathF.Max(throttle, brake)));
        _rpm = MathX.Lerp(_rpm, target, MathX.SmoothFactor(8f, dt));

        if (EngineSound != null && EngineSound.Clip != null)
        {
            if (!EngineSound.IsPlaying)
            {
                EngineSound.Loop = true;
                EngineSound.Play();
            }

            EngineSound.Pitch = 0.55f + (1.1f * _rpm / MathF.Max(1f, MaxEngineRpm));
            EngineSound.Volume = 0.35f + (0.45f * MathF.Max(throttle, brake));
        }

        if (TyreSound != null && TyreSound.Clip != null)
        {
            var loud = MathX.Clamp01((_skid - 0.1f) * 1.5f);
            if (loud > 0f && !TyreSound.IsPlaying)
            {
                TyreSound.Loop = true;
                TyreSound.Play();
            }

            TyreSound.Volume = loud;
        }
    }

    /// <summary>Between the substeps of the world step: suspension and tyres.</summary>
    void ISubstepper.Substep(float dt)
    {
        var rb = _rb;
        if (rb?.Body == null || rb.IsKinematic || !IsActiveAndEnabled)
        {
            return;
        }

        var physics = Scene.Physics;
        var body = rb.Body;
        var rot = PhysicsWorld.ToNumerics(body.Orientation);
        var com = PhysicsWorld.ToNumerics(body.Position);
        var origin = com - Vector3.Transform(rb.CenterOfMass, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var mass = rb.Mass;
        var grounded = 0;
        var drivenGrounded = 0;

        // Suspension: ray per wheel, spring and damper along the body's up axis.
        for (var i = 0; i < 4; i++)
        {
            var w = WheelColliders[i];
            _springForce[i] = 0f;
            _compression[i] = 0f;
            if (w == null || !w.IsActiveAndEnabled)
            {
                w?.ClearContact();
                continue;
            }

            var travel = MathF.Max(0.05f, w.SuspensionDistance);
            var anchor = origin + Vector3.Transform(w.LocalRest, rot) + (up * (travel * 0.5f));
            // The wheels touch only what the body may touch: vehicles on layers set apart pass through each other.
            if (!physics.Raycast(anchor, -up, travel + w.Radius, out var hit, physics.CollisionMask(Owner.Layer), ignore: rb))
            {
                w.ClearContact();
                _anchored[i] = false;
                continue;
            }

            var length = Math.Clamp(hit.Distance - w.Radius, 0f, travel);
            var x = travel - length;
            var k = SpringRate(w);
            var vAnchor = rb.GetPointVelocity(anchor);
            var compressing = -Vector3.Dot(vAnchor, up);
            var force = (k * x) + (DamperRate(w) * compressing);
            if (x > 0.85f * travel)
            {
                force += 4f * k * (x - (0.85f * travel)); // bump stop
            }

            w.IsGrounded = true;
            w.Ground = hit.Collider;
            w.ContactPoint = hit.Point;
            w.ContactNormal = hit.Normal;
            w.SuspensionLength = length;
            w.Compression = x / travel;
            _springForce[i] = MathF.Max(0f, force);
            _compression[i] = x;
            grounded++;
            if (AllWheelDrive || i >= 2)
            {
                drivenGrounded++;
            }
        }

        // Anti-roll bars share load between the two wheels of an axle.
        for (var axle = 0; axle < 4; axle += 2)
        {
            var l = WheelColliders[axle];
            var r = WheelColliders[axle + 1];
            if (l == null || r == null || !l.IsGrounded || !r.IsGrounded)
            {
                continue;
            }

            var bar = (_compression[axle] - _compression[axle + 1]) * SpringRate(l) * AntiRoll;
            _springForce[axle] = MathF.Max(0f, _springForce[axle] + bar);
            _springForce[axle + 1] = MathF.Max(0f, _springForce[axle + 1] - bar);
        }

        var skid = 0f;
        var staticLoad = mass * Gravity / 4f;
        for (var i = 0; i < 4; i++)
        {
            var w = WheelColliders[i];
            if (w == null || !w.IsGrounded)
            {
                continue;
            }

            var travel = MathF.Max(0.05f, w.SuspensionDistance);
            var anchor = origin + Vector3.Transform(w.LocalRest, rot) + (up * (travel * 0.5f));
            w.SuspensionForce = _springForce[i];
            if (_springForce[i] > 0f)
            {
                rb.ApplyImpulseNow(up * (_springForce[i] * dt), anchor);
            }

            var load = MathF.Min(_springForce[i], 3f * staticLoad);
            var n = w.ContactNormal;
            var p = w.ContactPoint;
            var steerAngle = i < 2 ? _steerAngle : 0f;
            w.SteerAngle = steerAngle;
            var wheelForward = steerAngle == 0f ? forward : Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, steerAngle * MathX.Deg2Rad));
            var f = wheelForward - (n * Vector3.Dot(wheelForward, n));
            if (f.LengthSquared() < 1e-6f)
            {
                continue;
            }

            f = Vector3.Normalize(f);
            var side = Vector3.Cross(n, f);
            var vp = rb.GetPointVelocity(p);
            var vLong = Vector3.Dot(vp, f);
            var vLat = Vector3.Dot(vp, side);
            var rear = i >= 2;
            var grip = TyreGrip * (rear && _handbrake ? HandbrakeGrip : 1f);

            // Sideways: a tyre whose force grows with the slip angle up to its grip.
            var slip = MathF.Atan(vLat / MathF.Max(MathF.Abs(vLong), 3f));
            var lateral = -load * Math.Clamp(slip * CorneringStiffness, -grip, grip);

            // Lengthwise: drive, then everything that only ever slows the wheel.
            var driven = AllWheelDrive || rear;
            var longitudinal = driven && drivenGrounded > 0 ? _driveForce / drivenGrounded : 0f;
            var resist = RollingResistance * load;
            resist += _brake * BrakeDeceleration * mass / 4f;
            resist += _retarder / 4f;
            if (_coasting && driven && drivenGrounded > 0)
            {
                resist += CoastDeceleration * mass / drivenGrounded;
            }

            if (_hold || (rear && _handbrake))
            {
                resist += grip * load;
            }

            // Resistance stops the wheel but never sets it rolling the other way.
            var stop = MathF.Abs(vLong) * (mass / 4f) / dt;
            longitudinal -= MathF.Sign(vLong) * MathF.Min(resist, stop);

            var limit = grip * load;
            var mag = MathF.Sqrt((longitudinal * longitudinal) + (lateral * lateral));
            if (mag > limit && mag > 0f)
            {
                var scale = limit / mag;
                longitudinal *= scale;
                lateral *= scale;
                skid = MathF.Max(skid, 1f - scale);
            }

            if (_hold)
            {
                // Standing still: the tyre holds its patch of road like a stiff spring (static friction), so the
                // bus neither creeps nor rocks on a slope or a bank.
                if (!_anchored[i] || Vector3.DistanceSquared(_anchors[i], p) > 0.09f)
                {
                    _anchors[i] = p;
                    _anchored[i] = true;
                }

                var mEff = mass / 4f;
                var offset = p - _anchors[i];
                var stiff = mEff * 900f;
                var damp = 2f * 0.8f * MathF.Sqrt(stiff * mEff);
                var hold = (-offset * stiff) - (vp * damp);
                hold -= n * Vector3.Dot(hold, n);
                var holdLimit = grip * load;
                if (hold.Length() > holdLimit)
                {
                    hold = Vector3.Normalize(hold) * holdLimit;
                }

                rb.ApplyImpulseNow(hold * dt, p + (up * (MathF.Max(0f, Vector3.Dot(com - p, up)) * TyreForceLift)));
                w.SidewaysSlip = vLat;
                w.ForwardSlip = vLong;
                w.Rpm = 0f;
                continue;
            }

            _anchored[i] = false;
            var slideRatio = MathF.Abs(slip) * CorneringStiffness / MathF.Max(0.01f, grip);
            if (slideRatio > 1f)
            {
                skid = MathF.Max(skid, MathX.Clamp01((slideRatio - 1f) * 0.5f));
            }

            var height = Vector3.Dot(com - p, up);
            var at = p + (up * (MathF.Max(0f, height) * TyreForceLift));
            rb.ApplyImpulseNow(((f * longitudinal) + (side * lateral)) * dt, at);

            w.SidewaysSlip = vLat;
            w.ForwardSlip = vLong;
            w.Rpm = vLong / (MathF.Tau * w.Radius) * 60f;
            w.SpinAngle = MathX.Wrap360(w.SpinAngle + (vLong / w.Radius * dt * MathX.Rad2Deg));
        }

        GroundedWheels = grounded;
        _skid = MathX.Lerp(_skid, skid, 0.1f);

        // Air drag through the centre of mass.
        var vel = rb.Velocity;
        var sp = vel.Length();
        if (sp > 0.1f)
        {
            rb.ApplyImpulseNow(-vel * (AirDrag * sp * dt), com);
        }

        // In the air the body levels itself and stops tumbling, so a jump lands on its wheels.
        if (grounded == 0)
        {
            var w = rb.AngularVelocity;
            var tilt = Vector3.Cross(up, Vector3.UnitY);
            var yaw = Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
            var tumble = w - yaw;
            var dw = (tilt * (AirRighting * dt)) - (tumble * MathX.Clamp01(AirSpinDamping * dt));
            rb.AngularVelocity = w + dw;
        }
    }

    /// <summary>Wheels are drawn where the suspension holds them, turned and spinning.</summary>
    protected internal override void OnFrame()
    {
        for (var i = 0; i < 4; i++)
        {
            var m = WheelModels[i];
            var w = WheelColliders[i];
            if (m == null || w == null || m.Parent == null || m.GetComponent<RigidBody>() != null)
            {
                continue;
            }

            var travel = w.SuspensionDistance;
            m.LocalPosition = _modelRest[i] + new Vector3(0, (travel * 0.5f) - w.SuspensionLength, 0);
            m.LocalRotation = _modelRestRotation[i] * MathX.FromEuler(w.SpinAngle, w.SteerAngle, 0f);
        }
    }
}
