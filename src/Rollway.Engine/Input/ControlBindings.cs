namespace Rollway.Engine.Input;

/// <summary>What a key or a gamepad button can be set to do.</summary>
public enum ControlAction
{
    Accelerate,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Reset,
    Camera,
    Pause,
    Retry,
}

/// <summary>
/// Which keys (two per action) and which gamepad button do what. The sticks and triggers always steer and
/// drive; every action can also be given a button. Two actions may be given the same key or button: the
/// bindings say so (<see cref="Conflicts"/>) and the settings show it, and the key then does both.
/// </summary>
public sealed class ControlBindings
{
    public const int KeySlots = 2;

    private readonly Key[,] _keys = new Key[Enum.GetValues<ControlAction>().Length, KeySlots];
    private readonly GamepadButton?[] _buttons = new GamepadButton?[Enum.GetValues<ControlAction>().Length];

    public ControlBindings() => ResetToDefaults();

    public static IReadOnlyList<ControlAction> Actions { get; } = Enum.GetValues<ControlAction>();

    /// <summary>Raised after any change.</summary>
    public event Action? Changed;

    public Key KeyOf(ControlAction action, int slot) => _keys[(int)action, slot];

    public GamepadButton? ButtonOf(ControlAction action) => _buttons[(int)action];

    /// <summary>Keys the program keeps for itself, whatever the bindings say: F11 switches fullscreen, F12 saves a screenshot.</summary>
    public static bool IsReserved(Key key) => key is Key.F11 or Key.F12;

    /// <summary>Whether a key can be given to an action: one the game knows and the program does not keep for
    /// itself (<see cref="Key.None"/> clears a slot).</summary>
    public static bool CanBind(Key key) => key >= Key.None && key < Key.Count && !IsReserved(key);

    public void SetKey(ControlAction action, int slot, Key key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        if (!CanBind(key))
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "not a key an action can be given");
        }

        _keys[(int)action, slot] = key;
        Changed?.Invoke();
    }

    public void SetButton(ControlAction action, GamepadButton? button)
    {
        _buttons[(int)action] = button is GamepadButton.Count ? null : button;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        (ControlAction, Key, Key, GamepadButton?)[] defaults =
        [
            (ControlAction.Accelerate, Key.Up, Key.W, null),
            (ControlAction.Brake, Key.Down, Key.S, null),
            (ControlAction.SteerLeft, Key.Left, Key.A, GamepadButton.DpadLeft),
            (ControlAction.SteerRight, Key.Right, Key.D, GamepadButton.DpadRight),
            (ControlAction.Handbrake, Key.Space, Key.None, GamepadButton.South),
            (ControlAction.Reset, Key.R, Key.None, GamepadButton.North),
            (ControlAction.Camera, Key.C, Key.None, GamepadButton.RightShoulder),
            (ControlAction.Pause, Key.Escape, Key.P, GamepadButton.Start),
            (ControlAction.Retry, Key.Backspace, Key.None, GamepadButton.Select),
        ];
        foreach (var (a, k1, k2, b) in defaults)
        {
            _keys[(int)a, 0] = k1;
            _keys[(int)a, 1] = k2;
            _buttons[(int)a] = b;
        }

        Changed?.Invoke();
    }

    /// <summary>One of the action's keys or its button is held.</summary>
    public bool IsDown(InputState input, ControlAction action) => Any(input, action, pressedNow: false);

    /// <summary>One of the action's keys or its button went down this frame.</summary>
    public bool WasPressed(InputState input, ControlAction action) => Any(input, action, pressedNow: true);

    private bool Any(InputState input, ControlAction action, bool pressedNow)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var s = 0; s < KeySlots; s++)
        {
            var k = _keys[(int)action, s];
            if (k != Key.None && (pressedNow ? input.WasPressed(k) : input.IsDown(k)))
            {
                return true;
            }
        }

        return _buttons[(int)action] is { } b && (pressedNow ? input.WasPressed(b) : input.IsDown(b));
    }

    /// <summary>The other actions that share a key or the button with <paramref name="action"/>.</summary>
    public List<ControlAction> ConflictsOf(ControlAction action)
    {
        var result = new List<ControlAction>();
        foreach (var other in Actions)
        {
            if (other != action && Shares(action, other))
            {
                result.Add(other);
            }
        }

        return result;
    }

    /// <summary>Every pair of actions that share a key or a button, each pair once.</summary>
    public List<(ControlAction A, ControlAction B)> Conflicts()
    {
        var result = new List<(ControlAction, ControlAction)>();
        for (var i = 0; i < Actions.Count; i++)
        {
            for (var j = i + 1; j < Actions.Count; j++)
            {
                if (Shares(Actions[i], Actions[j]))
                {
                    result.Add((Actions[i], Actions[j]));
                }
            }
        }

        return result;
    }

    private bool Shares(ControlAction a, ControlAction b)
    {
        for (var s = 0; s < KeySlots; s++)
        {
            var k = _keys[(int)a, s];
            if (k == Key.None)
            {
                continue;
            }

            for (var t = 0; t < KeySlots; t++)
            {
                if (_keys[(int)b, t] == k)
                {
                    return true;
                }
            }
        }

        return _buttons[(int)a] is { } ba && _buttons[(int)b] == ba;
    }
}
