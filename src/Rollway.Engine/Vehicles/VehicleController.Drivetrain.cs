using Rollway.Engine.Audio;
using Rollway.Engine.Core;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// Drive and brake: once per physics step the driver's commands become the front wheels' angle, the drive
/// force, the brakes and the retarder, and the engine's gear and revolutions (which the engine sound follows).
/// </summary>
public sealed partial class VehicleController
{
    /// <summary>Once per physics step: the driver's commands become drive, brake and steering.</summary>
    protected internal override void OnPhysicsStep()
    {
        if (_rb == null || _rb.Body == null)
        {
            return;
        }

        var dt = GameTime.FixedStep;
        var (steer, throttle, brake, handbrake) = ReadDriver(dt);
        Steer = steer;
        Throttle = throttle;
        Brake = brake;
        _handbrake = handbrake;

        var v = ForwardSpeed;
        var speed = MathF.Abs(v);
        _steerAngle = MathX.MoveTowards(_steerAngle, steer * SteerLimit(speed), SteerSpeed * dt);
        WorkPedals(throttle, brake, v, speed);
        _coasting = throttle <= 0f && brake <= 0f;
        _hold = _coasting && speed < 0.4f && !handbrake;
        _scrubGrip = ScrubGrip(speed);
        TurnAlongWall(throttle, brake);
        UpdateEngine(speed, throttle, brake, dt);
    }

    /// <summary>This step's commands: the player's, the computer driver's, or none while input is off.</summary>
    private (float Steer, float Throttle, float Brake, bool Handbrake) ReadDriver(float dt)
    {
        if (!AcceptsInput)
        {
            return (0f, 0f, 0f, false);
        }

        if (!UsePlayerInput)
        {
            return (_aiSteer, _aiThrottle, _aiBrake, _aiHandbrake);
        }

        var di = Engine.Driver;
        di.Update(Scene.Physics.StepCount, dt);
        return (di.Steer, di.Throttle, di.Brake, di.Handbrake);
    }

    private float SteerLimit(float speed) =>
        MathX.Lerp(MaxSteerAngle, HighSpeedSteerAngle, MathX.Clamp01(speed / (100f / 3.6f)));

    /// <summary>
    /// The pedals: brake while moving the other way, otherwise drive (the brake pedal reverses from a stop).
    /// Over the top speed (downhill, off a ramp) the retarder pulls the bus back.
    /// </summary>
    private void WorkPedals(float throttle, float brake, float v, float speed)
    {
        var mass = _rb!.Mass;
        var power = EngineTorque * MathF.Max(0f, MaxEngineRpm) * MathF.Tau / 60f;
        var top = MathF.Max(0f, TopSpeed) / 3.6f;
        var reverseTop = MathF.Max(0f, ReverseTopSpeed) / 3.6f;
        _driveForce = 0f;
        _brake = 0f;
        _retarder = 0f;

        if (throttle > 0f && v < -0.5f)
        {
            _brake = throttle;
        }
        else if (throttle > 0f)
        {
            _driveForce = Pull(MaxDriveAcceleration, mass, power, speed) * throttle * Governor(top - v, top);
        }

        if (brake > 0f && v > 0.5f)
        {
            _brake = MathF.Max(_brake, brake);
        }
        else if (brake > 0f && throttle <= 0f)
        {
            _driveForce = -Pull(MaxDriveAcceleration * ReversePull, mass, power, speed) * brake * Governor(reverseTop + v, reverseTop);
        }

        if (v > top + 0.3f)
        {
            _retarder = RetarderDeceleration * mass;
        }
    }

    /// <summary>The engine's pull: its power at this speed, no more than the gearing and traction allow.</summary>
    private static float Pull(float acceleration, float mass, float power, float speed) =>
        MathF.Min(acceleration * mass, power / MathF.Max(speed, 0.5f));

    /// <summary>Full pull well below a top speed, fading to none at it.</summary>
    private static float Governor(float headroom, float top) =>
        MathX.Clamp01(headroom / ((0.02f * top) + 0.1f));

    private void UpdateEngine(float speed, float throttle, float brake, float dt)
    {
        var target = MathF.Max(GearAndRevs(speed, throttle, brake), IdleRpm + ((MaxEngineRpm - IdleRpm) * 0.25f * MathF.Max(throttle, brake)));
        _rpm = MathX.Lerp(_rpm, target, MathX.SmoothFactor(8f, dt));
        UpdateSounds(throttle, brake);
    }

    /// <summary>Picks the gear for the speed and returns the revolutions the engine heads for in it.</summary>
    private float GearAndRevs(float speed, float throttle, float brake)
    {
        var top = MathF.Max(1f, TopSpeed / 3.6f);
        ReadOnlySpan<float> gearTop = GearTops;
        var reversing = ForwardSpeed < -0.3f || (brake > 0f && speed < 0.5f);
        if (reversing)
        {
            Gear = -1;
            return IdleRpm + ((MaxEngineRpm - IdleRpm) * MathX.Clamp01(speed / MathF.Max(1f, ReverseTopSpeed / 3.6f)));
        }

        var g = 0;
        while (g < gearTop.Length - 1 && speed > gearTop[g] * top * 0.97f)
        {
            g++;
        }

        Gear = g + 1;
        if (!IsGrounded && throttle > 0f)
        {
            return MaxEngineRpm * 0.95f;
        }

        var low = g == 0 ? 0f : gearTop[g - 1] * top * 0.6f;
        var t = MathX.Clamp01((speed - low) / MathF.Max(0.1f, (gearTop[g] * top) - low));
        return IdleRpm + ((MaxEngineRpm - IdleRpm) * t);
    }

    private void UpdateSounds(float throttle, float brake)
    {
        var state = SoundState;
        if (state != null)
        {
            state.Revs = (_rpm - IdleRpm) / MathF.Max(1f, MaxEngineRpm - IdleRpm);

            // The engine pulls on the throttle, and on the brake pedal when it reverses; braking is off the throttle.
            state.Load = Gear < 0 ? MathF.Max(brake, throttle) : throttle;
            state.Speed = ForwardSpeed;
            state.Skid = _skid;
            if (Gear > _soundGear && _soundGear >= 1)
            {
                state.Shift();
            }

            _soundGear = Gear;
            KeepPlaying(WindSound);
        }

        if (EngineSound != null && EngineSound.Clip != null)
        {
            KeepPlaying(EngineSound);
            if (state == null || !EngineSound.Clip.IsStreamed)
            {
                EngineSound.Pitch = 0.55f + (1.1f * _rpm / MathF.Max(1f, MaxEngineRpm));
                EngineSound.Volume = 0.35f + (0.45f * MathF.Max(throttle, brake));
            }
        }

        if (TyreSound is { Clip.IsStreamed: true } && state != null)
        {
            KeepPlaying(TyreSound);
        }
        else if (TyreSound != null && TyreSound.Clip != null)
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

    /// <summary>Starts a looping sound that is not playing (a synthesised one is silent until it has something to say).</summary>
    private static void KeepPlaying(SoundSource? s)
    {
        if (s != null && s.Clip != null && !s.IsPlaying)
        {
            s.Loop = true;
            s.Play();
        }
    }
}
