
namespace Rollway.Engine.Vehicles;

/// <summary>
/// How the player steers, for the whole game: the on-screen steering wheel, tilting, or (both off) the
/// on-screen left and right buttons. Keyboard and gamepad always drive as well. On a desktop there is nothing to
/// tilt: tilt steering reads the gamepad stick, or the steering keys as a tilt that leans over gradually and
/// comes back to the centre when they are let go. One per game: <see cref="Core.GameEngine.InputSettings"/>.
/// </summary>
public sealed class InputSettings
{
    private bool _steeringWheel;
    private bool _tilt;

    internal InputSettings()
    {
    }

    /// <summary>Steering by the on-screen wheel (switching it off removes the wheel from the screen).</summary>
    public bool SteeringWheel
    {
        get => _steeringWheel;
        set
        {
            if (_steeringWheel != value)
            {
                _steeringWheel = value;
                Changed?.Invoke();
            }
        }
    }

    public bool Tilt
    {
        get => _tilt;
        set
        {
            if (_tilt != value)
            {
                _tilt = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>Both switches off: the on-screen left and right buttons steer.</summary>
    public bool OnScreenButtons => !_steeringWheel && !_tilt;

    /// <summary>How fast the keyboard tilt leans over and comes back, full lean per second.</summary>
    public float KeyboardTiltRate = 1.6f;

    /// <summary>How strongly steering input turns the wheels (the player's setting, 0.5 to 1.5; 1 is as the controls give it).</summary>
    public float SteeringSensitivity = 1f;

    public event Action? Changed;
}
