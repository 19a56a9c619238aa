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
public sealed partial class VehicleController : Component, ISubstepper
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

    /// <summary>Air control for the player: the turn rates steering and the pedals ask for (rad/s), and how
    /// quickly the bus answers (1/s).</summary>
    public float AirYawRate = 0.6f;

    public float AirPitchRate = 0.35f;

    public float AirControlSharpness = 3f;

    /// <summary>Pull in reverse, as a fraction of <see cref="MaxDriveAcceleration"/>.</summary>
    public float ReversePull = 0.7f;

    /// <summary>The retarder's pull over the top speed, m/s².</summary>
    public float RetarderDeceleration = 1.5f;

    /// <summary>Top of each forward gear, as a fraction of the top speed.</summary>
    public float[] GearTops = [0.22f, 0.42f, 0.66f, 1.02f];

    /// <summary>The bump stop takes over at this fraction of the suspension travel, this many times stiffer
    /// than the spring.</summary>
    public float BumpStop = 0.85f;

    public float BumpStopStiffness = 4f;

    /// <summary>The most a tyre carries, as a multiple of its share of the weight (a hard landing).</summary>
    public float MaxTyreLoad = 3f;

    /// <summary>Standing still, each tyre holds its patch of road like a spring: stiffness per unit of the
    /// wheel's share of the mass (1/s²), and its damping ratio.</summary>
    public float HoldStiffness = 900f;

    public float HoldDamping = 0.8f;

    public bool AllWheelDrive;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider?[] WheelColliders = new WheelCollider?[4];

    /// <summary>The drawn wheels, front left, front right, rear left, rear right; the controller turns and spins them.</summary>
    public SceneObject?[] WheelModels = new SceneObject?[4];

    /// <summary>When off the vehicle ignores its driver (player or computer) and rolls out.</summary>
    public bool AcceptsInput = true;

    /// <summary>Whether the player drives (an <see cref="AiDriver"/> switches this off while it drives).</summary>
    public bool UsePlayerInput = true;

    /// <summary>The point, in the vehicle's space, that a chase camera measures its distance and height from:
    /// ahead of the nose and low, so that the near view (2.16 m behind and 1.8 m above it) is the driver's eye.</summary>
    public Vector3 CameraPivot;

    /// <summary>
    /// A looping engine sound. With <see cref="SoundState"/> set it is a synthesised engine that follows the
    /// state itself; a plain clip instead is pitched by the revolutions and made louder by the throttle.
    /// </summary>
    public SoundSource? EngineSound;

    /// <summary>A looping tyre squeal: volume follows how hard the tyres slide (a synthesised one follows <see cref="SoundState"/>).</summary>
    public SoundSource? TyreSound;

    /// <summary>A looping wind sound, which follows the speed in <see cref="SoundState"/>.</summary>
    public SoundSource? WindSound;

    /// <summary>What the synthesised sounds of this vehicle follow: revolutions, load, speed, slip, gear changes.</summary>
    public VehicleSoundState? SoundState;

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
    private int _soundGear;
    private float _scrubGrip = 1f;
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
        WindSound?.Stop();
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

    /// <summary>
    /// Between the substeps of the world step: each wheel's ray finds the road and its spring and damper hold
    /// the body up; the anti-roll bars share the load across each axle; each grounded tyre then pushes on the
    /// body (spring, drive and brakes, sideways grip); air drag slows it, and in the air it levels itself.
    /// </summary>
    void ISubstepper.Substep(float dt)
    {
        var rb = _rb;
        if (rb?.Body == null || rb.IsKinematic || !IsActiveAndEnabled)
        {
            return;
        }

        var body = new BodyFrame(rb);
        var (grounded, drivenGrounded) = CastSuspension(body);
        ApplyAntiRoll();
        var skid = ApplyWheelForces(body, drivenGrounded, dt);
        GroundedWheels = grounded;
        _skid = MathX.Lerp(_skid, skid, 0.1f);

        ApplyAirDrag(rb, body.CenterOfMass, dt);
        if (grounded == 0)
        {
            LevelInTheAir(rb, body.Up, dt);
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
