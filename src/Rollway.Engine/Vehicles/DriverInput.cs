using Rollway.Engine.Core;
using Rollway.Engine.Input;

namespace Rollway.Engine.Vehicles;

/// <summary>
/// The player's driving commands, gathered from every source at once: keyboard (arrows and WASD, Space for the
/// handbrake), gamepad (left stick, triggers, south button for the handbrake) and the on-screen controls, with
/// the steering mode of <see cref="InputSettings"/>. The strongest steering source wins. One per game:
/// <see cref="GameEngine.Driver"/>.
/// </summary>
public sealed class DriverInput
{
    private readonly GameEngine _engine;
    private long _lastStep = -1;
    private float _keyboardTilt;

    internal DriverInput(GameEngine engine) => _engine = engine;

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Throttle { get; private set; }

    /// <summary>0 to 1; held at a standstill it reverses.</summary>
    public float Brake { get; private set; }

    public bool Handbrake { get; private set; }

    /// <summary>True when any driving key, stick, trigger or on-screen control is in use this step.</summary>
    public bool Active { get; private set; }

    // What the on-screen controls hold (they write it while shown).
    internal float WheelSteer;
    internal bool LeftHeld;
    internal bool RightHeld;
    internal bool AcceleratorHeld;
    internal bool BrakeHeld;

    internal void ClearOnScreen()
    {
        WheelSteer = 0f;
        LeftHeld = RightHeld = AcceleratorHeld = BrakeHeld = false;
    }

    /// <summary>Reads the devices once per physics step (several vehicles may ask).</summary>
    internal void Update(long step, float dt)
    {
        if (step == _lastStep)
        {
            return;
        }

        _lastStep = step;
        var input = _engine.Input;
        var settings = _engine.InputSettings;

        var bindings = _engine.Bindings;
        var keyLeft = bindings.IsDown(input, ControlAction.SteerLeft);
        var keyRight = bindings.IsDown(input, ControlAction.SteerRight);
        var keySteer = (keyRight ? 1f : 0f) - (keyLeft ? 1f : 0f);
        var keyThrottle = bindings.IsDown(input, ControlAction.Accelerate);
        var keyBrake = bindings.IsDown(input, ControlAction.Brake);

        // The input layer has already applied the stick's dead zone.
        var stick = input.LeftStick.X;

        float steer;
        if (settings.Tilt)
        {
            // Tilting: the stick is the tilt; keys lean over gradually and come back to the centre.
            _keyboardTilt = MathX.MoveTowards(_keyboardTilt, keySteer, settings.KeyboardTiltRate * dt);
            steer = Strongest(stick, _keyboardTilt);
        }
        else
        {
            _keyboardTilt = 0f;
            steer = Strongest(stick, keySteer);
        }

        var screenSteer = settings.SteeringWheel ? WheelSteer : settings.OnScreenButtons ? (RightHeld ? 1f : 0f) - (LeftHeld ? 1f : 0f) : 0f;
        steer = Strongest(steer, screenSteer);

        Steer = Math.Clamp(steer * settings.SteeringSensitivity, -1f, 1f);
        Throttle = MathF.Max(keyThrottle || AcceleratorHeld ? 1f : 0f, input.RightTrigger > 0.05f ? input.RightTrigger : 0f);
        Brake = MathF.Max(keyBrake || BrakeHeld ? 1f : 0f, input.LeftTrigger > 0.05f ? input.LeftTrigger : 0f);
        Handbrake = bindings.IsDown(input, ControlAction.Handbrake);
        Active = Steer != 0f || Throttle > 0f || Brake > 0f || Handbrake;
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
